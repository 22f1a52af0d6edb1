using System.Numerics;
using DigEngine;
using Game.Tests.Economy;

namespace Game.Tests.Hud;

public class FlyingMoneyAndPromptTests
{
    private static List<Money> Copies(PlayingGame g) =>
        g.Hud.moneyParent.SceneObject.GetComponentsInChildren<Money>().Where(m => m.Alive() && m.SceneObject.ActiveInHierarchy).ToList();

    [Fact]
    public void A_payout_rises_fades_refreshes_the_balance_and_goes()
    {
        using var g = new PlayingGame();
        Freeze(g);
        var spot = new SceneObject("spot");
        spot.Transform.Position = new Vector3(0, 0, 0);
        var before = Copies(g).ToHashSet();
        g.Hud.MoveWorldToUIObjects(spot.Transform, 0);
        var copy = Copies(g).Where(c => !before.Contains(c)).Single();
        Assert.Equal("+0", copy.currentText.Text);
        Vector3 start = copy.Transform.Position;
        Assert.Equal(GameTestsCam(g).WorldToScreenPoint(Vector3.Zero).X, start.X, 2);

        g.SetMoney(2_500);
        g.Hud.moneyText.Text = "old";
        g.Host.RunSeconds(0.9f);
        Assert.Equal("old", g.Hud.moneyText.Text);
        // The flight is only drawn: its place, size and fade are set for a drawn frame.
        g.Runtime.PrepareDraw();
        Assert.True(copy.currentText.Color.a < 1f); // fading from 0.5 s
        g.Host.RunSeconds(0.15f);
        Assert.Equal("2.5 K", g.Hud.moneyText.Text);
        Assert.Equal(start.Y + g.Hud.distanceAmountMoney, copy.Transform.Position.Y, 1);
        Assert.Equal(1.35f, copy.Transform.LocalScale.X, 2);
        g.Host.RunSeconds(0.6f);
        Assert.False(copy.SceneObject.ActiveInHierarchy); // gone, kept for the next payout
        var (flight, fade) = (copy.flight, copy.fade);

        // The next payout flies the same text again, whole, over the others, on its own
        // tweens of the last flight.
        g.Hud.MoveWorldToUIObjects(spot.Transform, 1_500);
        Assert.Same(flight, copy.flight);
        Assert.Same(fade, copy.fade);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal("+1.5 K", copy.currentText.Text);
        Assert.Equal(1f, copy.currentText.Color.a);
        Assert.Equal(start.Y, copy.Transform.Position.Y, 1);
        Assert.Equal(copy.Transform, g.Hud.moneyParent.GetChild(g.Hud.moneyParent.ChildCount - 1));
        g.Host.RunSeconds(0.9f);
        g.Runtime.PrepareDraw();
        Assert.True(copy.currentText.Color.a is > 0f and < 1f);
        Assert.True(copy.Transform.LocalScale.X > 1.1f);
        g.Host.RunSeconds(0.75f);
        Assert.False(copy.SceneObject.ActiveInHierarchy);
        g.Host.RunSeconds((float)EffectManager.SparesKeptSeconds + 1); // unused for a while: destroyed
        Assert.False(copy.Alive());
    }

    [Fact]
    public void A_payout_in_the_frame_a_text_goes_flies_that_text_and_it_stays_on()
    {
        using var g = new PlayingGame();
        Freeze(g);
        var spot = new SceneObject("spot");
        var before = Copies(g).ToHashSet();
        g.Hud.MoveWorldToUIObjects(spot.Transform, 0);
        var copy = Copies(g).Where(c => !before.Contains(c)).Single();
        var fade = copy.fade!;
        // Pays after the HUD's update in which the text went, in the same frame.
        var payer = new SceneObject("payer").AddComponent<PaysWhenDue>();
        payer.ready = () => copy.switchOffPending;
        payer.pay = () => g.Hud.MoveWorldToUIObjects(spot.Transform, 1_500);
        g.Host.RunSeconds(g.Hud.durationMove + 1f);
        Assert.True(payer.paid, "the second payout came");
        // The fade killed as the text went was still held by the tween runner: the new
        // flight fades on a tween of its own, and the killed one stays ended.
        Assert.NotSame(fade, copy.fade);
        Assert.False(fade.IsActive);
        Assert.True(copy.fade!.IsActive);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal("+1.5 K", copy.currentText.Text);
        Assert.Equal(copy.Transform, g.Hud.moneyParent.GetChild(g.Hud.moneyParent.ChildCount - 1));
        g.Runtime.PrepareDraw();
        Assert.True(copy.Transform.LocalScale.X > 1f); // flying again
        g.Host.RunSeconds(g.Hud.durationMove + 0.6f);
        Assert.False(copy.SceneObject.ActiveInHierarchy);
        g.Host.AssertNoErrors();
    }

    private sealed class PaysWhenDue : Component
    {
        public Func<bool> ready = null!;
        public Action pay = null!;
        public bool paid;

        protected override void Update()
        {
            if (paid || !ready()) return;
            paid = true;
            pay();
        }
    }

