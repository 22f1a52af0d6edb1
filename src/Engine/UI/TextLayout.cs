using System.Numerics;

namespace DigEngine;

/// <summary>Measures text in pixels for layout. The desktop sets one from its real font;
/// headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 Measure(string text, float size, bool bold);

    /// <summary>Distance from the top of a line box to its baseline, as a fraction of the size.</summary>
    float AscentRatio => 0.8f;

    /// <summary>Changes when measures given before may differ from the measures given now (a
    /// size measured by a stand-in until its own font was ready): layouts kept from before are
    /// built again.</summary>
    int Revision => 0;
}

/// <summary>About 0.55 × size per character, and one size per line.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float size, bool bold) =>
        new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}

/// <summary>One run placed on a line: <see cref="X"/> is its left edge and <see cref="Top"/>
/// the top of its box (y up), both in the same space as the rectangle it was laid out in.</summary>
public readonly record struct PlacedRun(string Text, float Size, bool Bold, Rgba? Color, float X, float Top, float Width);

/// <summary>Runs of one label broken into lines and placed in a rectangle.</summary>
public sealed class TextLayout
{
    private const float LineGap = 0.15f;

    public List<PlacedRun> Runs { get; } = new();
    /// <summary>Width of the widest line and height of all lines together.</summary>
    public Vector2 Size { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>Lays out a label's text in <paramref name="rect"/> with every size multiplied
    /// by <paramref name="scale"/> (1 for reference pixels, the screen scale for drawing).</summary>
    public static TextLayout Build(UIText label, Rect rect, float scale, ITextMeasurer measurer)
    {
        // Most labels are one line of one style: placed straight away, as the general
        // path below would place them.
        string text = label.Text;
        if (IsSingleLine(label, rect))
            return SingleLine(text, label.FontSize * scale, label.Bold, rect, label.Alignment, measurer);
        var runs = label.RichText
            ? RichText.Parse(label.Text, label.FontSize, label.Bold)
            : string.IsNullOrEmpty(label.Text)
                ? Array.Empty<TextRun>()
                : new[] { new TextRun(label.Text, label.FontSize, label.Bold, null) };
        return Build(runs, label.FontSize, rect, label.Alignment, scale, measurer, label.Wrap, label.LineSpacing);
    }

    /// <summary>
    /// <see cref="Build(UIText, Rect, float, ITextMeasurer)"/>, kept with the label: while
    /// its text, style, rectangle, scale and measurer (with the measurer's revision) stay the
    /// same, the layout built last is returned again instead of a new one. A label drawn every
    /// frame whose text rarely changes (markup, several lines) is then laid out once per
    /// change. The layout returned is shared: read it, never change it.
    /// </summary>
    public static TextLayout Kept(UIText label, Rect rect, float scale, ITextMeasurer measurer)
    {
        var key = new KeptKey(label.Text, label.FontSize, label.Bold, label.RichText, label.Alignment, label.Wrap,
            label.LineSpacing, rect, scale, measurer, measurer.Revision);
        if (label.KeptLayout is { } kept && kept.Key == key) return kept.Layout;
        var layout = Build(label, rect, scale, measurer);
        label.KeptLayout = new KeptLayout(key, layout);
        return layout;
    }

    /// <summary>What a layout is built from; the text is compared by its characters.</summary>
    internal readonly record struct KeptKey(string Text, float FontSize, bool Bold, bool RichText, TextAlign Align, bool Wrap,
        float LineSpacing, Rect Rect, float Scale, ITextMeasurer Measurer, int Revision);

    internal sealed record KeptLayout(KeptKey Key, TextLayout Layout);

    public static TextLayout Build(IReadOnlyList<TextRun> runs, float baseSize, Rect rect, TextAlign align, float scale,
        ITextMeasurer measurer, bool wrap = false, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        var lines = new List<List<TextRun>> { new() };
        var lineSizes = new List<float> { 0 };
        float lastSize = baseSize * scale;
        float wrapWidth = wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        float lineWidth = 0;

        foreach (var run in runs)
        {
            float size = run.Size * scale;
            lastSize = size;
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    if (lineSizes[^1] == 0) lineSizes[^1] = size;
                    lines.Add(new List<TextRun>());
                    lineSizes.Add(0);
                    lineWidth = 0;
                }
                string part = parts[p];
                if (part.Length == 0) continue;
                if (float.IsPositiveInfinity(wrapWidth))
                {
                    Add(part);
                    continue;
                }
                // Word wrap: words go on while they fit; a word wider than the line goes alone.
                int start = 0;
                while (start < part.Length)
                {
                    int end = part.IndexOf(' ', start);
                    string word = end < 0 ? part[start..] : part[start..(end + 1)];
                    start = end < 0 ? part.Length : end + 1;
                    float w = measurer.Measure(word.TrimEnd(' '), size, run.Bold).X;
                    if (lineWidth > 0 && lineWidth + w > wrapWidth + 0.01f)
                    {
                        TrimLineEnd(lines[^1]);
                        lines.Add(new List<TextRun>());
                        lineSizes.Add(0);
                        lineWidth = 0;
                    }
                    Add(word);
                    lineWidth += measurer.Measure(word, size, run.Bold).X;
                }

                void Add(string s)
                {
                    var line = lines[^1];
                    var piece = new TextRun(s, size, run.Bold, run.Color);
                    if (line.Count > 0 && line[^1].Size == size && line[^1].Bold == run.Bold && line[^1].Color == run.Color)
                        line[^1] = piece with { Text = line[^1].Text + s };
                    else
                        line.Add(piece);
                    lineSizes[^1] = MathF.Max(lineSizes[^1], size);
                }
            }
        }
        if (lineSizes[^1] == 0) lineSizes[^1] = lastSize;
        if (runs.Count == 0)
        {
            layout.LineCount = 0;
            layout.Size = Vector2.Zero;
            return layout;
        }

