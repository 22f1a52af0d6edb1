namespace DigEngine;

/// <summary>Something with a colour that tweens can fade or tint (texts, images, labels).</summary>
public interface IColorTarget
{
    Rgba Color { get; set; }
}
