namespace Brimvale.Engine;

/// <summary>One character to draw and its colour.</summary>
public readonly record struct StyledChar(int codepoint, Color color);

/// <summary>A laid-out line: its characters and width in the units of the advance function.</summary>
public sealed class TextLine
{
    public readonly List<StyledChar> chars = new();
    public float width;
}

/// <summary>
/// Rich-text parsing and line breaking, free of any drawing. Widths come from an advance function
/// (codepoint → width) so the same code lays out for drawing and for measuring.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Splits text into coloured characters. Understands &lt;color=#rrggbb[aa]&gt;…&lt;/color&gt; (nested)
    /// and drops &lt;b&gt;, &lt;i&gt; and &lt;size=…&gt; tags; anything else that looks like a tag stays as text.
    /// </summary>
    public static List<StyledChar> Parse(string text, Color baseColor, bool rich)
        => Parse(text, baseColor, rich, new List<StyledChar>(text?.Length ?? 0));

    /// <summary>
    /// The same into <paramref name="result"/> (cleared first), with <paramref name="colors"/> for the
    /// nested colour tags, so a text that changes often reuses both.
    /// </summary>
    public static List<StyledChar> Parse(string text, Color baseColor, bool rich, List<StyledChar> result, Stack<Color> colors = null)
    {
        result.Clear();
        if (string.IsNullOrEmpty(text)) return result;
        var stack = colors;
        stack?.Clear();
        var color = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, baseColor, ref color, ref stack)) { i = close + 1; continue; }
                }
            }
            int cp = CodepointAt(text, i, out int len);
            if (cp != '\r') result.Add(new StyledChar(cp, color));
            i += len;
        }
        return result;
    }

    public static int CodepointAt(string s, int i, out int len)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        len = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    static bool TryTag(ReadOnlySpan<char> tag, Color baseColor, ref Color color, ref Stack<Color> stack)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"');
            if (!Color.TryParseHex(value, out var c) && !TryNamed(value, out c)) return false;
            (stack ??= new Stack<Color>()).Push(color);
            // Tag colours keep the graphic's own transparency (fading texts fade their coloured words too).
            color = new Color(c.r, c.g, c.b, c.a * baseColor.a);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            color = stack is { Count: > 0 } ? stack.Pop() : baseColor;
            return true;
        }
        return tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=");
    }

    static bool TryNamed(ReadOnlySpan<char> name, out Color c)
    {
        c = Is(name, "red") ? Color.red : Is(name, "green") ? Color.green : Is(name, "blue") ? Color.blue : Is(name, "white") ? Color.white
            : Is(name, "black") ? Color.black : Is(name, "yellow") ? Color.yellow : Is(name, "gray") || Is(name, "grey") ? Color.gray : Color.clear;
        return c != Color.clear;
    }

    static bool Is(ReadOnlySpan<char> name, string known) => name.Equals(known, StringComparison.OrdinalIgnoreCase);

    /// <summary>Scripts without spaces between words break between any two characters.</summary>
    public static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Punctuation that must not begin a line (it stays with the character before).</summary>
    internal static bool NoLineStart(int cp) => "，。！？、：；）」』】〉》…,.!?:;)]}%".Contains((char)cp) && cp < 0x10000;

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/> when <paramref name="wrap"/>
    /// is set: at spaces, between ideographs, and inside a word only when the word alone is too wide.
    /// Explicit newlines always break. Spaces at a wrap point are dropped.
    /// </summary>
    public static List<TextLine> Wrap(List<StyledChar> chars, Func<int, float> advance, float maxWidth, bool wrap)
        => Wrap(chars, advance, maxWidth, wrap, new List<TextLine>(), null);

    /// <summary>
    /// The same into <paramref name="lines"/>: the lines it held go to <paramref name="spare"/> and
    /// new lines are taken from there first (a text that changes every frame lays out without garbage).
    /// </summary>
    public static List<TextLine> Wrap(List<StyledChar> chars, Func<int, float> advance, float maxWidth, bool wrap, List<TextLine> lines, Stack<TextLine> spare)
    {
        if (spare != null) foreach (var old in lines) spare.Push(old);
        lines.Clear();
        TextLine NewLine()
        {
            if (spare == null || spare.Count == 0) return new TextLine();
            var l = spare.Pop();
            l.chars.Clear();
            l.width = 0;
            return l;
        }
        var line = NewLine();
        int breakAt = -1; // index in line.chars after which the line may break

        for (int ci = 0; ci < chars.Count; ci++)
        {
            var sc = chars[ci];
            if (sc.codepoint == '\n')
            {
                lines.Add(Finish(line, advance));
                line = NewLine();
                breakAt = -1;
                continue;
            }
            float a = advance(sc.codepoint);
            bool isSpace = sc.codepoint == ' ' || sc.codepoint == '\t';
            if (wrap && !isSpace && line.chars.Count > 0 && line.width + a > maxWidth + 0.01f && !NoLineStart(sc.codepoint))
            {
                var next = NewLine();
                if (breakAt >= 0)
                {
                    // Move the unfinished word to the next line.
                    for (int k = breakAt + 1; k < line.chars.Count; k++) next.chars.Add(line.chars[k]);
                    line.chars.RemoveRange(breakAt + 1, line.chars.Count - breakAt - 1);
                }
                lines.Add(Finish(line, advance));
                line = next;
                TrimStart(line);
                line.width = Sum(line, advance);
                breakAt = -1;
            }
            if (isSpace && line.chars.Count == 0 && lines.Count > 0 && wrap) continue;
            line.chars.Add(sc);
            line.width += a;
            if (isSpace) breakAt = line.chars.Count - 1;
            else if (IsIdeographic(sc.codepoint)) breakAt = line.chars.Count - 1;
            else if (line.chars.Count >= 2 && IsIdeographic(line.chars[^2].codepoint) && !NoLineStart(sc.codepoint)) breakAt = line.chars.Count - 2;
        }
        lines.Add(Finish(line, advance));
        return lines;
    }

    static TextLine Finish(TextLine line, Func<int, float> advance)
    {
        while (line.chars.Count > 0 && line.chars[^1].codepoint is ' ' or '\t') line.chars.RemoveAt(line.chars.Count - 1);
        line.width = Sum(line, advance);
        return line;
    }

    static void TrimStart(TextLine line)
    {
        int n = 0;
        while (n < line.chars.Count && line.chars[n].codepoint is ' ' or '\t') n++;
        line.chars.RemoveRange(0, n);
    }

    static float Sum(TextLine line, Func<int, float> advance)
    {
        float w = 0;
        foreach (var c in line.chars) w += advance(c.codepoint);
        return w;
    }

    /// <summary>Horizontal offset of a line inside a box of <paramref name="boxWidth"/> for an alignment.</summary>
    public static float AlignX(TextAnchor anchor, float boxWidth, float lineWidth) => ((int)anchor % 3) switch
    {
        0 => 0,
        1 => (boxWidth - lineWidth) / 2,
        _ => boxWidth - lineWidth,
    };

    /// <summary>Offset from the top of the box to the first line for a block of <paramref name="blockHeight"/>.</summary>
    public static float AlignY(TextAnchor anchor, float boxHeight, float blockHeight) => ((int)anchor / 3) switch
    {
        0 => 0,
        1 => (boxHeight - blockHeight) / 2,
        _ => boxHeight - blockHeight,
    };
}
