using System.Numerics;
using DigEngine;

namespace Engine.Tests.Tweening;

/// <summary>Finding tweens by target once targets come and go: the lists the runner keeps
/// per target are reused, the tween objects never.</summary>
public class TweenIndexTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Kill_by_target_finds_only_that_targets_tweens_after_lists_are_handed_on_and_old_handles_stay_finished()
    {
        var rt = TestRuntime.New();
        var a = new SceneObject("payout a");
        var text = a.AddComponent<UIText>();
        var old = a.Transform.TweenPosition(Vector3.One, 0.1f);
        var oldFade = text.TweenAlpha(0f, 0.05f); // ends first: the move's list is the next handed on
        rt.RunFrames(6, Frame);
        Assert.True(old.IsComplete && oldFade.IsComplete);
        Assert.False(Tweens.IsTweening(a.Transform) || Tweens.IsTweening(text));

        // The emptied lists go to the next targets; the first ones get theirs again.
        var b = new SceneObject("payout b");
        var bMove = b.Transform.TweenPosition(Vector3.One, 1f);
        var bScale = b.Transform.TweenScale(2f, 1f);
        var aMove = a.Transform.TweenPositionY(5f, 1f);
        var aFade = text.TweenAlpha(0.5f, 1f);
        rt.RunFrames(3, Frame);

        // A handle kept from before still reads finished, and killing it touches nothing.
        old.Kill(complete: true);
        oldFade.Kill();
        Assert.False(old.IsActive || oldFade.IsActive);
        Assert.True(old.IsComplete && oldFade.IsComplete);
        Assert.True(aMove.IsActive && aFade.IsActive && bMove.IsActive && bScale.IsActive);

        Assert.Equal(1, Tweens.Kill(a.Transform));
        Assert.False(aMove.IsActive);
        Assert.True(aFade.IsActive && bMove.IsActive && bScale.IsActive);
        Assert.True(Tweens.IsTweening(b.Transform));
        Assert.True(Tweens.IsTweening(text));
        Assert.False(Tweens.IsTweening(a.Transform));
        Assert.Equal(2, Tweens.Kill(b.Transform));
        Assert.Equal(1, Tweens.Kill(text));
        Assert.Equal(0, rt.Tweens.Count);
        Assert.Equal(0, Tweens.Kill(b.Transform));

        // Still found after the walk has dropped them all, and kill with completing lands on the end.
        rt.RunFrames(2, Frame);
        var again = a.Transform.TweenScale(3f, 1f);
        rt.RunFrames(2, Frame);
        Assert.Equal(1, Tweens.Kill(a.Transform, complete: true));
        Assert.True(again.IsComplete);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_killed_behind_the_walk_stops_at_once_and_a_scene_load_from_a_callback_keeps_the_walk_sound()
    {
        var rt = TestRuntime.New();
        rt.Scenes.Register(0, "next", _ => { });
        var early = new SceneObject("early");
        early.DontDestroyOnLoad();
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        var gone = new SceneObject("gone");
        var behind = early.Transform.TweenPositionX(1f, 1f);
        var keptMove = kept.Transform.TweenPositionX(2f, 0.5f);
        var goneMove = gone.Transform.TweenPositionX(3f, 1f);
        // Due first, but later in the walk than the tween it kills.
        int loads = 0;
        var trigger = kept.Transform.TweenScale(2f, 0.1f).OnComplete(() =>
        {
            Assert.Equal(1, Tweens.Kill(early.Transform));
            Assert.False(Tweens.IsTweening(early.Transform));
            rt.Scenes.LoadSceneNow(0);
            loads++;
        });
        var after = new SceneObject("after").Transform.TweenPositionY(1f, 1f); // walked after the load
        rt.RunFrames(6, Frame);
        Assert.Equal(1, loads);
        Assert.True(trigger.IsComplete);
        Assert.False(behind.IsActive || behind.IsComplete);
        float x = early.Transform.Position.X;
        Assert.False(goneMove.IsActive);
        Assert.False(after.IsActive);
        Assert.True(keptMove.IsActive);
        Assert.Equal(1, rt.Tweens.Count);
        rt.RunFrames(30, Frame);
        Assert.Equal(x, early.Transform.Position.X);
        Assert.True(keptMove.IsComplete);
        Assert.Equal(2f, kept.Transform.Position.X);
        Assert.Equal(0, rt.Tweens.Count);
        Assert.Equal(0, rt.Errors);
    }

    [Fact]
    public void Two_runtimes_tweening_one_transform_each_find_and_kill_only_their_own()
    {
        var first = TestRuntime.New();
        var o = new SceneObject("shared");
        var own = o.Transform.TweenPositionX(1f, 1f); // the object's runtime
        var second = TestRuntime.New();
        float f = 0f;
        var foreign = second.Tweens.To(o.Transform, () => f, v => f = v, 1f, 1f);
        Assert.True(first.Tweens.IsTweening(o.Transform));
        Assert.True(second.Tweens.IsTweening(o.Transform));
        Assert.Equal(1, second.Tweens.Kill(o.Transform));
        Assert.False(foreign.IsActive);
        Assert.True(own.IsActive);
        Assert.False(second.Tweens.IsTweening(o.Transform));

        // Once the first runtime's tween is gone, the second finds its new tween as well.
        Assert.Equal(1, first.Tweens.Kill(o.Transform));
        first.Frame(Frame);
        second.Frame(Frame);
        var late = second.Tweens.To(o.Transform, () => f, v => f = v, 2f, 1f);
        Assert.False(first.Tweens.IsTweening(o.Transform));
        Assert.True(second.Tweens.IsTweening(o.Transform));
        Assert.Equal(0, first.Tweens.Kill(o.Transform));
        Assert.Equal(1, second.Tweens.Kill(o.Transform));
        Assert.False(late.IsActive);
    }

    [Fact]
    public void Tweens_due_in_one_frame_complete_in_the_order_they_were_made_while_others_drop_out_around_them()
    {
        var rt = TestRuntime.New();
        var log = new List<int>();
        // Every third tween ends early, leaving gaps between the others; the rest end
        // together, later, along with some made in between.
        for (int i = 0; i < 60; i++)
        {
            int id = i;
            var o = new SceneObject("t" + i);
            o.Transform.TweenPositionX(1f, i % 3 == 0 ? 0.05f + i * 0.001f : 1f).OnComplete(() => log.Add(id));
        }
        rt.RunFrames(10, Frame);
        Assert.Equal(Enumerable.Range(0, 20).Select(k => k * 3), log);
        for (int i = 60; i < 70; i++)
        {
            int id = i;
            new SceneObject("late" + i).Transform.TweenScale(2f, 1f - 10 * Frame).OnComplete(() => log.Add(id));
        }
        log.Clear();
        rt.RunFrames(49, Frame);
        Assert.Empty(log);
        rt.Frame(Frame);
        var expected = Enumerable.Range(0, 60).Where(k => k % 3 != 0).Concat(Enumerable.Range(60, 10));
        Assert.Equal(expected, log);
        Assert.Equal(0, rt.Tweens.Count);
    }
}
