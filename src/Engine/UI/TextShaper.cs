using HarfBuzzSharp;

namespace Brimvale.Engine;

/// <summary>One glyph placed on a line: which face and glyph, where (at font size 1, x from the line's left edge, y up from the baseline), its colour.</summary>
public struct ShapedGlyph
{
    public int face;
    public uint glyph;
    /// <summary>The character (index in reading order) the glyph comes from.</summary>
    public int cluster;
    public float x, y;
    public Color color;
}

/// <summary>A line of shaped text in visual order (left to right on the screen) and its width at font size 1.</summary>
public sealed class ShapedLine
{
    public readonly List<ShapedGlyph> glyphs = new();
    public float width;
    /// <summary>The line's characters: [start, end) of <see cref="ShapedText.Chars"/>, in reading order.</summary>
    public int start, end;
}

/// <summary>
/// A text laid out by <see cref="TextShaper"/>: its lines and the font size they fit at. Kept with
/// the text element and filled again in place when the text changes, so a text that changes every
/// frame reuses its lists.
/// </summary>
public sealed class ShapedText
{
    public readonly List<ShapedLine> lines = new();
    /// <summary>The font size the lines were laid out at (smaller than asked when a best fit shrank it).</summary>
    public float size;
    /// <summary>Lines that had to break inside a word of a script that puts spaces between words (it alone was too wide).</summary>
    public int wordsBroken;
    internal readonly List<StyledChar> chars = new();
    internal readonly Stack<Color> colors = new();
    internal readonly Stack<ShapedLine> spare = new();
    internal int[] codepoints = new int[32];
    internal float[] advances = new float[32];
    internal byte[] levels = new byte[32];
    internal short[] faces = new short[32];

    public IReadOnlyList<StyledChar> Chars => chars;
    /// <summary>The advance of a character in reading order at font size 1 (a cluster's width sits on its first character).</summary>
    public float AdvanceOf(int index) => advances[index];

    public float Widest
    {
        get
        {
            float w = 0;
            for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].width);
            return w;
        }
    }

    internal void Ensure(int n)
    {
        if (codepoints.Length >= n) return;
        int size = Math.Max(n, codepoints.Length * 2);
        Array.Resize(ref codepoints, size);
        Array.Resize(ref advances, size);
        Array.Resize(ref levels, size);
        Array.Resize(ref faces, size);
    }

    internal ShapedLine NewLine(int start)
    {
        var l = spare.Count > 0 ? spare.Pop() : new ShapedLine();
        l.glyphs.Clear();
        l.width = 0;
        l.start = l.end = start;
        return l;
    }
}

/// <summary>
/// Lays out interface text with real shaping: each character takes its glyph from the first face
/// of the font set that has it, runs of one face and direction are shaped by HarfBuzz (Arabic
/// letters joined, Thai marks placed, ligatures), right-to-left runs are ordered as the bidirectional
/// rules place them, and lines break at spaces, between ideographs, and inside a word only when it
/// alone is too wide (never before a mark). One shaper serves one thread.
/// </summary>
public sealed class TextShaper : IDisposable
{
    readonly FontSet fonts;
    readonly HarfBuzzSharp.Buffer buffer = new();
    static readonly Feature[] NoFeatures = Array.Empty<Feature>();
    readonly List<(int start, int end)> ranges = new();
    readonly List<(int start, int end, int level, int face)> runs = new();
    int[] order = new int[16];

    public TextShaper(FontSet fonts) => this.fonts = fonts;

    public FontSet Fonts => fonts;

    public float LineHeight(float fontSize) => fontSize * FontSet.LineFactor;

    /// <summary>
    /// Lays <paramref name="text"/> out into <paramref name="into"/>: parsed (rich text when asked),
    /// shaped, broken into lines no wider than <paramref name="maxWidth"/> when <paramref name="wrap"/>
    /// is set, and with <paramref name="bestFit"/> shrunk (to 8 at least) until it fits the box.
    /// </summary>
    public ShapedText Layout(ShapedText into, string text, Color color, bool rich, float fontSize, float maxWidth, float maxHeight,
        bool wrap, bool bestFit = false, float lineSpacing = 1f)
    {
        TextLayout.Parse(text, color, rich, into.chars, into.colors);
        Shape(into);
        float s = fontSize;
        Wrap(into, maxWidth / MathF.Max(s, 1e-3f), wrap, 0.01f / MathF.Max(s, 1e-3f));
        if (bestFit)
        {
            // A best fit shrinks rather than cut a word in two.
            while (s > 8 && (ranges.Count * LineHeight(s) * lineSpacing > maxHeight + 0.5f || WidestRange(into) * s > maxWidth + 0.5f || brokenWords > 0))
            {
                s = MathF.Max(8, s * 0.92f);
                Wrap(into, maxWidth / s, wrap, 0.01f / s);
            }
        }
        into.size = s;
        into.wordsBroken = brokenWords;
        BuildLines(into);
        return into;
    }

