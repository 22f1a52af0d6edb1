using System.Collections;
using System.Numerics;
using DigEngine;

namespace Tavrin.Example;

/// <summary>
/// For a scene that plays itself: presses the pointer once every <see cref="interval"/>
/// seconds of game time at <see cref="where"/> (a fraction of the screen) and releases it
/// on the next frame. The press is put in at the very start of a frame, where a backend's
/// own input lands, so every component sees it as a real press.
/// </summary>
public class PointerAutoPresser : Component
{
    public float interval = 1f;
    public Vector2 where = new(0.5f, 0.45f);
    private float timer;
    private bool pressing;

    /// <summary>The number of presses so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Attaches a presser to every scene named <paramref name="sceneName"/>, now and after each load.</summary>
    public static void Attach(Runtime runtime, string sceneName = "example")
    {
        if (runtime.Scenes.Active.Name == sceneName) AttachNow();
        runtime.SceneWasLoaded += scene =>
        {
            if (scene.Name == sceneName) AttachNow();
        };
    }

    /// <summary>Adds a presser to the loaded scene.</summary>
    public static PointerAutoPresser AttachNow() => new SceneObject("PointerAutoPresser").AddComponent<PointerAutoPresser>();

    protected override void OnEnable() => StartRoutine(Press());

    private IEnumerator Press()
    {
        while (true)
        {
            // A wall-clock wait of 0 resumes at the start of the next frame, before input is handled.
            yield return Wait.Milliseconds(0);
            var input = Runtime.Input;
            var at = new Vector2(where.X * Runtime.Screen.Width, where.Y * Runtime.Screen.Height);
            timer += Runtime.Clock.DeltaTime;
            if (pressing)
            {
                if (input.PointerHeld) input.SetPointer(at, false);
                pressing = false;
                continue;
            }
            if (timer < interval) continue;
            timer -= interval;
            input.SetPointer(at, true);
            pressing = true;
            Presses++;
        }
    }
}
