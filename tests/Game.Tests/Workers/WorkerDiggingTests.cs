using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Workers;

/// <summary>A worker's strike, its choice of the next column, its moves and its dig limit.</summary>
public class WorkerDiggingTests
{
    private static Int2 K(int x, int z) => WorkerSite.Key(x, z);

    /// <summary>A full, still site whose centre worker strikes only when the test says.</summary>
    private static (WorkerSite site, Worker w) StillSite(int routes = 0)
    {
        var site = new WorkerSite();
        for (int i = 0; i < routes; i++) site.Floor.AddRoute();
        site.Host.Frames(20); // new columns rise into place
        site.FillSite();
        site.FreezeAll();
        return (site, site.StandingOn(K(0, 0))!);
    }

    [Fact]
    public void AStrikeThatLeavesTheFragmentStandingSinksTheWorkerWithItsSurface()
    {
        var (site, w) = StillSite();
        using var _ = site;
        var fragment = w.currentFragment!;
        float baseY = fragment.Transform.Position.Y;
        w.damage = 4;
        WorkerSite.Strike(w);
        Assert.Same(fragment, w.currentFragment);
        Assert.Equal(baseY + 0.6f, w.Transform.Position.Y, 4);
        Assert.Equal(new Int3(0, 0, 0), w.myPosition);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AFragmentThatBrokeUnderTheWorkerIsGoneForItEvenOnceItIsMadeAgain()
    {
        var (site, w) = StillSite();
        using var _ = site;
        var fragment = w.currentFragment!;
        // Broken from elsewhere, so the worker does not move on from it.
        Assert.True(fragment.SetDamage(fragment.Health, 1));
        Assert.Same(fragment, w.currentFragment); // until the frame ends
        site.Host.Frame();
        Assert.Null(w.currentFragment);

        var next = site.Top(K(1, 1));
        var bottom = next.MyID - new Int3(0, site.Floor.depthCount, 0);
        Assert.True(next.SetDamage(next.Health, 1));
        Assert.Same(fragment, site.Floor.GetFragment(bottom));
        Assert.Null(w.currentFragment);
        WorkerSite.Strike(w);
        Assert.Equal(fragment.MaxHealt, fragment.Health);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void ABreakWithNoFreeColumnSlidesTheWorkerDownItsOwnColumn()
    {
        var (site, w) = StillSite();
        using var _ = site;
        float startY = w.Transform.Position.Y;
        WorkerSite.Strike(w);
        Assert.Equal(new Int3(0, -1, 0), w.myPosition);
        Assert.Same(w, site.StandingOn(K(0, 0)));
        var heights = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            site.Host.Frame();
            heights.Add(w.Transform.Position.Y);
        }
        // A straight slide: never above the start, down by one row within 0.25 s.
        Assert.All(heights, y => Assert.True(y <= startY + 1e-4f));
        Assert.Equal(startY - 1, heights.Last(), 4);
        Assert.Equal(site.Top(K(0, 0)).GetTopPos(), w.Transform.Position);
        site.AssertPlaceMapConsistent();
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void SurplusDamageThatBreaksTwoFragmentsMakesTheWorkerJumpNotSlide()
    {
        var (site, w) = StillSite();
        using var _ = site;
        float startY = w.Transform.Position.Y;
        w.damage = 25;
        WorkerSite.Strike(w);
        Assert.Equal(new Int3(0, -2, 0), w.myPosition);
        float highest = float.MinValue;
        float after025 = 0;
        for (int i = 1; i <= 50; i++)
        {
            site.Host.Frame();
            highest = Math.Max(highest, w.Transform.Position.Y);
            if (i == 14) after025 = w.Transform.Position.Y;
        }
        // It turns on the spot first, then leaps in an arc above where it stood.
        Assert.Equal(startY, after025, 3);
        Assert.True(highest > startY + 0.5f, $"peak {highest} vs start {startY}");
        // It lands on the third fragment, which kept half its health.
        Assert.Equal(site.Top(K(0, 0)).GetTopPos(), w.Transform.Position);
        Assert.Equal(-2 + 0.5f, w.Transform.Position.Y, 4);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AStrikeDuringAJumpLetsTheJumpFinishOnTheStruckSurface()
    {
        var (site, w) = StillSite();
        using var _ = site;
        w.damage = 20;
        WorkerSite.Strike(w);
        site.Host.Frames(25); // turned, and in the air
        var inAir = w.Transform.Position;
        w.damage = 5;
        WorkerSite.Strike(w);
        Assert.Equal(inAir, w.Transform.Position);
        site.Host.Frames(30);
        Assert.Equal(-2 + 0.5f, w.Transform.Position.Y, 4);
        Assert.Equal(site.Top(K(0, 0)).GetTopPos(), w.Transform.Position);
        site.Host.AssertNoErrors();
    }

    public static TheoryData<string, int, (int x, int z), int, (int x, int z, int y)[], (int x, int z)> ChoiceCases => new()
    {
        // name, routes, worker's column, its top after the break, free columns with their tops, where it goes
        { "highest free column wins over the own new top; first side wins a tie", 0, (0, 0), -3,
            [(-1, 1, 0), (1, 1, 0)], (-1, 1) },
        { "height wins over distance", 4, (0, 0), -3, [(1, 0, -1), (2, 2, 0)], (2, 2) },
        { "the nearer ring wins a tie", 4, (0, 0), -3, [(2, 2, 0), (1, 1, 0)], (1, 1) },
        { "equal heights keep the worker in its column", 0, (0, 0), -1, [(0, 1, -1)], (0, 0) },
        { "columns two away are out of reach on a one-ring site", 0, (1, 0), -1, [(-1, 0, 0), (-1, 1, 0)], (1, 0) },
        { "an occupied higher column is passed over", 0, (0, 0), -2, [(1, -1, -1)], (1, -1) },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void AfterABreakTheWorkerTakesTheHighestFreeColumnWithinReach(string name, int routes,
        (int x, int z) from, int ownTopAfter, (int x, int z, int y)[] free, (int x, int z) expected)
    {
        _ = name;
        var (site, centre) = StillSite(routes);
        using var _site = site;
        // Everything else stays occupied; the named columns are emptied and lowered.
        foreach (var (x, z, y) in free)
        {
            site.Free(K(x, z));
            site.LowerColumn(K(x, z), y);
        }
        var w = site.StandingOn(K(from.x, from.z))!;
        site.LowerColumn(K(from.x, from.z), ownTopAfter + 1);
        site.StandOn(w, K(from.x, from.z));

        WorkerSite.Strike(w);
        Assert.Equal(K(expected.x, expected.z), w.myTopPosition);
        Assert.Same(w, site.StandingOn(K(expected.x, expected.z)));
        if (expected != from) Assert.Null(site.StandingOn(K(from.x, from.z)));
        site.AssertPlaceMapConsistent();
        site.Host.Frames(60);
        Assert.Equal(site.Top(K(expected.x, expected.z)).GetTopPos(), w.Transform.Position);
        site.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 16)]
    [InlineData(3, 24)]
    public void TheQuickSearchForAFreeColumnChoosesWhatALookAtEveryColumnChooses(int seed, int routes)
    {
        var (site, _) = StillSite(routes);
        using var _site = site;
        var random = new Random(seed);
        var columns = site.Columns.ToList();
        // Free about a third of the columns and dig the site to uneven depths, with gaps
        // between the heights; one worker goes without leaving its column, one top breaks
        // with nothing below it yet.
        foreach (var key in columns.Where(_ => random.Next(3) == 0).ToList()) site.Free(key);
        foreach (var key in columns) site.LowerColumn(key, -random.Next(0, 9) * (random.Next(4) == 0 ? 3 : 1));
        site.Host.Frames(2);
        var gone = site.Roster.allWorkers.Where(w => w.Alive()).Skip(1).First();
        SceneObject.DestroyImmediate(gone.SceneObject);
        var workers = site.Roster.allWorkers.Where(w => w.Alive()).ToList();
        int compared = 0, found = 0;
        foreach (var w in workers)
        {
            var quick = w.GetClosestFragment();
            Assert.Same(w.LookOverFreeColumns(), quick);
            compared++;
            if (quick != null) found++;
        }
        // The same with every column taken but one, far from most workers.
        foreach (var key in columns.Where(k => site.StandingOn(k) == null).Skip(1).ToList()) site.StandOn(site.Place(), key);
        foreach (var w in site.Roster.allWorkers.Where(w => w.Alive()))
        {
            Assert.Same(w.LookOverFreeColumns(), w.GetClosestFragment());
            compared++;
        }
        // Every column taken: nobody finds one, until a worker is destroyed where it stands
        // and one that just broke its fragment nearby is offered that column.
        site.FillSite();
        Assert.All(columns, k => Assert.NotNull(site.StandingOn(k)));
        Assert.All(site.Roster.allWorkers.Where(w => w.Alive()), w => Assert.Null(w.GetClosestFragment()));
        var leaving = columns[columns.Count / 2];
        site.Free(leaving);
        var neighbour = site.Roster.allWorkers.First(w => w.Alive()
            && Math.Max(Math.Abs(w.myTopPosition.x - leaving.x), Math.Abs(w.myTopPosition.y - leaving.y)) == 1);
        var offered = neighbour.GetClosestFragment();
        Assert.Same(neighbour.LookOverFreeColumns(), offered);
        Assert.Equal(leaving, offered!.MyID.Column);
        Assert.True(found > 0 && compared > workers.Count, $"{found} of {compared} choices found a column");
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AWorkerTooDeepWaitsIdleAndDigsAgainSoonAfterTheHighestColumnComesDown()
    {
        using var site = new WorkerSite(savedLevels: [1]);
        // Level-1 workers all round, standing still: nobody lower to swap with.
        var w = site.Roster.allWorkers[0];
        while (site.Roster.canCreateWorker.Value) WorkerSite.Freeze(site.Place(1));
        Assert.Equal(K(0, 0), w.myTopPosition);

        site.Host.RunUntil(() => w.myPosition.y <= site.HighestTop - 5, 60 * 30, "the dig limit");
        int depth = w.myPosition.y;
        site.Host.RunSeconds(2);
        Assert.Equal(depth, w.myPosition.y);
        Assert.True(WorkerSite.Idle(w));
        Assert.False(WorkerSite.Digging(w));

        // The highest columns come down until this one is within the limit again.
        foreach (var key in site.Columns.Where(k => k != K(0, 0))) site.LowerColumn(key, depth + 4);
        Assert.Equal(depth + 4, site.HighestTop);
        int frames = 0;
        while (!WorkerSite.Digging(w) && frames < 120)
        {
            site.Host.Frame();
            frames++;
        }
        Assert.True(frames <= 16, $"resumed after {frames} frames");
        Assert.Equal(0, w.animationController.anim.GetInteger("AnimID"));
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AWaitBegunAgainAndAgainChecksOnlyAQuarterSecondAfterItsLastBeginning()
    {
        var (site, w) = StillSite();
        using var _ = site;
        var own = K(0, 0);
        site.LowerColumn(own, -6);
        site.StandOn(w, own);
        // Every break under the too-deep worker slides it down its own column (the site is
        // full) and begins its wait anew: three in one frame, one in the next, one two frames on.
        void Break()
        {
            var under = w.currentFragment;
            while (under.Alive() && ReferenceEquals(w.currentFragment, under)) WorkerSite.Strike(w);
            Assert.NotSame(under, w.currentFragment);
        }
        site.DuringFrame(() => { Break(); Break(); Break(); });
        site.DuringFrame(Break);
        site.Host.Frame();
        double begun = 0;
        site.DuringFrame(() =>
        {
            Break();
            begun = site.Host.Runtime.Clock.Time;
            // The rest of the site comes down to within the dig limit at once.
            foreach (var key in site.Columns.Where(k => k != own)) site.LowerColumn(key, w.myPosition.y + 4);
        });
        Assert.True(WorkerSite.Idle(w));
        while (!WorkerSite.Digging(w))
        {
            Assert.True(site.Host.Runtime.Clock.Time - begun < 0.5, "never dug again");
            site.Host.Frame();
        }
        // Only the last wait is left to check, in the first frame a quarter second after it began.
        double waited = site.Host.Runtime.Clock.Time - begun;
        Assert.InRange(waited, Worker.WaitCheckInterval - 1e-6, Worker.WaitCheckInterval + GameHost.FrameTime + 1e-6);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AWaitingWorkerSwapsWithTheHighestLowerLevelWorkerAndThePartnerDigsAgainWhenItCan()
    {
        using var site = new WorkerSite();
        var c = site.Columns;
        var zero = site.Roster.allWorkers[0]; // level 0 on the centre, y = 0
        WorkerSite.Freeze(zero);
        site.LowerColumn(c[1], -6);
        site.LowerColumn(c[2], -2);
        site.LowerColumn(c[3], -1);
        var two = site.Place(2);
        var oneLow = site.Place(1);
        var oneHigh = site.Place(1);
        Assert.Equal((c[1], c[2], c[3]), (two.myTopPosition, oneLow.myTopPosition, oneHigh.myTopPosition));
        Assert.Equal(0, site.HighestTop);

        Assert.True(site.Roster.CanISwap(two));
        // The stronger worker takes the higher column, the weaker one goes down to the deep one.
        Assert.Equal(c[0], two.myTopPosition);
        Assert.Equal(c[1], zero.myTopPosition);
        Assert.Same(two, site.StandingOn(c[0]));
        Assert.Same(zero, site.StandingOn(c[1]));
        Assert.Equal((c[2], c[3]), (oneLow.myTopPosition, oneHigh.myTopPosition));
        site.AssertPlaceMapConsistent();

        // Landed at y = -6 with the site's top at 0: the partner waits.
        site.Host.RunSeconds(1);
        Assert.Equal(site.Top(c[1]).GetTopPos(), zero.Transform.Position);
        Assert.True(WorkerSite.Idle(zero));
        foreach (var key in c.Where(k => k != c[1])) site.LowerColumn(key, -2);
        site.Host.RunSeconds(0.3f);
        Assert.True(WorkerSite.Digging(zero));
        site.Host.AssertNoErrors();
    }

    [Theory]
    // waiting level, its y; others as (level, y); whether a swap is made
    [InlineData(2, -6, new[] { 2, -1, 1, -6 }, false)] // equal level, equal height: no candidate
    [InlineData(1, -6, new[] { 2, 0, 1, -1 }, false)]  // only higher or equal levels above
    [InlineData(2, -6, new[] { 0, -6, 1, -7 }, false)] // lower levels, but not higher up
    [InlineData(2, -6, new[] { 2, -1, 0, -5 }, true)]
    public void OnlyALowerLevelWorkerStandingHigherIsASwapCandidate(int level, int y, int[] others, bool swaps)
    {
        using var site = new WorkerSite();
        site.Free(K(0, 0));
        var c = site.Columns;
        site.LowerColumn(c[0], y);
        var waiting = site.Place(level);
        for (int i = 0; i < others.Length; i += 2)
        {
            site.LowerColumn(c[1 + i / 2], others[i + 1]);
            site.Place(others[i]);
        }
        var before = site.Roster.allWorkers.Select(w => w.myTopPosition).ToList();
        Assert.Equal(swaps, site.Roster.CanISwap(waiting));
        if (!swaps) Assert.Equal(before, site.Roster.allWorkers.Select(w => w.myTopPosition));
        site.AssertPlaceMapConsistent();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheSearchForTheHighestLowerStandAnswersAsALookAtEachEntryDoes(int seed)
    {
        // Rosters of every length up to past a few vector widths, with few heights so that
        // ties are common, entries that are never of a lower level, and heights at the ends
        // of the range.
        var random = new Random(seed);
        for (int n = 0; n <= 70; n++)
        {
            for (int round = 0; round < 20; round++)
            {
                var levels = new int[n];
                var heights = new int[n];
                for (int i = 0; i < n; i++)
                {
                    levels[i] = random.Next(8) == 0 ? int.MaxValue : random.Next(4);
                    heights[i] = random.Next(10) switch { 0 => int.MaxValue, 1 => int.MinValue, _ => random.Next(-6, 1) };
                }
                int level = random.Next(5), y = random.Next(8) == 0 ? int.MinValue : random.Next(-7, 1);
                long best = long.MinValue;
                for (int i = 0; i < n; i++)
                {
                    long key = ((long)heights[i] << 32) | (uint)i;
                    if (levels[i] < level && heights[i] > y && key > best) best = key;
                }
                int expected = best == long.MinValue ? -1 : (int)(uint)best;
                Assert.Equal(expected, WorkerController.HighestLowerStand(levels, heights, level, y));
            }
        }
    }

    [Fact]
    public void OverAMinuteOfMixedWorkersNoColumnEverHoldsTwoAndNoWorkerHoldsTwoColumns()
    {
        using var site = new WorkerSite(seed: 7, savedLevels: [0, 2, 0, 1, 0, 3, 1]);
        for (int second = 0; second < 60; second++)
        {
            site.Host.RunSeconds(1);
            site.AssertPlaceMapConsistent();
            foreach (var w in site.Roster.allWorkers)
            {
                Assert.Equal(w.myPosition.y, w.currentFragment!.MyID.y);
            }
        }
        Assert.True(site.HighestTop < -3, $"top {site.HighestTop}");
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void TheSwapCandidateFollowsMovesLevelsAndEveryChangeToTheRosterList()
    {
        using var site = new WorkerSite(savedLevels: [0, 1, 2, 0, 1, 3, 2, 0]);
        var roster = site.Roster;
        var workers = roster.allWorkers.ToList();
        // The rule itself, over the workers as they stand.
        Worker? Expected(Worker asking) => roster.allWorkers
            .Select((o, i) => (o, i))
            .Where(p => p.o != null && p.o != asking && p.o.Alive() && p.o.workerLevel < asking.workerLevel && p.o.myPosition.y > asking.myPosition.y)
            .OrderBy(p => p.o.myPosition.y).ThenBy(p => p.i)
            .Select(p => p.o).LastOrDefault();
        void Check(string step)
        {
            foreach (var w in roster.allWorkers.ToList())
            {
                if (w == null) continue;
                Assert.True(Expected(w) == roster.SwapCandidate(w), $"{step}: worker {roster.allWorkers.IndexOf(w)}");
            }
        }
        Check("as created");
        var deep = workers[5];
        deep.myPosition = new Int3(deep.myPosition.x, -9, deep.myPosition.z);
        workers[0].myPosition = new Int3(workers[0].myPosition.x, 4, workers[0].myPosition.z);
        workers[3].myPosition = new Int3(workers[3].myPosition.x, 4, workers[3].myPosition.z); // as high, later in the roster
        Check("moved");
        workers[3].workerLevel = 4;
        Check("a level changed");
        roster.allWorkers.Reverse();
        Check("reordered");
        roster.allWorkers.Add(workers[3]);
        roster.allWorkers.Insert(2, null!);
        Check("listed twice, and an empty entry");
        workers[3].myPosition = new Int3(workers[3].myPosition.x, 6, workers[3].myPosition.z);
        Check("the twice-listed one moved");
        roster.allWorkers.RemoveAt(roster.allWorkers.Count - 1);
        roster.allWorkers.Remove(null!);
        workers[3].myPosition = new Int3(workers[3].myPosition.x, 7, workers[3].myPosition.z);
        Check("listed once again, moved");
        // The best one gone without leaving the list: the next best is found.
        var best = roster.SwapCandidate(deep)!;
        SceneObject.DestroyImmediate(best.SceneObject);
        roster.allWorkers.Add(best);
        Check("the best destroyed");
        // One roster's worker listed by another too, then moved.
        var other = new SceneObject("second roster").AddComponent<WorkerController>();
        other.allWorkers.AddRange(roster.allWorkers.Where(w => w.Alive()));
        Assert.Equal(Expected(deep), other.SwapCandidate(deep));
        workers[1].myPosition = new Int3(workers[1].myPosition.x, 9, workers[1].myPosition.z);
        Check("moved while listed by two");
        Assert.Equal(Expected(deep), other.SwapCandidate(deep));
        Assert.Same(workers[1], other.SwapCandidate(deep));
    }

    [Fact]
    public void AFullyStaffedSiteSeesAColumnFreedByAnyWorkerThatGoesHeardOrNot()
    {
        using var site = new WorkerSite();
        site.FillSite();
        var roster = site.Roster;
        Assert.False(roster.HasFreeColumn());
        // Objects that are not workers come and go: still full.
        SceneObject.DestroyImmediate(new SceneObject("passing by"));
        Assert.False(roster.HasFreeColumn());

        // A worker that goes through its own hooks.
        var leaving = site.Columns[3];
        site.Free(leaving);
        Assert.True(roster.HasFreeColumn());
        site.Place();
        Assert.False(roster.HasFreeColumn());

        // A worker never created in the scene (its object was never active) goes without
        // its hooks: the column is seen free all the same, and full again once retaken.
        var column = site.Columns[5];
        site.Free(column);
        var holder = new SceneObject("never active");
        holder.SetActive(false);
        var unheard = holder.AddComponent<Worker>();
        roster.OccupyTopLayer(column, unheard);
        Assert.False(roster.HasFreeColumn());
        SceneObject.DestroyImmediate(holder);
        Assert.True(roster.HasFreeColumn());
        site.Place();
        Assert.False(roster.HasFreeColumn());
        SceneObject.DestroyImmediate(new SceneObject("passing by"));
        Assert.False(roster.HasFreeColumn());
        site.Free(site.Columns[7]);
        Assert.True(roster.HasFreeColumn());
    }
}
