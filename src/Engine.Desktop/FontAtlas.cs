using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The one interface font (Latin and CJK from the same face). Glyphs are rasterised for the
/// characters seen so far; a text with new characters queues them and the atlas is rebuilt at the
/// next frame boundary (<see cref="RebuildIfNeeded"/>), so it never changes in the middle of a frame.
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 44;
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineFactor = 1.2f;

    internal static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    };

    readonly byte[] ttf;
    Font font;
    bool loaded;
    readonly HashSet<int> have = new(), wanted = new();
    readonly Dictionary<int, int> index = new();
    readonly Dictionary<int, float> advance = new(); // at BaseSize
    bool dirty;

    public Font Font => font;
    public bool HasCjk { get; }
    public int GlyphCount => have.Count;
    public double LastBuildMs { get; private set; }

    FontAtlas(byte[] ttf, bool cjk)
    {
        this.ttf = ttf;
        HasCjk = cjk;
        for (int c = 32; c < 127; c++) wanted.Add(c);
        foreach (char c in "…·•—“”‘’°×←→↑↓★☆，。！？、：；（）「」《》【】～￥％＋－") wanted.Add(c);
        dirty = true;
    }

    /// <summary>Finds a font with Latin and CJK glyphs (known locations, then fontconfig) and loads it.</summary>
    public static FontAtlas Create()
    {
        foreach (var path in Candidates())
        {
            try
            {
                if (!File.Exists(path)) continue;
                var bytes = File.ReadAllBytes(path);
                var face = TtcFont.ExtractFace(bytes, 0);
                var atlas = new FontAtlas(face, cjk: true);
                atlas.RebuildIfNeeded();
                if (atlas.loaded)
                {
                    Log.Info($"font: {Path.GetFileName(path)}");
                    return atlas;
                }
            }
            catch (Exception e) { Log.Warning($"font {path} unusable: {e.Message}"); }
        }
        Log.Warning("no CJK font found; Chinese text will show as boxes");
        return new FontAtlas(null, cjk: false);
    }

    static IEnumerable<string> Candidates()
    {
        foreach (var p in KnownPaths) yield return p;
        foreach (var family in new[] { "WenQuanYi Micro Hei", "Noto Sans CJK SC", "sans-serif:lang=zh-cn" })
        {
            string found = FcMatch(family);
            if (!string.IsNullOrEmpty(found)) yield return found;
        }
    }

    static string FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f \"%{{file}}\" \"{pattern}\"") { RedirectStandardOutput = true, UseShellExecute = false, RedirectStandardError = true };
            using var p = Process.Start(psi);
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            return output.Trim();
        }
        catch { return null; }
    }

    /// <summary>Queues every character of <paramref name="text"/> the atlas lacks.</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int len);
            i += len;
            if (cp < 32 || have.Contains(cp)) continue;
            if (wanted.Add(cp)) dirty = true;
        }
    }

    public void RebuildIfNeeded()
    {
        if (!dirty) return;
        dirty = false;
        var sw = Stopwatch.StartNew();
        var codepoints = wanted.Union(have).OrderBy(c => c).ToArray();
        Font next;
        if (ttf != null) next = Raylib.LoadFontFromMemory(".ttf", ttf, BaseSize, codepoints, codepoints.Length);
        else next = Raylib.GetFontDefault();
        if (next.GlyphCount <= 0 || next.Texture.Id == 0) return;
        if (loaded && ttf != null) Raylib.UnloadFont(font);
        font = next;
        loaded = true;
        // Mipmaps keep small interface texts readable when drawn well below the raster size.
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        have.Clear(); index.Clear(); advance.Clear();
        float scale = BaseSize / (float)font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            have.Add(g.Value);
            index[g.Value] = i;
            advance[g.Value] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
        }
        // Characters the face does not have stay in the set so we do not rebuild for them again.
        foreach (var c in codepoints) have.Add(c);
        wanted.Clear();
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Advance of a character at font size 1.</summary>
    public float Advance(int cp)
    {
        if (advance.TryGetValue(cp, out var a)) return a / BaseSize;
        if (cp == '\t') return Advance(' ') * 4;
        return TextLayout.IsIdeographic(cp) ? 1f : 0.55f;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        Require(text);
        var chars = TextLayout.Parse(text, Color.white, true);
        var lines = TextLayout.Wrap(chars, cp => Advance(cp) * fontSize, float.MaxValue, wrap: false);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        return new Vector2(w, lines.Count * LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        Require(text);
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value) * fontSize;
        return w;
    }

    /// <summary>Draws one character with its top-left line corner at <paramref name="pos"/> (pixels, y down).</summary>
    public void DrawChar(int cp, Vector2 pos, float pixelSize, Raylib_cs.Color tint)
    {
        if (!loaded || !index.TryGetValue(cp, out int i))
        {
            // A character asked for this frame is in the atlas from the next one: a gap until then,
            // not a question mark flashing in a new text. "?" stands for what the face lacks.
            if (!loaded || cp == ' ' || wanted.Contains(cp) || !index.TryGetValue('?', out i)) return;
        }
        float s = pixelSize / font.BaseSize;
        var g = font.Glyphs[i];
        var r = font.Recs[i];
        float pad = font.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(pos.X + (g.OffsetX - pad) * s, pos.Y + (g.OffsetY - pad) * s, (r.Width + 2 * pad) * s, (r.Height + 2 * pad) * s);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (loaded && ttf != null) Raylib.UnloadFont(font);
        loaded = false;
    }
}
