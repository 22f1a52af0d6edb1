/*
 * Drives the roster's merge inside a headless game, from the call to the moment the new worker
 * digs. A test seeds worker levels through a saved record, triggers MergeWorkers or the purchase
 * event, and then steps frames before it looks at the outcome. The roster and the visuals run on
 * different schedules: the merged worker is already counted, saved and given a column while its
 * model is hidden and the three old models are still flying in mergingModels. Timing checks
 * therefore read the game clock, and roster checks need only a frame or two.
 */
using DigEngine;

namespace Game.Tests.Workers;

/// <summary>The merge of three workers of one level into one of the next.</summary>
public class WorkerMergeTests
{
    private static int[] Counts(WorkerController roster) => roster.workersByLevel.Select(l => l.Count).ToArray();

    [Fact]
    public void ThreeAndThreeMergeTheLowestLevelAndTheSwitchStaysOn()
    {
        // Three workers each of levels 0 and 1, interleaved. Merging level 0 leaves 0 there and 3
        // + 1 = 4 on level 1, so another merge is possible straight away and the switch has no
        // reason to change.
        using var site = new WorkerSite(savedLevels: [0, 1, 0, 1, 0, 1]);
        var levelZero = site.Roster.workersByLevel[0].ToList();
        var canMerge = site.Roster.canWorkersMerge;
        var changes = new List<bool>();
        // Records each notification, so an empty list later proves that the switch did not even
        // flicker to false and back during the merge.
        canMerge.AddEvent(() => changes.Add(canMerge.Value));

        // Taken before the merge, because the worker is destroyed a frame later while its model
        // lives on for the flight.
        var model = levelZero[0].meshRoot;
        float turned = 0, yaw = model.EulerAngles.Y;
        site.DuringFrame(site.Roster.MergeWorkers);
        Assert.Equal(3, site.Roster.mergingModels.Count);
        // DeltaAngle gives the shortest signed difference, so a yaw wrapping past 360 still adds
        // only the small step of that frame. Summing from before the merge frame keeps the first
        // step in the total.
        turned += Math.Abs(MathUtil.DeltaAngle(yaw, model.EulerAngles.Y));
        yaw = model.EulerAngles.Y;
        site.Host.Frame();
        Assert.All(levelZero, w => Assert.False(w.Alive()));
        Assert.Equal(new[] { 0, 4, 0, 0, 0, 0 }, Counts(site.Roster));
        Assert.True(canMerge.Value);
        Assert.Empty(changes);
        site.AssertPlaceMapConsistent();

        // The old models spin twice round while they fly up to the merge point, then vanish.
        Assert.Same(model, site.Roster.mergingModels[0]);
        var target = new System.Numerics.Vector3(0, site.Floor.AverageYValue + WorkerController.MergeHeight, 0);
        while (site.Roster.mergingModels.Contains(model))
        {
            Assert.True(model.Alive());
            var last = model.Position;
            site.Host.Frame();
            turned += Math.Abs(MathUtil.DeltaAngle(yaw, model.EulerAngles.Y));
            yaw = model.EulerAngles.Y;
            // Checked in the frame the model leaves the list, the last point at which it is known
            // to exist; one frame later it is gone.
            if (!site.Roster.mergingModels.Contains(model)) Assert.True(System.Numerics.Vector3.Distance(target, model.Position) < 0.01f);
        }
        // Two full turns are 720 degrees; the range leaves 20 degrees either way for frame
        // stepping.
        Assert.InRange(turned, 700, 740);
        site.Host.Frame();
        Assert.False(model.Alive());
        Assert.Empty(site.Roster.mergingModels);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void OfFourWorkersTheThreeEarliestMergeAndTheFourthStays()
    {
        using var site = new WorkerSite(savedLevels: [0, 0, 0, 0]);
        var fourth = site.Roster.allWorkers[3];
        site.Roster.MergeWorkers();
        site.Host.Frames(2);
        Assert.Equal(new[] { fourth }, site.Roster.workersByLevel[0]);
        var merged = Assert.Single(site.Roster.workersByLevel[1]);
        // It takes the earliest registered free column: the centre, where the first one stood.
        Assert.Equal(site.Columns[0], merged.myTopPosition);
        // The survivor keeps its place in the roster and the merged worker is appended, hence 0
        // before 1. With one worker on each level, no level has three and the switch is off.
        Assert.Equal(new[] { 0, 1 }, site.Roster.GetData().workerID);
        Assert.False(site.Roster.canWorkersMerge.Value);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void AMergeOnAFullSiteLeavesRoomForTwoMoreWorkers()
    {
        using var site = new WorkerSite();
        site.FillSite();
        var canCreate = site.Roster.canCreateWorker;
        Assert.False(canCreate.Value);
        site.Roster.MergeWorkers();
        site.Host.Frames(2);
        Assert.True(canCreate.Value);
        // The full site holds nine workers, one per column: 9 - 3 + 1 = 7 remain, which leaves two
        // place map entries without a living worker.
        Assert.Equal(7, site.Roster.allWorkers.Count);
        Assert.Equal(2, site.Roster.ToplayerWorkerPlace.Count(e => !e.Value.Alive()));
        site.AssertPlaceMapConsistent();
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void TheNewWorkerIsHiddenThenDropsFromAboveTheSiteAndDigsHalfASecondAfterShowingUp()
    {
        using var site = new WorkerSite(savedLevels: [0, 0, 0]);
        site.DuringFrame(site.Roster.MergeWorkers);
        // Read after the merge frame has run, so the delay below counts from that frame.
        double start = site.Host.Runtime.Clock.Time;
        site.Host.Frame();
        var merged = Assert.Single(site.Roster.workersByLevel[1]);
        var model = merged.meshRoot;
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.False(WorkerSite.Digging(merged));

        site.Host.RunUntil(() => model.SceneObject.ActiveSelf, 60, "the model showing again");
        double shown = site.Host.Runtime.Clock.Time;
        // Half a second plus one frame of 1/60 s is about 0.517 s; 1e-4 absorbs rounding, and 0.55
        // allows roughly two frames more.
        Assert.InRange(shown - start, 0.5 + 1 / 60.0 - 1e-4, 0.55);
        float mergeHeight = site.Floor.AverageYValue + WorkerController.MergeHeight;
        Assert.True(model.Position.Y > mergeHeight - 1f, $"model at {model.Position}");

        site.Host.RunUntil(() => WorkerSite.Digging(merged), 60, "the new worker digging");
        // The drop is a tween of 0.5 s, stepped from the frame that shows the model.
        Assert.InRange(site.Host.Runtime.Clock.Time - shown, 0.5 - 1 / 60.0 - 1e-4, 0.55);
        Assert.Equal(merged.animID[0], merged.animationController.anim.GetInteger("AnimID"));
        // The drop has to end exactly on the worker's own origin, or the model would stand apart
        // from the worker it belongs to.
        Assert.Equal(System.Numerics.Vector3.Zero, model.LocalPosition);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void TheMainRecordHoldsTheMergedWorkerAsSoonAsItExists()
    {
        using var site = new WorkerSite(savedLevels: [2, 2, 0, 2]);
        site.Roster.MergeWorkers();
        site.Host.Frames(2);
        // Decoded from the file on disk two frames after the merge, with no save call in the test.
        // Three workers of level 2 became one of level 3 behind the untouched level 0, giving 0,
        // 3.
        var stored = MainSaveFile.Decode(File.ReadAllBytes(site.Host.PathInData(MainSaveLoad.FileName)));
        Assert.Null(stored.Problem);
        Assert.Equal(new[] { 0, 3 }, stored.Record!.workerData.workerID);
    }

    [Fact]
    public void TheHighestLevelNeverMerges()
    {
        int top = WorkerTemplates.Levels.Length - 1;
        using var site = new WorkerSite(savedLevels: [top, top, top]);
        Assert.False(site.Roster.canWorkersMerge.Value);
        // Called although the switch is off: the roster itself has to refuse, not just the button
        // that the switch would enable.
        site.Roster.MergeWorkers();
        site.Host.Frames(5);
        Assert.Equal(new[] { top, top, top }, site.Roster.GetData().workerID);
        Assert.Empty(site.Roster.mergingModels);
        site.Host.AssertNoErrors();
    }

    [Fact]
    public void ThePurchaseEventsReachTheRosterOnlyWhileItsSceneIsLoaded()
    {
        using var site = new WorkerSite(savedLevels: [0, 0]);
        var vars = site.Host.Vars;
        vars.addWorkerEvent.InvokeEvent();
        // The event creates the worker within the call, so no frame is needed here, unlike for the
        // merge below.
        Assert.Equal(3, site.Roster.allWorkers.Count);
        vars.mergeWorkerEvent.InvokeEvent();
        site.Host.Frames(2);
        Assert.Equal(new[] { 1 }, site.Roster.GetData().workerID);

        // Kept in a local because site.Roster looks the roster up through the current level, which
        // the scene load replaces.
        var roster = site.Roster;
        site.Host.LoadScene(0);
        site.Host.Frame();
        vars.addWorkerEvent.InvokeEvent();
        vars.mergeWorkerEvent.InvokeEvent();
        site.Host.Frame();
        // The scene change emptied the roster, and an add event still reaching it would have put a
        // worker back.
        Assert.Empty(roster.allWorkers);
        Assert.DoesNotContain(site.Host.Runtime.Lifecycle.Roots, o => o.Alive() && o.GetComponentInChildren<Worker>() != null);
        site.Host.AssertNoErrors();
    }
}