        float ascent = measurer.AscentRatio;
        var widths = new float[lines.Count];
        float blockH = 0, maxW = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            float w = 0;
            foreach (var r in lines[l]) w += measurer.Measure(r.Text, r.Size, r.Bold).X;
            widths[l] = w;
            maxW = MathF.Max(maxW, w);
            blockH += lineSizes[l];
            if (l > 0) blockH += lineSizes[l] * (LineGap + (lineSpacing - 1f));
        }
        layout.LineCount = lines.Count;
        layout.Size = new Vector2(maxW, blockH);

        int col = (int)align % 3, row = (int)align / 3; // col: 0 left, 1 centre, 2 right; row: 0 top
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + blockH / 2,
            _ => rect.Y + blockH,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0) top -= lineSizes[l] * (LineGap + (lineSpacing - 1f));
            float h = lineSizes[l];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - widths[l]) / 2,
                _ => rect.XMax - widths[l],
            };
            foreach (var r in lines[l])
            {
                float w = measurer.Measure(r.Text, r.Size, r.Bold).X;
                // Runs of one line share a baseline.
                float runTop = top - ascent * (h - r.Size);
                layout.Runs.Add(new PlacedRun(r.Text, r.Size, r.Bold, r.Color, x, runTop, w));
                x += w;
            }
            top -= h;
        }
        return layout;
    }

    /// <summary>True when the label is one line of one style (no new line, no markup, no
    /// wrapping), which <see cref="TryPlaceSingleLine"/> places.</summary>
    private static bool IsSingleLine(UIText label, Rect rect)
    {
        string text = label.Text;
        return !string.IsNullOrEmpty(text) && !text.Contains('\n') && (!label.RichText || !text.Contains('<'))
            && !(label.Wrap && rect.Width > 0);
    }

    /// <summary>Places the one run of a label that is a single line of one style exactly as
    /// <see cref="Build(UIText, Rect, float, ITextMeasurer)"/> does, without building a layout
    /// (the many short labels drawn every frame); false for any other label.</summary>
    public static bool TryPlaceSingleLine(UIText label, Rect rect, float scale, ITextMeasurer measurer, out PlacedRun run)
    {
        if (!IsSingleLine(label, rect))
        {
            run = default;
            return false;
        }
        run = PlaceSingleLine(label.Text, label.FontSize * scale, label.Bold, rect, label.Alignment, measurer);
        return true;
    }

    private static TextLayout SingleLine(string text, float size, bool bold, Rect rect, TextAlign align, ITextMeasurer measurer)
    {
        var run = PlaceSingleLine(text, size, bold, rect, align, measurer);
        var layout = new TextLayout { LineCount = 1, Size = new Vector2(MathF.Max(0, run.Width), size) };
        layout.Runs.Add(run);
        return layout;
    }

    private static PlacedRun PlaceSingleLine(string text, float size, bool bold, Rect rect, TextAlign align, ITextMeasurer measurer)
    {
        float w = measurer.Measure(text, size, bold).X;
        float h = size; // the line is as tall as its one run
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + h / 2,
            _ => rect.Y + h,
        };
        float x = col switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - w) / 2,
            _ => rect.XMax - w,
        };
        return new PlacedRun(text, size, bold, null, x, top - measurer.AscentRatio * (h - size), w);
    }

    private static void TrimLineEnd(List<TextRun> line)
    {
        if (line.Count == 0) return;
        line[^1] = line[^1] with { Text = line[^1].Text.TrimEnd(' ') };
    }
}
