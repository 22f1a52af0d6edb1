/*
 * Turns label markup into a flat list of styled runs in one left-to-right pass. Parse gathers
 * plain characters in a buffer and hands the text between angle brackets to TryApply. An accepted
 * tag first flushes the buffer under the style in force, then changes that style; a refused one
 * stays in the text. Size, bold and colour are tracked apart, so closing tags need not mirror the
 * opening order.
 */
using System.Globalization;
using System.Text;

namespace DigEngine;

/// <summary>A piece of text with one style: size in pixels, bold, and a colour of its own
/// (null: the label's colour).</summary>
public readonly record struct TextRun(string Text, float Size, bool Bold, Rgba? Color);

/// <summary>
/// The label markup: <c>&lt;size=+N&gt;</c>, <c>&lt;size=-N&gt;</c> (relative to the size in
/// force), <c>&lt;size=N&gt;</c> (absolute), <c>&lt;size=N%&gt;</c> (of the base size),
/// <c>&lt;b&gt;</c> and <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA), each closed by its
/// <c>&lt;/…&gt;</c> and nestable. Anything else between angle brackets, and a closing tag
/// with nothing open, is shown as it stands.
/// </summary>
public static class RichText
{
    private const float MinSize = 1f;

    public static IReadOnlyList<TextRun> Parse(string text, float baseSize) => Parse(text, baseSize, false);

    public static IReadOnlyList<TextRun> Parse(string? text, float baseSize, bool baseBold)
    {
        var runs = new List<TextRun>();
        // No text gives an empty list, which TextLayout.Build turns into a layout of zero lines.
        if (string.IsNullOrEmpty(text)) return runs;
        var sizes = new Stack<float>();
        var colors = new Stack<Rgba>();
        // A depth rather than a flag, so an inner closing tag leaves the outer bold on.
        int boldDepth = 0;
        float size = baseSize;
        var sb = new StringBuilder();

        void Flush()
        {
            // Adjacent tags leave the buffer empty; no empty run is added for them.
            if (sb.Length == 0) return;
            Rgba? color = colors.Count > 0 ? colors.Peek() : null;
            bool bold = baseBold || boldDepth > 0;
            var piece = sb.ToString();
            sb.Clear();
            if (runs.Count > 0)
            {
                var last = runs[^1];
                // Joins text split by tags that changed nothing: a<b></b>c yields one run "ac".
                // Exact float comparison works because closing a size restores the very value that
                // was pushed.
                if (last.Size == size && last.Bold == bold && last.Color == color)
                {
                    runs[^1] = last with { Text = last.Text + piece };
                    return;
                }
            }
            runs.Add(new TextRun(piece, size, bold, color));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1); // no spaces inside a tag name
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the bracket is consumed after a refused tag, so a real tag further in is still
            // found: in "1 < 2 <b>x</b>" the first try reads " 2 <b" and fails, yet x comes out
            // bold.
            sb.Append(ch);
            i++;
        }
        // Text after the last tag is still buffered here; a tag left open styles it to the end.
        Flush();
        return runs;

        bool TryApply(string tag)
        {
            string lower = tag.ToLowerInvariant();
            if (lower == "b")
            {
                Flush();
                boldDepth++;
                return true;
            }
            if (lower == "/b")
            {
                if (boldDepth == 0) return false;
                Flush();
                boldDepth--;
                return true;
            }
            if (lower == "/size")
            {
                if (sizes.Count == 0) return false;
                Flush();
                size = sizes.Pop();
                return true;
            }
            if (lower == "/color")
            {
                if (colors.Count == 0) return false;
                Flush();
                colors.Pop();
                return true;
            }
            if (lower.StartsWith("size=", StringComparison.Ordinal))
            {
                // Parsed before anything changes, so a refused size leaves the buffer, stack and
                // current size untouched.
                if (!TryParseSize(Unquote(lower[5..]), size, baseSize, out float next)) return false;
                Flush();
                sizes.Push(size);
                size = next;
                return true;
            }
            if (lower.StartsWith("color=", StringComparison.Ordinal))
            {
                if (!TryParseColor(Unquote(tag[6..].Trim()), out var c)) return false;
                Flush();
                colors.Push(c);
                return true;
            }
            return false;
        }
    }

    private static string Unquote(string s)
    {
        s = s.Trim();
        // The length test keeps a lone quote from being sliced as a pair.
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    private static bool TryParseSize(string v, float current, float baseSize, out float size)
    {
        size = current;
        if (v.Length == 0) return false;
        // No sign or exponent is allowed in the number itself, so "+-4" and "+50%" are refused.
        const NumberStyles style = NumberStyles.AllowDecimalPoint;
        var inv = CultureInfo.InvariantCulture;
        if (v.EndsWith('%'))
        {
            if (!float.TryParse(v[..^1], style, inv, out float pct)) return false;
            // Nesting does not compound percentages: with a base of 40, 150% is 60 at any depth.
            size = baseSize * pct / 100f;
        }
        else if (v[0] == '+' || v[0] == '-')
        {
            if (!float.TryParse(v[1..], style, inv, out float delta)) return false;
            size = v[0] == '+' ? current + delta : current - delta;
        }
        else
        {
            if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
            if (!float.TryParse(v, style, inv, out size)) return false;
        }
        // Very long numbers can parse to infinity, which layout could not place.
        if (!float.IsFinite(size)) return false;
        // At a current size of 20, "-30" gives -10 and is raised to 1.
        size = MathF.Max(MinSize, size);
        return true;
    }

    /// <summary>Reads #RGB, #RRGGBB or #RRGGBBAA.</summary>
    public static bool TryParseColor(string v, out Rgba color)
    {
        color = Rgba.White;
        if (v.Length < 2 || v[0] != '#') return false;
        var hex = v[1..];
        // Doubles each digit, so f80 becomes ff8800.
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return false;
        // With eight digits the low byte is alpha: 80 gives 128 / 255, about 0.5, and the shift
        // leaves the RGB part.
        if (hex.Length == 6) color = Rgba.Hex(n);
        else color = Rgba.Hex(n >> 8, (n & 0xFF) / 255f);
        return true;
    }
}
