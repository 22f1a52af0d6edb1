using System.Numerics;

namespace DigEngine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None, A, D, W, S, Q, E, R, N, L, P, Space, Escape, Enter, Left, Right, Up, Down, F11,
    Tab, F, LeftShift, LeftControl, LeftAlt,
}

/// <summary>
/// The primary pointer and the keyboard for this frame. Pointer positions are screen
/// pixels with the origin at the bottom-left corner and y pointing up. The backend (or a
/// test) feeds it before each frame with <see cref="SetPointer"/> and <see cref="SetKey"/>.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>True when this frame's press landed on an interface element (not the site).</summary>
    public bool PointerOverUi { get; internal set; }
    /// <summary>True from a press on an interface element until the pointer is released.</summary>
    public bool PressStartedOnUi { get; internal set; }

    public void SetPointer(Vector2 position, bool heldNow)
    {
        PointerPosition = position;
        if (heldNow && !PointerHeld) PointerPressed = true;
        if (!heldNow && PointerHeld) PointerReleased = true;
        PointerHeld = heldNow;
    }

    public void SetKey(Key key, bool heldNow)
    {
        bool was = held.Contains(key);
        if (heldNow && !was)
        {
            held.Add(key);
            down.Add(key);
        }
        else if (!heldNow && was)
        {
            held.Remove(key);
            up.Add(key);
        }
    }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>A press this frame that did not land on the interface: a tap on the game.</summary>
    public bool TappedWorld => PointerPressed && !PointerOverUi;

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerOverUi = false;
        down.Clear();
        up.Clear();
    }
}

/// <summary>Static access to the running input state.</summary>
public static class Input
{
    private static InputState S => Runtime.Current!.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerReleased => S.PointerReleased;
    public static bool TappedWorld => S.TappedWorld;

    public static bool GetKey(Key k) => S.GetKey(k);

    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);

    public static int ScreenWidth => Runtime.Current!.Screen.Width;
    public static int ScreenHeight => Runtime.Current!.Screen.Height;
}