    /// <summary>Width of one line of plain text at <paramref name="fontSize"/>, shaped.</summary>
    public float MeasureWidth(ShapedText scratch, string text, float fontSize)
    {
        Layout(scratch, text, Color.white, false, 1, float.MaxValue, float.MaxValue, wrap: false);
        return scratch.Widest * fontSize;
    }

    // Codepoints (a tab shapes as a space four times as wide), faces, bidirectional levels and the
    // advance of every character, in reading order.
    void Shape(ShapedText t)
    {
        var chars = t.chars;
        int n = chars.Count;
        t.Ensure(n + 1);
        for (int i = 0; i < n; i++) t.codepoints[i] = chars[i].codepoint == '\t' ? ' ' : chars[i].codepoint;
        int prevFace = -1;
        for (int i = 0; i < n;)
        {
            t.advances[i] = 0;
            if (t.codepoints[i] == '\n') { t.faces[i] = -1; prevFace = -1; i++; continue; }
            // A character and the marks on it take one face.
            int j = i + 1;
            while (j < n && FontSet.IsJoining(t.codepoints[j])) j++;
            int f = fonts.FaceFor(new ReadOnlySpan<int>(t.codepoints, i, j - i), prevFace);
            for (int k = i; k < j; k++) { t.faces[k] = (short)f; t.advances[k] = 0; }
            prevFace = f;
            i = j;
        }
        Bidi.Levels(t.codepoints, n, t.levels);
        if (fonts.Faces.Count == 0)
        {
            for (int i = 0; i < n; i++) t.advances[i] = ApproximateTextMeasurer.IsWide(chars[i].codepoint is < 0x10000 and var c ? (char)c : '中') ? 1 : 0.55f;
            return;
        }
        // Each paragraph's runs shaped in reading order; the advances land on the clusters' first characters.
        int p = 0;
        while (p < n)
        {
            int e = p;
            while (e < n && chars[e].codepoint != '\n') e++;
            CollectRuns(t, p, e);
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                ShapeRun(t, run.start, run.end, run.level, run.face);
                var infos = buffer.GetGlyphInfoSpan();
                var pos = buffer.GetGlyphPositionSpan();
                float k = fonts.UnitScale(run.face);
                for (int g = 0; g < infos.Length; g++)
                {
                    int cluster = (int)infos[g].Cluster;
                    if (cluster >= run.start && cluster < run.end) t.advances[cluster] += pos[g].XAdvance * k * (chars[cluster].codepoint == '\t' ? 4 : 1);
                }
            }
            p = e + 1;
        }
    }

    void ShapeRun(ShapedText t, int start, int end, int level, int face)
    {
        buffer.ClearContents();
        // The whole text goes in as context, so letters at a run's edge join as in the full text.
        buffer.AddCodepoints(new ReadOnlySpan<int>(t.codepoints, 0, t.chars.Count), start, end - start);
        buffer.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        fonts.Faces[face].shaping.Shape(buffer, NoFeatures);
    }

    // Runs of one face and one level within [start, end), newlines left out.
    void CollectRuns(ShapedText t, int start, int end)
    {
        runs.Clear();
        int i = start;
        while (i < end)
        {
            int j = i + 1;
            while (j < end && t.faces[j] == t.faces[i] && t.levels[j] == t.levels[i]) j++;
            if (t.faces[i] >= 0) runs.Add((i, j, t.levels[i], t.faces[i]));
            i = j;
        }
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    // Letters of scripts that put spaces between words (Thai, Lao, Khmer and Burmese do not; ideographs break anywhere).
    static bool SpacedWordLetter(int cp) =>
        cp < 0x10000 && char.IsLetterOrDigit((char)cp) && !TextLayout.IsIdeographic(cp) && cp is not (>= 0x0E00 and <= 0x0EFF or >= 0x1000 and <= 0x109F or >= 0x1780 and <= 0x17FF);

    /// <summary>Characters that must not begin a line: closing punctuation and everything that belongs to the character before it.</summary>
    static bool NoLineStart(int cp) => TextLayout.NoLineStart(cp) || FontSet.IsJoining(cp) || cp is >= 0x0E30 and <= 0x0E3A or 0x0E45 or >= 0x0E47 and <= 0x0E4E;

    // Line breaking on the reading-order advances at font size 1; the line ranges go to `ranges`.
    int brokenWords;

    void Wrap(ShapedText t, float maxWidth, bool wrap, float tolerance)
    {
        ranges.Clear();
        brokenWords = 0;
        var chars = t.chars;
        int n = chars.Count;
        int lineStart = 0, breakAt = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = chars[i].codepoint;
            if (cp == '\n')
            {
                AddRange(t, lineStart, i);
                lineStart = i + 1; width = 0; breakAt = -1;
                continue;
            }
            float a = t.advances[i];
            bool space = IsSpace(cp);
            if (wrap && !space && i > lineStart && width + a > maxWidth + tolerance && !NoLineStart(cp))
            {
                int cut = breakAt >= lineStart ? breakAt + 1 : i;
                if (breakAt < lineStart && SpacedWordLetter(chars[i - 1].codepoint) && SpacedWordLetter(cp)) brokenWords++;
                AddRange(t, lineStart, cut);
                lineStart = cut;
                while (lineStart < i && IsSpace(chars[lineStart].codepoint)) lineStart++;
                width = 0;
                for (int k = lineStart; k < i; k++) width += t.advances[k];
                breakAt = -1;
            }
            if (space && i == lineStart && ranges.Count > 0 && wrap) { lineStart = i + 1; continue; }
            width += a;
            if (space || TextLayout.IsIdeographic(cp)) breakAt = i;
            else if (i - 1 >= lineStart && TextLayout.IsIdeographic(chars[i - 1].codepoint) && !NoLineStart(cp)) breakAt = i - 1;
        }
        AddRange(t, lineStart, n);
    }

    void AddRange(ShapedText t, int start, int end)
    {
        while (end > start && IsSpace(t.chars[end - 1].codepoint)) end--;
        ranges.Add((start, end));
    }

    float WidestRange(ShapedText t)
    {
        float w = 0;
        foreach (var (start, end) in ranges)
        {
            float lw = 0;
            for (int i = start; i < end; i++) lw += t.advances[i];
            w = MathF.Max(w, lw);
        }
        return w;
    }

    // Each line shaped on its own (letters at a break take their end forms) and put in visual order.
    void BuildLines(ShapedText t)
    {
        foreach (var old in t.lines) t.spare.Push(old);
        t.lines.Clear();
        foreach (var (start, end) in ranges)
        {
            var line = t.NewLine(start);
            line.end = end;
            t.lines.Add(line);
            if (fonts.Faces.Count == 0)
            {
                for (int i = start; i < end; i++) line.width += t.advances[i];
                continue;
            }
            CollectRuns(t, start, end);
            int count = runs.Count;
            if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
            for (int r = 0; r < count; r++) order[r] = r;
            VisualOrder(count);
            float x = 0;
            for (int o = 0; o < count; o++)
            {
                var run = runs[order[o]];
                ShapeRun(t, run.start, run.end, run.level, run.face);
                var infos = buffer.GetGlyphInfoSpan();
                var pos = buffer.GetGlyphPositionSpan();
                float k = fonts.UnitScale(run.face);
                for (int g = 0; g < infos.Length; g++)
                {
                    int cluster = Math.Clamp((int)infos[g].Cluster, run.start, run.end - 1);
                    int cp = t.chars[cluster].codepoint;
                    if (!IsSpace(cp))
                        line.glyphs.Add(new ShapedGlyph
                        {
                            face = run.face, glyph = infos[g].Codepoint, cluster = cluster, color = t.chars[cluster].color,
                            x = x + pos[g].XOffset * k, y = pos[g].YOffset * k,
                        });
                    x += (cp == '\t' ? 4 : 1) * pos[g].XAdvance * k;
                }
            }
            line.width = x;
        }
    }

    // Reverses runs from the highest level down to the lowest odd one (the reordering rule of the bidirectional algorithm).
    void VisualOrder(int count)
    {
        int highest = 0, lowestOdd = int.MaxValue;
        for (int r = 0; r < count; r++)
        {
            int lv = runs[r].level;
            highest = Math.Max(highest, lv);
            if ((lv & 1) == 1) lowestOdd = Math.Min(lowestOdd, lv);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            int r = 0;
            while (r < count)
            {
                if (runs[order[r]].level < level) { r++; continue; }
                int s = r;
                while (r < count && runs[order[r]].level >= level) r++;
                Array.Reverse(order, s, r - s);
            }
        }
    }

    public void Dispose() => buffer.Dispose();
}

