using System.Numerics;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The roster: every worker on the site, one list per level, and the place map of which
/// worker stands on which column. Every placement, move and swap goes through the place
/// map, so two workers never share a column. It also keeps the shared switches that tell
/// the HUD whether a worker can be added or merged.
/// </summary>
public partial class WorkerController : Component
{
    public SkivBOOL canWorkersMerge = null!;
    public SkivBOOL canCreateWorker = null!;
    /// <summary>The worker of level i is built by the template at index i.</summary>
    public Template<Worker>[] workerTemplates = [];
    public Transform workerParent = null!;
    public readonly List<Worker> allWorkers = new();
    public readonly List<List<Worker>> workersByLevel = new();
    public DiggerLevelManager levelManager = null!;
    public readonly Dictionary<Int2, Worker?> toplayerWorkerPlace = new();
    public readonly List<Transform> mergingModels = new();
    public int toplayerCounter;

    // The place map's keys in the order the columns were registered: a new worker takes the
    // earliest registered free column.
    private readonly List<Int2> toplayerOrder = new();

    public DiggerLevelManager LevelManager => levelManager;

    /// <summary>The corners of the smallest box holding every registered column (meaningful
    /// once one is registered).</summary>
    internal Int2 ColumnsFrom { get; private set; }
    internal Int2 ColumnsTo { get; private set; }
    public IReadOnlyDictionary<Int2, Worker?> ToplayerWorkerPlace => toplayerWorkerPlace;

    /// <summary>Recreates the saved workers (a new game gets one level-0 worker), after the floor
    /// has registered all its columns.</summary>
    public void Init(DiggerLevelManager lm)
    {
        workersByLevel.Clear();
        foreach (var _ in workerTemplates) workersByLevel.Add(new List<Worker>());
        levelManager = lm;
        var saved = MainSaveLoad.instance.workerData?.workerID ?? new List<int>();
        if (saved.Count == 0)
        {
            CreateWorker(0, true);
            return;
        }
        foreach (int level in saved.ToList()) CreateWorker(level, true);
    }

    /// <summary>The level of every worker, in roster order, for the main save record.</summary>
    public WorkerControllerSaveData GetData()
    {
        var data = new WorkerControllerSaveData();
        foreach (var w in allWorkers) data.workerID.Add(w.workerLevel);
        return data;
    }

    /// <summary>Registers a new column of the top layer (free at first).</summary>
    public void AddTopLayer(Int2 key)
    {
        if (!toplayerWorkerPlace.TryAdd(key, null)) return; // a column is registered once
        toplayerOrder.Add(key);
        if (toplayerOrder.Count == 1) ColumnsFrom = ColumnsTo = key;
        ColumnsFrom = new Int2(Math.Min(ColumnsFrom.x, key.x), Math.Min(ColumnsFrom.y, key.y));
        ColumnsTo = new Int2(Math.Max(ColumnsTo.x, key.x), Math.Max(ColumnsTo.y, key.y));
        toplayerCounter++;
        if (!canCreateWorker.Value) canCreateWorker.Value = true;
    }

    /// <summary>The add-worker purchase: a level-0 worker that digs at once.</summary>
    public void CreateWorker() => CreateWorker(0, true);

    /// <summary>
    /// Creates a worker of level <paramref name="i"/> on the earliest registered free column.
    /// A level outside the templates is clamped into their range (a saved worker is never
    /// dropped); with no free column nothing is created and the result is null.
    /// </summary>
    public Worker? CreateWorker(int i, bool startDigOnCreate)
    {
        if (workerTemplates.Length == 0) return null;
        var fragment = GetEmptyFragment();
        if (fragment == null) return null;
        i = Math.Clamp(i, 0, workerTemplates.Length - 1);

        var worker = workerTemplates[i].Instantiate();
        worker.Init(this, fragment);
        AddWorker(worker);
        worker.StartWork(startDigOnCreate);

        if (allWorkers.Count >= toplayerCounter) canCreateWorker.Value = false;
        bool canMerge = CanMergeWorkers(out _);
        if (canMerge != canWorkersMerge.Value) canWorkersMerge.Value = canMerge;
        return worker;
    }

    private void AddWorker(Worker worker)
    {
        allWorkers.Add(worker);
        if (workerParent.Alive()) worker.Transform.SetParent(workerParent, true);
        LevelList(worker.workerLevel).Add(worker);
    }

    public void RemoveWorker(Worker worker)
    {
        allWorkers.Remove(worker);
        if (worker.workerLevel >= 0 && worker.workerLevel < workersByLevel.Count)
            workersByLevel[worker.workerLevel].Remove(worker);
        if (!canCreateWorker.Value) canCreateWorker.Value = true;
    }

    public void OccupyTopLayer(Int2 key, Worker worker)
    {
        if (toplayerWorkerPlace.TryGetValue(key, out var old) && old.Alive()) heldColumns--;
        toplayerWorkerPlace[key] = worker;
        if (worker.Alive())
        {
            heldColumns++;
            if (!worker.HeardGoing) holdsUnheard = true;
        }
    }

