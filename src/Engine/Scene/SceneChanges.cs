namespace DigEngine;

/// <summary>
/// Change epochs for walkers of the scene that keep what they learned of the parts that did
/// not change (the renderer's walk). Every move of a transform and every change of what an
/// object holds is stamped with the current epoch on that object (<see cref="Transform.MovedIn"/>,
/// <see cref="Transform.ChangedIn"/>) and on its ancestors (<see cref="Transform.BelowMovedOrChangedIn"/>,
/// and for changes <see cref="Transform.BelowChangedIn"/>), who also note the child in their
/// <see cref="Transform.ChangedChildren"/>;
/// a walker closes the epoch when it starts (<see cref="Close"/>), and a subtree whose stamps are
/// all at or before the epoch it last walked the subtree in has not changed since.
/// </summary>
public static class SceneChanges
{
    // Shared by all runtimes: a walker only compares stamps with epochs it closed itself, so
    // another runtime's walker closing epochs only makes the numbers grow faster.
    private static int current = 1;

    /// <summary>The epoch changes are stamped with now.</summary>
    public static int Current => current;

    /// <summary>Ends the current epoch and returns it: every change made before this call is
    /// stamped with it or an earlier one, every later change with a later one.</summary>
    public static int Close() => Interlocked.Increment(ref current) - 1;
}
