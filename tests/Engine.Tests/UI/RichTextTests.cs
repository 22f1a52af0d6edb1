/*
 * Checks how RichText.Parse cuts a marked-up label into runs of one style each. Describe flattens
 * a run into a short string, so a whole parse is compared as one ordered list. Tags that are
 * unknown, malformed or unmatched must come out as plain text.
 */
using DigEngine;

namespace Engine.Tests.UI;

public class RichTextTests
{
    // Each case: markup, then the runs as "text|size|b" (b when bold, #hex for a colour).
    [Theory]
    [InlineData("plain", "plain|40")]
    [InlineData("1.5<size=-15>K</size>", "1.5|40", "K|25")]
    [InlineData("+0.1/<size=-10>Sec</size>", "+0.1/|40", "Sec|30")]
    [InlineData("a<size=+10>b<size=-5>c</size>d</size>e", "a|40", "b|50", "c|45", "d|50", "e|40")]
    [InlineData("<size=20>x</size><size=50%>y</size>z", "xy|20", "z|40")]
    [InlineData("<size=-100>tiny</size>", "tiny|1")]
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>", "bold|40|b", " and |40", "red|40|#FF0000")]
    [InlineData("<b><size=+2>x</b>y</size>", "x|42|b", "y|42")]
    [InlineData("a < b > c", "a < b > c|40")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>|40")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|40")]
    [InlineData("stray</size> close", "stray</size> close|40")]
    [InlineData("open<size=+5>to the end", "open|40", "to the end|45")]
    [InlineData("<color=#12>bad</color>", "<color=#12>bad</color>|40")]
    [InlineData("two\nlines<size=-4>!</size>", "two\nlines|40", "!|36")]
    [InlineData("")]
    public void Markup_is_read_into_styled_runs(string markup, params string[] expected)
    {
        // With 40 as the base, relative sizes build on the enclosing one: +10 gives 50, and -5
        // inside it 45. A percentage is taken of the base, so 50% is 20.
        var runs = RichText.Parse(markup, 40);
        Assert.Equal(expected, runs.Select(Describe));
    }

    private static string Describe(TextRun r)
    {
        var s = $"{r.Text}|{r.Size:0.##}";
        if (r.Bold) s += "|b";
        // Channels run from 0 to 1, hence the scaling back to hex pairs; alpha is left out.
        if (r.Color is { } c) s += $"|#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";
        return s;
    }

    [Fact]
    public void A_bold_label_makes_every_run_bold_and_colours_may_carry_alpha()
    {
        var runs = RichText.Parse("a<color=#00FF0080>b</color>", 10, baseBold: true);
        Assert.All(runs, r => Assert.True(r.Bold));
        // Hex 80 is 128, and 128 / 255 is 0.502, which rounds to 0.50.
        Assert.Equal(0.5f, runs[1].Color!.Value.a, 2);
    }
}
