using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using HarfBuzzSharp;

namespace Brimvale.Engine;

/// <summary>One font face read from a system font file, ready for shaping.</summary>
public sealed class FontFace
{
    public string Path { get; }
    /// <summary>The face's number inside a collection (.ttc); 0 for a plain font.</summary>
    public int Index { get; }
    public int UnitsPerEm { get; }
    /// <summary>The face's line metrics from its hhea table, in font units (descent is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineUnits => Ascent - Descent;
    public int GlyphCount { get; }

    internal readonly HarfBuzzSharp.Font shaping;
    readonly byte[] file;

    FontFace(string path, byte[] file, int index)
    {
        Path = path;
        Index = index;
        this.file = file;
        var single = TtcFont.ExtractFace(file, index);
        var hhea = FindTable(single, "hhea");
        if (hhea < 0) throw new InvalidDataException("the font has no hhea table");
        Ascent = BinaryPrimitives.ReadInt16BigEndian(single.AsSpan(hhea + 4));
        Descent = BinaryPrimitives.ReadInt16BigEndian(single.AsSpan(hhea + 6));
        if (LineUnits <= 0) throw new InvalidDataException("the font's line height is not positive");
        // HarfBuzz keeps a pointer into the bytes: they are copied to memory it frees with the blob.
        var blob = PinnedBlob(single);
        using var face = new Face(blob, 0);
        UnitsPerEm = face.UnitsPerEm;
        GlyphCount = face.GlyphCount;
        if (UnitsPerEm <= 0 || GlyphCount <= 1) throw new InvalidDataException("the font has no glyphs");
        shaping = new HarfBuzzSharp.Font(face);
        shaping.SetScale(UnitsPerEm, UnitsPerEm);
        faceBytes = single;
    }

    readonly byte[] faceBytes;

    /// <summary>The face as a stand-alone TrueType file (the first face of a collection taken out of it).</summary>
    public byte[] FaceBytes => faceBytes;

    public static FontFace Load(string path, int index = 0) => new(path, File.ReadAllBytes(path), index);

