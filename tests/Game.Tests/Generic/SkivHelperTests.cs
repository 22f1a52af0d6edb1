/*
 * Checks the components that tie a skiv variable or event to a scene object: two text labels, a
 * plain listener, a resetter and a level-number label. Each test makes its own TestWorld and
 * variables, then wires the objects inside world.Build, so that fields are set before any
 * component is activated. It then steps frames or writes to the variable and reads the result
 * back. Where a change is asserted with no frame in between, the test also fixes that the listener
 * reacts within the write itself.
 */
using DigEngine;
using Tavrin.Helper;
using Tavrin.Skiv;
using Tavrin.Skiv.Helper;

namespace Game.Tests.Generic;

public class SkivHelperTests
{
    /// <summary>
    /// The label field is declared on each concrete updater and not reached through SkivListener,
    /// hence the switch. A new listener type with a label needs its own case here, or its text
    /// stays unassigned.
    /// </summary>
    private static (T helper, UIText text) Label<T>(TestWorld world, SkivBase skiv) where T : SkivListener, new() => world.Build(() =>
    {
        var o = new SceneObject("label");
        var text = o.AddComponent<UIText>();
        var helper = o.AddComponent<T>();
        helper.skiv = skiv;
        switch (helper)
        {
            case SkivTextUpdater t: t._text = text; break;
            case SkivMoneyTextUpdater m: m._text = text; break;
        }
        return (helper, text);
    });

    [Fact]
    public void Text_updater_shows_the_value_from_its_first_frame_and_after_every_change()
    {
        using var world = new TestWorld();
        var flag = new SkivBOOL("flag", true);
        flag.Init();
        var (_, text) = Label<SkivTextUpdater>(world, flag);
        // Activation alone writes nothing; the first value arrives with the first frame.
        Assert.Equal("", text.Text);
        world.Frame();
        Assert.Equal("True", text.Text);
        flag.Value = false;
        Assert.Equal("False", text.Text);
    }

    [Fact]
    public void Money_text_updater_shows_the_short_amount_with_two_decimals()
    {
        using var world = new TestWorld();
        var money = new SkivULONG("wallet", 1500);
        money.Init();
        var (updater, text) = Label<SkivMoneyTextUpdater>(world, money);
        world.Frame();
        // The expected text comes from the same formatter, so this checks the wiring, while the
        // literal 999 below pins an amount under a thousand.
        Assert.Equal(Extends.ToMoneyString(1500), text.Text);
        Assert.Same(money, updater._moneySkiv);
        money.Value = 999;
        Assert.Equal("999", text.Text);
    }

    [Fact]
    public void Money_text_updater_on_another_kind_of_variable_leaves_its_label_alone()
    {
        using var world = new TestWorld();
        // A SkivINT is not the SkivULONG kind the updater accepts. The write of 8 would reach the
        // label if a handler had been attached anyway, and the zero error count shows that the
        // mismatch is passed over quietly.
        var notMoney = new SkivINT("count", 7);
        notMoney.Init();
        var (updater, text) = Label<SkivMoneyTextUpdater>(world, notMoney);
        world.Frame();
        notMoney.Value = 8;
        Assert.Null(updater._moneySkiv);
        Assert.Equal("", text.Text);
        Assert.Equal(0, world.Runtime.Errors);
    }

