/*
 * Starts the real game headlessly and checks how the dig site grows, sinks and pays. Start
 * optionally writes saved data, loads the scene and steps frames until the site is ready; a test
 * then calls AddRoute on the FloorManager or SetDamage on a fragment and compares the resulting
 * columns, depths, money and bursts. Columns are named by an Int2 whose y is the world z, while a
 * fragment's Int3 has its row in y, 0 at the surface and negative below. The order in which
 * columns joined matters throughout, since it settles ties between equally high tops. The last two
 * tests check the depth bands without a game.
 */
using System.Numerics;
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Site;

/// <summary>
/// The dig site in the running game scene: routes, the top layer and depth, fragments and
/// their payouts. The clock's time scale is 0 while a test breaks fragments by hand, so the
/// workers stand still (the start-up's wall-clock waits still end).
/// </summary>
public class SiteTests
{
    /// <summary>
    /// The centre, then the four sides of ring 1 in the order they are placed: side 0 at x = -1,
    /// side 1 at z = 1, side 2 at x = 1, side 3 at z = -1. Sides 1 and 3 include the corners, so
    /// the sides hold 1, 3, 1 and 3 columns. Tests index into this with Take and Skip, so the order
    /// is part of what they check.
    /// </summary>
    private static readonly Int2[] NewGameOrder =
    [
        new(0, 0),
        new(-1, 0),
        new(1, 1), new(0, 1), new(-1, 1),
        new(1, 0),
        new(-1, -1), new(0, -1), new(1, -1),
    ];

    /// <summary>A game started with the given main record on disk (none when null), frozen.</summary>
    private static GameHost Start(FloorManagerSaveData? saved = null, int savedDeep = 0, bool frozen = true)
    {
        var host = new GameHost();
        if (saved != null)
        {
            // The record has to be on disk before LoadGame, because the start-up builds the site
            // from what it finds there.
            MainSaveLoad.instance = new MainSaveLoad { floorData = saved };
            MainSaveLoad.Save();
        }
        // Zero means that no depth is written, so the variable keeps what a fresh data directory
        // gives it.
        if (savedDeep != 0)
        {
            host.Vars.deep.Value = savedDeep;
            host.Vars.deep.SaveValue();
        }
        host.LoadGame();
        // Set before the first frame is stepped, so the start-up frames add no game time.
        if (frozen) host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();
        return host;
    }

    private static int[] TopHeights(FloorManager floor) => [.. floor.Toplayer.Values.Select(f => f.MyID.y)];

