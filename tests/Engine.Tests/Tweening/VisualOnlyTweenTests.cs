/*
 * Checks visual-only tweens by playing each beside a twin made the same way on another object and
 * comparing position, scale and text alpha after PrepareDraw. Runtime frames move time and
 * PrepareDraw brings the visual-only values up to date, so the order of the two decides what a
 * comparison proves. Target builds the objects, Look reads them, and the tests cover drawn frames,
 * kills and lost targets, tweens replayed through a spare reference, and kills made from a
 * callback during the walk.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.Tweening;

/// <summary>A visual-only tween sets its value only for drawn frames, at its end and when
/// killed: every drawn frame must show what a plain twin of it shows, and its time and
/// callback must not move.</summary>
public class VisualOnlyTweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Names must match the arms of Make; "jump" has none and is what the default arm makes, so a
    /// misspelt name would quietly test a jump.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "delayed fade", "yoyo scale", "incremental y", "punch", "jump" };

    /// <summary>
    /// Each kind ends within the 50 frames of the test: the longest, the delayed fade (0.2 + 0.4 s)
    /// and the yoyo (3 × 0.2 s), take 36.
    /// </summary>
    private static Tween Make(string kind, SceneObject o) => kind switch
    {
        "move" => o.Transform.TweenPosition(new Vector3(3, 4, 5), 0.5f),
        "delayed fade" => o.GetComponent<UIText>()!.TweenAlpha(0f, 0.4f).SetEase(Ease.InCubic).SetDelay(0.2f),
        "yoyo scale" => o.Transform.TweenScale(2f, 0.2f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.InOutSine),
        "incremental y" => o.Transform.TweenPositionY(1f, 0.15f).SetLoops(3, LoopType.Incremental),
        "punch" => o.Transform.TweenPunchScale(new Vector3(0.5f), 0.3f),
        _ => o.Transform.TweenJump(new Vector3(2, 0, 0), 1f, 2, 0.45f),
    };

    private static SceneObject Target(string name)
    {
        var o = new SceneObject(name);
        // The text gives the fade something to drive and lets Look read an alpha from any target.
        o.AddComponent<UIText>();
        return o;
    }

    /// <summary>
    /// Covers what the kinds change. The tuples are compared exactly, so the twins must agree to
    /// the last bit.
    /// </summary>
    private static (Vector3, Vector3, float) Look(SceneObject o) =>
        (o.Transform.Position, o.Transform.LocalScale, o.GetComponent<UIText>()!.Color.a);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_drawn_frame_shows_what_a_plain_tween_shows_and_the_end_lands_in_the_same_frame(string kind)
    {
        var rt = TestRuntime.New();
        var plain = Target("plain");
        var visual = Target("visual");
        // The loops below advance this same frame variable, so the callbacks record the frame in
        // which they run; -1 means not called.
        int plainDone = -1, visualDone = -1, frame = 0;
        Make(kind, plain).OnComplete(() => plainDone = frame);
        var tween = Make(kind, visual).SetVisualOnly().OnComplete(() => visualDone = frame);
        bool lagged = false;
        for (frame = 1; frame <= 50; frame++)
        {
            // Steps only; nothing is drawn until PrepareDraw, which leaves a gap in which the
            // visual-only tween may lag.
            rt.RunFrames(1, Frame);
            // Between steps nothing is set unless the tween is over.
            if (tween.IsActive && Look(visual) != Look(plain)) lagged = true;
            rt.PrepareDraw();
            Assert.Equal(Look(plain), Look(visual));
        }
        // Without this the test would also pass if SetVisualOnly did nothing.
        Assert.True(lagged, "the visual-only tween set its value before the frame was drawn");
        // Rules out that both callbacks stayed silent, as -1 would equal -1 in the next check.
        Assert.True(plainDone > 0);
        Assert.Equal(plainDone, visualDone);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_kill_leaves_the_value_the_steps_reached_and_a_gone_target_hears_nothing()
    {
        var rt = TestRuntime.New();
        var plain = Target("plain");
        var visual = Target("visual");
        plain.Transform.TweenPosition(new Vector3(10, 0, 0), 1f);
        visual.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetVisualOnly();
        // 20 of 60 frames: both tweens are well under way, and the visual-only one owes its value.
        rt.RunFrames(20, Frame); // never drawn
        Assert.Equal(Vector3.Zero, visual.Transform.Position);
        // The kill itself must write the value owed, as no draw comes before the comparison.
        Assert.Equal(1, Tweens.Kill(visual.Transform));
        Tweens.Kill(plain.Transform);
        Assert.Equal(plain.Transform.Position, visual.Transform.Position);
        // Two objects that had not moved would be equal as well.
        Assert.True(visual.Transform.Position.X > 0);
        // Neither further frames nor a draw may move a killed tween's target.
        rt.RunFrames(5, Frame);
        rt.PrepareDraw();
        Assert.Equal(plain.Transform.Position, visual.Transform.Position);

        // Killed with completing: the end, as for any tween.
        var again = visual.Transform.TweenScale(4f, 1f).SetVisualOnly();
        rt.RunFrames(3, Frame);
        again.Kill(complete: true);
        // Checked without a draw: completing writes the end directly.
        Assert.Equal(new Vector3(4f), visual.Transform.LocalScale);

        // A target destroyed in flight: no callback at the end, nothing drawn for it.
        var gone = Target("gone");
        bool heard = false;
        var t = gone.Transform.TweenPosition(Vector3.One, 0.2f).SetVisualOnly().OnComplete(() => heard = true);
        rt.RunFrames(3, Frame);
        SceneObject.DestroyImmediate(gone);
        // The tween still owes a value here, and its target is gone; the draw must not count an
        // error for it.
        rt.PrepareDraw();
        // Runs well past the 12 frames the tween would take, so a late callback would have been
        // heard.
        rt.RunFrames(20, Frame);
        Assert.False(heard);
        Assert.False(t.IsActive);
        Assert.Equal(0, rt.Errors);
    }
    /// <summary>
    /// Each twin has its own spare and log. The logs record reuse and completion with their frames,
    /// so equal logs mean that being visual-only changed neither.
    /// </summary>
    [Fact]
    public void A_spare_played_again_is_reused_or_replaced_in_the_same_frames_as_a_plain_twins_and_shows_the_same()
    {
        var rt = TestRuntime.New();
        var plain = Target("plain");
        var visual = Target("visual");
        Tween? plainSpare = null, visualSpare = null;
        var plainLog = new List<string>();
        var visualLog = new List<string>();
        int frame = 0;

        Tween Play(SceneObject o, ref Tween? spare, bool visualOnly, List<string> log, int round)
        {
            // Kept because the call below may put another tween into spare; comparing with it
            // tells reuse from replacement.
            var before = spare;
            var t = o.Transform.TweenPosition(new Vector3(round, -round, 0.5f * round), 0.3f, ref spare)
                .SetDelay(round % 2 == 0 ? 0f : 0.1f);
            if (visualOnly) t.SetVisualOnly();
            log.Add($"round {round} frame {frame}: {(ReferenceEquals(t, before) ? "again" : "new")}");
            t.OnComplete(() => log.Add($"done {round} at {frame}"));
            return t;
        }

        for (int round = 0; round < 24; round++)
        {
            var p = Play(plain, ref plainSpare, false, plainLog, round);
            var v = Play(visual, ref visualSpare, true, visualLog, round);
            // Between 1 and 25 frames: round 5 gives 1 + 35 % 25 = 11. A tween takes 18 frames, or
            // 24 with its delay, so rounds stop it early, late or after its end.
            int frames = 1 + round * 7 % 25;
            for (int f = 0; f < frames; f++)
            {
                frame++;
                rt.Frame(Frame);
                rt.PrepareDraw();
                Assert.Equal(Look(plain), Look(visual));
            }
            switch (round % 3)
            {
                case 0: // killed, and at once played again while the runner still holds it
                    p.Kill();
                    v.Kill();
                    break;
                case 1: // completed by the kill, played again a frame later
                    p.Kill(complete: true);
                    v.Kill(complete: true);
                    // This frame lets the runner drop the ended tween before the next round asks
                    // for it.
                    frame++;
                    rt.Frame(Frame);
                    break;
                default: // played again from its own completion
                    // The callback reads the loop's round when it runs; the while loop below plays
                    // the replay out before round moves on. Adding 100 keeps the parity, and so
                    // the delay, and marks replays in the log.
                    p.OnComplete(() => Play(plain, ref plainSpare, false, plainLog, 100 + round));
                    v.OnComplete(() => Play(visual, ref visualSpare, true, visualLog, 100 + round));
                    break;
            }
            // One tween at a time drives a visual-only value: a replay runs out before the next round.
            while (rt.Tweens.IsTweening(plain.Transform))
            {
                frame++;
                rt.Frame(Frame);
                rt.PrepareDraw();
                Assert.Equal(Look(plain), Look(visual));
            }
            // The loop above watches the plain twin only, so this shows that the visual-only one
            // ended by the same frame.
            Assert.False(rt.Tweens.IsTweening(visual.Transform));
        }
        // Idle frames at the end: a tween left running by either side would show as a difference.
        rt.RunFrames(40, Frame);
        rt.PrepareDraw();
        Assert.Equal(Look(plain), Look(visual));
        Assert.Equal(plainLog, visualLog);
        // Both outcomes must have occurred. The "new" of frame 0 does not count, because the spare
        // was still null then.
        Assert.Contains(visualLog, l => l.EndsWith("again"));
        Assert.Contains(visualLog, l => l.EndsWith("new") && !l.Contains("frame 0:"));
        Assert.Equal(0, rt.Errors);
    }
    /// <summary>
    /// Here both twins have the same settings and only reuse differs: one object plays on a single
    /// spare, the other gets a new tween each round.
    /// </summary>
    [Theory]
    [InlineData("flight")]
    [InlineData("fade")]
    public void A_flight_or_fade_played_again_on_its_spare_does_what_a_new_tween_does(string kind)
    {
        var rt = TestRuntime.New();
        var again = Target("again");
        var fresh = Target("fresh");
        Tween? spare = null;
        var againLog = new List<string>();
        var freshLog = new List<string>();
        var reused = new List<string>();
        int frame = 0;

        Tween Play(SceneObject o, int round, List<string> log, bool useSpare)
        {
            var to = new Vector3(round, 2 * round, -round);
            var text = o.GetComponent<UIText>()!;
            Tween t;
            if (kind == "flight")
                t = useSpare
                    ? o.Transform.TweenPositionAndScale(to, new Vector3(1 + 0.1f * round), 0.25f, ref spare)
                    : o.Transform.TweenPositionAndScale(to, new Vector3(1 + 0.1f * round), 0.25f);
            else
                t = useSpare ? text.TweenAlpha(0.05f * round, 0.25f, ref spare) : text.TweenAlpha(0.05f * round, 0.25f);
            // Delay, ease and visual-only change with periods of 2, 3 and 4 rounds, so a setting
            // carried over by a reused tween would show against the fresh one.
            t.SetDelay(round % 2 == 0 ? 0f : 0.1f).SetEase(round % 3 == 0 ? Ease.InCubic : Ease.OutQuad);
            if (round % 4 != 3) t.SetVisualOnly();
            t.OnComplete(() => log.Add($"done {round} at {frame}"));
            return t;
        }

        Tween? previous = null;
        for (int round = 0; round < 16; round++)
        {
            // Each round starts from where the last one left the value.
            var a = Play(again, round, againLog, useSpare: true);
            Play(fresh, round, freshLog, useSpare: false);
            // Compared with the last round's tween itself, not with spare, which the call may
            // already have changed.
            reused.Add(ReferenceEquals(a, previous) ? "again" : "new");
            previous = a;
            // A reused tween must look newly started at once, before any frame has run.
            Assert.True(a.IsActive);
            Assert.False(a.IsComplete);
            // Rounds 4, 9 and 14 stop after 3 frames. The others get 30, enough for the longest of
            // 0.35 s, which is 21 frames.
            int frames = round % 5 == 4 ? 3 : 30;
            for (int f = 0; f < frames; f++)
            {
                frame++;
                rt.Frame(Frame);
                rt.PrepareDraw();
                Assert.Equal(Look(fresh), Look(again));
            }
            // A round cut short is killed where it stands, on both, and the next one plays at
            // once, while the runner still holds the killed tween.
            if (frames == 3)
            {
                // Tweens are found by the object they drive: the transform for a flight, the text
                // for a fade.
                Tweens.Kill(kind == "flight" ? again.Transform : again.GetComponent<UIText>()!);
                Tweens.Kill(kind == "flight" ? fresh.Transform : fresh.GetComponent<UIText>()!);
            }
        }
        rt.RunFrames(30, Frame);
        rt.PrepareDraw();
        Assert.Equal(Look(fresh), Look(again));
        Assert.Equal(freshLog, againLog);
        // 16 rounds less the three that are killed before their end.
        Assert.Equal(13, freshLog.Count);
        // Played again after every ended round, never on the one killed in the same frame.
        for (int round = 1; round < 16; round++)
            Assert.Equal((round - 1) % 5 == 4 ? "new" : "again", reused[round]);
        Assert.Equal(0, rt.Errors);
    }

    /// <summary>
    /// The killer ends in the middle of a walk. By then a and its twin have been stepped in that
    /// frame, while b and its twin have not, so the right stopping points differ by one step.
    /// </summary>
    [Fact]
    public void Killed_from_a_callback_before_or_behind_the_walk_a_passed_by_tween_stops_where_a_plain_twin_does()
    {
        var rt = TestRuntime.New();
        // In the walk: a, its twin, the killer, b, its twin.
        var a = Target("a");
        var aTwin = Target("a twin");
        var va = a.Transform.TweenPosition(new Vector3(8, 0, 0), 1f).SetVisualOnly();
        var pa = aTwin.Transform.TweenPosition(new Vector3(8, 0, 0), 1f);
        var killer = new SceneObject("killer");
        var b = Target("b");
        var bTwin = Target("b twin");
        killer.Transform.TweenScale(2f, 0.3f).OnComplete(() =>
        {
            va.Kill();
            pa.Kill();
            Tweens.Kill(b.Transform);
            Tweens.Kill(bTwin.Transform);
        });
        // Linear, so one step too many or too few shows plainly: 8 / 60, about 0.13.
        var vb = b.Transform.TweenPosition(new Vector3(0, 8, 0), 1f).SetEase(Ease.Linear).SetVisualOnly();
        bTwin.Transform.TweenPosition(new Vector3(0, 8, 0), 1f).SetEase(Ease.Linear);
        rt.RunFrames(10, Frame);
        // Proves that the two visual-only tweens really are passed by when the kill comes;
        // otherwise the case would not be tested.
        Assert.Equal(2, rt.Tweens.ParkedCount);
        rt.RunFrames(10, Frame); // the killer ends in frame 18
        Assert.False(va.IsActive || vb.IsActive);
        // Compared before a draw, so the kill must have worked out the passed steps itself.
        Assert.Equal(aTwin.Transform.Position, a.Transform.Position);
        Assert.Equal(bTwin.Transform.Position, b.Transform.Position);
        Assert.True(a.Transform.Position.X > 0 && b.Transform.Position.Y > 0);
        // A draw after the kill must add nothing, even for b, which was killed before its turn.
        rt.PrepareDraw();
        Assert.Equal(bTwin.Transform.Position, b.Transform.Position);
        Assert.Equal(0, rt.Tweens.Count);
        Assert.Equal(0, rt.Errors);
    }
}
