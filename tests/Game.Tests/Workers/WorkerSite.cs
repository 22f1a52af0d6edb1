using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Workers;

/// <summary>
/// A headless game with its dig site built and the first worker created, and the handles a
/// worker test needs: the roster, columns by registration order, a way to lower a column,
/// to fill the site with workers that stand still, and to free one column again.
/// </summary>
internal sealed class WorkerSite : IDisposable
{
    public WorkerSite(int seed = 1, IEnumerable<int>? savedLevels = null)
    {
        Host = new GameHost(seed);
        if (savedLevels != null)
        {
            var record = new MainSaveLoad();
            record.workerData.workerID.AddRange(savedLevels);
            File.WriteAllBytes(Host.PathInData(MainSaveLoad.FileName), MainSaveFile.Encode(record));
        }
        Host.LoadGame();
        Host.RunUntilPlaying();
    }

    public GameHost Host { get; }
    public WorkerController Roster => Host.Level.workerController;
    public FloorManager Floor => Host.Floor;
    public IReadOnlyList<Int2> Columns => Floor.ColumnsInJoinOrder;
    public int HighestTop => Floor.TopFragmentID.y;

    public static Int2 Key(int x, int z) => new(x, z);

    public Fragment Top(Int2 key) => Floor.GetFragmentFromTop(key);

    public Worker? StandingOn(Int2 key) => Roster.ToplayerWorkerPlace[key] is { } w && w.Alive() ? w : null;

    /// <summary>Breaks the column's top fragments until its top is at <paramref name="y"/>.</summary>
    public void LowerColumn(Int2 key, int y)
    {
        int rows = Top(key).MyID.y - y;
        if (rows <= 0) return;
        Top(key).SetDamage(Top(key).Health + SiteContent.FragmentHealth * (rows - 1), 1f);
    }

    /// <summary>A worker of <paramref name="level"/> on the earliest free column, not digging.</summary>
    public Worker Place(int level = 0) =>
        Roster.CreateWorker(level, false) ?? throw new InvalidOperationException("no free column");

    /// <summary>Fills every free column with level-0 workers that stand still.</summary>
    public List<Worker> FillSite()
    {
        var placed = new List<Worker>();
        while (Roster.canCreateWorker.Value) placed.Add(Place());
        return placed;
    }

    /// <summary>Removes the worker standing on <paramref name="key"/> at once, freeing the column.</summary>
    public void Free(Int2 key)
    {
        var w = StandingOn(key) ?? throw new InvalidOperationException($"nobody on {key}");
        SceneObject.DestroyImmediate(w.SceneObject);
    }

    /// <summary>Puts a worker onto the present top of <paramref name="key"/>, as its placement does.</summary>
    public void StandOn(Worker w, Int2 key)
    {
        var top = Top(key);
        Roster.ReleaseTopLayer(w.myTopPosition, w);
        Roster.OccupyTopLayer(key, w);
        w.currentFragment = top;
        w.myPosition = top.MyID;
        w.myTopPosition = key;
        w.Transform.Position = top.GetTopPos();
    }

    /// <summary>Runs one frame in whose update phase <paramref name="action"/> runs, as a button
    /// press or a raised event would.</summary>
    public void DuringFrame(Action action)
    {
        var o = new SceneObject("test action");
        o.AddComponent<OneShot>().action = action;
        Host.Frame();
        SceneObject.DestroyImmediate(o);
    }

    private sealed class OneShot : Component
    {
        public Action? action;

        protected override void Update()
        {
            var a = action;
            action = null;
            a?.Invoke();
        }
    }

    /// <summary>Stops every worker's swings.</summary>
    public void FreezeAll()
    {
        foreach (var w in Roster.allWorkers) Freeze(w);
    }

    /// <summary>Stops a worker's swings (its strikes come only when a test calls them).</summary>
    public static void Freeze(Worker w) => w.animationController.anim.Speed = 0;

    /// <summary>One swing's impact, as the dig clip delivers it.</summary>
    public static void Strike(Worker w) => w.meshRoot.SceneObject.GetComponent<WorkerAnimationEvent>()!.GetWorkerApplyDigger();

    public static bool Digging(Worker w) => w.animationController.anim.GetBool("Digger");

    public static bool Idle(Worker w) => w.animationController.anim.GetBool("Idle");

    /// <summary>Every worker stands on exactly the column the place map gives it, and no
    /// column holds a worker that stands elsewhere.</summary>
    public void AssertPlaceMapConsistent()
    {
        var held = Roster.ToplayerWorkerPlace.Where(e => e.Value.Alive()).ToList();
        Assert.Equal(Roster.allWorkers.Count, held.Count);
        foreach (var (key, w) in held)
        {
            Assert.Equal(key, w!.myTopPosition);
            Assert.Contains(w, Roster.allWorkers);
        }
        Assert.Equal(Roster.allWorkers.Count, Roster.allWorkers.Select(w => w.myTopPosition).Distinct().Count());
    }

    public void Dispose() => Host.Dispose();
}
