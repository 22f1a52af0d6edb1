/*
 * Runs the dig level from first load to restart and checks what it writes to disk and when. Most
 * tests load the whole game through the host and run frames until play begins; the camera test
 * builds a bare scene instead. Start-up waits on the wall clock while the periodic save counts
 * game time, so a time scale of 0 lets a test finish the start-up and still rule out the periodic
 * save as the writer of a file. Tests also delete the main record and watch for its return, which
 * shows that a new save took place.
 */
using System.Numerics;
using DigEngine;
using Game.Tests.Support;

namespace Game.Tests.Site;

/// <summary>The dig level's start-up, its saves of the main record, the camera root and the reset.</summary>
public class DigLevelTests
{
    /// <summary>
    /// Reads the record from disk rather than from memory, so the tests see what a restart would
    /// see. If decoding fails, the decoder's own problem text becomes the assertion message.
    /// </summary>
    private static MainSaveLoad ReadMain(GameHost host)
    {
        var (record, problem) = MainSaveFile.Decode(File.ReadAllBytes(host.PathInData(MainSaveLoad.FileName)));
        Assert.True(record != null, problem);
        return record!;
    }

    [Fact]
    public void AFirstStartWritesBothRecordsAndBuildsTheSiteOnlyAfterTheWallClockWaits()
    {
        using var host = new GameHost();
        host.LoadGame();
        Assert.True(File.Exists(host.PathInData(SaveLoadSystem.FileName)));
        host.Frame(); // the level starts: record loaded (and written), first wait begins

        var main = ReadMain(host);
        // The record already exists with size 1 although no column or worker has been built yet,
        // so the file alone does not mean that the site is ready.
        Assert.Equal((1, 0, 0), (main.floorData.size, main.floorData.lastPlacementSize, main.floorData.depth));
        Assert.Empty(main.workerData.workerID);
        Assert.Empty(host.Floor.Toplayer);

        // 250 ms of wall clock pass in 15 frames of 1/60 s; the site comes at the first frame after.
        host.Frames(14);
        Assert.Empty(host.Floor.Toplayer);
        host.Frames(2);
        Assert.Equal(9, host.Floor.Toplayer.Count);
        Assert.Empty(host.Level.workerController.allWorkers);
        // Columns come before workers: at this point all nine tops exist, but SiteReady stays
        // false and the worker list is empty.
        Assert.False(host.Level.SiteReady);

        host.RunUntilPlaying();
        Assert.Single(host.Level.workerController.allWorkers);
        Assert.NotNull(host.Runtime.PlayStartedAt);
        host.AssertNoErrors();
    }

    [Fact]
    public void TheMainRecordIsSavedEveryFiveSecondsOfGameTimeFromWhenTheWorkersExist()
    {
        using var host = new GameHost();
        host.LoadGame();
        host.RunUntilPlaying();
        string path = host.PathInData(MainSaveLoad.FileName);
        // The record written during start-up is removed, so the next file to appear must be the
        // periodic save.
        File.Delete(path);
        double created = host.Runtime.Clock.Time;

        host.RunUntil(() => File.Exists(path), maxFrames: 400, what: "the first periodic save");
        double after = host.Runtime.Clock.Time - created;
        // The lower bound allows for rounding in the summed frame times; the upper one allows one
        // and a half frames of 1/60 s, about 5.025 s.
        Assert.InRange(after, 5.0 - 1e-4, 5.0 + 1.5 / 60);
        Assert.Single(ReadMain(host).workerData.workerID);

        File.Delete(path);
        // Counted from the first save, 4.9 s is just short of the next one and 4.9 + 0.2 = 5.1 s
        // is just past it, so the interval repeats rather than firing once.
        host.RunSeconds(4.9f);
        Assert.False(File.Exists(path));
        host.RunSeconds(0.2f);
        Assert.True(File.Exists(path));
        host.AssertNoErrors();
    }

    [Fact]
    public void AtTimeScaleZeroTheStartUpEndsButThePeriodicSaveNeverFires()
    {
        using var host = new GameHost();
        host.LoadGame();
        host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();
        string path = host.PathInData(MainSaveLoad.FileName);
        File.Delete(path);

        // These 1200 frames would be 20 seconds, or four save intervals, at normal speed, but game
        // time does not advance.
        host.Frames(60 * 20);

        Assert.False(File.Exists(path));
        host.AssertNoErrors();
    }

