using System.Collections;
using System.Numerics;
using DigEngine;
using Tavrin.Helper;

/// <summary>
/// One digging character. It stands on the top fragment of one column and strikes it on
/// every swing of its dig animation; when the fragment breaks it moves to the highest free
/// column nearby if that stands higher than its own, else down its own column, and digs on
/// unless its column is too far below the highest one, in which case it waits and keeps
/// asking the roster for a swap.
/// </summary>
public class Worker : Component
{
    /// <summary>Seconds of a slide down the own column, of the turn before a jump, of the jump.</summary>
    public const float SlideTime = 0.25f;
    public const float TurnTime = 0.25f;
    public const float JumpTime = 0.5f;
    public const float JumpPower = 2f;
    /// <summary>Seconds between two dig-limit checks of a waiting worker.</summary>
    public const float WaitCheckInterval = 0.25f;

    public AnimationController animationController = null!;
    /// <summary>The worker's level (the template it was built from).</summary>
    public int workerLevel
    {
        get => level;
        set
        {
            level = value;
            roster?.Moved(this);
        }
    }
    public int damage = 10;
    public Transform meshRoot = null!;
    public int[] animID = [0];
    public float multipliedGivenMoney = 1f;
    public WorkerController myController = null!;
    /// <summary>The fragment the worker digs (or is moving to); null once it has broken and
    /// been taken out of the game, though the same component is made again elsewhere later.</summary>
    public Fragment? currentFragment
    {
        get => dug.Alive() && dug!.Life == dugLife ? dug : null;
        set
        {
            dug = value;
            dugLife = value?.Life ?? 0;
            dugId = value?.MyID ?? default;
        }
    }
    // The fragment as it was given, with its life and place then.
    private Fragment? dug;
    private int dugLife;
    private Int3 dugId;
    /// <summary>The fragment the worker stands on (or is moving to).</summary>
    public Int3 myPosition
    {
        get => position;
        set
        {
            position = value;
            roster?.Moved(this);
        }
    }
    public Int2 myTopPosition;

    private int level;
    private Int3 position;
    // The roster that keeps this worker's level and height in its list of them, and where.
    internal WorkerController? roster;
    internal int rosterSlot = -1;

    private Routine? waitRoutine;
    // Set on the partner of a swap: it starts waiting (and so digging again) when it lands.
    private bool waitWhenLanded;

    public Vector3 meshRootPos => meshRoot.Position;
    public Int3 MyPosition => myPosition;
    public Int2 MyTopPosition => myTopPosition;

    public Transform GetMeshRoot() => meshRoot;

    public float GetGivenMoneyValue() => multipliedGivenMoney;

    public int GetLevel() => workerLevel;

    /// <summary>True while a slide, turn or jump is carrying the worker.</summary>
    public bool IsMoving => Tweens.IsTweening(Transform);

    private FloorManager Floor => myController.LevelManager.floorManager;

    public void Init(WorkerController wc, Fragment? targetFragment)
    {
        myController = wc;
        currentFragment = targetFragment;
    }

    /// <summary>Places a new worker on the fragment the roster gave it.</summary>
    public void StartWork(bool startDigging)
    {
        if (startDigging) StartDig();
        var fragment = currentFragment!;
        myController.OccupyTopLayer(fragment.MyID, this);
        Transform.Position = fragment.GetTopPos();
        myPosition = fragment.MyID;
        myTopPosition = fragment.MyID.Column;
        EffectManager.instance?.PlayChoosingParticle(1, Transform.Position, null);
    }

    public void StartDig() => animationController.PlayDiggerAnimation(animID[0]);

    /// <summary>One strike of the pick.</summary>
    public void ApplyDigger()
    {
        var fragment = currentFragment;
        if (fragment == null) return;
        bool broke = fragment.SetDamage(damage, multipliedGivenMoney);
        if (broke)
        {
            WorkerGetNewFragmentBehavior();
            return;
        }
        // Sink with the shrunken surface. While a move carries the worker its completion
        // puts it onto this same surface, so it is left to finish rather than cut short.
        if (!IsMoving) Transform.Position = fragment.GetTopPos();
    }

    private void WorkerGetNewFragmentBehavior()
    {
        var closest = GetClosestFragment();
        Floor.Toplayer.TryGetValue(myTopPosition, out var own);
        if (!own.Alive()) own = null;
        Fragment? target;
        if (closest != null && own != null) target = closest.MyID.y > own.MyID.y ? closest : own;
        else target = closest ?? own;
        if (target == null) return;
        JumpToNewFragment(target);
        StartWaiting();
    }