    static unsafe Blob PinnedBlob(byte[] data)
    {
        var mem = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>((void*)mem, data.Length));
        var blob = new Blob(mem, data.Length, MemoryMode.ReadOnly, () => System.Runtime.InteropServices.NativeMemory.Free((void*)mem));
        blob.MakeImmutable();
        return blob;
    }

    static int FindTable(byte[] ttf, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var rec = ttf.AsSpan(12 + 16 * i, 16);
            if (rec[0] == tag[0] && rec[1] == tag[1] && rec[2] == tag[2] && rec[3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        return -1;
    }

    public bool HasGlyph(int cp) => shaping.TryGetNominalGlyph(cp, out uint g) && g != 0;

    /// <summary>The face's own glyph for a character (0 when it has none).</summary>
    public uint GlyphOf(int cp) => shaping.TryGetNominalGlyph(cp, out uint g) ? g : 0;

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The interface fonts, in the order a character looks for its glyph: the main face (Latin and CJK
/// together), then faces for the scripts it lacks (Thai, Arabic, symbols). A font size is the main
/// face's line height (ascent − descent); every face is drawn at the same em size as the main one.
/// The set is read from the system font folders once per process and never changes after.
/// </summary>
public sealed class FontSet
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineFactor = 1.2f;

    /// <summary>Where the main interface font is looked for first.</summary>
    public static readonly string[] MainFontPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    };

    // Faces for what the main font may lack: (known places, fontconfig pattern, a character it must have).
    static readonly (string[] paths, string pattern, int probe)[] Fallbacks =
    {
        (new[] { "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf", "/usr/share/fonts/noto/NotoSansThai-Regular.ttf" }, "Noto Sans Thai", 0x0E01),
        (new[] { "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", "/usr/share/fonts/noto/NotoSansArabic-Regular.ttf" }, "Noto Sans Arabic", 0x0628),
        (new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" }, "DejaVu Sans", 'A'),
        (new[] { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" }, "Droid Sans Fallback", 0x4E2D),
    };

    public IReadOnlyList<FontFace> Faces { get; }
    readonly float[] unitScale;
    readonly HashSet<int> reportedMissing = new();

    public FontSet(IReadOnlyList<FontFace> faces)
    {
        Faces = faces;
        unitScale = new float[faces.Count];
        if (faces.Count == 0) return;
        var main = faces[0];
        float emPerSize = main.UnitsPerEm / (float)main.LineUnits;
        for (int i = 0; i < faces.Count; i++) unitScale[i] = emPerSize / faces[i].UnitsPerEm;
    }

    /// <summary>Em size of the faces at font size 1.</summary>
    public float EmPerSize => Faces.Count == 0 ? 1 : Faces[0].UnitsPerEm / (float)Faces[0].LineUnits;

    /// <summary>Distance from the top of a line to its baseline at font size 1.</summary>
    public float AscentPerSize => Faces.Count == 0 ? 0.8f : Faces[0].Ascent / (float)Faces[0].LineUnits;

    /// <summary>Font size 1 per font unit of face <paramref name="face"/>.</summary>
    public float UnitScale(int face) => unitScale[face];

    static FontSet system;
    static readonly object systemGate = new();

    /// <summary>The fonts installed on this machine (read on first use; the same for every world).</summary>
    public static FontSet System
    {
        get
        {
            lock (systemGate) return system ??= LoadSystem();
        }
    }

    static FontSet LoadSystem()
    {
        var faces = new List<FontFace>();
        var main = TryFirst(MainFontPaths.Concat(FcMatches("WenQuanYi Micro Hei", "Noto Sans CJK SC", "sans-serif:lang=zh-cn")), 0x4E2D, 'A');
        if (main != null) faces.Add(main);
        else Log.Warning("no interface font with Latin and Chinese letters found (Debian fonts-wqy-microhei); falling back to other fonts");
        foreach (var (paths, pattern, probe) in Fallbacks)
        {
            var face = TryFirst(paths.Concat(FcMatches(pattern)), probe, probe);
            if (face == null) continue;
            if (faces.Any(f => f.Path == face.Path)) continue;
            faces.Add(face);
        }
        if (faces.Count == 0) Log.Warning("no usable font found; texts will not show");
        else Log.Info("fonts: " + string.Join(", ", faces));
        return new FontSet(faces);
    }

    static FontFace TryFirst(IEnumerable<string> paths, int probe, int probe2)
    {
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            try
            {
                var face = FontFace.Load(path);
                if (face.HasGlyph(probe) && face.HasGlyph(probe2)) return face;
            }
            catch (Exception e) { Log.Warning($"font {path} unusable: {e.Message}"); }
        }
        return null;
    }

    static IEnumerable<string> FcMatches(params string[] patterns)
    {
        foreach (var pattern in patterns)
        {
            string found = FcMatch(pattern);
            if (!string.IsNullOrEmpty(found)) yield return found;
        }
    }

    static string FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            return output.Trim();
        }
        catch { return null; }
    }

    /// <summary>
    /// The face a character and the marks after it draw from (the first face that has them all):
    /// spaces, digits and punctuation stay with the face before them when it has them, so a run of
    /// one script shapes as one.
    /// </summary>
    public int FaceFor(ReadOnlySpan<int> cluster, int previousFace)
    {
        if (Faces.Count == 0) return -1;
        int cp = cluster[0];
        if (previousFace >= 0 && !IsLetterLike(cp) && HasAll(Faces[previousFace], cluster)) return previousFace;
        for (int i = 0; i < Faces.Count; i++)
            if (HasAll(Faces[i], cluster)) return i;
        for (int i = 0; i < Faces.Count; i++)
            if (Faces[i].HasGlyph(cp)) return i;
        if (cp > ' ') ReportMissing(cp);
        return previousFace >= 0 ? previousFace : 0;
    }

    static bool HasAll(FontFace face, ReadOnlySpan<int> cluster)
    {
        for (int i = 0; i < cluster.Length; i++)
            if (!face.HasGlyph(cluster[i]) && !(i > 0 && cluster[i] is 0x200C or 0x200D)) return false;
        return true;
    }

    void ReportMissing(int cp)
    {
        lock (reportedMissing)
            if (!reportedMissing.Add(cp)) return;
        Log.Warning($"font: no installed font has U+{cp:X4}; it shows as nothing");
    }

    /// <summary>Combining marks, joiners and variation selectors: they belong to the character before.</summary>
    public static bool IsJoining(int cp)
    {
        if (cp is 0x200C or 0x200D || cp is >= 0xFE00 and <= 0xFE0F) return true;
        if (cp > 0xFFFF) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory((char)cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    static bool IsLetterLike(int cp) => cp > 0xFFFF || char.IsLetter((char)cp);
}
