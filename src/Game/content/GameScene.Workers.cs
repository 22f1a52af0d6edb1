/*
 * Gives the worker roster its templates, its parent object and the two switches it shares with the
 * HUD, then binds the add and merge events to CreateWorker and MergeWorkers through two listeners.
 * A purchase therefore reaches the roster through an event from ctx.Vars, without a direct call
 * from the HUD.
 */
using DigEngine;

public static partial class GameScene
{
    /// <summary>The roster's templates, parent and switches, the purchases that add and merge
    /// workers, and the particle bursts the workers show.</summary>
    static partial void BuildWorkers(GameSceneContext ctx)
    {
        var roster = ctx.Workers;
        roster.canCreateWorker = ctx.Vars.canCreateWorker;
        roster.canWorkersMerge = ctx.Vars.canWorkersMerge;
        roster.workerTemplates = WorkerTemplates.All();

        var parent = new SceneObject("Workers");
        parent.Transform.SetParent(roster.Transform, false);
        roster.workerParent = parent.Transform;

        var purchases = new SceneObject("Worker purchases");
        purchases.Transform.SetParent(roster.Transform, false);
        // Both listeners sit on one object, so keep the returned references; looking one up by
        // type could give the wrong one.
        var add = purchases.AddComponent<WorkerEventListener>();
        add.skivEvent = ctx.Vars.addWorkerEvent;
        add.response = roster.CreateWorker;
        var merge = purchases.AddComponent<WorkerEventListener>();
        merge.skivEvent = ctx.Vars.mergeWorkerEvent;
        merge.response = roster.MergeWorkers;

        ctx.Effects.allParticleEffects.AddRange(WorkerEffects.ParticleTemplates());
    }
}
