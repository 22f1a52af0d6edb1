using System.Numerics;

namespace DigEngine;

/// <summary>Where a label's lines sit in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// A text label in its object's rectangle (or around its point, without a rect). Sizes
/// are reference pixels. With <see cref="RichText"/> on, the markup of
/// <see cref="DigEngine.RichText"/> is read; <c>\n</c> starts a new line.
/// </summary>
public sealed class UIText : Component, IColorTarget
{
    internal TargetTweens? Tweening; // this text's tweens, kept by the tween runner
    internal TextLayout.KeptLayout? KeptLayout; // the layout TextLayout.Kept built last, with what it was built from
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Colour of the outline drawn round the letters; alpha 0 draws none.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;
    /// <summary>Outline thickness in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;
    public bool RichText { get; set; } = true;
    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Width and height the text needs, in reference pixels.</summary>
    public Vector2 PreferredSize => TextLayout.Build(this, default, 1f, Runtime.Ui.TextMeasurer).Size;

    public override string ToString() => $"UIText \"{Text}\" on {SceneObject?.Name}";
}