    [Fact]
    public void Listener_on_an_event_runs_only_when_the_event_is_raised()
    {
        using var world = new TestWorld();
        var ev = new SkivEvent("ping");
        int runs = 0;
        world.Build(() =>
        {
            var l = new SceneObject("l").AddComponent<SkivListener>();
            l.skiv = ev;
            l.OnValueChangeUEvent.Add(() => runs++);
            return l;
        });
        // Frames alone must not run the handler, unlike a listener on a value, which also runs on
        // its first frame.
        world.Frames(2);
        Assert.Equal(0, runs);
        ev.InvokeEvent();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Listener_misses_changes_while_inactive_and_is_subscribed_once_after_toggling()
    {
        using var world = new TestWorld();
        var count = new SkivINT("n", 0);
        count.Init();
        // Records the value at each run, so the list shows both how often the handler ran and
        // when.
        var seen = new List<int>();
        var listener = world.Build(() =>
        {
            var l = new SceneObject("l").AddComponent<SkivListener>();
            l.skiv = count;
            l.OnValueChangeUEvent.Add(() => seen.Add(count.Value));
            return l;
        });
        world.Frame();
        Assert.Equal([0], seen);
        Assert.True(listener.assigned);

        listener.SceneObject.SetActive(false);
        Assert.False(listener.assigned);
        count.Value = 1;
        // Two activations follow the first deactivation. A subscription left behind by either
        // would show as a handler count of 2 and as a doubled 2 in the list.
        listener.SceneObject.SetActive(true);
        listener.SceneObject.SetActive(false);
        listener.SceneObject.SetActive(true);
        world.Frame();
        // No catching up, and one subscription, not two.
        Assert.Equal([0], seen);
        Assert.Equal(1, count.HandlerCount);
        count.Value = 2;
        Assert.Equal([0, 2], seen);

        // Kept listening while inactive when told to.
        listener.stopListenOnDisable = false;
        listener.SceneObject.SetActive(false);
        count.Value = 3;
        Assert.Equal([0, 2, 3], seen);

        // The object is already inactive and still subscribed here, so destruction itself has to
        // remove the handler.
        SceneObject.DestroyImmediate(listener.SceneObject);
        Assert.Equal(0, count.HandlerCount);
        Assert.False(listener.assigned);
    }

    private sealed class ReadsOnFirstFrame : Component
    {
        public SkivINT? skiv;
        /// <summary>
        /// Starts at a value that is neither 5 nor 9, so a Start that never ran fails both cases.
        /// </summary>
        public int seen = -1;

        protected override void Start() => seen = skiv!.Value;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resetter_resets_once_early_or_on_its_first_frame(bool resetOnStart)
    {
        using var world = new TestWorld();
        var v = new SkivINT("v", 5);
        v.Value = 9;
        int notified = 0;
        // Added after the write of 9, so the count covers only what the resetter causes.
        v.AddEvent(() => notified++);
        var reader = world.Build(() =>
        {
            // The reader comes first, so its first frame runs before the resetter's.
            var r = new SceneObject("reader").AddComponent<ReadsOnFirstFrame>();
            r.skiv = v;
            var reset = new SceneObject("reset").AddComponent<SkivValueResetter>();
            reset.skivToReset = [v];
            reset.resetOnStart = resetOnStart;
            return r;
        });
        world.Frames(3);
        // With resetOnStart true the reset waits for the resetter's own first frame, after the
        // reader has seen 9. With false it happens before the reader's Start, which sees 5.
        Assert.Equal(resetOnStart ? 9 : 5, reader.seen);
        Assert.Equal(5, v.Value);
        Assert.Equal(1, notified);
    }

    [Fact]
    public void Resetter_with_an_empty_entry_reports_it_and_still_resets_the_others()
    {
        using var world = new TestWorld();
        var a = new SkivINT("a", 1);
        var b = new SkivINT("b", 2);
        world.Build(() =>
        {
            var reset = new SceneObject("reset").AddComponent<SkivValueResetter>();
            reset.skivToReset = [a, null!, b];
            return reset;
        });
        world.Frame();
        Assert.Equal((1, 2), (a.Value, b.Value));
        // The null entry costs one counted error, and the frame still returns normally to the
        // caller.
        Assert.Equal(1, world.Runtime.Errors);
    }

    /// <summary>
    /// The last case has no room for the added one in an int: 2147483647 + 1 would wrap to
    /// -2147483648, so the sum must be made in a wider type.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(41, "42")]
    [InlineData(int.MaxValue, "2147483648")]
    public void Level_number_counts_from_one(int index, string shown)
    {
        using var world = new TestWorld();
        var level = new SkivINT("lvl", index);
        level.Init();
        var listener = world.Build(() =>
        {
            var o = new SceneObject("level");
            var l = o.AddComponent<LevelNumberListener>();
            l._text = o.AddComponent<UIText>();
            l.levelNumber = level;
            return l;
        });
        // Called directly with no frame run, so the result does not depend on the listener's
        // subscription.
        listener.UpdateText();
        Assert.Equal(shown, listener._text!.Text);
    }
}
