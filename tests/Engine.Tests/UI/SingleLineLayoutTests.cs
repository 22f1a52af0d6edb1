/*
 * Compares two overloads of TextLayout.Build: one reads everything from a label, the other takes a
 * ready list of runs and serves as the reference. The theory sweeps alignments, rich text,
 * wrapping, scales and two measurers, and asks TextLayout.TryPlaceSingleLine for the same run. The
 * fact lists labels that TryPlaceSingleLine must refuse, so that a caller knows to build a full
 * layout instead.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

/// <summary>A label of one line in one style is placed without the general line breaker;
/// it must land exactly where the general path puts it.</summary>
public class SingleLineLayoutTests
{
    /// <summary>Widths that are not proportional to the length, and a baseline of its own.</summary>
    private sealed class UnevenMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Bold "+78" at size 30 measures 3 × 0.61 × 30 × 1.07 = 58.74 wide and 30 high.
        /// </summary>
        public Vector2 Measure(string text, float size, bool bold) =>
            new(text.Sum(c => c == '1' ? 0.31f : c == ' ' ? 0.27f : 0.61f) * size * (bold ? 1.07f : 1f), size);

        public float AscentRatio => 0.77f;
    }

    [Theory]
    [InlineData("+78", 30f, true, 1f)]
    [InlineData("+1.25 K", 30f, true, 1.2f)]
    [InlineData("1000.00 B", 46f, false, 0.75f)]
    [InlineData(" padded ", 20f, false, 2.25f)]
    [InlineData("a > b", 18f, true, 1f)]
    [InlineData("x", 0f, false, 1f)]
    [InlineData("y", -4f, false, 1f)]
    public void One_line_lands_where_the_general_layout_puts_it(string text, float fontSize, bool bold, float scale)
    {
        var f = new UiFixture();
        var label = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 56)).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        // The rect is off whole pixels and grows with the scale, so rounding or scaling done in
        // only one of the paths shows as a difference.
        var rect = new Rect(13.3f, 401.7f, 220 * scale, 56 * scale);
        foreach (var measurer in new ITextMeasurer[] { ApproximateTextMeasurer.Instance, new UnevenMeasurer() })
        {
            foreach (var align in Enum.GetValues<TextAlign>())
            {
                label.Alignment = align;
                foreach (bool rich in new[] { true, false })
                {
                    label.RichText = rich;
                    // Wrapping in a rect of no width leaves the line whole.
                    foreach (var (wrap, r) in new[] { (false, rect), (true, rect with { Width = 0 }) })
                    {
                        label.Wrap = wrap;
                        var fast = TextLayout.Build(label, r, scale, measurer);
                        // The run is made by hand and skips the markup parser. With rich text on,
                        // "a > b" must therefore come through the label's path unchanged.
                        var general = TextLayout.Build(new[] { new TextRun(text, fontSize, bold, null) }, fontSize, r, align,
                            scale, measurer, wrap, label.LineSpacing);
                        // These comparisons have no tolerance, so both paths must do their
                        // arithmetic to the same float results.
                        Assert.Equal(general.LineCount, fast.LineCount);
                        Assert.Equal(general.Size, fast.Size);
                        Assert.Equal(general.Runs, fast.Runs);
                        // Placed without a layout, the run is the same.
                        Assert.True(TextLayout.TryPlaceSingleLine(label, r, scale, measurer, out var placed));
                        // Single throws unless there is exactly one run, so even font sizes of 0
                        // and -4 must still yield a run.
                        Assert.Equal(general.Runs.Single(), placed);
                    }
                }
            }
        }
    }

    [Fact]
    public void Markup_new_lines_and_wrapping_still_take_the_general_path()
    {
        var f = new UiFixture();
        var label = f.Rect("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<UIText>();
        var m = ApproximateTextMeasurer.Instance;
        label.FontSize = 20;
        var rect = new Rect(0, 0, 100, 100);
        label.Text = "+5<size=-6>K</size>";
        // Both runs share a line, but their sizes differ (20 and 14), so one placed run cannot
        // stand for the label.
        Assert.Equal(new[] { "+5", "K" }, TextLayout.Build(label, rect, 1f, m).Runs.Select(r => r.Text));
        Assert.False(TextLayout.TryPlaceSingleLine(label, rect, 1f, m, out _));
        label.Text = "two\nlines";
        Assert.Equal(2, TextLayout.Build(label, rect, 1f, m).LineCount);
        Assert.False(TextLayout.TryPlaceSingleLine(label, rect, 1f, m, out _));
        label.Text = "one two three";
        label.Wrap = true;
        // The space at the break belongs to neither run.
        Assert.Equal(new[] { "one two", "three" }, TextLayout.Build(label, rect, 1f, m).Runs.Select(r => r.Text));
        Assert.False(TextLayout.TryPlaceSingleLine(label, rect, 1f, m, out _));
        label.Text = "";
        // Empty text has no run to place, so the answer is false. Wrap is still on from the step
        // before.
        Assert.False(TextLayout.TryPlaceSingleLine(label, rect, 1f, m, out _));
    }
}