    [Fact]
    public void ARouteBoughtIsSavedAtOnceAndTheSiteIsSavedWhenTheGameCloses()
    {
        using var host = new GameHost();
        host.LoadGame();
        // With game time stopped, the periodic save cannot write the file, so the changes read
        // below come from the purchase and from closing.
        host.Runtime.Clock.TimeScale = 0;
        host.RunUntilPlaying();

        host.Vars.addRouteEvent.InvokeEvent(); // what the add-route purchase raises
        // The purchase adds three columns to the first nine and raises size from 1 to 2, while
        // lastPlacementSize stays 0.
        Assert.Equal(12, host.Floor.Toplayer.Count);
        host.Frame();
        var main = ReadMain(host);
        Assert.Equal((2, 0), (main.floorData.size, main.floorData.lastPlacementSize));

        // Dig the shallowest row away, then close without waiting for a periodic save.
        foreach (var top in host.Floor.Toplayer.Values.ToList()) top.SetDamage(top.Health, 1);
        host.Quit();
        Assert.Equal(-1, ReadMain(host).floorData.depth);
        host.AssertNoErrors();
    }

    [Fact]
    public void TheDepthCarriesOverARestart()
    {
        using var first = new GameHost();
        // The record and the displayed depth are stored separately, so both are set to -12 and
        // saved before the game loads; otherwise the site and the meter would start from different
        // depths.
        MainSaveLoad.instance = new MainSaveLoad { floorData = new FloorManagerSaveData { size = 1, lastPlacementSize = 0, depth = -12 } };
        MainSaveLoad.Save();
        first.Vars.deep.Value = -12;
        first.Vars.deep.SaveValue();
        first.LoadGame();
        first.Runtime.Clock.TimeScale = 0;
        first.RunUntilPlaying();
        var floor = first.Floor;
        Assert.Equal("-12m", floor.deep.deepText.Text);
        Assert.Same(first.Level.depths[FloorManager.DepthBandIndex(first.Level.depths, -12)], floor.GetFragmentFromTop(new Int2(0, 0)).depthData);

        foreach (var key in floor.ColumnsInJoinOrder.ToList())
        {
            // Each hit of 10 breaks the current top, and the next call fetches the fragment below
            // it, so three turns lower the column by three rows.
            for (int i = 0; i < 3; i++) floor.GetFragmentFromTop(key).SetDamage(10, 1);
        }
        floor.GetFragmentFromTop(new Int2(0, 0)).SetDamage(10, 1); // one column deeper than the rest
        // The extra hit leaves one column at row -4, but the site's depth follows the shallowest
        // top, which is still -3. The total is -12 + -3 = -15.
        Assert.Equal(-3, floor.TopFragmentID.y);
        Assert.Equal("-15m", floor.deep.deepText.Text);
        Assert.Equal(-15, floor.GetData().depth);

        using var second = first.Relaunch();
        second.LoadGame();
        second.Runtime.Clock.TimeScale = 0;
        second.RunUntilPlaying();
        Assert.Equal(-15, second.Floor.depthOfest);
        // Rows are numbered from 0 again after a restart, with the dug depth kept in depthOfest.
        // The column that was one row deeper starts level with the others.
        Assert.All(second.Floor.Toplayer.Values, f => Assert.Equal(0, f.MyID.y));
        Assert.Equal("-15m", second.Floor.deep.deepText.Text);
        Assert.Same(second.Level.depths[FloorManager.DepthBandIndex(second.Level.depths, -15)],
            second.Floor.GetFragmentFromTop(new Int2(0, 0)).depthData);
        second.AssertNoErrors();
    }

