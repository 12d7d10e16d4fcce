using System.Text;

namespace Brimvale.Engine;

/// <summary>Sizes of text as the font draws it; the desktop host installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of plain text (no markup) at <paramref name="fontSize"/> canvas units.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between two baselines at <paramref name="fontSize"/>, before line spacing.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A font-free estimate for headless runs: 0.55 em per Latin character, 1 em per CJK one.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float em = 0;
        foreach (var ch in text) em += IsWide(ch) ? 1f : 0.55f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    internal static bool IsWide(char ch) => ch >= '\u2E80' && !(ch >= '\uFF61' && ch <= '\uFFDC');
}

/// <summary>Widths of shaped text with the system fonts (the ones the desktop draws with), kept per text.</summary>
public sealed class ShapingTextMeasurer : ITextMeasurer
{
    readonly TextShaper shaper;
    readonly ShapedText scratch = new();
    readonly Dictionary<string, float> widths = new();

    public ShapingTextMeasurer(FontSet fonts) => shaper = new TextShaper(fonts);

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!widths.TryGetValue(text, out float w))
        {
            w = shaper.MeasureWidth(scratch, text, 1);
            // Texts that change all the time (counters) must not grow the table without end.
            if (widths.Count >= 4096) widths.Clear();
            widths[text] = w;
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => shaper.LineHeight(fontSize);
}

/// <summary>Measuring and wrapping of interface texts, shared by layout and drawing so both agree.</summary>
public static class TextMetrics
{
    public static ITextMeasurer For(World world) => world?.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    /// <summary>The text without &lt;color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags.</summary>
    public static string StripRichText(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        return inner.StartsWith("color") || inner.StartsWith("size") || inner is "b" or "i";
    }

    /// <summary>
    /// Breaks plain text into lines no wider than <paramref name="maxWidth"/>: at spaces for Latin
    /// words, between any two wide (CJK) characters, and inside a word only when it alone is too wide.
    /// </summary>
    public static List<string> WrapLines(ITextMeasurer m, string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || m.MeasureWidth(paragraph, fontSize) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            int i = 0;
            while (i < paragraph.Length)
            {
                // Next unit: a run of non-space Latin characters, one wide character, or one space.
                int end = i + 1;
                if (paragraph[i] != ' ' && !ApproximateTextMeasurer.IsWide(paragraph[i]))
                    while (end < paragraph.Length && paragraph[end] != ' ' && !ApproximateTextMeasurer.IsWide(paragraph[end])) end++;
                var unit = paragraph[i..end];
                var candidate = line + unit;
                if (m.MeasureWidth(candidate, fontSize) <= maxWidth || line.Length == 0 && unit.Length == 1)
                {
                    line.Append(unit);
                }
                else if (line.Length == 0)
                {
                    // A single word wider than the line: cut it where it overflows.
                    int cut = 1;
                    while (cut < unit.Length && m.MeasureWidth(unit[..(cut + 1)], fontSize) <= maxWidth) cut++;
                    line.Append(unit[..cut]);
                    end = i + cut;
                }
                else
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    if (unit != " ") line.Append(unit);
                }
                i = end;
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>
    /// The size the text wants: its widest line, and the height of its lines when wrapped to
    /// <paramref name="wrapWidth"/> (no wrapping when null or when the text does not wrap).
    /// </summary>
    public static System.Numerics.Vector2 PreferredSize(Text text, float? wrapWidth = null)
    {
        var m = For(text.gameObject?.World ?? World.Current);
        var plain = text.richText ? StripRichText(text.text) : text.text ?? "";
        var lines = text.wrap && wrapWidth is > 0 ? WrapLines(m, plain, text.fontSize, wrapWidth.Value) : plain.Replace("\r\n", "\n").Split('\n').ToList();
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, m.MeasureWidth(l, text.fontSize));
        float h = lines.Count * m.LineHeight(text.fontSize) * text.lineSpacing;
        return new System.Numerics.Vector2(w, h);
    }
}
