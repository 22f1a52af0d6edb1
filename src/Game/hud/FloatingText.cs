using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>A short text that jumps or glides somewhere and then goes away.</summary>
public class FloatingText : Component
{
    public UIText text = null!;

    public void Build(string txt, Rgba c)
    {
        text.Text = txt;
        text.Color = c;
    }

    /// <summary>As <see cref="Build(string, Rgba)"/>, then tints the text towards <paramref name="targetColor"/>.</summary>
    public void Build(string txt, Rgba c, Rgba targetColor, float duration)
    {
        Build(txt, c);
        text.TweenColor(targetColor, duration);
    }

    public void DestroyText() => SceneObject.Destroy(SceneObject);
}
