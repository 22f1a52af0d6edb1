/*
 * Plays tweens on a seeded test runtime, stepping it by sixtieths of a second, and checks the
 * values they write, the state of their handles, their callbacks and the errors reported. Because
 * the step is fixed, durations and delays turn into exact frame numbers, which many checks count
 * on. FramesUntilDone measures how long a tween still runs, and FakeText gives the colour tweens a
 * component to write to. The ease curves are checked on their own, without a runtime.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Seconds per step. A time of s seconds takes s × 60 frames, so 0.5 ends in frame 30 and 0.25
    /// in frame 15; changing this value shifts the frame counts written throughout the tests.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds just a colour, so alpha and colour tweens can be aimed at a component rather than at
    /// its object's transform. It starts white and opaque, which makes a fade to 0 run from alpha
    /// 1.
    /// </summary>
    private sealed class FakeText : Component, IColorTarget
    {
        public Rgba Color { get; set; } = Rgba.White;
    }

    /// <summary>Runs frames until the tween stops being active; returns the frame it ended in.</summary>
    private static int FramesUntilDone(Runtime rt, Tween t, int limit = 1000)
    {
        // Counts frames from this call, not from the tween's start, and steps before it looks, so
        // a tween that has already ended still gives 1. Reaching the limit gives -1, which makes a
        // count check fail rather than hang on an endless tween.
        for (int i = 1; i <= limit; i++)
        {
            rt.Frame(Frame);
            if (!t.IsActive) return i;
        }
        return -1;
    }

    /// <summary>
    /// expectedFrame is (delay + duration × loops) × 60. For the second row that is (0.25 + 0.5) ×
    /// 60 = 45, and for the fourth 0.125 × 4 × 60 = 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1, 30)]
    [InlineData(0.5f, 0.25f, 1, 45)]
    [InlineData(0.25f, 0f, 2, 30)]
    [InlineData(0.125f, 0f, 4, 30)]
    [InlineData(1f, 0.5f, 1, 90)]
    public void A_tween_completes_in_the_frame_its_time_is_reached_with_the_exact_end_value_and_one_callback(
        float duration, float delay, int loops, int expectedFrame)
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        int completions = 0;
        var t = o.Transform.TweenPosition(new Vector3(3.3f, -1.7f, 0.1f), duration)
            .SetDelay(delay).SetLoops(loops).OnComplete(() => completions++);
        // Stops one frame short, so that finishing early is caught here and finishing late is
        // caught by the single frame that follows.
        rt.RunFrames(expectedFrame - 1, Frame);
        Assert.True(t.IsActive);
        Assert.Equal(0, completions);
        Assert.NotEqual(new Vector3(3.3f, -1.7f, 0.1f), o.Transform.Position);
        rt.Frame(Frame);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.Equal(1, completions);
        // Compared without tolerance: the last step has to land on the given end, not on an
        // interpolated value that is merely close.
        Assert.Equal(new Vector3(3.3f, -1.7f, 0.1f), o.Transform.Position);
        // Runs on past the end to show that the callback does not fire a second time.
        rt.RunFrames(10, Frame);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_delay_holds_the_start_value_which_is_read_when_the_delay_ends_and_the_default_ease_is_out_quad()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        var t = o.Transform.TweenPositionX(10f, 0.5f).SetDelay(0.25f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        rt.RunFrames(10, Frame);
        Assert.Equal(0f, o.Transform.Position.X);
        o.Transform.Position = new Vector3(2f, 5f, 0f); // moved during the delay: the tween starts from here
        rt.RunFrames(5 + 15, Frame); // delay over after 15 frames, then half the duration
        // Out-quad gives 0.75 at half time, so X has covered three quarters of the way from 2 to
        // 10 and stands at 8. A start value read when the tween was made would have given 7.5.
        Assert.Equal(2f + 8f * 0.75f, o.Transform.Position.X, 3);
        // The move during the delay also set Y, and a tween of X alone must leave it there.
        Assert.Equal(5f, o.Transform.Position.Y);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_their_delay_but_unscaled_tweens_run_on()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        var scaled = o.Transform.TweenPositionX(1f, 0.5f);
        var delayed = o.Transform.TweenPositionY(1f, 0.1f).SetDelay(0.1f);
        var unscaled = o.Transform.TweenPositionZ(1f, 0.5f).SetUnscaled(true);
        // Three frames are half of the 0.1 s delay, so the delayed tween is frozen while still
        // waiting and Y has not moved.
        rt.RunFrames(3, Frame);
        float x = o.Transform.Position.X;
        rt.Clock.TimeScale = 0f;
        // Sixty frames would be enough for all three tweens at normal speed, so whatever is still
        // active was really held by the time scale.
        rt.RunFrames(60, Frame);
        Assert.Equal(x, o.Transform.Position.X);
        Assert.Equal(0f, o.Transform.Position.Y);
        Assert.True(scaled.IsActive);
        Assert.True(delayed.IsActive);
        Assert.False(unscaled.IsActive);
        Assert.Equal(1f, o.Transform.Position.Z);
        rt.Clock.TimeScale = 1f;
        // The scaled tween needs 30 frames and had 3 before the freeze; 27 remain if the frozen
        // frames counted for nothing.
        Assert.Equal(27, FramesUntilDone(rt, scaled));
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_stands_and_kill_with_completing_ends_it()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        int completions = 0;
        var a = o.Transform.TweenScale(3f, 1f).OnComplete(() => completions++);
        rt.RunFrames(20, Frame);
        var mid = o.Transform.LocalScale;
        Assert.Equal(1, Tweens.Kill(o.Transform));
        Assert.False(a.IsActive);
        Assert.False(a.IsComplete);
        // Together with the first 20 frames this goes well past the tween's 60, so a tween that
        // survived the kill would have moved the scale or run its callback.
        rt.RunFrames(80, Frame);
        Assert.Equal(mid, o.Transform.LocalScale);
        Assert.Equal(0, completions);
        Assert.False(Tweens.IsTweening(o.Transform));

        var b = o.Transform.TweenScale(5f, 1f).SetLoops(3, LoopType.Incremental).OnComplete(() => completions++);
        rt.RunFrames(2, Frame);
        Assert.True(Tweens.IsTweening(o.Transform));
        // Killed two frames into the first of three plays, the tween must still end where the last
        // play would have. With mid at 2, for example, that is 2 + 3 × 3 = 11, not 5.
        Assert.Equal(1, Tweens.Kill(o.Transform, complete: true));
        Assert.True(b.IsComplete);
        Assert.Equal(1, completions);
        // three incremental plays of (mid → 5) end at mid + 3 × (5 − mid)
        var expected = mid + (new Vector3(5f) - mid) * 3;
        Assert.Equal(expected.X, o.Transform.LocalScale.X, 4);
        // Killing a tween that has already completed must not run its callback again.
        b.Kill(complete: true);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Killing_a_transforms_tweens_leaves_its_text_colour_fade_running()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("money");
        var text = o.AddComponent<FakeText>();
        // The fade and the tint have the text component as their target, while the scale and the
        // rise have the transform. That difference is what lets the kill below take two tweens and
        // spare the fade.
        var fade = text.TweenAlpha(0f, 1f).SetDelay(0.5f).SetEase(Ease.InCubic);
        var tint = text.TweenColor(new Rgba(1f, 0f, 0f, 1f), 0.5f);
        o.Transform.TweenScale(1.35f, 1f);
        var rise = o.Transform.TweenPositionY(100f, 1f);
        // By frame 40 the tint has been over for 10 frames and the fade has run 10 of its 60.
        // In-cubic gives (1/6)³, about 0.005, so alpha is near 0.995, inside the range checked
        // below.
        rt.RunFrames(40, Frame);
        Assert.Equal(2, Tweens.Kill(o.Transform));
        Assert.True(fade.IsActive);
        Assert.False(rise.IsActive);
        Assert.False(tint.IsActive);
        Assert.Equal((1f, 0f, 0f), (text.Color.r, text.Color.g, text.Color.b)); // the tint has finished
        Assert.InRange(text.Color.a, 0.9f, 0.9999f); // the fade began after its delay
        // Delay and duration come to 1.5 s, or 90 frames, of which 40 have been run.
        Assert.Equal(50, FramesUntilDone(rt, fade));
        Assert.Equal(new Rgba(1f, 0f, 0f, 0f), text.Color);
    }

    [Fact]
    public void Incremental_rotation_loops_turn_720_degrees_about_y_and_end_on_the_start_facing()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("model");
        var start = MathUtil.Euler(0f, 30f, 0f);
        o.Transform.Rotation = start;
        // From a yaw of 30° to 210° is 180° a play, so four plays turn 720°. A play lasts 7.5
        // frames, so the first and third boundaries fall between two frames and the leftover time
        // must carry into the next play.
        var spin = o.Transform.TweenRotation(new Vector3(0f, 210f, 0f), 0.125f).SetLoops(4, LoopType.Incremental);
        float turned = 0f;
        float yaw = o.Transform.EulerAngles.Y;
        int frames = 0;
        while (spin.IsActive && frames < 100)
        {
            rt.Frame(Frame);
            frames++;
            float now = o.Transform.EulerAngles.Y;
            // Yaw readings wrap at a whole turn, so the turn is summed from signed differences.
            // These are clear as long as a frame turns less than 180°; the average here is 24°.
            float step = MathUtil.DeltaAngle(yaw, now);
            Assert.True(step >= -1e-3f, $"the spin went backwards by {step} in frame {frames}");
            turned += step;
            yaw = now;
            if (frames == 15) Assert.Equal(360f, turned, 1); // two loops: a whole turn
        }
        Assert.Equal(30, frames);
        Assert.Equal(720f, turned, 1);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(start, o.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way_per_axis()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        o.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        o.Transform.TweenRotation(new Vector3(0f, 10f, 0f), 0.5f).SetEase(Ease.Linear);
        rt.RunFrames(15, Frame);
        // Halfway the yaw may read as 0 or as just under 360, so the angle is compared by its
        // difference from 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, o.Transform.EulerAngles.Y), 2); // halfway through 20°, not 340°
        rt.RunFrames(15, Frame);
        Assert.Equal(10f, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_yoyo_goes_back_and_forth_between_its_start_and_end()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("prompt");
        // One play is 0.85 × 60 = 51 frames: the scale is at 0.85 in frame 51, back at 1 in frame
        // 102, and about midway, at 0.925, in frame 77. The 204 frames below cover four plays, and
        // a loop count of -1 keeps the tween active after them.
        var pulse = o.Transform.TweenScale(0.85f, 0.85f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // Each starts at the opposite end of the range, so the checks pass only if the frames
        // really reached both ends.
        float min = 1f, max = 0.85f;
        for (int i = 1; i <= 204; i++)
        {
            rt.Frame(Frame);
            min = MathF.Min(min, o.Transform.LocalScale.X);
            max = MathF.Max(max, o.Transform.LocalScale.X);
            if (i == 51) Assert.Equal(0.85f, o.Transform.LocalScale.X, 3);
            if (i == 102) Assert.Equal(1f, o.Transform.LocalScale.X, 3);
            if (i == 77) Assert.Equal(0.925f, o.Transform.LocalScale.X, 2);
        }
        Assert.True(pulse.IsActive);
        Assert.InRange(min, 0.85f - 1e-4f, 0.851f);
        Assert.InRange(max, 0.999f, 1f + 1e-4f);

        // an even number of yoyo plays ends exactly on the start value
        var p = new SceneObject("p");
        var there = p.Transform.TweenPositionX(4f, 0.25f).SetLoops(2, LoopType.Yoyo);
        Assert.Equal(30, FramesUntilDone(rt, there));
        Assert.Equal(0f, p.Transform.Position.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_springs_out_around_its_start_and_returns_exactly_to_it(float elasticity)
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("button");
        var startScale = new Vector3(1.1f, 0.9f, 1f);
        o.Transform.LocalScale = startScale;
        var punch = o.Transform.TweenPunchScale(new Vector3(0.15f), 0.25f, 10, elasticity);
        float above = 0f, below = 0f;
        int frames = 0;
        while (punch.IsActive && frames < 100)
        {
            rt.Frame(Frame);
            frames++;
            // The punch is equal on all axes, so the swing away from the start is followed on X
            // alone.
            float d = o.Transform.LocalScale.X - startScale.X;
            above = MathF.Max(above, d);
            below = MathF.Min(below, d);
        }
        Assert.Equal(15, frames);
        // The swing must come out to more than half of the 0.15 punch but never past it;
        // elasticity then decides whether it also swings below the start.
        Assert.InRange(above, 0.08f, 0.15f + 1e-5f);
        if (elasticity > 0) Assert.True(below < -0.02f, $"never swung below the start ({below})");
        else Assert.True(below >= -1e-6f, $"swung below the start without elasticity ({below})");
        // Exact, so repeated punches cannot let a scale drift away from where it began.
        Assert.Equal(startScale, o.Transform.LocalScale);
    }

    [Fact]
    public void A_jump_rises_above_the_straight_line_and_lands_exactly_on_its_end()
    {
        var rt = TestRuntime.New();
        var parent = new SceneObject("site");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var o = new SceneObject("worker");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var end = new Vector3(12.3f, -0.7f, 4.1f);
        // The end is a world position. The worker stands at (10, 1, 0) in the world, so the middle
        // of the line is (11.15, 0.15, 2.05), and the jump of 2 comes on top of that height.
        var jump = o.Transform.TweenJump(end, 2f, 1, 0.5f).SetEase(Ease.Linear);
        rt.RunFrames(15, Frame);
        var mid = o.Transform.Position;
        Assert.Equal(11.15f, mid.X, 3); // straight across in x and z
        Assert.Equal(2.05f, mid.Z, 3);
        Assert.Equal(0.15f + 2f, mid.Y, 3); // the line's height plus the full jump at the middle
        rt.RunFrames(15, Frame);
        Assert.False(jump.IsActive);
        Assert.True(Vector3.Distance(end, o.Transform.Position) < 1e-5f);

        var local = new SceneObject("text");
        local.Transform.SetParent(parent.Transform, false);
        local.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var twice = local.Transform.TweenLocalJump(Vector3.Zero, 1f, 2, 0.5f);
        float highest = 0f;
        while (twice.IsActive) { rt.Frame(Frame); highest = MathF.Max(highest, local.Transform.LocalPosition.Y); }
        // The straight line falls from 3 to 0, so a height above 3 can only come from the hop
        // being added to it.
        Assert.True(highest > 3f, "the local jump never rose above its start");
        Assert.Equal(Vector3.Zero, local.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_silently()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("fragment");
        var text = o.AddComponent<FakeText>();
        int completions = 0;
        // The tweens on this object are aimed at three different targets: its transform, a
        // component and the object itself. Destroying the object has to end them all.
        var move = o.Transform.TweenPosition(Vector3.One, 0.5f).OnComplete(() => completions++);
        var fade = text.TweenAlpha(0f, 0.5f).OnComplete(() => completions++);
        var byObject = Tweens.To(o, () => 0f, _ => { }, 1f, 0.5f).OnComplete(() => completions++);
        // A child goes with its parent, and so do its tweens.
        var child = new SceneObject("chip");
        child.Transform.SetParent(o.Transform);
        var childMove = child.Transform.TweenPosition(Vector3.One, 0.5f).OnComplete(() => completions++);
        var childSpin = Tweens.To(child, () => 0f, _ => { }, 1f, 0.5f).OnComplete(() => completions++);
        // A spare of the object's, ended before it went.
        Tween? spare = null;
        // With a duration of zero this tween is over within the next frames, so the spare has left
        // the runner and can be played again after the object is gone.
        o.Transform.TweenPosition(Vector3.Zero, 0f, ref spare);
        rt.RunFrames(5, Frame);
        // The destruction is checked after one more frame, not straight after the call.
        SceneObject.Destroy(o);
        rt.RunFrames(1, Frame);
        Assert.True(o.IsDestroyed && child.IsDestroyed);
        // Made on the destroyed objects, or played again on one, a tween moves nothing.
        var late = child.Transform.TweenPosition(new Vector3(9, 9, 9), 0.1f).OnComplete(() => completions++);
        var ended = spare;
        var again = o.Transform.TweenPosition(new Vector3(9, 9, 9), 0.1f, ref spare).OnComplete(() => completions++);
        Assert.Same(ended, again);
        // Playing on a destroyed object still hands back an active tween; it is dropped in the
        // frames that follow, without a move, a callback or an error.
        Assert.True(again.IsActive);
        // Taken after the late tweens are made but before any frame runs, so any movement they
        // cause would show.
        var (childAt, objectAt) = (child.Transform.LocalPosition, o.Transform.LocalPosition);
        rt.RunFrames(60, Frame);
        Assert.Equal(0, completions);
        Assert.False(move.IsActive || fade.IsActive || byObject.IsActive || childMove.IsActive || childSpin.IsActive);
        Assert.False(late.IsActive || again.IsActive);
        // Dropped is not complete: both flags read false, as after a kill without completing.
        Assert.False(move.IsComplete || again.IsComplete);
        Assert.Equal(childAt, child.Transform.LocalPosition);
        Assert.Equal(objectAt, o.Transform.LocalPosition);
        Assert.Equal(0, rt.Tweens.Count);
        Assert.Equal(0, rt.Errors);
    }

    [Fact]
    public void Callbacks_may_kill_other_tweens_and_start_new_ones_during_the_walk()
    {
        var rt = TestRuntime.New();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var log = new List<string>();
        Tween? follow = null;
        a.Transform.TweenPositionX(1f, 0.5f).OnComplete(() =>
        {
            log.Add("a");
            Assert.Equal(1, Tweens.Kill(b.Transform));
            // Completing c runs its callback inside this one, which is why the log reads a, c,
            // although c had 1.5 s left.
            Tweens.Kill(c.Transform, complete: true);
            follow = a.Transform.TweenScale(2f, 0.1f).OnComplete(() => log.Add("follow"));
        });
        var bt = b.Transform.TweenPositionX(1f, 0.5f).OnComplete(() => log.Add("b")); // due in the same frame, later in the list
        c.Transform.TweenPositionX(1f, 2f).OnComplete(() => log.Add("c"));
        rt.RunFrames(30, Frame);
        Assert.Equal(new[] { "a", "c" }, log);
        Assert.False(bt.IsComplete);
        // b was due in this same frame, but the kill came before its turn in the walk, so its last
        // step was never written.
        Assert.True(b.Transform.Position.X < 1f);
        Assert.Equal(1f, c.Transform.Position.X);
        Assert.NotNull(follow);
        Assert.Equal(Vector3.One, a.Transform.LocalScale); // the new tween moves from the next frame
        // The follow-up takes 0.1 s, or 6 frames, counted from the frame after the one that made
        // it.
        rt.RunFrames(6, Frame);
        Assert.Equal(new[] { "a", "c", "follow" }, log);
        Assert.Equal(0, rt.Errors);
    }

    [Fact]
    public void KillAll_stops_everything_and_a_throwing_callback_is_reported_without_stopping_the_others()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        int ran = 0;
        // Made first and due in the same frame as the next tween, so its exception is thrown
        // before the other callback has had its turn.
        o.Transform.TweenPositionX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        o.Transform.TweenPositionY(1f, 0.1f).OnComplete(() => ran++);
        rt.RunFrames(6, Frame);
        Assert.Equal(1, ran);
        Assert.Equal(1, rt.Errors);
        o.Transform.TweenScale(2f, 1f);
        Tweens.To(o, () => 0f, _ => { }, 1f, 1f).SetLoops(-1);
        Assert.Equal(2, Tweens.KillAll());
        // The count drops at once, with no frame needed in between, and it includes the tween that
        // loops without end.
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Look_at_turns_toward_the_point_and_keeps_the_facing_for_a_point_on_itself()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("worker");
        o.Transform.TweenLookAt(new Vector3(5f, 0f, 0f), 0.25f);
        rt.RunFrames(15, Frame);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-4f);
        var facing = o.Transform.Rotation;
        // A point on the object itself gives no direction to turn to. The tween still has to run
        // its time and end, with the facing unchanged.
        var still = o.Transform.TweenLookAt(o.Transform.Position, 0.25f);
        rt.RunFrames(15, Frame);
        Assert.False(still.IsActive);
        Assert.True(MathF.Abs(Quaternion.Dot(facing, o.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Generic_tweens_drive_any_value_and_loop_types_repeat_as_named()
    {
        var rt = TestRuntime.New();
        // A target need not be a scene object: any reference can own a generic tween, but null is
        // refused, as the last check shows.
        var owner = new object();
        float f = 2f;
        var restart = Tweens.To(owner, () => f, v => f = v, 4f, 0.25f).SetLoops(3).SetEase(Ease.Linear);
        var seen = new List<float>();
        while (restart.IsActive) { rt.Frame(Frame); seen.Add(f); }
        Assert.Equal(45, seen.Count);
        // Index 15 is frame 16, the first step of the second play: one fifteenth of the way from 2
        // to 4. It shows that the start value was kept, since by then the first play had taken f
        // away from it.
        Assert.Equal(2f + 2f / 15f, seen[15], 3); // restarted from the start
        Assert.Equal(4f, f);

        var v3 = Vector3.Zero;
        // Two plays of 6 frames each add (1, 2, 3) to the start, giving (2, 4, 6) after 12 frames.
        Tweens.To(owner, () => v3, v => v3 = v, new Vector3(1f, 2f, 3f), 0.1f).SetLoops(2, LoopType.Incremental);
        var col = Rgba.Black;
        Tweens.To(owner, () => col, v => col = v, Rgba.White, 0.1f);
        rt.RunFrames(12, Frame);
        Assert.Equal(new Vector3(2f, 4f, 6f), v3);
        Assert.Equal(Rgba.White, col);
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, () => 0f, _ => { }, 1f, 1f));
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_known_points_hold()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            // Times outside 0 to 1 are held to the ends of the curve.
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f));
            float prev = 0f;
            for (int i = 1; i <= 100; i++)
            {
                float v = Easing.Evaluate(e, i / 100f);
                // Steps of a hundredth may change the value by less than 0.2, which leaves room
                // for steep elastic and bounce curves but catches a break between two pieces of
                // one.
                Assert.True(MathF.Abs(v - prev) < 0.2f, $"{e} jumps near {i / 100f}");
                prev = v;
            }
        }
        // Worked from the formulas: in-out-quad at 0.25 is 2 × 0.25² = 0.125, out-sine at a third
        // is sin 30° = 0.5, and out-bounce first touches 1 at 1/2.75.
        var points = new (Ease e, float t, float v)[]
        {
            (Ease.Linear, 0.3f, 0.3f), (Ease.InQuad, 0.5f, 0.25f), (Ease.OutQuad, 0.5f, 0.75f),
            (Ease.InOutQuad, 0.25f, 0.125f), (Ease.InCubic, 0.5f, 0.125f), (Ease.OutCubic, 0.5f, 0.875f),
            (Ease.InOutSine, 0.5f, 0.5f), (Ease.InSine, 1f / 3f, 1f - MathF.Cos(MathF.PI / 6f)),
            (Ease.OutSine, 1f / 3f, 0.5f), (Ease.InQuart, 0.5f, 0.0625f), (Ease.OutQuart, 0.5f, 0.9375f),
            (Ease.InOutCubic, 0.5f, 0.5f), (Ease.OutBounce, 1f / 2.75f, 1f),
        };
        foreach (var (e, t, v) in points) Assert.Equal(v, Easing.Evaluate(e, t), 4);
        // Input is limited to 0 to 1 but output is not: the back and elastic curves must be free
        // to overshoot.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void A_spare_tween_is_played_again_only_once_it_has_ended_and_left_the_runner()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("x");
        var other = new SceneObject("y");
        Tween? spare = null;
        int firstCompletions = 0;
        var first = o.Transform.TweenPosition(new Vector3(1, 0, 0), 0.25f, ref spare)
            .SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2).OnComplete(() => firstCompletions++);
        Assert.Same(first, spare);

        // Still running: the next flight gets a tween of its own, and the first runs on.
        var second = o.Transform.TweenPosition(new Vector3(2, 0, 0), 0.25f, ref spare);
        Assert.NotSame(first, second);
        // The slot now refers to the newer tween, so the first can no longer be reached through
        // it.
        Assert.Same(second, spare);
        Assert.True(first.IsActive);

        // Killed in this frame, it is still in the runner's lists until the next walk.
        Tweens.Kill(o.Transform);
        // The second tween is inactive after the kill but not yet dropped by the runner; reusing
        // it now would leave one object in the lists twice, so a third tween is made.
        Assert.NotSame(second, o.Transform.TweenPosition(Vector3.Zero, 0.25f, ref spare));
        Tweens.Kill(o.Transform);
        // This walk drops the killed tweens, which frees the one in the slot for reuse.
        rt.Frame(Frame);

        // Ended and dropped: a tween of another target is never taken, this one's is, as new.
        var kept = spare!;
        // A copy of the reference is passed, because the call stores its new tween in the slot it
        // is given and spare must go on referring to kept.
        Tween? otherSpare = kept;
        Assert.NotSame(kept, other.Transform.TweenPosition(Vector3.One, 0.25f, ref otherSpare));
        o.Transform.Position = new Vector3(0, 4, 0);
        int againCompletions = 0;
        var again = o.Transform.TweenPosition(new Vector3(0, 0, 0), 0.5f, ref spare).OnComplete(() => againCompletions++);
        Assert.Same(kept, again);
        Assert.True(again.IsActive);
        Assert.False(again.IsComplete);
        Assert.Equal(0f, again.Delay);
        Assert.Equal(1, again.Loops);
        Assert.Equal(Ease.OutQuad, again.Ease);
        Assert.Equal(0.5f, again.Duration);
        Assert.Equal(1, rt.Tweens.Count - 1); // itself, beside the other object's

        // It starts from where the transform stands now and ends like a new tween.
        rt.Frame(Frame);
        // One of 30 frames with out-quad leaves (29/30)² of the way, so Y is about 3.74. Any start
        // other than the 4 set above would miss this range.
        Assert.InRange(o.Transform.Position.Y, 3.5f, 3.99f);
        // One frame has already been run, so 29 more are counted here.
        Assert.Equal(30, FramesUntilDone(rt, again) + 1); // as a new 0.5 s tween: in frame 30
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(1, againCompletions);
        Assert.Equal(0, firstCompletions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Position_and_scale_together_match_a_scale_tween_and_a_position_tween_made_in_turn(bool visualOnly)
    {
        var rt = TestRuntime.New();
        var parent = new SceneObject("parent");
        // The parent's offset and uneven scale make world and local values differ, so a mix-up
        // between the world position target and the local scale target would show.
        parent.Transform.Position = new Vector3(3, -2, 1);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var pair = new SceneObject("pair");
        var one = new SceneObject("one");
        foreach (var o in new[] { pair, one })
        {
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.LocalPosition = new Vector3(0.5f, 1, -1);
            o.Transform.LocalScale = new Vector3(0.8f);
        }
        var to = new Vector3(10, 4, -3);
        var size = new Vector3(1.35f);
        // The callbacks capture frame itself, so they record the loop's value at the time they
        // run; -1 stands for not finished.
        int pairDone = -1, oneDone = -1, frame = 0;
        var s = pair.Transform.TweenScale(size, 0.5f).SetDelay(0.1f).SetEase(Ease.InOutSine);
        var p = pair.Transform.TweenPosition(to, 0.5f).SetDelay(0.1f).SetEase(Ease.InOutSine).OnComplete(() => pairDone = frame);
        var both = one.Transform.TweenPositionAndScale(to, size, 0.5f).SetDelay(0.1f).SetEase(Ease.InOutSine)
            .OnComplete(() => oneDone = frame);
        if (visualOnly)
        {
            s.SetVisualOnly();
            p.SetVisualOnly();
            both.SetVisualOnly();
        }
        for (frame = 1; frame <= 45; frame++)
        {
            rt.Frame(Frame);
            // Drawing is prepared in every third frame only, so the two ways of tweening must also
            // agree in the frames between.
            if (visualOnly && frame % 3 == 0) rt.PrepareDraw();
            Assert.Equal(pair.Transform.Position, one.Transform.Position);
            Assert.Equal(pair.Transform.LocalScale, one.Transform.LocalScale);
            if (frame == 20)
            {
                // A kill stops both where the frames so far have taken them.
                Tweens.Kill(pair.Transform);
                Tweens.Kill(one.Transform);
                Assert.Equal(pair.Transform.Position, one.Transform.Position);
                Assert.Equal(pair.Transform.LocalScale, one.Transform.LocalScale);
                // Makes sure that the kill stopped the tween on its way and did not complete it.
                Assert.NotEqual(size, one.Transform.LocalScale);
                pair.Transform.TweenScale(size, 0.25f);
                pair.Transform.TweenPosition(to, 0.25f).OnComplete(() => pairDone = frame);
                one.Transform.TweenPositionAndScale(to, size, 0.25f).OnComplete(() => oneDone = frame);
            }
        }
        // The second tweens start at frame 20 and take 15 frames, hence 35. The killed ones would
        // have ended in frame 36 and overwritten this value had they lived on.
        Assert.Equal(35, oneDone);
        Assert.Equal(pairDone, oneDone);
        Assert.Equal(size, one.Transform.LocalScale);
        Core.LifecycleTests.AssertNear(to, one.Transform.Position);
    }
}