/// <summary>
/// Embedding levels for mixed left-to-right and right-to-left text, a small form of the Unicode
/// bidirectional algorithm that covers interface texts: the paragraph takes the direction of its
/// first strong letter, right-to-left letters get level 1, numbers stay left to right inside them,
/// and spaces and punctuation take the direction of the letters on both sides (else the paragraph's).
/// </summary>
public static class Bidi
{
    enum Kind : byte { L, R, Number, Neutral }

    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF and not (>= 0x0660 and <= 0x0669) and not (>= 0x06F0 and <= 0x06F9)
        or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    static Kind KindOf(int cp)
    {
        if (IsRightToLeft(cp)) return Kind.R;
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Kind.Number;
        if (cp > 0xFFFF) return Kind.L;
        char c = (char)cp;
        if (char.IsLetter(c)) return Kind.L;
        return Kind.Neutral;
    }

    /// <summary>Fills <paramref name="levels"/>[0..n) for the codepoints (paragraphs split at '\n').</summary>
    public static void Levels(int[] cps, int n, byte[] levels)
    {
        int p = 0;
        while (p < n)
        {
            int e = p;
            while (e < n && cps[e] != '\n') e++;
            Paragraph(cps, p, e, levels);
            if (e < n) levels[e] = 0;
            p = e + 1;
        }
    }

