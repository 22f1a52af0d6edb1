/*
 * Checks the roster's bookkeeping: which column a worker gets, what the place map holds, and when
 * the create and merge switches notify. WorkerSite supplies a running game with the first worker
 * already standing, and its Place adds workers that don't dig, so that counts and columns stay
 * under the test's control. The list of all workers, the lists by level, the place map and the
 * saved data describe the same workers, so tests change one thing and compare several of these
 * views. Destroying through SceneObject.Destroy needs a frame before the roster reflects it,
 * whereas the site's Free acts at once.
 */
using DigEngine;

namespace Game.Tests.Workers;

/// <summary>The roster: creation, the place map, the free-column choice and the two switches.</summary>
public class WorkerRosterTests
{
    [Fact]
    public void ANewGameStartsWithOneLevelZeroWorkerDiggingOnTheCentreColumn()
    {
        using var site = new WorkerSite();
        var w = Assert.Single(site.Roster.allWorkers);
        Assert.Equal(0, w.workerLevel);
        Assert.Equal(WorkerSite.Key(0, 0), w.myTopPosition);
        Assert.Same(w, site.StandingOn(WorkerSite.Key(0, 0)));
        Assert.True(WorkerSite.Digging(w));
        Assert.Equal(site.Top(WorkerSite.Key(0, 0)).GetTopPos(), w.Transform.Position);
        site.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData(new[] { 0, 0, 1 }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 2, 5, 0, 3 }, new[] { 2, 5, 0, 3 })]
    // A saved level outside the templates is clamped, so no saved worker is lost.
    [InlineData(new[] { 0, 99, -3 }, new[] { 0, 5, 0 })]
    public void SavedWorkersComeBackInOrderOnTheFirstFreeColumns(int[] saved, int[] expected)
    {
        using var site = new WorkerSite(savedLevels: saved);
        Assert.Equal(expected, site.Roster.allWorkers.Select(w => w.workerLevel));
        // Columns go by position in the saved list, not by level: the first saved worker gets the
        // first registered column, whatever its level.
        Assert.Equal(site.Columns.Take(saved.Length), site.Roster.allWorkers.Select(w => w.myTopPosition));
        Assert.All(site.Roster.allWorkers, w => Assert.True(WorkerSite.Digging(w)));
        for (int level = 0; level < site.Roster.workersByLevel.Count; level++)
        {
            // Compares order as well as content: within a level, workers keep the order they have
            // in the full list.
            Assert.Equal(site.Roster.allWorkers.Where(w => w.workerLevel == level),
                site.Roster.workersByLevel[level]);
        }
        // The clamped levels are what gets saved again: 99 goes back as 5 and -3 as 0.
        Assert.Equal(expected, site.Roster.GetData().workerID);
        site.AssertPlaceMapConsistent();
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void WorkersOfMixedLevelsSurviveARestart()
    {
        using var site = new WorkerSite(savedLevels: [1, 0, 2]);
        // Without arguments a level 0 worker is created, on the fourth column, which gives the
        // trailing 0 expected after the restart.
        site.Roster.CreateWorker();
        site.Host.RunSeconds(3);
        using var next = site.Host.Relaunch();
        next.LoadGame();
        next.RunUntilPlaying();
        var roster = next.Level.workerController;
        Assert.Equal(new[] { 1, 0, 2, 0 }, roster.allWorkers.Select(w => w.workerLevel));
        Assert.Equal(next.Floor.ColumnsInJoinOrder.Take(4), roster.allWorkers.Select(w => w.myTopPosition));
        next.AssertNoErrors();
    }

    [Fact]
    public void ANewWorkerTakesTheEarliestRegisteredFreeColumnAndNoneWhenAllAreTaken()
    {
        using var site = new WorkerSite();
        site.FillSite();
        Assert.Equal(site.Columns.Count, site.Roster.allWorkers.Count);
        site.AssertPlaceMapConsistent();

        // Freed in the order 5, 2 but refilled as 2, 5: the choice follows registration order, not
        // which column became free first.
        site.Free(site.Columns[5]);
        site.Free(site.Columns[2]);
        Assert.Equal(site.Columns[2], site.Place().myTopPosition);
        Assert.Equal(site.Columns[5], site.Place().myTopPosition);

        int before = site.Roster.allWorkers.Count;
        // On a full site this overload returns null instead of throwing, and the one without
        // arguments does nothing.
        Assert.Null(site.Roster.CreateWorker(0, true));
        site.Roster.CreateWorker();
        Assert.Equal(before, site.Roster.allWorkers.Count);
        site.AssertPlaceMapConsistent();
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void TheAddWorkerSwitchFollowsFreeColumnsAndNotifiesOnEveryFill()
    {
        using var site = new WorkerSite();
        var changes = new List<bool>();
        var canCreate = site.Roster.canCreateWorker;
        canCreate.AddEvent(() => changes.Add(canCreate.Value));

        site.FillSite();
        // Only the worker that takes the last free column notifies. The earlier ones leave the
        // value at true and stay silent.
        Assert.Equal(new[] { false }, changes);

        // A new route registers its columns: only the first one flips the switch.
        site.Floor.AddRoute();
        Assert.Equal(new[] { false, true }, changes);

        site.FillSite();
        Assert.Equal(new[] { false, true, false }, changes);

        // A worker leaving the roster frees a column.
        SceneObject.Destroy(site.Roster.allWorkers[3].SceneObject);
        // Destroy takes effect with the frame, so the column is free, and the switch back on, only
        // after it.
        site.Host.Frame();
        Assert.Equal(new[] { false, true, false, true }, changes);
        // Exactly one column is free at this point, so a single worker is enough to turn the
        // switch off again.
        site.Place();
        Assert.Equal(new[] { false, true, false, true, false }, changes);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void TheMergeSwitchIsOnlyAssignedWhenItChanges()
    {
        using var site = new WorkerSite();
        var changes = new List<bool>();
        var canMerge = site.Roster.canWorkersMerge;
        canMerge.AddEvent(() => changes.Add(canMerge.Value));

        // The site starts with one level 0 worker: this makes two, still short of a merge, and the
        // next makes three and flips the switch. A fourth, or one of another level, changes
        // nothing.
        site.Place();
        Assert.Empty(changes);
        site.Place();
        Assert.Equal(new[] { true }, changes);
        site.Place();
        site.Place(1);
        Assert.Equal(new[] { true }, changes);
        site.Host.AssertNoErrors();
    }

    [Theory]
    [InlineData(new[] { 2, 4 }, true, 1)]
    [InlineData(new[] { 3, 3 }, true, 0)]
    [InlineData(new[] { 2, 2, 2 }, false, -1)]
    [InlineData(new[] { 0, 0, 0, 0, 3, 3 }, true, 4)]
    // The highest level has nothing to merge into: it never qualifies.
    [InlineData(new[] { 0, 0, 0, 0, 0, 3 }, false, -1)]
    [InlineData(new[] { 1, 0, 0, 0, 0, 3 }, false, -1)]
    public void CanMergeWorkersPicksTheLowestLevelWithThreeThatHasANextLevel(int[] perLevel, bool can, int level)
    {
        // perLevel[l] workers of level l, and nothing else on the site.
        using var site = new WorkerSite();
        // Removes the starting level 0 worker, which would otherwise raise perLevel[0] by one: the
        // case of 2 and 4 would then pick level 0 instead of 1.
        site.Free(WorkerSite.Key(0, 0));
        for (int l = 0; l < perLevel.Length; l++)
        {
            for (int n = 0; n < perLevel[l]; n++) site.Place(l);
        }
        // When nothing qualifies, the out level is -1, so it can't be used as an index without
        // checking the result first.
        Assert.Equal(can, site.Roster.CanMergeWorkers(out int selected));
        Assert.Equal(level, selected);
        Assert.Equal(can, site.Roster.canWorkersMerge.Value);
    }

    [Fact]
    public void ReleasingAColumnHeldByAnotherWorkerLeavesIt()
    {
        using var site = new WorkerSite();
        var a = site.Roster.allWorkers[0];
        var b = site.Place();
        var key = a.myTopPosition;
        // Release names both column and worker, and clears the entry only if that worker holds it.
        // A worker that leaves late thus can't evict the one that took over the column.
        site.Roster.ReleaseTopLayer(key, b);
        Assert.Same(a, site.StandingOn(key));
        site.Roster.ReleaseTopLayer(key, a);
        Assert.Null(site.StandingOn(key));
        // The height of -7 plays no part: only the first and third components pick the column, and
        // the third takes key.y because an Int2 key stores z there.
        site.Roster.OccupyTopLayer(new Int3(key.x, -7, key.y), b);
        Assert.Same(b, site.StandingOn(key));
    }

    [Fact]
    public void ADestroyedWorkerLeavesTheRosterAndFreesItsColumn()
    {
        using var site = new WorkerSite();
        var a = site.Roster.allWorkers[0];
        var b = site.Place(1);
        SceneObject.Destroy(b.SceneObject);
        site.Host.Frame();
        Assert.Null(site.StandingOn(site.Columns[1]));
        Assert.Equal(new[] { a }, site.Roster.allWorkers);
        Assert.Empty(site.Roster.workersByLevel[1]);
        // The saved data drops the destroyed worker too, so it would not return on the next load.
        Assert.Equal(new[] { 0 }, site.Roster.GetData().workerID);
        site.Host.AssertNoErrors();
    }
}
