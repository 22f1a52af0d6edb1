/*
 * Checks small scene components that react to the pointer and keyboard: a sideways mover, a
 * tap-to-start prompt, a hand cursor and a counter level. Each test builds its objects inside the
 * test world, feeds input, runs frames and reads the resulting transforms, triggers or shared
 * values. Input only has an effect once a frame has run, so the order of pointer calls and frames
 * matters throughout.
 */
using System.Numerics;
using DigEngine;
using Tavrin.Core;
using Tavrin.Example;
using Tavrin.Genericsystems.Control;
using Tavrin.GenericSystems;

namespace Game.Tests.Generic;

public class SceneryTests
{
    /// <summary>
    /// The press starts at 270, and 90 pixels of drag move the model one unit: 405 - 270 = 135
    /// gives 1.5. Positions are held between -3 and 3, a limit that 540 meets exactly. The
    /// pointer's height changes as well, to show that only the sideways part counts.
    /// </summary>
    [Theory]
    [InlineData(405f, 1.5f)]
    [InlineData(540f, 3f)]
    [InlineData(5000f, 3f)]
    [InlineData(-5000f, -3f)]
    [InlineData(135f, -1.5f)]
    public void Side_mover_follows_the_drag_and_never_leaves_the_road(float dragTo, float expectedX)
    {
        using var world = new TestWorld();
        var (mover, model) = world.Build(() =>
        {
            var m = new SceneObject("model");
            var host = new SceneObject("steer");
            var s = host.AddComponent<SideMover>();
            s.model = m.Transform;
            return (s, m.Transform);
        });
        world.Frame();
        world.Pointer(270, 100, true);
        // This frame lets the mover see the press at 270, which becomes the point the drag is
        // measured from.
        world.Frame();
        world.Pointer(dragTo, 300, true);
        world.Frame();

        Assert.Equal(expectedX, model.LocalPosition.X, 3);
        Assert.Equal(Vector3.Zero with { X = model.LocalPosition.X }, model.LocalPosition);

        // Switched off, it ignores the drag; switched on again, it starts from where it is.
        mover.DisableMovement();
        world.Pointer(270, 300, true);
        world.Frame();
        Assert.Equal(expectedX, model.LocalPosition.X, 3);
        mover.EnableMovement();
        world.Pointer(270 + 27, 300, true);
        world.Frame();
        // The 27 pixels since the pointer rested at 270 add 0.3 to the current place. In the first
        // row that gives 1.8; measuring from the old pointer position of 405 would give 0.3. After
        // the drag to -5000 the result is -2.7, so the distance dragged beyond the limit is not
        // remembered.
        Assert.Equal(Math.Clamp(expectedX + 0.3f, -3f, 3f), model.LocalPosition.X, 3);
    }