    static void Paragraph(int[] cps, int start, int end, byte[] levels)
    {
        bool rtl = false;
        for (int i = start; i < end; i++)
        {
            var k = KindOf(cps[i]);
            if (k == Kind.L) break;
            if (k == Kind.R) { rtl = true; break; }
        }
        int baseLevel = rtl ? 1 : 0;
        // First pass: strong letters and numbers; a mark takes the kind of what it sits on.
        bool strongR = rtl;
        Kind last = Kind.Neutral;
        for (int i = start; i < end; i++)
        {
            var k = FontSet.IsJoining(cps[i]) && i > start ? last : KindOf(cps[i]);
            last = k;
            switch (k)
            {
                case Kind.R: strongR = true; levels[i] = 1; break;
                case Kind.L: strongR = false; levels[i] = (byte)(baseLevel == 1 ? 2 : 0); break;
                case Kind.Number: levels[i] = (byte)(strongR || baseLevel == 1 ? 2 : 0); break;
                default: levels[i] = 255; break;
            }
        }
        // Neutrals: the direction of the strong sides when they agree (numbers count as the letters around them), else the paragraph's.
        int j = start;
        while (j < end)
        {
            if (levels[j] != 255) { j++; continue; }
            int s = j;
            while (j < end && levels[j] == 255) j++;
            bool before = s > start ? Odd(levels[s - 1], cps, s - 1, start, rtl) : rtl;
            bool after = j < end ? Odd(levels[j], cps, j, start, rtl) : rtl;
            byte lv = before == after ? (byte)(before ? 1 : baseLevel == 1 ? 2 : 0) : (byte)baseLevel;
            for (int k = s; k < j; k++) levels[k] = lv;
        }
    }

    // Whether a resolved character counts as right to left for the neutrals beside it: a number reads
    // with the letters before it (the paragraph's direction when there are none).
    static bool Odd(byte level, int[] cps, int i, int start, bool rtl)
    {
        if (level == 1) return true;
        if (KindOf(cps[i]) != Kind.Number) return false;
        for (int k = i - 1; k >= start; k--)
        {
            var kind = KindOf(cps[k]);
            if (kind == Kind.R) return true;
            if (kind == Kind.L) return false;
        }
        return rtl;
    }
}
