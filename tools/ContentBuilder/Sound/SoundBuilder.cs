using System.Collections.Concurrent;

namespace Brimvale.ContentBuilder.Sound;

/// <summary>A rendered sound: where it goes (relative to the output folder) and its WAV bytes.</summary>
public sealed record BuiltSound(string Output, byte[] Wav);

/// <summary>
/// Builds the game's sounds from the JSON recipes in a folder. A recipe file holds either one
/// sound (an object with "output" and "layers", or "output" and "music") or a group:
/// { "defaults": { ...shared settings... }, "sounds": [ ...sounds... ] }.
/// </summary>
public static class SoundBuilder
{
    /// <summary>Builds every recipe (*.json, subfolders included) and writes the WAV files under <paramref name="outDir"/>.</summary>
    /// <returns>The written files, relative to <paramref name="outDir"/>, with forward slashes, sorted.</returns>
    public static IReadOnlyList<string> BuildAll(string recipesDir, string outDir)
    {
        if (!Directory.Exists(recipesDir))
            throw new ContentException(recipesDir, 0, "the sound recipe folder does not exist");

        var files = Directory.GetFiles(recipesDir, "*.json", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal).ToList();

        // Read and check everything first, so a broken recipe stops the build before anything is written.
        var plans = new List<SoundPlan>();
        var owners = new Dictionary<string, SoundPlan>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e) { throw new ContentException(file, 0, "cannot read the recipe: " + e.Message, e); }
            foreach (var plan in Plan(text, file))
            {
                if (owners.TryGetValue(plan.Output, out var first))
                    throw new ContentException(file, plan.Line,
                        $"\"{plan.Output}\" is already made by {first.File} line {first.Line}");
                owners[plan.Output] = plan;
                plans.Add(plan);
            }
        }

        var rendered = new ConcurrentDictionary<string, byte[]>();
        Parallel.ForEach(plans, p => rendered[p.Output] = p.Render());

        var written = new List<string>();
        foreach (var plan in plans)
        {
            string target = Path.Combine(outDir, plan.Output.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            byte[] wav = rendered[plan.Output];
            // Leave unchanged files alone so their timestamps keep later packing steps incremental.
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(wav))
                File.WriteAllBytes(target, wav);
            written.Add(plan.Output);
        }
        written.Sort(StringComparer.Ordinal);
        return written;
    }

    /// <summary>Builds a recipe that holds exactly one sound and returns its WAV bytes.</summary>
    public static byte[] Build(string recipeText, string fileName)
    {
        var plans = Plan(recipeText, fileName);
        if (plans.Count != 1)
            throw new ContentException(fileName, 1, $"expected one sound in this recipe, found {plans.Count}");
        return plans[0].Render();
    }

    /// <summary>Builds every sound of one recipe file.</summary>
    public static IReadOnlyList<BuiltSound> BuildSounds(string recipeText, string fileName) =>
        Plan(recipeText, fileName).Select(p => new BuiltSound(p.Output, p.Render())).ToList();

    static readonly string[] GroupKeys = { "defaults", "sounds", "comment" };

    internal static List<SoundPlan> Plan(string text, string file)
    {
        var root = JsonNode.Parse(text, file).ExpectObject("the recipe");
        var list = new List<SoundPlan>();
        if (root.Has("sounds"))
        {
            root.RejectUnknown("a sound group", GroupKeys);
            var defaults = root.Get("defaults")?.ExpectObject("\"defaults\"");
            defaults?.RejectUnknown("\"defaults\"", Master.Keys.Append("comment").ToArray());
            var sounds = root.Get("sounds").AsArray("\"sounds\"");
            if (sounds.Count == 0) throw root.Get("sounds").Error("\"sounds\" is empty");
            foreach (var s in sounds) list.Add(SoundPlan.Read(s.ExpectObject("a sound"), defaults));
        }
        else list.Add(SoundPlan.Read(root, null));
        return list;
    }
}

/// <summary>A checked recipe for one sound, ready to render.</summary>
internal sealed class SoundPlan
{
    public string Output, File;
    public int Line;
    Master _master;
    List<Voice> _voices;
    double _length;
    bool _fixedLength;
    Music _music;

    static readonly string[] EffectKeys = Master.Keys.Concat(new[] { "output", "layers", "length", "comment" }).ToArray();
    static readonly string[] MusicKeys = Master.Keys.Concat(new[] { "output", "music", "comment" }).ToArray();