    public void OccupyTopLayer(Int3 key, Worker worker) => OccupyTopLayer(key.Column, worker);

    /// <summary>Frees the column only if this very worker still holds it: the second worker of a
    /// swap no longer owns its old entry and must not clear it.</summary>
    public void ReleaseTopLayer(Int2 key, Worker worker)
    {
        if (toplayerWorkerPlace.TryGetValue(key, out var standing) && standing == worker)
        {
            if (worker.Alive()) heldColumns--;
            toplayerWorkerPlace[key] = null;
        }
    }

    // How many columns a live worker stands on, kept with every change of the place map and
    // counted again only after something was destroyed (a worker may have been among them).
    // A worker that dies on its column stays in the count until the column is counted again,
    // so the count is never below the columns really held. While every worker on a column is
    // one whose going is heard, only a worker's going can make the count too high; otherwise
    // any object destroyed may have been one of them.
    private int heldColumns;
    private long heldCountedAt = -1;
    private long departuresCountedAt = -1;
    private bool holdsUnheard = true;

    /// <summary>Whether some column of the place map has no live worker on it. A fully staffed
    /// site (every worker busy) answers at once, without looking at the columns.</summary>
    public bool HasFreeColumn()
    {
        // Fewer held than there are columns even counting the dead: one is free for sure.
        if (heldColumns < toplayerWorkerPlace.Count) return true;
        long deaths = Runtime.Lifecycle.Deaths;
        long departures = Worker.Departures;
        if (holdsUnheard ? deaths != heldCountedAt : departures != departuresCountedAt)
        {
            int held = 0;
            bool unheard = false;
            foreach (var standing in toplayerWorkerPlace.Values)
            {
                if (!standing.Alive()) continue;
                held++;
                if (!standing!.HeardGoing) unheard = true;
            }
            heldColumns = held;
            heldCountedAt = deaths;
            departuresCountedAt = departures;
            holdsUnheard = unheard;
        }
        return heldColumns < toplayerWorkerPlace.Count;
    }

    /// <summary>
    /// Lets a waiting worker trade columns with the highest-standing worker of a lower level
    /// that stands higher than it. The stronger worker takes the higher column.
    /// </summary>
    public bool CanISwap(Worker worker)
    {
        var candidate = SwapCandidate(worker);
        if (candidate == null) return false;

        var floor = levelManager.floorManager;
        var mine = floor.GetFragmentFromTop(worker.myTopPosition);
        var theirs = floor.GetFragmentFromTop(candidate.myTopPosition);
        worker.JumpToNewFragment(theirs);
        candidate.JumpToNewFragment(mine);
        candidate.WaitWhenLanded();
        return true;
    }

    /// <summary>The live worker of a lower level than <paramref name="worker"/> that stands
    /// highest above it; of equally high ones the latest joined, so the choice never depends
    /// on anything but the roster's order. Null when there is none.</summary>
    internal Worker? SwapCandidate(Worker worker)
    {
        int level = worker.workerLevel;
        int y = worker.myPosition.y;
        if (!StandsMatchRoster()) RebuildStands();
        if (standsUsable)
        {
            // The best by height, then by place in the roster, among those of a lower level
            // standing higher; it is the answer when it is alive, as it almost always is.
            // The levels come in no order, so the look carries no branch per worker.
            int at = HighestLowerStand(standLevels.AsSpan(0, standCount), standHeights.AsSpan(0, standCount), level, y);
            if (at < 0) return null;
            var first = standOf[at]!;
            if (first != worker && first.Alive()) return first;
        }
        Worker? candidate = null;
        foreach (var other in allWorkers)
        {
            // The worker's own fields first: most are ruled out before their object is looked at.
            if (other is null || other.workerLevel >= level || other.myPosition.y <= y) continue;
            if (other == worker || !other.Alive()) continue;
            if (candidate == null || other.myPosition.y >= candidate.myPosition.y) candidate = other;
        }
        return candidate;
    }

    /// <summary>The entry of a level below <paramref name="level"/> that stands highest above
    /// <paramref name="y"/>, the last of equally high ones; -1 when there is none.</summary>
    /// <remarks>The highest such height is found several entries at a time, then the last entry
    /// standing at it from the end.</remarks>
    internal static int HighestLowerStand(ReadOnlySpan<int> levels, ReadOnlySpan<int> heights, int level, int y)
    {
        // No entry above y can stand at int.MinValue, so it marks "none".
        int best = int.MinValue;
        int width = Vector<int>.Count;
        // The entries taken several at a time: the whole blocks from the start.
        int blocks = Vector.IsHardwareAccelerated ? levels.Length / width * width : 0;
        var below = new Vector<int>(level);
        if (blocks > 0)
        {
            var above = new Vector<int>(y);
            var none = new Vector<int>(int.MinValue);
            var highest = none;
            for (int i = 0; i < blocks; i += width)
            {
                var l = new Vector<int>(levels.Slice(i, width));
                var h = new Vector<int>(heights.Slice(i, width));
                var ok = Vector.LessThan(l, below) & Vector.GreaterThan(h, above);
                highest = Vector.Max(highest, Vector.ConditionalSelect(ok, h, none));
            }
            for (int k = 0; k < width; k++) best = Math.Max(best, highest[k]);
        }
        for (int i = blocks; i < levels.Length; i++)
        {
            int h = heights[i];
            if (levels[i] < level && h > y && h > best) best = h;
        }
        if (best == int.MinValue) return -1;
        for (int j = levels.Length - 1; j >= blocks; j--)
        {
            if (heights[j] == best && levels[j] < level) return j;
        }
        var wanted = new Vector<int>(best);
        for (int start = blocks - width; start >= 0; start -= width)
        {
            var hit = Vector.Equals(new Vector<int>(heights.Slice(start, width)), wanted)
                & Vector.LessThan(new Vector<int>(levels.Slice(start, width)), below);
            if (hit == Vector<int>.Zero) continue;
            for (int k = width - 1; k >= 0; k--)
            {
                if (hit[k] != 0) return start + k;
            }
        }
        return -1;
    }

