/*
 * Drives an Unlocker against a partner that counts steps, and checks which objects are active,
 * what the label says and which callbacks run in which order. Place wires a lock, a hidden object
 * and the partner, then runs one frame so that the lock sets itself up. Partner calls and the
 * lock's own events go to two separate lists, so each order is checked by itself.
 */
using DigEngine;
using Tavrin.Genericsystems;

namespace Game.Tests.Generic;

public class UnlockerTests
{
    /// <summary>
    /// Reports unlocked once done reaches needed, two steps by default. Only the notifications and
    /// steps are recorded; state and text queries leave no trace in calls.
    /// </summary>
    private sealed class Steps : Component, IUnlocker
    {
        public int done;
        public int needed = 2;
        public readonly List<string> calls = new();

        public bool UnlockStateControl() => done >= needed;

        public string GetUnlockerText() => $"{needed - done} left";

        public void OnUnlockingStart() => calls.Add("start");

        public void OnUnlockingEnd() => calls.Add("end");

        public void UnlockUpdate()
        {
            done++;
            calls.Add("step");
        }

        public void OnUnlock() => calls.Add("unlock");
    }

    private static (Unlocker unlocker, Steps rules, SceneObject hidden, UIText label, List<string> actions) Place(TestWorld world, int alreadyDone = 0)
    {
        var actions = new List<string>();
        var placed = world.Build(() =>
        {
            var partner = new SceneObject("partner");
            var rules = partner.AddComponent<Steps>();
            // Set before the batch ends, so the lock already finds this progress when it
            // initialises.
            rules.done = alreadyDone;
            var hidden = new SceneObject("treasure");
            var o = new SceneObject("lock");
            var label = o.AddComponent<UIText>();
            var u = o.AddComponent<Unlocker>();
            u.autoInit = true;
            u.unlockControllerObject = partner;
            u.hidingObject = hidden;
            u.unlockerText = label;
            u.OnUnlock.Add(() => actions.Add("OnUnlock"));
            u.OnUnlockStart.Add(() => actions.Add("OnUnlockStart"));
            u.OnUnlockStop.Add(() => actions.Add("OnUnlockStop"));
            return (u, rules, hidden, label);
        });
        world.Frame();
        return (placed.u, placed.rules, placed.hidden, placed.label, actions);
    }

    [Fact]
    public void Unlocking_steps_until_the_partner_reports_unlocked_then_swaps_the_objects_in_the_same_call()
    {
        using var world = new TestWorld();
        var (unlocker, rules, hidden, label, actions) = Place(world);
        Assert.True(unlocker.SceneObject.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("2 left", label.Text);

        unlocker.StartUnlock();
        unlocker.UnlockUpdate();
        // The label changes only on Init, not while unlocking.
        Assert.Equal("2 left", label.Text);
        Assert.True(unlocker.SceneObject.ActiveSelf);
        // This step takes done from 1 to 2. The lock must ask the partner again after stepping,
        // not on the next update, for the swap to show at once.
        unlocker.UnlockUpdate();
        Assert.False(unlocker.SceneObject.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(["start", "step", "step", "unlock"], rules.calls);
        Assert.Equal(["OnUnlockStart", "OnUnlock"], actions);

        // Already unlocked: no more steps and no second unlock; stopping still reports.
        unlocker.UnlockUpdate();
        unlocker.StartUnlock();
        unlocker.StopUnlock();
        Assert.Equal(["start", "step", "step", "unlock", "end"], rules.calls);
        Assert.Equal(["OnUnlockStart", "OnUnlock", "OnUnlockStop"], actions);
    }

    [Fact]
    public void An_object_already_unlocked_by_its_partner_comes_up_unlocked()
    {
        using var world = new TestWorld();
        var (unlocker, rules, hidden, label, actions) = Place(world, alreadyDone: 2);
        Assert.False(unlocker.SceneObject.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        // The label is filled in even when the lock comes up open: 2 needed less 2 done.
        Assert.Equal("0 left", label.Text);
        // Coming up unlocked swaps the objects but announces nothing, so whatever hangs on
        // OnUnlock does not run again for progress made earlier.
        Assert.Empty(rules.calls);
        Assert.Empty(actions);
    }
}
