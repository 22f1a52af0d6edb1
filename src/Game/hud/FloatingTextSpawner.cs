using System.Numerics;
using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>Spawns floating texts from its template; callers reach it through static calls.</summary>
public class FloatingTextSpawner : Component
{
    public static FloatingTextSpawner? instance;
    public Template<FloatingText> _floatingTextTemplate = null!;

    public Template<FloatingText> floatingTextTemplate => _floatingTextTemplate;

    protected override void Awake() => instance = this;

    // Copies are made under the spawner, at the given world (screen) position, so that a
    // spawner on the HUD canvas draws them there.

    /// <summary>A text that jumps into <paramref name="target"/> and then calls <paramref name="endAction"/>.</summary>
    public static void SpawnJumpingText(Vector3 spawnPos, Transform target, string text, Rgba c, float jumpPower,
        Action? endAction = null)
    {
        if (!instance.Alive()) return;
        var copy = instance!.floatingTextTemplate.Instantiate(spawnPos, Quaternion.Identity, instance.Transform);
        copy.Build(text, c);
        copy.Transform.SetParent(target, true);
        copy.Transform.TweenLocalJump(Vector3.Zero, jumpPower, 1, 0.5f).SetSnapping(false).OnComplete(() =>
        {
            endAction?.Invoke();
            copy.DestroyText();
        });
    }

    /// <summary>A white text that glides to <paramref name="target"/> in 1 s.</summary>
    public static void SpawnFloatingText(Vector3 spawnPos, Vector3 target, string text) =>
        SpawnFloatingText(spawnPos, target, text, Rgba.White, Rgba.White, 1f, null);

    /// <summary>A text that glides to <paramref name="target"/> while its colour turns to <paramref name="targetColor"/>.</summary>
    public static void SpawnFloatingText(Vector3 spawnPos, Vector3 target, string text, Rgba c, Rgba targetColor,
        float duration, Action? endAction)
    {
        if (!instance.Alive()) return;
        var copy = instance!.floatingTextTemplate.Instantiate(spawnPos, Quaternion.Identity, instance.Transform);
        copy.Build(text, c, targetColor, duration);
        copy.Transform.TweenPosition(target, duration).SetSnapping(false).OnComplete(() =>
        {
            endAction?.Invoke();
            copy.DestroyText();
        });
    }
}
