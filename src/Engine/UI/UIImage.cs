namespace DigEngine;

/// <summary>Names of the procedural sprites the backends know how to draw.</summary>
public static class Sprites
{
    public const string Rect = "rect";
    public const string Rounded = "rounded";
    public const string Circle = "circle";
    public const string Coin = "coin";
    public const string Card = "card";
    public const string CardOff = "card_off";
    public const string Hand = "hand";
    public const string VibrationOn = "vibration_on";
    public const string VibrationOff = "vibration_off";
    public const string Tap = "tap";
}

/// <summary>
/// A filled shape in its object's rectangle. <see cref="Sprite"/> names a procedural
/// sprite (see <see cref="Sprites"/>; an unknown name draws a rounded rectangle).
/// Shapes take <see cref="Color"/> as their fill; pictures (coin, hand, icons) keep their
/// own colours tinted by it and keep their proportions.
/// </summary>
public sealed class UIImage : Component, IColorTarget
{
    internal TargetTweens? Tweening; // this image's tweens, kept by the tween runner
    // How many buttons name this image as their target graphic (destroyed ones included):
    // while none do, only a button on the image's own object can tint it.
    internal int NamedByButtons;
    public Rgba Color { get; set; } = Rgba.White;
    public string Sprite { get; set; } = Sprites.Rect;
    /// <summary>Corner radius of rounded shapes, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 16f;
    /// <summary>Border colour; alpha 0 draws none.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;
    /// <summary>Border thickness in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 3f;

    public override string ToString() => $"UIImage {Sprite} on {SceneObject?.Name}";
}