    /// <summary>The highest free column within the site's radius of this one; on equal heights
    /// the one met first walking the rings outwards (nearer ring, earlier side, earlier step).</summary>
    /// <remarks>The floor keeps its columns by height, so the heights are taken from the
    /// highest down and, at each, the rings are walked outwards: the first free column met at
    /// the first height that has one is the answer. A large site then finds a nearby free
    /// column in a few steps where a look at every column took a thousand. Should the walks
    /// cost more than that look (a fully staffed site), the look is taken instead.</remarks>
    internal Fragment? GetClosestFragment()
    {
        // Every column taken (a fully staffed site): none to find.
        if (!myController.HasFreeColumn()) return null;
        var floor = Floor;
        var toplayer = floor.Toplayer;
        var places = myController.toplayerWorkerPlace;
        int radius = floor.MapSize;
        int cx = myTopPosition.x, cz = myTopPosition.y;
        int budget = places.Count;
        int heightsLeft = floor.TopHeightCount;
        // Only the part of each ring over the registered columns is walked: a place off them
        // can be no answer and has no column to count.
        var from = myController.ColumnsFrom;
        var to = myController.ColumnsTo;
        for (int y = floor.HighestTopHeight; heightsLeft > 0; y--)
        {
            if (--budget < 0) return LookOverFreeColumns();
            if (!floor.HasTopsAt(y)) continue;
            heightsLeft--;
            for (int j = 1; j <= radius; j++)
            {
                // Past every side of the box: so are all the rings further out.
                if (cx - j < from.x && cx + j > to.x && cz - j < from.y && cz + j > to.y) break;
                for (int side = 0; side < 4; side++)
                {
                    var (sx, sz) = RingStarts[side];
                    var (ax, az) = RingSteps[side];
                    if (!StepsOverBox(cx + j * sx, cz + j * sz, ax, az, 2 * j, from, to, out int first, out int last)) continue;
                    for (int step = first; step <= last; step++)
                    {
                        var key = new Int2(cx + j * sx + step * ax, cz + j * sz + step * az);
                        if (!floor.TryGetTopHeight(key, out int h)) continue;
                        if (--budget < 0) return LookOverFreeColumns();
                        if (h != y || !places.TryGetValue(key, out var standing) || standing.Alive()) continue;
                        if (!toplayer.TryGetValue(key, out var top) || !top.Alive()) continue;
                        // The floor's heights and its tops always agree; were they ever not to, the tops decide.
                        return top.MyID.y == y ? top : LookOverFreeColumns();
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The steps 0 to <paramref name="steps"/> - 1 of a side of a ring, from
    /// (<paramref name="x0"/>, <paramref name="z0"/>) along (<paramref name="ax"/>,
    /// <paramref name="az"/>) (one of the four unit steps), that fall inside the box; false
    /// when none does.</summary>
    private static bool StepsOverBox(int x0, int z0, int ax, int az, int steps, Int2 from, Int2 to, out int first, out int last)
    {
        first = 0;
        last = steps - 1;
        // The side runs along one axis: the other stays put and must be inside the box.
        if (ax == 0)
        {
            if (x0 < from.x || x0 > to.x) return false;
            Clip(z0, az, from.y, to.y, ref first, ref last);
        }
        else
        {
            if (z0 < from.y || z0 > to.y) return false;
            Clip(x0, ax, from.x, to.x, ref first, ref last);
        }
        return first <= last;
    }

    // Narrows the steps so that start + step·dir stays within [lo, hi] (dir is 1 or -1).
    private static void Clip(int start, int dir, int lo, int hi, ref int first, ref int last)
    {
        int a = dir > 0 ? lo - start : start - hi; // the first step inside
        int b = dir > 0 ? hi - start : start - lo; // the last step inside
        first = Math.Max(first, a);
        last = Math.Min(last, b);
    }

    // Where each side of a ring starts, per unit of radius, and the step along it.
    private static readonly (int x, int z)[] RingStarts = [(-1, 1), (1, 1), (1, -1), (-1, -1)];
    private static readonly (int x, int z)[] RingSteps = [(0, -1), (-1, 0), (0, 1), (1, 0)];

    /// <summary>The same choice as <see cref="GetClosestFragment"/>, made by looking at every
    /// free column of the roster's place map.</summary>
    internal Fragment? LookOverFreeColumns()
    {
        var floor = Floor;
        var toplayer = floor.Toplayer;
        int radius = floor.MapSize;
        int cx = myTopPosition.x, cz = myTopPosition.y;
        int bestY = int.MinValue;
        long bestRank = long.MaxValue;
        Fragment? best = null;
        foreach (var (key, standing) in myController.toplayerWorkerPlace)
        {
            if (standing.Alive()) continue;
            long rank = RingRank(key.x - cx, key.y - cz, radius);
            if (rank < 0) continue;
            if (!toplayer.TryGetValue(key, out var top) || !top.Alive()) continue;
            int y = top.MyID.y;
            if (y > bestY || (best != null && y == bestY && rank < bestRank))
            {
                best = top;
                bestY = y;
                bestRank = rank;
            }
        }
        return best;
    }

    /// <summary>Where an offset from the centre comes in the walk of the rings: ring j (1 to
    /// <paramref name="radius"/>), then its four sides, each started at a corner per unit of
    /// radius, (-1, 1), (1, 1), (1, -1), (-1, -1), and walked 2j steps along (0, -1), (-1, 0),
    /// (0, 1), (1, 0), then the step along the side; -1 outside the walk.</summary>
    internal static long RingRank(int dx, int dz, int radius)
    {
        int j = Math.Max(Math.Abs(dx), Math.Abs(dz));
        if (j < 1 || j > radius) return -1;
        int side, step;
        if (dx == -j && dz > -j) { side = 0; step = j - dz; } // down the left edge from the top corner
        else if (dz == j) { side = 1; step = j - dx; } // along the top edge from the right corner
        else if (dx == j) { side = 2; step = dz + j; } // up the right edge from the bottom corner
        else { side = 3; step = dx + j; } // along the bottom edge from the left corner
        long before = 4L * j * (j - 1); // the places of the inner rings
        return before + side * 2L * j + step;
    }

    /// <summary>Moves to <paramref name="newFragment"/>: a slide when it is the one just below,
    /// else a turn towards it and a jump. The column changes hands at once.</summary>
    public void JumpToNewFragment(Fragment newFragment)
    {
        Tweens.Kill(Transform);
        myController.ReleaseTopLayer(dug != null ? dugId.Column : myTopPosition, this);
        currentFragment = newFragment;
        var id = newFragment.MyID;
        myController.OccupyTopLayer(id, this);
        animationController.PlayRunAnimation();

        // Made once: a worker moves several times a second.
        landed ??= Landed;
        if (id.x == myPosition.x && id.z == myPosition.z && id.y == myPosition.y - 1)
        {
            Transform.TweenPosition(newFragment.GetTopPos(), SlideTime, ref Spare(ref slides)).OnComplete(landed);
        }
        else
        {
            // Face the new column across, at the worker's own height (straight below: keep the facing).
            var target = newFragment.Transform.Position;
            var facing = new Vector3(target.X, Transform.Position.Y, target.Z);
            jumpAfterTurn ??= JumpAfterTurn;
            Transform.TweenLookAt(facing, TurnTime, ref Spare(ref turns)).OnComplete(jumpAfterTurn);
        }

        myPosition = id;
        myTopPosition = id.Column;
    }

    private Action? landed, jumpAfterTurn;
    // The worker's last two slides, turns and jumps, played again by the next ones once they
    // have ended (a worker moves several times a second). A move kills the one before it,
    // which the runner lets go of only in its next walk, so each move takes the other of two.
    private (Tween? a, Tween? b, bool second) slides, turns, jumps;

    private static ref Tween? Spare(ref (Tween? a, Tween? b, bool second) pair)
    {
        pair.second = !pair.second;
        return ref pair.second ? ref pair.b : ref pair.a;
    }

    private void JumpAfterTurn()
    {
        if (currentFragment is not { } fragment) return;
        Transform.TweenJump(fragment.GetTopPos(), JumpPower, 1, JumpTime, ref Spare(ref jumps)).OnComplete(landed!);
    }

    private void Landed()
    {
        if (currentFragment is { } fragment) Transform.Position = fragment.GetTopPos();
        if (!waitWhenLanded) return;
        waitWhenLanded = false;
        StartWaiting();
    }

    /// <summary>Called by the roster on the partner of a swap: it stops whatever waiting it did
    /// and starts again, from the dig-limit check, once it has landed.</summary>
    public void WaitWhenLanded()
    {
        StopRoutine(waitRoutine);
        waitRoutine = null;
        waitWhenLanded = true;
    }

    private void StartWaiting()
    {
        StopRoutine(waitRoutine);
        waitRoutine = null;
        if (!IsActiveAndEnabled) return;
        // The first dig-limit check is made here: after almost every break the worker may dig
        // on at once, and only one that must wait gets a routine.
        animationController.PlayIdleAnimation();
        if (DigsOn()) return;
        // A worker waits many times a minute: its last two waits are made again, each the
        // other one, as the one stopped just now is still held by the runner until its walk.
        ref var wait = ref Spare(ref waits);
        if (wait.body == null || wait.body.Running) wait.body = new IdleWait(this);
        wait.body.Restart();
        wait.routine = Runtime.Routines.Start(this, wait.body, wait.routine);
        waitRoutine = wait.routine;
    }

    private ((Routine? routine, IdleWait? body) a, (Routine? routine, IdleWait? body) b, bool second) waits;

    private static ref (Routine? routine, IdleWait? body) Spare(ref ((Routine?, IdleWait?) a, (Routine?, IdleWait?) b, bool second) pair)
    {
        pair.second = !pair.second;
        return ref pair.second ? ref pair.b : ref pair.a;
    }

    // A wait holds only its length, so every waiting worker yields the same one.
    private static readonly Wait CheckWait = Wait.Seconds(WaitCheckInterval);

    /// <summary>Digs again if the worker's column is within the dig limit of the highest one.</summary>
    private bool DigsOn()
    {
        int highest = Floor.TopFragmentID.y;
        int limit = myController.LevelManager.MaxDigDepth;
        if (myPosition.y <= highest - limit) return false;
        if (animationController.Alive()) animationController.PlayDiggerAnimation(0);
        return true;
    }

    /// <summary>The wait past a first dig-limit check that failed: ask the roster for a swap
    /// (a swap waits a frame more), wait a check's interval, and dig again once within the
    /// limit, else ask again. Written out by hand so that one body serves wait after wait:
    /// it is started again only once the routine that ran it has ended, and never while it
    /// is itself stepping (a step that led to a new wait of the same worker gets a new body).</summary>
    private sealed class IdleWait(Worker worker) : IEnumerator
    {
        private int step;
        private object? current;

        /// <summary>True while a step is being taken.</summary>
        public bool Running { get; private set; }

        public object? Current => current;

        public void Restart()
        {
            step = 0;
            current = null;
        }

        public bool MoveNext()
        {
            Running = true;
            try
            {
                while (true)
                {
                    switch (step)
                    {
                        case 0: // ask for a swap
                            if (worker.myController.CanISwap(worker))
                            {
                                step = 1;
                                current = Wait.Frame;
                                return true;
                            }
                            goto case 1;
                        case 1: // wait a check's interval
                            step = 2;
                            current = CheckWait;
                            return true;
                        case 2: // check again
                            if (worker.DigsOn())
                            {
                                step = -1;
                                current = null;
                                return false;
                            }
                            step = 0;
                            continue;
                        default:
                            return false;
                    }
                }
            }
            finally
            {
                Running = false;
            }
        }

        public void Reset() => Restart();
    }

    public void StartMerging() => animationController.PlayIdleAnimation();

    public void SetSpeedAnimation(bool canSpeed)
    {
        if (canSpeed) animationController.IncreaseAnimSpeed();
        else animationController.SetResetValueAnimSpeed();
    }

    public void UpdateMeshrootYpos()
    {
        if (currentFragment is { } fragment) meshRoot.SetLocalY(fragment.GetTopLocalPosY());
    }

    /// <summary>Workers that have gone (heard going) in this process; a roster that only holds
    /// workers that will be heard going counts its columns again only when this changes.</summary>
    internal static long Departures;

    /// <summary>Whether this worker was created in the scene, so that it is heard going (a
    /// component never created, on an object never active, goes without its hooks).</summary>
    internal bool HeardGoing { get; private set; }

    protected override void Awake() => HeardGoing = true;

    protected override void OnDestroy()
    {
        Departures++;
        Tweens.Kill(Transform);
        if (currentFragment != null) myController?.ReleaseTopLayer(myTopPosition, this);
        myController?.RemoveWorker(this);
    }
}