    [Fact]
    public void Several_payouts_in_one_frame_fly_one_text_each()
    {
        using var g = new PlayingGame();
        var spot = new SceneObject("spot").Transform;
        var before = Copies(g).ToHashSet();
        g.Hud.MoveWorldToUIObjects(spot, 1_500);
        g.Hud.MoveWorldToUIObjects(spot, 16_777_217); // reaches the text as the float 16 777 216
        g.Hud.MoveWorldToUIObjects(spot, 3);
        var texts = Copies(g).Where(c => !before.Contains(c)).Select(m => m.currentText.Text).ToList();
        Assert.Equal(["+1.5 K", "+16.78 M", "+3"], texts);
    }

    [Fact]
    public void Texts_flying_by_the_thousand_each_go_a_second_and_a_half_after_their_flight()
    {
        using var g = new PlayingGame();
        Freeze(g);
        var spot = new SceneObject("spot").Transform;
        int before = Copies(g).Count;
        // One payout a frame for a while, so that texts go while new ones come, then thirty a
        // frame: thousands of texts waiting to go at once.
        var paid = new List<int>();
        var flying = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            int n = frame < 150 ? 1 : 30;
            for (int i = 0; i < n; i++) g.Hud.MoveWorldToUIObjects(spot, (ulong)(frame * 30 + i));
            paid.Add(n);
            g.Host.Frame();
            flying.Add(Copies(g).Count - before);
        }
        // Each text goes as many frames after its flight as every other: the texts in flight
        // are always those of the last so many frames.
        int frames = flying[149];
        Assert.InRange(frames, 89, 92);
        Assert.Equal(60, flying[59]); // none gone before its rise ended
        for (int f = 100; f < 300; f++) Assert.Equal(paid.Skip(f + 1 - frames).Take(frames).Sum(), flying[f]);
        int drained = 0;
        while (Copies(g).Count > before)
        {
            g.Host.Frame();
            drained++;
            Assert.Equal(30 * Math.Max(0, frames - drained), Copies(g).Count - before);
        }
        Assert.Equal(frames, drained);
        g.Host.AssertNoErrors();
    }

    [Fact]
    public void The_prompt_shows_and_hides_once_per_change()
    {
        using var g = new PlayingGame();
        var prompt = g.Hud.tapToStartText;
        g.Host.RunSeconds(0.5f);
        Assert.True(g.Hud.isTapToStartTime);
        Assert.Equal(1f, prompt.Color.a, 2);
        Assert.True(Tweens.IsTweening(prompt.Transform)); // the pulse
        g.Hud.PlayTapToStartAnimation(); // already shown: nothing changes
        g.Host.RunSeconds(0.85f);
        Assert.InRange(prompt.Transform.LocalScale.X, 0.84f, 1.001f);

        g.Hud.ResetTapToStart();
        Assert.False(g.Hud.isTapToStartTime);
        Assert.Equal(Vector3.One, prompt.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(prompt.Transform));
        g.Host.RunSeconds(0.3f);
        Assert.False(prompt.SceneObject.ActiveSelf);
        g.Hud.ResetTapToStart(); // already hidden: nothing changes
        Assert.False(prompt.SceneObject.ActiveSelf);

        g.Hud.PlayTapToStartAnimation();
        Assert.True(prompt.SceneObject.ActiveSelf);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(1f, prompt.Color.a, 2);
    }

    [Fact]
    public void The_depth_text_reads_in_metres()
    {
        using var g = new PlayingGame();
        using var culture = new CultureScope("en-US");
        var label = new SceneObject("deep").AddComponent<UIText>();
        g.Hud.deepText = label;
        g.Hud.SetDeepText(12.5f);
        Assert.Equal("-  12.5m", label.Text);
    }

    // Stops every worker's swing, then lets the payouts already in flight land.
    [Fact]
    public void Each_payout_is_placed_through_the_camera_as_it_stands_then()
    {
        using var g = new PlayingGame();
        Freeze(g);
        var cam = GameTestsCam(g);
        var spot = new SceneObject("spot");
        spot.Transform.Position = new Vector3(1.5f, -2f, 0.5f);
        var changes = new (string what, Action change)[]
        {
            ("nothing", () => { }),
            ("nothing again", () => { }),
            ("the camera moved", () => cam.Transform.Position += new Vector3(0.5f, 1f, -2f)),
            ("the camera turned", () => cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.35f, 0f)),
            ("the lens widened", () => cam.FieldOfView += 12f),
            ("the near plane moved", () => cam.Near = 0.5f),
            ("the screen grew", () => g.Runtime.Screen.Width += 200),
            ("the payout's place moved", () => spot.Transform.Position += new Vector3(-3f, 1f, 0f)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            var before = Copies(g).ToHashSet();
            g.Hud.MoveWorldToUIObjects(spot.Transform, 7);
            var copy = Copies(g).Single(c => !before.Contains(c));
            var expected = cam.WorldToScreenPoint(spot.Transform.Position);
            var placed = copy.Transform.Position;
            Assert.True(Math.Abs(expected.X - placed.X) < 0.01f && Math.Abs(expected.Y - placed.Y) < 0.01f,
                $"after {what}: placed at {placed}, the camera shows the spot at {expected}");
        }
    }

    private static void Freeze(PlayingGame g)
    {
        foreach (var w in g.Roster.allWorkers) w.animationController.anim.Speed = 0;
        g.Host.RunSeconds(2f);
    }

    private static Camera GameTestsCam(PlayingGame g) => Tavrin.Core.GameManager.Cam!;
}