    /// <summary>
    /// Breaks the top of one column the given number of times. The top is fetched again on each
    /// pass because a break makes the fragment below the new top. Damage equal to the remaining
    /// health leaves nothing over, so exactly one fragment goes per pass.
    /// </summary>
    private static void BreakTop(FloorManager floor, Int2 key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            var top = floor.GetFragmentFromTop(key);
            Assert.True(top.SetDamage(top.Health, 1));
        }
    }

    [Fact]
    public void ANewGameBuildsTheFirstRingInRouteOrder()
    {
        using var host = Start();
        var floor = host.Floor;

        Assert.Equal(NewGameOrder, floor.ColumnsInJoinOrder);
        Assert.Equal(NewGameOrder, floor.Toplayer.Keys);
        Assert.Equal(NewGameOrder, host.Level.workerController.ToplayerWorkerPlace.Keys);
        Assert.Equal(1, floor.MapSize);
        Assert.Equal(3, floor.lastPlacementSide);
        // Nine columns of ten rows, 0 down to -9.
        Assert.Equal(90, floor.allFragments.Count);
        foreach (var key in NewGameOrder)
        {
            for (int y = 0; y >= -9; y--) Assert.NotNull(floor.GetFragment(new Int3(key.x, y, key.y)));
            Assert.Null(floor.GetFragment(new Int3(key.x, -10, key.y)));
            Assert.Equal(0, floor.GetFragmentFromTop(key).MyID.y);
        }
        Assert.Equal(new Int3(0, 0, 0), floor.TopFragmentID);
        Assert.Equal(0, floor.AverageYValue);
        Assert.Equal("0m", host.Level.floorManager.deep.deepText.Text);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Ring n has sides of 2n - 1, 2n + 1, 2n - 1 and 2n + 1 columns. Ring 2 therefore adds 3 + 5 +
    /// 3 + 5 to the first 9: 12 columns after side 0 and 25 after side 3. Ring 3 then adds 5 for
    /// side 0 and 7 for side 1, giving 37.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 12)]
    [InlineData(2, 3, 25)]
    [InlineData(3, 1, 25 + 5 + 7)]
    public void ASavedSiteIsRebuiltByReplayingItsRoutes(int size, int lastSide, int columns)
    {
        using var host = Start(new FloorManagerSaveData { size = size, lastPlacementSize = lastSide, depth = -7 });
        var floor = host.Floor;

        Assert.Equal(columns, floor.Toplayer.Count);
        Assert.Equal(size, floor.MapSize);
        Assert.Equal(lastSide, floor.lastPlacementSide);
        Assert.Equal(NewGameOrder, floor.ColumnsInJoinOrder.Take(9));
        // The saved depth does not lower the rebuilt rows: the tops stand at 0 again and the -7 is
        // kept apart as an offset.
        Assert.All(TopHeights(floor), y => Assert.Equal(0, y));
        Assert.Equal(-7, floor.depthOfest);
        Assert.Equal(columns * 10, floor.allFragments.Count);
        if (size == 2 && lastSide == 0)
            Assert.Equal([new(-2, 1), new(-2, 0), new(-2, -1)], floor.ColumnsInJoinOrder.Skip(9));
        if (size == 2 && lastSide == 3)
        {
            for (int x = -2; x <= 2; x++)
                for (int z = -2; z <= 2; z++) Assert.True(floor.Toplayer.ContainsKey(new Int2(x, z)));
        }
        var data = floor.GetData();
        // Saving straight after loading must give back the same record. The depth is the offset
        // plus the average top height, here -7 + 0, so repeated loads do not drift.
        Assert.Equal((size, lastSide, -7), (data.size, data.lastPlacementSize, data.depth));
        host.AssertNoErrors();
    }

    [Fact]
    public void TheRouteAfterACompleteRingStartsTheNextRingAndRisesIntoPlace()
    {
        // Left unfrozen because the new top's rise takes game time, which would not pass at time
        // scale 0.
        using var host = Start(frozen: false);
        var floor = host.Floor;

        floor.AddRoute();
        Assert.Equal(2, floor.MapSize);
        Assert.Equal(0, floor.lastPlacementSide);
        Assert.Equal([new(-2, 1), new(-2, 0), new(-2, -1)], floor.ColumnsInJoinOrder.Skip(9));
        var top = floor.GetFragmentFromTop(new Int2(-2, 0));
        // Only the top row starts low, five units under its place at 0; the row beneath it is
        // already at its own height of -1.
        Assert.Equal(-5, top.Transform.Position.Y, 4);
        Assert.Equal(-1, floor.GetFragment(new Int3(-2, -1, 0))!.Transform.Position.Y, 4);

        host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(-2, 0, 0), top.Transform.Position);

        floor.AddRoute();
        // Nine columns plus the three of side 0 are skipped, leaving the five of side 1, which run
        // from x = 2 down to -2.
        Assert.Equal([new(2, 2), new(1, 2), new(0, 2), new(-1, 2), new(-2, 2)], floor.ColumnsInJoinOrder.Skip(12));
        host.AssertNoErrors();
    }

    [Fact]
    public void BreakingTopsMovesTheShallowestTopAndTheTruncatedAverage()
    {
        using var host = Start();
        var floor = host.Floor;
        var deep = floor.deep;

        BreakTop(floor, new Int2(0, 0));
        Assert.Equal(-1, floor.GetFragmentFromTop(new Int2(0, 0)).MyID.y);
        // The column keeps ten rows: losing row 0 adds row -10 at the bottom, which is why the
        // total stays at 90 below.
        Assert.NotNull(floor.GetFragment(new Int3(0, -10, 0)));
        Assert.Null(floor.GetFragment(new Int3(0, 0, 0)));
        Assert.Equal(new Int3(-1, 0, 0), floor.TopFragmentID); // first column after the centre still at 0
        Assert.Equal(0, floor.AverageYValue); // -1 / 9 truncates toward zero
        Assert.Equal("0m", deep.deepText.Text);
        Assert.Equal(90, floor.allFragments.Count);

        foreach (var key in NewGameOrder.Skip(1)) BreakTop(floor, key);
        // With all nine tops level at -1 the tie goes to the centre, the first column to join. The
        // sum is now -9, so the average reaches -1 exactly.
        Assert.Equal(new Int3(0, -1, 0), floor.TopFragmentID);
        Assert.Equal(-1, floor.AverageYValue);
        Assert.Equal("-1m", deep.deepText.Text);
        Assert.Equal(-1, host.Vars.deep.Value);

        // Six columns one row deeper: -15 / 9 is -1.67, truncated to -1 (not -2).
        foreach (var key in NewGameOrder.Take(6)) BreakTop(floor, key);
        Assert.Equal(-1, floor.AverageYValue);
        Assert.Equal(new Int3(-1, -1, -1), floor.TopFragmentID); // the first joined of those still at -1
        Assert.Equal(-1, floor.GetData().depth);
        host.AssertNoErrors();
    }

    [Fact]
    public void ARouteAddedAfterDiggingStartsAtTheAverageHeightWithItsBand()
    {
        // The test counts on this record giving the complete first ring, since it digs all nine
        // columns and expects the next route to open ring 2. The -9 becomes the depth offset.
        using var host = Start(new FloorManagerSaveData { size = 1, lastPlacementSize = 0, depth = -9 });
        var floor = host.Floor;
        foreach (var key in NewGameOrder) BreakTop(floor, key, 2);
        Assert.Equal(-2, floor.AverageYValue);

        floor.AddRoute();

        var top = floor.GetFragmentFromTop(new Int2(-2, 0));
        Assert.Equal(new Int3(-2, -2, 0), top.MyID);
        // The band follows the total depth, offset -9 plus row -2, which is -11. That this is also
        // the number of the column's bottom row, checked next, is a coincidence: ten rows from -2
        // end at -11.
        Assert.Same(host.Level.depths[FloorManager.DepthBandIndex(host.Level.depths, -11)], top.depthData);
        Assert.NotNull(floor.GetFragment(new Int3(-2, -11, 0)));
        Assert.Null(floor.GetFragment(new Int3(-2, -12, 0)));
    }

    [Fact]
    public void LeftoverDamageBreaksTheFragmentsBelowEachWithItsOwnPayout()
    {
        using var host = Start();
        var floor = host.Floor;
        var bands = host.Level.depths;
        ulong before = host.Vars.playerMoney.Value;
        int playsBefore = host.BurstPlays;
        var top = floor.GetFragmentFromTop(new Int2(1, 1));
        Assert.Equal(10f, top.MaxHealt);

        // 25 damage against 10 health a fragment breaks rows 0 and -1 and takes 5 from row -2,
        // which is left at half height.
        Assert.True(top.SetDamage(25, 2));

        var third = floor.GetFragmentFromTop(new Int2(1, 1));
        Assert.Equal(new Int3(1, -2, 1), third.MyID);
        Assert.Equal(5f, third.Health);
        Assert.Equal(new Vector3(1, 0.5f, 1), third.meshRoot.LocalScale);
        // The multiplier 2 applies to both broken rows, each paid at its own band's rate. Row -2
        // survives and pays nothing.
        ulong expected = 2 * (bands[FloorManager.DepthBandIndex(bands, 0)].givenMoneyPoint
            + bands[FloorManager.DepthBandIndex(bands, -1)].givenMoneyPoint);
        Assert.Equal(before + expected, host.Vars.playerMoney.Value);
        // One burst for each fragment the damage reached, the surviving third included.
        Assert.Equal(3, host.BurstPlays - playsBefore);
        Assert.NotNull(floor.GetFragment(new Int3(1, -10, 1)));
        Assert.NotNull(floor.GetFragment(new Int3(1, -11, 1)));
        Assert.Equal(90, floor.allFragments.Count);
        // Retiring waits for the end of a frame, so one has to run before the broken top counts as
        // finished. It happens even at time scale 0.
        host.Frame();
        Assert.Equal(1, top.Life);
        Assert.False(top.SceneObject.ActiveSelf);
        host.AssertNoErrors();
    }

    [Fact]
    public void AHitShrinksTheBodyFromTheTopAndPlaysABurstSizedByWhatItRemoved()
    {
        using var host = Start();
        var floor = host.Floor;
        // A buried fragment is hit directly, so SetDamage does not depend on it being its column's
        // top. Its upper face is one unit above its position: -3 + 1 = -2.
        var fragment = floor.GetFragment(new Int3(1, -3, 1))!;
        Assert.Equal(new Vector3(1, -2, 1), fragment.GetTopPos());
        ulong money = host.Vars.playerMoney.Value;

        var burst = host.BurstPlayedBy(() => Assert.False(fragment.SetDamage(4, 1)));
        Assert.Equal(6f, fragment.Health);
        Assert.Equal(0.6f, fragment.meshRoot.LocalScale.Y, 5);
        Assert.Equal("Fracture M", burst.Name); // 0.4 of the block
        // GetTopPos is read after the hit, so the burst sits on the lowered face at -3 + 0.6 =
        // -2.4, not where the face was before.
        Assert.Equal(fragment.GetTopPos(), burst.Transform.Position);
        Assert.Same(fragment.depthData.fractureMaterial, burst.chunkRenderers[0].Material);

        // One more damage leaves 5 of 10 health, so the face drops to -2.5. The burst is sized by
        // this hit's share of 0.1, not by the 0.5 lost so far.
        var chip = host.BurstPlayedBy(() => Assert.False(fragment.SetDamage(1, 1)));
        Assert.Equal(new Vector3(1, -2.5f, 1), fragment.GetTopPos());
        Assert.Equal("Fracture S", chip.Name);
        Assert.Equal(money, host.Vars.playerMoney.Value);

        // A burst goes by itself after 2 s (switched off and kept for the next hits).
        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds(2.1f);
        Assert.False(burst.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ABrokenFragmentEndsItsLifeAtTheEndOfItsFrameAndIsMadeTheNextNewOne()
    {
        using var host = Start();
        var floor = host.Floor;
        var key = new Int2(0, 0);
        var first = floor.GetFragmentFromTop(key);
        var firstBody = first.fragRenderer;
        Assert.Equal(0, first.Life);
        Assert.True(first.SetDamage(first.Health, 1));
        floor.RetireAtEndOfFrame(first); // told twice, it is still kept once
        Assert.True(first.SceneObject.ActiveSelf); // until the frame ends
        Assert.Equal(0, first.Life);
        host.Frame();
        Assert.Equal(1, first.Life);
        Assert.False(first.SceneObject.ActiveSelf);

        // The next break adds a fragment at the bottom of a column: the broken one, made again.
        var next = floor.GetFragmentFromTop(new Int2(1, 1));
        // The row that the coming break will add: with the top at 0 and ten rows to a column, it
        // is -10.
        var bottom = next.MyID - new Int3(0, floor.depthCount, 0);
        Assert.True(next.SetDamage(next.Health, 1));
        var made = floor.GetFragment(bottom)!;
        Assert.Same(first, made);
        // Life counts finished lives and is not reset on reuse, so it tells a reference held from
        // the earlier life that the object now stands for another fragment.
        Assert.Equal(1, made.Life);
        Assert.True(made.Alive() && made.SceneObject.ActiveInHierarchy);
        Assert.Same(made, made.SceneObject.GetComponent<Fragment>());
        Assert.Same(firstBody, made.fragRenderer);
        Assert.Equal(SiteContent.FragmentHealth, made.Health);
        Assert.Equal(SiteContent.FragmentHealth, made.MaxHealt);
        Assert.Equal(Vector3.One, made.meshRoot.LocalScale);
        Assert.Equal(bottom, made.MyID);
        Assert.Equal(bottom.ToVector3(), made.Transform.Position);
        Assert.Same(made.depthData.fragmentMaterial, made.fragRenderer.Material);
        var other = floor.GetFragmentFromTop(new Int2(-1, -1));
        Assert.True(other.SetDamage(other.Health, 1));
        // No frame has run since the last break, so the fragment broken there is not yet
        // available. Had the double retire stored the first one twice, it would be handed out
        // again here while still in use.
        Assert.NotSame(first, floor.GetFragment(other.MyID - new Int3(0, floor.depthCount, 0)));
        // It breaks like any other fragment.
        Assert.False(made.SetDamage(4, 1));
        Assert.Equal(0.6f, made.meshRoot.LocalScale.Y, 5);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Compares the values FloorManager keeps up to date with a full recount after each of 400
    /// steps. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void TheKeptSummariesMatchAScanOfTheWholeTopLayerAfterEveryBreak()
    {
        using var host = Start();
        var floor = host.Floor;
        var random = new Random(12);
        for (int step = 0; step < 400; step++)
        {
            // Adds a route at steps 59, 119 and so on up to 359, six in all, so the summaries are
            // also checked while columns join at uneven depths.
            if (step % 60 == 59) floor.AddRoute();
            var keys = floor.ColumnsInJoinOrder;
            // Dig mostly in a few columns so ties and uneven depths both come up.
            var key = keys[random.Next(2) == 0 ? random.Next(Math.Min(3, keys.Count)) : random.Next(keys.Count)];
            var top = floor.GetFragmentFromTop(key);
            // Damage equal to the health breaks one fragment. The 2.5 factor carries over: a full
            // top takes 25, so two break and the third keeps 5.
            top.SetDamage(top.Health * (random.Next(4) == 0 ? 2.5f : 1f), 1);

            int best = -9_999_999, sum = 0;
            var shallowest = new Int3(0, 0, 0);
            foreach (var f in floor.Toplayer.Values)
            {
                // The strict comparison keeps the first of equally high tops, which is the
                // earliest to join because Toplayer is walked in join order. Using >= would pick
                // the latest and disagree with TopFragmentID.
                if (f.MyID.y > best)
                {
                    best = f.MyID.y;
                    shallowest = f.MyID;
                }
                sum += f.MyID.y;
            }
            Assert.Equal(shallowest, floor.TopFragmentID);
            Assert.Equal(sum / floor.Toplayer.Count, floor.AverageYValue);

            // The heights the workers search by agree with the tops, column by column.
            var heights = new HashSet<int>();
            foreach (var (column, f) in floor.Toplayer)
            {
                Assert.True(floor.TryGetTopHeight(column, out int y));
                Assert.Equal(f.MyID.y, y);
                heights.Add(y);
            }
            Assert.Equal(heights.Count, floor.TopHeightCount);
            Assert.Equal(heights.Max(), floor.HighestTopHeight);
            Assert.All(heights, y => Assert.True(floor.HasTopsAt(y)));
            Assert.False(floor.HasTopsAt(heights.Min() - 1));
            // Columns reach from -MapSize to MapSize on both axes, so one step further is outside
            // the site and the lookup must answer false.
            int edge = floor.MapSize + 1;
            Assert.False(floor.TryGetTopHeight(new Int2(edge, 0), out _));
            Assert.False(floor.TryGetTopHeight(new Int2(-edge, -edge), out _));
        }
        Assert.Equal(floor.ColumnsInJoinOrder, floor.Toplayer.Keys);
        host.AssertNoErrors();
    }

    /// <summary>
    /// A float has 24 bits of precision, so 16,777,217 (2^24 + 1) becomes 16,777,216 before it is
    /// multiplied. The other rows show that the fraction is dropped, not rounded: 4.5 pays 4 and
    /// 87.5 pays 87.
    /// </summary>
    [Theory]
    [InlineData(16_777_217UL, 1f, 16_777_216UL)]
    [InlineData(3UL, 1.5f, 4UL)]
    [InlineData(35UL, 2.5f, 87UL)]
    public void APayoutIsFormedInSinglePrecision(ulong pays, float multiplier, ulong paid)
    {
        Assert.Equal(paid, Fragment.Payout(pays, multiplier));

        using var host = Start();
        var top = host.Floor.GetFragmentFromTop(new Int2(0, 1));
        top.giveMoneyValue = pays;
        ulong before = host.Vars.playerMoney.Value;
        // Ten is exactly the full health, so only this fragment breaks and no payout from the row
        // below mixes into the sum.
        top.SetDamage(10, multiplier);
        Assert.Equal(before + paid, host.Vars.playerMoney.Value);
    }

    [Fact]
    public void TheBandLookupCountsEachBandsRowsForTheBandAfterIt()
    {
        var bands = new[] { new LevelDepth { depthCount = 10 }, new LevelDepth { depthCount = 20 }, new LevelDepth { depthCount = 30 } };
        // Depth 0 and above is band 0. The first band's 10 rows select band 1 for -1 to -10, and
        // the second's 20 rows select band 2 for -11 to -30. The last band has none after it, so
        // from -31 down the answer is band 0.
        var cases = new (int depth, int band)[] { (3, 0), (0, 0), (-1, 1), (-10, 1), (-11, 2), (-30, 2), (-31, 0), (-500, 0) };
        foreach (var (depth, band) in cases) Assert.True(band == FloorManager.DepthBandIndex(bands, depth), $"depth {depth}");
        Assert.Throws<InvalidOperationException>(() => FloorManager.DepthBandIndex([], 0));
    }

    [Fact]
    public void TheGameHasSixOrMoreDistinctBandsWithRisingPayouts()
    {
        var bands = DepthBands.Create();
        Assert.True(bands.Length >= 6);
        // Comparing the distinct count with the length fails as soon as two bands share a colour.
        Assert.Equal(bands.Length, bands.Select(b => b.fragmentMaterial.Color).Distinct().Count());
        for (int i = 1; i < bands.Length; i++) Assert.True(bands[i].givenMoneyPoint > bands[i - 1].givenMoneyPoint);
    }
}
