/*
 * Compares TextLayout.Kept with TextLayout.Build. Object identity tells a reused layout from a new
 * one, and SameRuns checks that its contents equal a fresh build. The first test repeats a call
 * with equal inputs; the theory takes a name from Changes, alters that one input in its switch and
 * asks again. A new entry in Changes needs a case of the same name, or nothing changes and the
 * test fails.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.UI;

/// <summary>A label's kept layout is reused only while everything it was built from is the
/// same; any change must lay the label out again, exactly as a fresh layout would.</summary>
public class KeptLayoutTests
{
    /// <summary>
    /// Each character is size × Width wide, 21 at size 30. Width can change while the instance
    /// stays the same, so Revision has to be raised along with it.
    /// </summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float Width = 0.7f;
        public int Revision { get; set; }
        public Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * Width, size);
    }

    private static UIText Label()
    {
        var f = new UiFixture();
        var label = f.Rect("income", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 56)).AddComponent<UIText>();
        label.Text = "1.50 K/<size=-10>Sec</size>";
        label.FontSize = 30;
        return label;
    }

    private static readonly Rect Box = new(13.3f, 401.7f, 220, 56);

    /// <summary>
    /// Compares contents, not identity, so a kept layout can match a separately built one.
    /// </summary>
    private static void SameRuns(TextLayout expected, TextLayout actual)
    {
        Assert.Equal(expected.Runs, actual.Runs);
        Assert.Equal(expected.Size, actual.Size);
        Assert.Equal(expected.LineCount, actual.LineCount);
    }

    [Fact]
    public void The_same_label_in_the_same_box_keeps_its_layout_even_with_its_text_made_again()
    {
        var label = Label();
        var first = TextLayout.Kept(label, Box, 1.25f, ApproximateTextMeasurer.Instance);
        SameRuns(TextLayout.Build(label, Box, 1.25f, ApproximateTextMeasurer.Instance), first);
        // The same characters in a new string are the same text.
        label.Text = string.Concat("1.50 K/", "<size=-10>Sec</size>");
        Assert.Same(first, TextLayout.Kept(label, Box, 1.25f, ApproximateTextMeasurer.Instance));
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "bold", "markup off", "alignment", "wrap", "line spacing", "box", "scale", "measurer", "measurer's revision",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_it_is_built_from_lays_the_label_out_again(string change)
    {
        var label = Label();
        // The second line gives the line spacing case a gap to change.
        label.Text += "\nsecond line";
        // Narrow enough that wrapping breaks the lines.
        var box = Box with { Width = 90 };
        float scale = 1.25f;
        var wide = new WideMeasurer();
        // The revision case must start with the measurer it later alters; the others start on the
        // shared instance.
        ITextMeasurer measurer = change == "measurer's revision" ? wide : ApproximateTextMeasurer.Instance;
        var before = TextLayout.Kept(label, box, scale, measurer);

        switch (change)
        {
            case "text": label.Text = label.Text.Replace("1.50", "1.60"); break;
            case "font size": label.FontSize = 31; break;
            case "bold": label.Bold = true; break;
            case "markup off": label.RichText = false; break;
            case "alignment": label.Alignment = TextAlign.TopLeft; break;
            case "wrap": label.Wrap = true; break;
            case "line spacing": label.LineSpacing = 1.5f; break;
            case "box": box = box with { X = 20 }; break;
            case "scale": scale = 1.5f; break;
            case "measurer": measurer = new WideMeasurer(); break;
            // The reference stays the same while characters shrink from 21 to 15 at size 30, so
            // only Revision can reveal it.
            case "measurer's revision":
                wide.Width = 0.5f;
                wide.Revision++;
                break;
        }

        var after = TextLayout.Kept(label, box, scale, measurer);
        Assert.NotSame(before, after);
        // Being a new object is not enough: its contents must come from the changed inputs.
        SameRuns(TextLayout.Build(label, box, scale, measurer), after);
        // Kept again from then on.
        Assert.Same(after, TextLayout.Kept(label, box, scale, measurer));
    }
}
