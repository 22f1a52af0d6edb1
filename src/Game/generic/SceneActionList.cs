using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>
/// Calls of other components' operations, bound when the scene is built and run in the
/// order they were added. Each call is guarded: one that throws is reported to the frame
/// loop's error count and the calls after it still run.
/// </summary>
public sealed class SceneActionList
{
    private readonly List<Action> actions = new();

    public SceneActionList()
    {
    }

    public SceneActionList(params Action[] calls)
    {
        foreach (var call in calls) Add(call);
    }

    /// <summary>The number of bound calls.</summary>
    public int Count => actions.Count;

    /// <summary>True when nothing is bound (a list without calls is skipped).</summary>
    public bool IsEmpty => actions.Count == 0;

    /// <summary>Binds one more call at the end of the list.</summary>
    public SceneActionList Add(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        actions.Add(call);
        return this;
    }

    /// <summary>Removes the last binding equal to this call; nothing when there is none.</summary>
    public bool Remove(Action call)
    {
        int i = actions.LastIndexOf(call);
        if (i < 0) return false;
        actions.RemoveAt(i);
        return true;
    }

    public void Clear() => actions.Clear();

    /// <summary>Runs every call in order. A call may add or remove bindings: those count from the next run.</summary>
    public void Invoke()
    {
        if (actions.Count == 0) return;
        var snapshot = actions.ToArray();
        foreach (var call in snapshot)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                var runtime = Runtime.Current;
                if (runtime == null) throw;
                runtime.ReportError(e);
            }
        }
    }
}