    // Every worker's level and height, in roster order, with the worker each entry is for:
    // a swap search reads these short arrays instead of every worker object. A worker keeps
    // its entry current as it moves; a roster list changed in any way is read again.
    private Worker?[] standOf = [];
    private int[] standLevels = [];
    private int[] standHeights = [];
    private int standCount = -1;
    private bool standsUsable;

    /// <summary>Called by a worker whose level or height changed.</summary>
    internal void Moved(Worker w)
    {
        int slot = w.rosterSlot;
        if ((uint)slot >= (uint)Math.Max(standCount, 0) || !ReferenceEquals(standOf[slot], w)) return;
        standLevels[slot] = w.workerLevel;
        standHeights[slot] = w.myPosition.y;
    }

    private bool StandsMatchRoster()
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(allWorkers);
        if (all.Length != standCount) return false;
        var of = standOf;
        for (int i = 0; i < all.Length; i++)
        {
            if (!ReferenceEquals(all[i], of[i])) return false;
        }
        return true;
    }

    private void RebuildStands()
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(allWorkers);
        if (standOf.Length < all.Length)
        {
            int size = Math.Max(all.Length, standOf.Length * 2);
            standOf = new Worker?[size];
            standLevels = new int[size];
            standHeights = new int[size];
        }
        else
        {
            Array.Clear(standOf);
        }
        standsUsable = true;
        for (int i = 0; i < all.Length; i++)
        {
            var w = all[i];
            standOf[i] = w;
            if (w is null)
            {
                standLevels[i] = int.MaxValue; // never of a lower level
                continue;
            }
            if (ReferenceEquals(w.roster, this) && (uint)w.rosterSlot < (uint)i && ReferenceEquals(standOf[w.rosterSlot], w))
            {
                // Listed twice: only one entry could follow its moves, so the workers are read themselves.
                standsUsable = false;
            }
            // Another roster that listed it reads its list again when next asked.
            if (w.roster != null && !ReferenceEquals(w.roster, this)) w.roster.standCount = -1;
            w.roster = this;
            w.rosterSlot = i;
            standLevels[i] = w.workerLevel;
            standHeights[i] = w.myPosition.y;
        }
        standCount = all.Length;
    }

    /// <summary>True with the lowest level that holds three workers and has a next level to
    /// merge into; false with -1 otherwise.</summary>
    public bool CanMergeWorkers(out int selectedID)
    {
        selectedID = -1;
        // The highest level has no template to merge into, so it never qualifies.
        int mergeable = Math.Min(workersByLevel.Count, workerTemplates.Length - 1);
        for (int level = 0; level < mergeable; level++)
        {
            if (workersByLevel[level].Count < MergeCount) continue;
            selectedID = level;
            return true;
        }
        return false;
    }

    /// <summary>The tap boost: every present worker strikes faster (or back to normal).</summary>
    public void SpeedWorker(bool canSpeed)
    {
        // The workers as they stand now, copied into an array kept for the next tap (taps
        // come several a second); a call from inside the walk takes an array of its own.
        int n = allWorkers.Count;
        var copy = speedCopy is { } kept && kept.Length >= n ? kept : new Worker[Math.Max(n, 16)];
        speedCopy = null;
        allWorkers.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var w = copy[i];
                if (w.Alive()) w.SetSpeedAnimation(canSpeed);
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            speedCopy = copy;
        }
    }

    private Worker[]? speedCopy;

    private Fragment? GetEmptyFragment()
    {
        var free = GetEmptyTopList();
        if (free.Count == 0) return null;
        return levelManager.floorManager.GetFragmentFromTop(free[0]);
    }

    /// <summary>The free columns, in registration order.</summary>
    private List<Int2> GetEmptyTopList()
    {
        var free = new List<Int2>();
        foreach (var key in toplayerOrder)
        {
            if (!toplayerWorkerPlace[key].Alive()) free.Add(key);
        }
        return free;
    }

    private List<Worker> LevelList(int level)
    {
        while (workersByLevel.Count <= level) workersByLevel.Add(new List<Worker>());
        return workersByLevel[level];
    }
}
