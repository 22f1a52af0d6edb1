using DigEngine;

/// <summary>
/// Sits on a worker's animated model and forwards the dig clip's strike to the worker. The
/// animator delivers clip events to the components of its own object, so this relay must be
/// on the same object as the animator.
/// </summary>
public class WorkerAnimationEvent : Component, IAnimationEventReceiver
{
    /// <summary>The function name the dig clips raise at the pick's impact.</summary>
    public const string StrikeFunction = nameof(GetWorkerApplyDigger);

    public Worker? worker;

    public void GetWorkerApplyDigger()
    {
        if (worker.Alive()) worker!.ApplyDigger();
    }

    public void OnAnimationEvent(string function)
    {
        if (function == StrikeFunction) GetWorkerApplyDigger();
    }
}
