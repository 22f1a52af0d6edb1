using System.Collections;
using System.Numerics;
using DigEngine;

/// <summary>The merge of three workers of one level into one worker of the next.</summary>
public partial class WorkerController
{
    /// <summary>How many workers of one level a merge takes.</summary>
    public const int MergeCount = 3;
    /// <summary>Height of the merge point above the average height of the top layer.</summary>
    public const float MergeHeight = 7f;
    public const float SpinStepTime = 0.125f;
    public const int SpinSteps = 4;
    public const float FlightTime = 0.5f;
    public const float MergePause = 0.5f;
    public const float DropTime = 0.5f;

    /// <summary>Over the centre column, above the top layer; read afresh each time.</summary>
    public Vector3 MergePoint => new(0, levelManager.floorManager.AverageYValue + MergeHeight, 0);

    /// <summary>
    /// The merge purchase: the three earliest workers of the lowest level that can merge spin
    /// and fly together above the site and vanish, and a worker of the next level drops from
    /// there onto a free column and starts digging. Returns at once; does nothing when no
    /// level can merge.
    /// </summary>
    public void MergeWorkers()
    {
        if (!CanMergeWorkers(out int selected)) return;
        var chosen = workersByLevel[selected].Take(MergeCount).ToList();
        foreach (var w in chosen) w.animationController.PlayIdleAnimation();
        int level = chosen[0].workerLevel;

        foreach (var w in chosen)
        {
            var model = w.meshRoot;
            Tweens.Kill(model);
            model.SetParent(Transform, true);
            mergingModels.Add(model);
            SceneObject.Destroy(w.SceneObject);

            // Half a turn per step from wherever it faces, so every model spins twice round.
            var halfTurn = model.EulerAngles + new Vector3(0, 180, 0);
            model.TweenRotation(halfTurn, SpinStepTime).SetLoops(SpinSteps, LoopType.Incremental);
            model.TweenPosition(MergePoint, FlightTime).OnComplete(() =>
            {
                mergingModels.Remove(model);
                SceneObject.Destroy(model.SceneObject);
            });
        }
        StartRoutine(FinishMerge(level, chosen));
    }

    private IEnumerator FinishMerge(int level, List<Worker> merging)
    {
        // By the next frame the three have left the roster and freed their columns (a merge
        // asked for between frames sees them leave at the end of the frame after).
        do
        {
            yield return Wait.Frame;
        }
        while (merging.Any(w => w.Alive()));
        var merged = CreateWorker(level + 1, false);
        if (merged == null) yield break;
        // The new set of levels is written at once, so a merge that has been paid for is
        // never lost to a close before the next periodic save.
        levelManager.SaveNow();

        var model = merged.meshRoot;
        model.SceneObject.SetActive(false);
        yield return Wait.Seconds(MergePause);
        if (!merged.Alive()) yield break;

        model.SceneObject.SetActive(true);
        model.Position = MergePoint;
        model.TweenLocalPosition(Vector3.Zero, DropTime).OnComplete(() =>
        {
            if (merged.Alive()) merged.StartDig();
        });
        EffectManager.instance?.uIManager?.PlayHeptic();
        EffectManager.instance?.PlayChoosingParticle(4, model.Position, null);
    }
}