    [Fact]
    public void Tap_to_start_fires_once_and_hides_itself()
    {
        using var world = new TestWorld();
        int fired = 0;
        var tap = world.Build(() =>
        {
            var t = new SceneObject("tap").AddComponent<TapToStart>();
            t.OnClick!.Add(() => fired++);
            return t;
        });
        // Frames without input come first, to show that merely being active does not fire the
        // action.
        world.Frames(3);
        Assert.Equal(0, fired);
        world.Tap();
        world.Tap();
        Assert.Equal(1, fired);
        Assert.False(tap.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// While pressed, the hand jumps straight to the pointer. After release it closes a tenth of
    /// the gap per frame: 100 + (300 - 100) / 10 = 120. The F key stops the following but not the
    /// triggers, and Tab hides and shows the child object while the hand itself stays active.
    /// </summary>
    [Fact]
    public void Hand_cursor_follows_the_pointer_and_plays_its_triggers_even_when_not_following()
    {
        using var world = new TestWorld();
        var (hand, animator, visual) = world.Build(() =>
        {
            var o = new SceneObject("hand");
            var anim = o.AddComponent<Animator>();
            var v = new SceneObject("visual");
            v.Transform.SetParent(o.Transform, false);
            return (o.AddComponent<AdsHandController>(), anim, v);
        });
        world.Pointer(100, 200, true);
        world.Frame();
        Assert.Equal(new Vector3(100, 200, 0), hand.Transform.Position);
        Assert.True(animator.ConsumeTrigger(AdsHandController.HStart));
        world.Pointer(300, 400, false);
        world.Frame();
        // Released: a tenth of the gap per frame.
        Assert.Equal(120f, hand.Transform.Position.X, 3);
        Assert.True(animator.ConsumeTrigger(AdsHandController.HEnd));

        world.PressKey(Key.F);
        var before = hand.Transform.Position;
        world.Pointer(500, 10, true);
        world.Frame();
        Assert.Equal(before, hand.Transform.Position);
        Assert.True(animator.ConsumeTrigger(AdsHandController.HStart));
        world.Pointer(500, 10, false);
        world.Frame();
        Assert.True(animator.ConsumeTrigger(AdsHandController.HEnd));

        world.PressKey(Key.Tab);
        Assert.False(visual.ActiveSelf);
        world.PressKey(Key.Tab);
        Assert.True(visual.ActiveSelf);
    }

    /// <summary>
    /// The level is wired to the world's shared score, money and events, so the tests read its
    /// effects there.
    /// </summary>
    private static CounterLevel PlaceCounter(TestWorld world) => world.Build(() =>
    {
        var level = new SceneObject("level").AddComponent<CounterLevel>();
        level.playerInlevelScore = world.Vars.playerInLevelScore;
        level.playerMoney = world.Vars.playerMoney;
        level.WinGameEvent = world.Vars.winGameEvent;
        level.revealLeadderBoard = world.Vars.revealLeaderboardEvent;
        return level;
    });

    /// <summary>
    /// The modifiers are looked at in the order Shift, Control, Alt, and only the first one held
    /// counts. Shift with Control therefore pays 100 and not 1099. The score rises by 300 whichever
    /// keys are held.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0ul)]
    [InlineData(new[] { Key.LeftShift }, 100ul)]
    [InlineData(new[] { Key.LeftControl }, 999ul)]
    [InlineData(new[] { Key.LeftAlt }, 10000ul)]
    [InlineData(new[] { Key.LeftShift, Key.LeftControl }, 100ul)]
    [InlineData(new[] { Key.LeftControl, Key.LeftAlt }, 999ul)]
    public void Counter_level_press_adds_score_and_the_first_held_modifier_adds_money(Key[] held, ulong money)
    {
        using var world = new TestWorld();
        PlaceCounter(world);
        world.Frame();
        foreach (var k in held) world.Runtime.Input.SetKey(k, true);
        world.Tap();
        Assert.Equal(300, world.Vars.playerInLevelScore.Value);
        Assert.Equal(money, world.Vars.playerMoney.Value);
    }

    /// <summary>
    /// The win comes with the fifth press, neither earlier nor again on a sixth. After it both taps
    /// and the R key are ignored, so the counter stays at 5 and the score at 5 × 300 = 1500.
    /// </summary>
    [Fact]
    public void Counter_level_wins_on_the_fifth_press_and_then_stops()
    {
        using var world = new TestWorld();
        var level = PlaceCounter(world);
        int wins = 0, reveals = 0;
        world.Vars.winGameEvent.AddEvent(() => wins++);
        world.Vars.revealLeaderboardEvent.AddEvent(() => reveals++);
        world.Frame();
        world.PressKey(Key.R);
        Assert.Equal(1, reveals);
        for (int i = 0; i < 4; i++) world.Tap();
        Assert.Equal(0, wins);
        world.Tap();
        Assert.Equal(1, wins);
        world.Tap();
        world.PressKey(Key.R);
        Assert.Equal(5, level.counter);
        Assert.Equal(1500, world.Vars.playerInLevelScore.Value);
        Assert.Equal(1, wins);
        Assert.Equal(1, reveals);
    }

    [Fact]
    public void Counter_level_s_key_moves_the_main_camera_one_unit_back()
    {
        using var world = new TestWorld();
        var cam = world.Build(() =>
        {
            var c = new SceneObject("cam").AddComponent<Camera>();
            c.Transform.Position = new Vector3(0, 5, -10);
            // The quarter turn makes the camera look along X, so one unit back means (-1, 5, -10).
            // A move along the world's Z axis would end at (0, 5, -11) and fail.
            c.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            return c;
        });
        PlaceCounter(world);
        // The camera is held in a static member that outlives this test, so the old value is put
        // back even when the check fails.
        var saved = GameManager.Cam;
        GameManager.Cam = cam;
        try
        {
            world.Frame();
            world.PressKey(Key.S);
            Assert.True(Vector3.Distance(new Vector3(-1, 5, -10), cam.Transform.Position) < 1e-4f, cam.Transform.Position.ToString());
        }
        finally
        {
            GameManager.Cam = saved;
        }
    }
}
