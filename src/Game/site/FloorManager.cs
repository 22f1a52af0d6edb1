using System.Collections;
using System.Numerics;
using DigEngine;
using Tavrin.Helper;

/// <summary>
/// The dig site: a square grid of columns of fragments around the centre column, widened
/// one ring side (route) at a time. It keeps every live fragment by identifier and the top
/// fragment of every column, builds the site from the main save record at level start,
/// replaces broken fragments at the bottom of their column, and keeps the two summaries of
/// the top layer the game follows: the shallowest top fragment and the average top height.
/// </summary>
/// <remarks>
/// The summaries are kept up to date as tops change instead of scanning every column on each
/// break. They are only published (<see cref="TopFragmentID"/>, <see cref="AverageYValue"/>)
/// when a fragment is removed, as before: a route added during play joins the running sums
/// at once but moves neither summary until the next break.
/// </remarks>
public class FloorManager : Component
{
    public Template<Fragment> fragmentTemplate = null!;
    public Deep deep = null!;
    public BackGroundController backGroundController = null!;
    public Dictionary<Int2, Fragment> toplayer = new();
    public FragmentsById allFragments = new();
    public int mySize = 1;
    public Int3[] movedirs = [new(0, 0, -1), new(-1, 0, 0), new(0, 0, 1), new(1, 0, 0)];
    public Int3[] startPoints = [new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1), new(-1, 0, -1)];
    public int lastPlacementSide = -1;
    public int depthCount = 10;
    public Int3 topFragmentID;
    public DiggerLevelManager levelManager = null!;
    public LevelDepth[] levelDepths = [];
    public int averageYValue;
    public int depthOfest;
    public int changingValue;

    /// <summary>The most rings a saved site is rebuilt with: the first ring and one per four
    /// route prices (13 × 13 columns), the largest site the route card can buy.</summary>
    public static int MaxRestoredSize => 1 + Prices.AddRoute.Length / 4;

    /// <summary>Seconds the rise-into-place of a new column's top takes.</summary>
    public const float RiseDuration = 0.15f;
    /// <summary>How far below its place a new column's top starts its rise.</summary>
    public const float RiseDepth = 5f;

    private readonly TopLayerIndex topIndex = new();

    public Int3 TopFragmentID => topFragmentID;
    public int MapSize => mySize;
    public Dictionary<Int2, Fragment> Toplayer => toplayer;
    public int AverageYValue => averageYValue;

    /// <summary>Columns of the site in the order they joined it (the centre first).</summary>
    public IReadOnlyList<Int2> ColumnsInJoinOrder => topIndex.JoinOrder;

    /// <summary>Builds the site from <c>MainSaveLoad.instance.floorData</c>, registering every
    /// column with the roster. Runs once per floor.</summary>
    public void Init(DiggerLevelManager lm, LevelDepth[] depths)
    {
        levelManager = lm;
        levelDepths = depths;
        depthOfest = MainSaveLoad.instance.floorData.depth;
        var centre = new Int3(0, 0, 0);
        var first = AddFragment(centre, true);
        FillFragmentColumn(centre);
        SetTop(new Int2(0, 0), first);
        lm.workerController.AddTopLayer(new Int2(0, 0));
        topFragmentID = centre;

        var r = MainSaveLoad.instance.floorData;
        // A record the game never writes (more rings than the route card sells, a side past
        // the fourth, e.g. after a flipped bit) is restored as the largest site it could be
        // rather than built without end.
        int size = Math.Min(r.size, MaxRestoredSize);
        int sides = Math.Clamp(r.lastPlacementSize, 0, 3);
        if (size < 2)
        {
            for (int i = 0; i < 4; i++) AddRoute();
        }
        else
        {
            while (mySize < size) AddRoute();
            for (int i = 0; i < sides; i++) AddRoute();
        }
        changingValue = backGroundController.GetBeginIndex();
    }

    /// <summary>Builds the next side of the current ring (starting the next ring after side 3).</summary>
    public void AddRoute()
    {
        int side = lastPlacementSide + 1;
        if (side >= 4)
        {
            mySize++;
            side = 0;
        }
        int s = mySize;
        var p = startPoints[side];
        var d = movedirs[side];
        int y = averageYValue;
        int i0 = side % 2 == 0 ? 1 : 0;
        var built = new List<Fragment>();
        for (int i = i0; i <= 2 * s + side % 2 - 1; i++)
        {
            var id = new Int3(s * p.x + i * d.x, y, s * p.z + i * d.z);
            built.Add(AddFragment(id, true));
            FillFragmentColumn(id);
        }
        foreach (var fragment in built)
        {
            var key = new Int2(fragment.MyID.x, fragment.MyID.z);
            SetTop(key, fragment);
            levelManager.workerController.AddTopLayer(key);
        }
        lastPlacementSide = side;
    }

    private Fragment AddFragment(Int3 ID, bool playAnimation)
    {
        var fragment = ReuseRetiredFragment() ?? fragmentTemplate.Instantiate(Transform);
        var place = ID.ToVector3();
        if (playAnimation) StartRoutine(RiseIntoPlace(fragment, place));
        else fragment.Transform.Position = place;
        var data = GetDepthData(ID.y + depthOfest);
        fragment.Build(ID, this, data);
        allFragments.Add(ID, fragment);
        return fragment;
    }

    // A broken fragment goes at the end of its frame: its life ends and it is switched off
    // and kept, to be made the next new fragment at the bottom of a column. A site breaks
    // hundreds a second, and a fragment made anew for each would be three objects, their
    // parts and their component, all long-lived, so all copied by the garbage collector,
    // which also had to look through every older object that came to hold one.
    private readonly List<Fragment> retiring = new();
    private readonly Spares<Fragment> retired = new(f => f.SceneObject);
    private bool retireQueued;
    // The retiring at the end of a frame that broke fragments: its routine and its body are
    // kept and started again, not made anew every such frame.
    private Routine? retireRoutine;
    private RetireAfterFrame? retireBody;

    /// <summary>Takes a broken fragment out of the game at the end of this frame.</summary>
    public void RetireAtEndOfFrame(Fragment fragment)
    {
        if (fragment.Retiring) return;
        fragment.Retiring = true;
        retiring.Add(fragment);
        if (retireQueued) return;
        retireQueued = true;
        (retireBody ??= new RetireAfterFrame(this)).Restart();
        retireRoutine = Runtime.Routines.Start(this, retireBody, retireRoutine);
    }

    private void RetireNow()
    {
        foreach (var fragment in retiring)
        {
            if (!fragment.Alive()) continue;
            fragment.EndLife();
            retired.Keep(fragment);
        }
        retiring.Clear();
        retired.DestroyUnused();
        // Only now may the body be started again: it has taken its last step.
        retireQueued = false;
    }

    /// <summary>Waits for the end of the frame, then retires the frame's broken fragments.</summary>
    private sealed class RetireAfterFrame(FloorManager floor) : IEnumerator
    {
        private bool waited;

        public object Current => Wait.EndOfFrame;

        public void Restart() => waited = false;

        public void Reset() => Restart();

        public bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                return true;
            }
            floor.RetireNow();
            return false;
        }
    }

    /// <summary>A retired fragment made again, as the template makes one: in its new life, at
    /// full health, its body at full height; null when none is kept.</summary>
    private Fragment? ReuseRetiredFragment()
    {
        while (retired.Take() is { } old)
        {
            if (!old.meshRoot.Alive()) continue;
            old.BeginLife();
            return old;
        }
        return null;
    }

    private IEnumerator RiseIntoPlace(Fragment fragment, Vector3 place)
    {
        fragment.Transform.Position = place - new Vector3(0, RiseDepth, 0);
        fragment.Transform.TweenPosition(place, RiseDuration);
        yield return Wait.EndOfFrame;
    }

    private void FillFragmentColumn(Int3 ID)
    {
        for (int y = ID.y - 1; y >= ID.y - depthCount + 1; y--) AddFragment(new Int3(ID.x, y, ID.z), false);
    }

    /// <summary>The band of an absolute depth (0 at the surface, negative below): band 0 serves
    /// depth 0, band k the k-th stretch below it; past the last stretch band 0 serves again.</summary>
    private LevelDepth GetDepthData(int depth) => levelDepths[DepthBandIndex(levelDepths, depth)];

    /// <summary>The index of the band that serves an absolute depth (see <see cref="GetDepthData"/>).</summary>
    public static int DepthBandIndex(LevelDepth[] bands, int depth)
    {
        if (bands.Length == 0) throw new InvalidOperationException("The site needs at least one depth band.");
        long d = -(long)depth;
        long s = 0;
        for (int k = 0; k < bands.Length; k++)
        {
            if (s >= d) return k;
            s += bands[k].depthCount;
        }
        return 0;
    }

    public Fragment? GetFragment(Int3 ID) => allFragments.TryGetValue(ID, out var f) ? f : null;

    public Fragment GetFragmentFromTop(Int2 key) => toplayer[key];

    public FloorManagerSaveData GetData() => new()
    {
        size = mySize,
        lastPlacementSize = lastPlacementSide,
        depth = topFragmentID.y + depthOfest,
    };

    /// <summary>Called by a fragment that has just broken: replaces it at the bottom of its
    /// column, makes the one below the column's top and recomputes the summaries.</summary>
    public void RemoveFragment(Fragment oldFragment)
    {
        var id = oldFragment.MyID;
        allFragments.Remove(id);
        AddFragment(new Int3(id.x, id.y - depthCount, id.z), false);
        var key = new Int2(id.x, id.z);
        var below = new Int3(id.x, id.y - 1, id.z);
        if (allFragments.TryGetValue(below, out var next)) SetTop(key, next);
        ReCalculateTopFragment();
        averageYValue = GetAvarageYIDAtTopLayer();
    }

    private void ReCalculateTopFragment()
    {
        topFragmentID = topIndex.Shallowest(toplayer);
        deep.UpdateDeep(topFragmentID.y);
        if (changingValue != backGroundController.GetBeginIndex())
        {
            backGroundController.InstantiateLayer(1);
            changingValue = backGroundController.GetBeginIndex();
        }
    }

    private int GetAvarageYIDAtTopLayer() => topIndex.Average;

    /// <summary>A debug aid: destroys the object of a random column's top fragment, leaving the maps as they are.</summary>
    public void DebugDestroyOneOfTopRandomFragment()
    {
        if (toplayer.Count == 0) return;
        int index = Rng.Range(0, toplayer.Count);
        var key = topIndex.JoinOrder[index];
        SceneObject.Destroy(toplayer[key].SceneObject);
    }

    /// <summary>The height of a column's top as the floor last set it; false for a column it does not have.</summary>
    internal bool TryGetTopHeight(Int2 key, out int y) => topIndex.TryGetHeight(key, out y);

    /// <summary>The highest height a top stands at (<see cref="int.MinValue"/> without columns).</summary>
    internal int HighestTopHeight => topIndex.Highest;

    /// <summary>How many different heights the tops stand at.</summary>
    internal int TopHeightCount => topIndex.HeightCount;

    /// <summary>Whether some column's top stands at height <paramref name="y"/>.</summary>
    internal bool HasTopsAt(int y) => topIndex.HasHeight(y);

    private void SetTop(Int2 key, Fragment fragment)
    {
        toplayer[key] = fragment;
        topIndex.Set(key, fragment.MyID.y);
    }

    /// <summary>
    /// The top layer's heights kept sorted as they change: the running sum of the tops' y
    /// (wrapping like a 32-bit integer), and per height the columns standing there by joining
    /// order, so the shallowest top with the first-joined column winning ties is found without
    /// a scan of the site.
    /// </summary>
    private sealed class TopLayerIndex
    {
        private const int Lowest = -9_999_999;
        private readonly List<Int2> joinOrder = new();
        // At each height, the joining orders of its columns; the highest height that has one;
        // and emptied sets kept for the next height reached (a site digs hundreds a second).
        private readonly Dictionary<int, OrderSet> byHeight = new();
        private readonly Stack<OrderSet> spareSets = new();
        private int highest = int.MinValue;
        private int sum;

        public IReadOnlyList<Int2> JoinOrder => joinOrder;

        public int Highest => highest;

        public int HeightCount => byHeight.Count;

        public bool HasHeight(int y) => byHeight.ContainsKey(y);

        public bool TryGetHeight(Int2 key, out int y)
        {
            // Read from the grid: a worker looking for a free column asks after dozens.
            int i = GridIndex(key);
            if (i >= 0 && gridKnown[i])
            {
                y = gridY[i];
                return true;
            }
            y = 0;
            return false;
        }

        // The columns by place on a square grid centred on the site's centre column: whether
        // a column is there, its top's height and its joining order; grown as the site widens.
        // A break moves a top without a look-up by key.
        private bool[] gridKnown = [];
        private int[] gridY = [];
        private int[] gridOrder = [];
        private int gridHalf = -1;

        private int GridIndex(Int2 key) => CentredGrid.Cell(key.x, key.y, gridHalf);

        // The grid's place of a column, the grid grown to reach it first.
        private int GridIndexGrown(Int2 key)
        {
            int i = GridIndex(key);
            if (i >= 0) return i;
            int reach = Math.Max(Math.Abs(key.x), Math.Abs(key.y));
            int half = Math.Max(reach, 2 * gridHalf + 1);
            gridKnown = CentredGrid.Widen(gridKnown, gridHalf, half);
            gridY = CentredGrid.Widen(gridY, gridHalf, half);
            gridOrder = CentredGrid.Widen(gridOrder, gridHalf, half);
            gridHalf = half;
            return GridIndex(key);
        }

        /// <summary>The sum of the tops' y divided by the number of columns, truncated toward zero; 0 without columns.</summary>
        public int Average => joinOrder.Count == 0 ? 0 : sum / joinOrder.Count;

        public void Set(Int2 key, int y)
        {
            int i = GridIndexGrown(key);
            if (gridKnown[i])
            {
                int old = gridY[i];
                if (old == y) return;
                int order = gridOrder[i];
                // In first, so that leaving the highest height finds the new one at once.
                Enter(order, y);
                Leave(order, old);
                unchecked { sum -= old; }
                gridY[i] = y;
            }
            else
            {
                int order = joinOrder.Count;
                joinOrder.Add(key);
                gridKnown[i] = true;
                gridOrder[i] = order;
                gridY[i] = y;
                Enter(order, y);
            }
            unchecked { sum += y; }
        }

        /// <summary>The identifier of the shallowest top (first-joined column on a tie); (0, 0, 0)
        /// without columns or when every top lies at or below −9 999 999.</summary>
        public Int3 Shallowest(Dictionary<Int2, Fragment> toplayer)
        {
            if (byHeight.Count == 0 || highest <= Lowest) return new Int3(0, 0, 0);
            return toplayer[joinOrder[byHeight[highest].Min]].MyID;
        }

        private void Enter(int order, int y)
        {
            if (!byHeight.TryGetValue(y, out var set))
            {
                set = spareSets.Count > 0 ? spareSets.Pop() : new OrderSet();
                byHeight[y] = set;
            }
            set.Add(order);
            if (y > highest) highest = y;
        }

        private void Leave(int order, int y)
        {
            var set = byHeight[y];
            set.Remove(order);
            if (set.Count > 0) return;
            byHeight.Remove(y);
            spareSets.Push(set);
            if (y != highest) return;
            if (byHeight.Count == 0)
            {
                highest = int.MinValue;
                return;
            }
            // A dig moves a column one step down, and the column is in its new height already,
            // so the next height down is nearly always the one; otherwise the heights are looked over.
            highest = byHeight.ContainsKey(highest - 1) ? highest - 1 : byHeight.Keys.Max();
        }

        /// <summary>Joining orders as bits: a column joins or leaves a height with one bit
        /// set or cleared, and the first-joined is the lowest bit, found a word at a time
        /// (a 13 × 13 site needs three words, a 41 × 41 one twenty-seven).</summary>
        private sealed class OrderSet
        {
            private ulong[] words = new ulong[4];

            public int Count { get; private set; }

            /// <summary>The lowest order in the set (the set is not empty).</summary>
            public int Min
            {
                get
                {
                    for (int w = 0; w < words.Length; w++)
                    {
                        ulong bits = words[w];
                        if (bits != 0) return w * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    }
                    throw new InvalidOperationException("The set is empty.");
                }
            }

            public void Add(int order)
            {
                int w = order >> 6;
                if (w >= words.Length) Array.Resize(ref words, Math.Max(w + 1, words.Length * 2));
                ulong bit = 1UL << (order & 63);
                if ((words[w] & bit) != 0) return;
                words[w] |= bit;
                Count++;
            }

            public void Remove(int order)
            {
                int w = order >> 6;
                if (w >= words.Length) return;
                ulong bit = 1UL << (order & 63);
                if ((words[w] & bit) == 0) return;
                words[w] &= ~bit;
                Count--;
            }
        }
    }
}