    public static SoundPlan Read(JsonNode n, JsonNode defaults)
    {
        var plan = new SoundPlan { File = n.File, Line = n.Line };
        plan.Output = ReadOutput(n);
        if (n.Has("music") == n.Has("layers"))
            throw n.Error($"sound \"{plan.Output}\" needs either \"layers\" (an effect) or \"music\" (a sequence)");

        if (n.Has("music"))
        {
            n.RejectUnknown($"sound \"{plan.Output}\"", MusicKeys);
            plan._master = Master.Read(n, defaults, 22050);
            plan._music = Music.Read(n.Get("music").ExpectObject("\"music\""), plan._master);
            return plan;
        }

        n.RejectUnknown($"sound \"{plan.Output}\"", EffectKeys);
        plan._master = Master.Read(n, defaults, 44100);
        var layersNode = n.Get("layers");
        var layers = layersNode.AsArray("\"layers\"");
        if (layers.Count == 0) throw layersNode.Error("\"layers\" is empty");
        plan._voices = new List<Voice>();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = Layer.Read(layers[i], inInstrument: false);
            layer.Expand(plan._voices, 0, null, null, 1, 0, plan._master.Seed + (ulong)i * 7919);
        }
        double end = plan._voices.Max(v => v.End) + plan._master.EchoTail();
        plan._fixedLength = n.Has("length");
        plan._length = n.Has("length") ? n.Number("length", 1, 0.01, 600) : end + 0.01;
        return plan;
    }

    static string ReadOutput(JsonNode n)
    {
        var o = n.Require("output");
        string path = o.AsString("\"output\"").Trim();
        if (path.Length == 0 || path.Contains('\\') || path.StartsWith('/') || path.Contains(':') ||
            path.Split('/').Any(p => p is "" or "." or ".."))
            throw o.Error($"\"output\" \"{path}\" must be a relative path with forward slashes, like \"Audio/click.wav\"");
        if (!path.EndsWith(".wav", StringComparison.Ordinal))
            throw o.Error($"\"output\" \"{path}\" must end with .wav");
        return path;
    }

    public byte[] Render()
    {
        if (_music != null) return _music.Render();
        int sr = _master.SampleRate;
        int n = Math.Max(1, (int)Math.Ceiling(_length * sr));
        var mix = new double[_master.Channels][];
        for (int c = 0; c < mix.Length; c++) mix[c] = new double[n];
        foreach (var v in _voices) Synth.Render(v, mix, sr);
        _master.ApplyEcho(mix, wrap: false);
        BlockDc(mix, sr);
        _master.Finish(mix);
        if (!_fixedLength) mix = TrimSilence(mix, sr);
        FadeTail(mix, sr);
        return Wav.Encode(Wav.Quantize(mix), mix.Length, sr);
    }

    // Echo tails are sized generously; cut what is too quiet to hear (about -66 dB) and keep the files small.
    static double[][] TrimSilence(double[][] mix, int sr)
    {
        int last = 0;
        foreach (var ch in mix)
            for (int i = ch.Length - 1; i > last; i--)
                if (Math.Abs(ch[i]) > 0.0005) { last = i; break; }
        int keep = Math.Min(mix[0].Length, last + 1 + sr / 100);
        return keep == mix[0].Length ? mix : mix.Select(ch => ch[..keep]).ToArray();
    }

    // Low thumps built from one or two swept cycles leave an offset; a gentle 20 Hz high-pass removes it.
    static void BlockDc(double[][] mix, int sr)
    {
        double r = 1 - 2 * Math.PI * 20.0 / sr;
        foreach (var ch in mix)
        {
            double x1 = 0, y1 = 0;
            for (int i = 0; i < ch.Length; i++)
            {
                double y = ch[i] - x1 + r * y1;
                x1 = ch[i];
                ch[i] = y1 = y;
            }
        }
    }

    // A clip cut short by "length" (or an echo tail) must still end in silence.
    static void FadeTail(double[][] mix, int sr)
    {
        int fade = Math.Min(mix[0].Length, sr / 200);
        foreach (var ch in mix)
            for (int i = 0; i < fade; i++)
                ch[ch.Length - 1 - i] *= (double)i / fade;
    }
}
