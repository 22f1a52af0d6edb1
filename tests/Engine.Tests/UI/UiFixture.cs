using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

/// <summary>A runtime with one canvas, and helpers to add elements and press the pointer.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Rt;
    public readonly Canvas Canvas;
    public readonly StringWriter Errors = new();

    public UiFixture(int width = 540, int height = 960)
    {
        Rt = new Runtime(new RuntimeOptions
        {
            Seed = 1, ScreenWidth = width, ScreenHeight = height, WallClock = new ScriptedWallClock(), ErrorWriter = Errors,
        });
        Canvas = new SceneObject("hud").AddComponent<Canvas>();
    }

    /// <summary>An element with a rect, anchored at one point of its parent.</summary>
    public UIRect Rect(string name, Vector2 anchor, Vector2 pos, Vector2 size, SceneObject? parent = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent((parent ?? Canvas.SceneObject).Transform, false);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = pos;
        r.Size = size;
        return r;
    }

    public UIButton Button(string name, Vector2 pos, Vector2 size, List<string> log, SceneObject? parent = null)
    {
        var r = Rect(name, new Vector2(0.5f, 0.5f), pos, size, parent);
        r.AddComponent<UIImage>();
        var b = r.AddComponent<UIButton>();
        b.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>What the game saw during the last frame run by <see cref="Pointer"/>.</summary>
    public bool OverUi, TappedWorld, PressStartedOnUi;

    /// <summary>Runs a frame with the pointer at <paramref name="p"/>, held or not, and keeps
    /// what the game's updates would have read before the frame closed.</summary>
    public void Pointer(Vector2 p, bool held)
    {
        Rt.Input.SetPointer(p, held);
        Rt.Step(1f / 60f);
        OverUi = Rt.Input.PointerOverUi;
        TappedWorld = Rt.Input.TappedWorld;
        PressStartedOnUi = Rt.Input.PressStartedOnUi;
        Rt.EndFrame();
    }

    public void Press(Vector2 p) => Pointer(p, true);

    public void Release(Vector2 p) => Pointer(p, false);

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public static void Near(Rect expected, Rect actual, float eps = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps &&
                    MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
