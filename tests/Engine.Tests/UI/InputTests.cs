using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

public class InputTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_click_needs_a_press_and_release_inside_an_active_interactable_button()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.Button("buy", Vector2.Zero, new Vector2(100, 60), log);
        f.Rt.Frame();

        Rgba Tint() => f.Rt.Ui.DrawList.Single(d => d.Element == b.GetComponent<UIImage>()).Tint;
        Assert.Equal(b.NormalTint, Tint());
        f.Press(Centre);
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedTint, Tint()); // darkened while held
        Assert.Empty(log); // not on the press
        f.Release(Centre + new Vector2(40, 20));
        Assert.Equal(new[] { "buy" }, log);
        Assert.False(b.IsPressed);

        // Pressed, dragged out and let go outside: no click; back inside before release: a click.
        f.Press(Centre);
        f.Pointer(Centre + new Vector2(200, 0), true);
        Assert.False(b.IsPressed);
        f.Release(Centre + new Vector2(200, 0));
        Assert.Single(log);
        f.Press(Centre);
        f.Pointer(Centre + new Vector2(200, 0), true);
        f.Release(Centre);
        Assert.Equal(2, log.Count);

        // Not interactable: no click, yet the press stays on the interface.
        b.Interactable = false;
        f.Press(Centre);
        Assert.True(f.OverUi);
        Assert.False(f.TappedWorld);
        f.Release(Centre);
        Assert.Equal(2, log.Count);
        Assert.Equal(b.DisabledTint, Tint());
        // Made non-interactable while held: the release does nothing.
        b.Interactable = true;
        f.Press(Centre);
        b.Interactable = false;
        f.Release(Centre);
        Assert.Equal(2, log.Count);

        // Inactive: neither clicked nor hit; the tap goes to the world.
        b.Interactable = true;
        b.SceneObject.SetActive(false);
        f.Press(Centre);
        Assert.False(f.OverUi);
        Assert.True(f.TappedWorld);
        f.Release(Centre);
        Assert.Equal(2, log.Count);
        // A tap that presses and releases within one frame still clicks.
        b.SceneObject.SetActive(true);
        f.Rt.Input.SetPointer(Centre, true);
        f.Rt.Input.SetPointer(Centre, false);
        f.Rt.Frame();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_and_child_graphics_press_their_button()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var under = f.Button("under", Vector2.Zero, new Vector2(200, 200), log);
        var over = f.Button("over", new Vector2(50, 0), new Vector2(100, 100), log);
        var icon = f.Rect("icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20), over.SceneObject);
        icon.AddComponent<UIImage>();
        var label = f.Rect("label", new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(60, 60), under.SceneObject);
        label.AddComponent<UIText>(); // texts do not catch the pointer
        f.Rt.Frame();

        f.Tap(Centre + new Vector2(50, 0)); // on the icon, inside both buttons
        f.Tap(Centre + new Vector2(-40, 0)); // only the lower button
        f.Tap(Centre + new Vector2(-80, 0)); // the label over the lower button
        Assert.Equal(new[] { "over", "under", "under" }, log);
        // The hierarchy order decides, whatever the order in which they were made.
        over.Transform.SetSiblingIndex(0);
        f.Tap(Centre + new Vector2(50, 0));
        Assert.Equal("under", log[^1]);
        Assert.Same(under, f.Rt.Ui.HitTest(Centre + new Vector2(50, 0)));
    }

    [Fact]
    public void A_failing_click_action_is_reported_and_the_others_still_run()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var b = f.Button("b", Vector2.Zero, new Vector2(100, 100), log);
        b.OnClick.Insert(0, () => throw new InvalidOperationException("broken binding"));
        f.Rt.Frame();
        f.Tap(Centre);
        Assert.Equal(new[] { "b" }, log);
        Assert.Equal(1, f.Rt.Errors);
        Assert.Contains("broken binding", f.Errors.ToString());
    }

    [Fact]
    public void Presses_on_raycast_targets_are_marked_as_interface_presses_until_release()
    {
        var f = new UiFixture();
        var panel = f.Rect("panel", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(540, 100));
        panel.AddComponent<UIImage>();
        var deco = f.Rect("deco", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(540, 100));
        deco.AddComponent<UIImage>();
        deco.RaycastTarget = false;
        f.Rt.Frame();

        f.Press(new Vector2(100, 50));
        Assert.True(f.OverUi);
        Assert.True(f.PressStartedOnUi);
        Assert.False(f.TappedWorld);
        f.Pointer(new Vector2(100, 500), true); // dragged off the panel, still held
        Assert.False(f.OverUi); // only the press frame
        Assert.True(f.PressStartedOnUi);
        f.Release(new Vector2(100, 500));
        Assert.True(f.PressStartedOnUi); // the release still belongs to that press
        f.Release(new Vector2(100, 500));
        Assert.False(f.PressStartedOnUi);

        f.Press(new Vector2(100, 910)); // the decoration lets the tap through
        Assert.True(f.TappedWorld);
        Assert.False(f.PressStartedOnUi);
        f.Release(new Vector2(100, 910));

        // An element made this frame catches the very next press.
        var late = f.Rect("late", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        late.AddComponent<UIImage>();
        f.Press(Centre);
        Assert.True(f.OverUi);
    }

    [Fact]
    public void A_scaled_button_is_hit_on_its_scaled_rect()
    {
        var f = new UiFixture(1280, 720);
        var log = new List<string>();
        var b = f.Button("b", Vector2.Zero, new Vector2(100, 100), log);
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.Rt.Frame();
        float half = 100 * (4f / 3f) * 0.5f / 2; // 33.3 px either side of the centre
        f.Tap(new Vector2(640 + half + 2, 360));
        Assert.Empty(log);
        f.Tap(new Vector2(640 + half - 2, 360));
        Assert.Single(log);
    }
}
