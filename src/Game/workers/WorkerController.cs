using DigEngine;
using Tavrin.Skiv;

/// <summary>The roster: every worker on the site and which column each stands on.</summary>
public class WorkerController : Component
{
    public SkivBOOL canWorkersMerge = null!;
    public SkivBOOL canCreateWorker = null!;

    public void Init(DiggerLevelManager lm) => throw new NotImplementedException();

    public WorkerControllerSaveData GetData() => throw new NotImplementedException();

    public void AddTopLayer(Int2 key) => throw new NotImplementedException();

    public void CreateWorker() => throw new NotImplementedException();

    public void MergeWorkers() => throw new NotImplementedException();

    public void SpeedWorker(bool canSpeed) => throw new NotImplementedException();
}