    [Fact]
    public void TheCameraRootFollowsTheAverageHeightPulledToXZeroKeepingZ()
    {
        using var host = new GameHost();
        DiggerLevelManager level = null!;
        host.Runtime.Scenes.Register(7, "camera root", _ =>
        {
            level = new SceneObject("level").AddComponent<DiggerLevelManager>();
            level.floorManager = new SceneObject("floor").AddComponent<FloorManager>();
            level.camRoot = new SceneObject("camRoot").Transform;
            level.camRoot.Position = new Vector3(4, 3, -2);
        });
        host.LoadScene(7);
        level.floorManager.averageYValue = -6;

        host.RunSeconds(0.5f);
        var p = level.camRoot.Position;
        // The root starts at (4, 3, -2), so after half a second these ranges demand visible
        // movement in X and Y without arrival at the target.
        Assert.InRange(p.Y, -6f, 2.9f);
        Assert.InRange(p.X, 0.01f, 3.9f);
        Assert.Equal(-2, p.Z);

        // The step limit is raised so that the 1.25 s frame counts in full, which takes the root
        // exactly to its target.
        host.Runtime.Clock.MaxDeltaTime = 2;
        host.Frame(1.25f);
        Assert.Equal(new Vector3(0, -6, -2), level.camRoot.Position);
    }

    [Fact]
    public void ResetRemovesOnlyTheGamesOwnFilesAndStartsANewGame()
    {
        using var host = new GameHost();
        host.LoadGame();
        host.RunUntilPlaying();
        host.Vars.playerMoney.Value = 500;
        host.Vars.playerMoney.SaveValue();
        host.Level.SaveNow();
        host.Level.SaveNow(); // leaves a backup beside the main record
        string dir = host.DataDirectory;
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        // This name begins like the main record's, so a reset that deleted by prefix would fail
        // here.
        File.WriteAllText(Path.Combine(dir, "MainSaveLoad1.dat.mine"), "also mine");
        Directory.CreateDirectory(Path.Combine(dir, "photos"));
        File.WriteAllText(Path.Combine(dir, "photos", "a.jpg"), "x");
        File.WriteAllText(host.PathInData("/TavrinCore.dat.damaged"), "x");
        Assert.True(File.Exists(host.PathInData("/MainSaveLoad1.dat.bak")));

        host.Level.Reset();
        Assert.False(File.Exists(host.PathInData("/MainSaveLoad1.dat.bak")));
        Assert.False(File.Exists(host.PathInData("/TavrinCore.dat.damaged")));
        Assert.False(Directory.Exists(host.PathInData("/Skiv/")));
        // The late save writes the wallet after Reset has removed its folder. The value must still
        // be 0 once the scene has loaded again, so this write may not carry old money into the new
        // game.
        host.Vars.playerMoney.Value = 777; // a payout later in the same frame saves the wallet
        host.Vars.playerMoney.SaveValue();
        host.Frame(); // the game scene loads again

        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "notes.txt")));
        Assert.Equal("also mine", File.ReadAllText(Path.Combine(dir, "MainSaveLoad1.dat.mine")));
        Assert.True(File.Exists(Path.Combine(dir, "photos", "a.jpg")));
        Assert.True(File.Exists(host.PathInData(SaveLoadSystem.FileName)));
        Assert.Equal(0UL, host.Vars.playerMoney.Value);
        host.RunUntilPlaying();
        Assert.Equal(9, host.Floor.Toplayer.Count);
        Assert.Equal(1, ReadMain(host).floorData.size);
        host.AssertNoErrors();
    }

    [Fact]
    public void TheStatsOfAFreshGameReportTheFirstRing()
    {
        using var host = new GameHost();
        host.LoadGame();
        host.RunUntilPlaying();
        host.RunSeconds(2);

        var stats = SiteStats.Collect(host.Runtime).ToDictionary(p => p.Key, p => p.Value);

        Assert.Equal(9, stats["columns"]);
        // Nine columns of ten fragments each give 90.
        Assert.Equal(90, stats["fragments"]);
        Assert.Equal(1, stats["mapSize"]);
        Assert.Equal(3, stats["lastPlacementSide"]);
        Assert.Equal(host.Vars.playerMoney.Value, stats["money"]);
        Assert.Equal(host.Vars.deep.Value, stats["displayedDepth"]);
        var variables = Assert.IsType<Dictionary<string, object?>>(stats["variables"]);
        // The comparison covers order as well as names: the variables are reported in the sequence
        // of Valued.
        Assert.Equal(host.Vars.Valued.Select(v => v.Id), variables.Keys);
        Assert.Equal(100, variables["nuberOfUser"]);
        Assert.Equal(true, variables["canPlayVibration"]);
        host.AssertNoErrors();
    }
}
