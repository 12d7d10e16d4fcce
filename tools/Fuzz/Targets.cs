/*
 * Gives the fuzzer its readers, one FuzzTarget subclass per input format. Program picks instances
 * from FuzzTarget.All by name; Fuzzer turns their Tokens into bytes for its mutator and calls Run
 * with seeds and mutants. Run passes the bytes to one of the game's or engine's readers, then
 * checks a promise about the answer: numbers in range, a reason for a refusal, or a round trip
 * that holds. A failed promise is thrown as Broken, which Fuzzer reports by its message; other
 * exceptions are reported by type and place.
 */
using System.IO.Compression;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.Templates;
using Brimvale.Game;

namespace Brimvale.Fuzz;

/// <summary>
/// One reader under attack. <see cref="Run"/> feeds it one input; the reader's declared answers
/// (a false, a null with a reason, a log line) are fine, and anything that escapes from it, or a
/// round trip that does not hold, is a finding. <see cref="Tokens"/> are spliced in by the mutator:
/// the bytes and words that reach the corners of that format.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>
    /// Serves as the --target argument, the seed folder under corpus and the start of a saved
    /// input's file name, so it must be unique and fit for a path. "all" is taken by Program.
    /// </summary>
    public abstract string Name { get; }
    /// <summary>
    /// Encoded as Latin-1, one byte per character, so characters must stay at or below U+00FF. With
    /// an empty list the mutator inserts a digit or sign instead.
    /// </summary>
    public virtual string[] Tokens => [];
    /// <summary>
    /// May get an empty array. One instance serves the whole run, so nothing may be carried from
    /// one input to the next, or a saved input would not replay. An input that returns without a
    /// log line can join the corpus for further mutation.
    /// </summary>
    public abstract void Run(byte[] input);

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD rather than throwing, so text readers are
    /// reached by every mutant.
    /// </summary>
    protected static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>A broken promise of the reader, as opposed to an input it refused.</summary>
    public sealed class Broken(string message) : Exception(message);

    /// <summary>
    /// These instances are built before JsonTokens below is assigned, since static fields
    /// initialise in textual order. That works because Tokens is a property evaluated on each call;
    /// a subclass field initialised from JsonTokens would see null here. Order matters too:
    /// --replay runs only the first chosen target, which is table-bin unless --target is given.
    /// </summary>
    public static readonly FuzzTarget[] All =
    [
        new TableBinTarget(), new TableCsvTarget(), new TableJsonTarget(), new RecordTarget(), new SettingsTarget(),
        new TemplateTarget(), new PngTarget(), new WavTarget(), new BundleTarget(), new LocalAdsTarget(),
        new OnlineConfigTarget(),
    ];

    /// <summary>
    /// Many sit just past a limit: 1e39 overflows a float but not a double, 1e400 overflows both,
    /// and 2147483648 is one more than int.MaxValue. The doubled backslashes leave the escape for
    /// the JSON reader to decode.
    /// </summary>
    internal static readonly string[] JsonTokens =
    [
        "\\ud800", "\\udc00", "\\u0000", "\u00C3", "\"", "{", "}", "[", "]", ",", ":", "null", "true", "1e400", "-1e400",
        "NaN", "1e39", "-5", "2147483648", "-2147483649", "9223372036854775808", "0.0", "\"\"", "//", "/*",
    ];
}

public sealed class TableBinTarget : FuzzTarget
{
    public override string Name => "table-bin";
    /// <summary>
    /// A \x escape takes up to four hex digits and ends here at the next backslash or the quote; a
    /// hex letter typed straight after one would be absorbed into it.
    /// </summary>
    public override string[] Tokens => ["\xff\xff\xff\x7f", "\x00\x00\x00\x80", "\x00\x00\xc0\x7f", "\x00\x00\x80\x7f", "\xc3", "\xff\xff\xff\xff\x0f"];

    public override void Run(byte[] input)
    {
        var rows = new Dictionary<int, RoleData>();
        // The result is ignored because refusing is allowed, yet rows stored before a refusal are
        // still checked.
        ExcelManager.ReadBin(input, "fuzz.bytes", rows);
        foreach (var r in rows.Values)
            if (!float.IsFinite(r.speed) || !double.IsFinite(r.lifeValue)) throw new Broken("a non-finite number was loaded");
    }
}

public sealed class TableCsvTarget : FuzzTarget
{
    public override string Name => "table-csv";
    public override string[] Tokens => [",", "\r\n", "\n", "\"", "\"\"", "NaN", "Infinity", "1e39", "-5", "int", "float", "double", "bool", "string", "\u00C3"];

    public override void Run(byte[] input)
    {
        var text = Text(input);
        var rows = new Dictionary<int, RoleData>();
        ExcelManager.ReadCsv(text, "fuzz.csv", rows);
        foreach (var r in rows.Values)
            if (!float.IsFinite(r.speed) || !double.IsFinite(r.attackValue)) throw new Broken("a non-finite number was loaded");
        // The builder's stricter compiler reads the same sources; whatever it accepts must read back whole.
        var build = TableCompiler.Compile<RoleData>(text, "fuzz.csv");
        // Null bytes count as a refusal and end the check. Otherwise the read must succeed and
        // give as many rows as were compiled; the values themselves are not compared.
        var back = new Dictionary<int, RoleData>();
        if (build.bytes != null && (!ExcelManager.ReadBin(build.bytes, "fuzz.bytes", back) || back.Count != build.rows.Count))
            throw new Broken($"the compiled table ({build.rows.Count} rows) does not read back");
    }
}

public sealed class TableJsonTarget : FuzzTarget
{
    public override string Name => "table-json";
    public override string[] Tokens => JsonTokens;

    public override void Run(byte[] input)
    {
        var rows = new Dictionary<int, RoleData>();
        ExcelManager.ReadJson(Text(input), "fuzz.json", rows);
        foreach (var r in rows.Values)
            if (!float.IsFinite(r.speed) || !double.IsFinite(r.lifeValue)) throw new Broken("a non-finite number was loaded");
    }
}

public sealed class RecordTarget : FuzzTarget
{
    public override string Name => "record";
    public override string[] Tokens => [.. JsonTokens, "\"gold\"", "\"diamond\"", "\"actorDict\"", "\"currentStage\"", "\"fightCDTime\""];

    public override void Run(byte[] input)
    {
        if (!UserData.TryRead(Text(input), out var ud, out var error))
        {
            if (string.IsNullOrEmpty(error)) throw new Broken("refused without saying why");
            return;
        }
        // A record the game accepted must save and read back to the same record.
        var saved = ud.GetJsonString();
        // From here a refusal is a finding, since the text is the game's own output.
        if (!UserData.TryRead(saved, out var again, out error)) throw new Broken("its own save does not read back: " + error);
        // Compared with the first reading, because the text check below cannot see a loss in the
        // first save: gold 5 written as 0 would give two identical saves.
        if (!again.gold.Equals(ud.gold)) throw new Broken($"gold {ud.gold} is saved as {again.gold}");
        if (again.GetJsonString() != saved) throw new Broken("the save changes on a second round trip");
    }
}

public sealed class SettingsTarget : FuzzTarget
{
    public override string Name => "settings";
    public override string[] Tokens => [.. JsonTokens, "brimvale-settings 1 ", "\n", "\"ints\"", "\"floats\"", "\"strings\""];

    public override void Run(byte[] input)
    {
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        // Mutations rarely keep the checksum right, so half the runs re-seal the body first to reach the JSON reader.
        foreach (var bytes in new[] { input, Reseal(input) })
        {
            // Both passes share this dictionary; leftovers from the first would upset the count
            // compared below.
            values.Clear();
            if (bytes == null || !FileSettingsStore.TryDecode(bytes, values, out var problem)) continue;
            var encoded = FileSettingsStore.Encode(values);
            var back = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            if (!FileSettingsStore.TryDecode(encoded, back, out problem)) throw new Broken("its own encoding does not decode: " + problem);
            if (back.Count != values.Count) throw new Broken("values lost in a round trip");
        }
    }

    /// <summary>
    /// Replaces everything up to the first newline with a header carrying the body's byte length
    /// and checksum. "x\n{}" keeps the body "{}" and gets length 2. Without a newline there is no
    /// body to seal, and null makes Run skip the pass. The header must follow the format TryDecode
    /// expects, or this pass is refused and tests nothing further.
    /// </summary>
    static byte[] Reseal(byte[] input)
    {
        int nl = Array.IndexOf(input, (byte)'\n');
        if (nl < 0) return null;
        var body = input.AsSpan(nl + 1);
        var header = Encoding.ASCII.GetBytes($"brimvale-settings 1 {body.Length} {Crc32.Compute(body):x8}\n");
        return [.. header, .. body];
    }
}

public sealed class TemplateTarget : FuzzTarget
{
    public override string Name => "template";
    public override string[] Tokens => [.. JsonTokens, "\"name\"", "\"children\"", "\"components\"", "\"type\"", "\"template\"", "\"res\"", "\"ref\"", "\"rect\""];

    public override void Run(byte[] input)
    {
        var issues = new List<TemplateIssue>();
        var go = TemplateLoader.Load(input, "Fuzz/fuzz.prefab", issues: issues);
        // Issues beside a loaded template are fine; only null with an empty list breaks the
        // promise.
        if (go == null && issues.Count == 0) throw new Broken("no template and no reason");
    }
}

public sealed class PngTarget : FuzzTarget
{
    public override string Name => "png";
    public override string[] Tokens => ["IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\x00\x00\x40\x00", "\x7f\xff\xff\xff", "\xff\xff\xff\xff", "\x10", "\x06", "\x03", "\x01"];

    public override void Run(byte[] input)
    {
        var t = PngDecoder.Decode(input, out var problem);
        if (t == null && string.IsNullOrEmpty(problem)) throw new Broken("no picture and no reason");
        // Four elements per pixel, so 2 by 3 needs 24. The cast comes first to multiply as long;
        // in int, 65536 × 65536 would wrap to 0.
        if (t != null && t.pixels.LongLength != (long)t.width * t.height * 4) throw new Broken("pixel count does not match the size");
    }
}

public sealed class WavTarget : FuzzTarget
{
    public override string Name => "wav";
    public override string[] Tokens => ["RIFF", "WAVE", "fmt ", "data", "LIST", "\xf0\xff\xff\x7f", "\xff\xff\xff\xff", "\xfe\xff", "\x03\x00", "\x00\x00\x00\x00"];

    public override void Run(byte[] input)
    {
        var clip = WavDecoder.Decode(input, "fuzz", out var problem);
        if (clip == null && string.IsNullOrEmpty(problem)) throw new Broken("no sound and no reason");
    }
}

public sealed class BundleTarget : FuzzTarget
{
    public override string Name => "bundle";
    public override string[] Tokens => ["PK\x03\x04", "PK\x01\x02", "PK\x05\x06", "../", "..\\", "/", "\xff\xff\xff\xff", "\x00\x00\x00\x00"];

    public override void Run(byte[] input)
    {
        ContentArchive archive;
        // Both types are listed because InvalidDataException does not derive from IOException.
        // Anything else escapes as a finding.
        try { archive = new ContentArchive("fuzz", input); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return; }
        foreach (var name in archive.EntryNames.ToArray())
        {
            // Caught per entry, so one damaged entry does not keep the later ones from being read.
            try { archive.Read(name); }
            catch (Exception e) when (e is InvalidDataException or IOException) { }
        }
    }
}

public sealed class LocalAdsTarget : FuzzTarget
{
    public override string Name => "local-ads";
    public override string[] Tokens => [.. JsonTokens, "\"notReady\"", "\"failing\"", "\"config\"", "\"haveAd\"", "\"rewardSeconds\"", "\"configResultCode\"", "\"interstitialCapSeconds\"", "\"interstitialGraceSeconds\""];

    public override void Run(byte[] input)
    {
        var s = LocalAdSettings.Parse(Text(input));
        // Parse must answer any text with usable settings, so null is a finding too. Each range is
        // written as a negated "inside" test because comparisons with NaN are false: a NaN would
        // count as outside, where "below 0 or above 120" would let it pass. The limits themselves
        // are allowed.
        if (s == null || !(s.rewardSeconds >= 0 && s.rewardSeconds <= 120)
            || !(s.interstitialCapSeconds >= 0 && s.interstitialCapSeconds <= 86_400)
            || !(s.interstitialGraceSeconds >= 0 && s.interstitialGraceSeconds <= 86_400)) throw new Broken("settings outside their range");
    }
}

/// <summary>
/// The remote configuration's answer: un-escaped, parsed and checked. An accepted answer must carry
/// every matched entry of this build whole (the last of each key), a refused one nothing, with a reason.
/// </summary>
public sealed class OnlineConfigTarget : FuzzTarget
{
    public override string Name => "online-config";
    public override string[] Tokens => [.. JsonTokens, "\\\"", "\\u0022", "\\n", "\\", "\"code\"", "\"data\"", "\"configKey\"", "\"configValue\"",
        "\"100_config\"", "\"100_ad_interval_forNatural\"", "\"100_ad_interval_forBuyer\"", "\"200\"", "200", "500", "\"1,2,3\"", "\"1,2,3,4\"", ",,"];

    public override void Run(byte[] input)
    {
        // The 100 matches the prefix of the keys checked below; change them together.
        var r = CommonConfigAnswer.Analyse(CommonConfigAnswer.Unescape(Text(input)), 100);
        if (!r.ok)
        {
            if (r.tunables != null) throw new Broken("a refused answer carries tunables");
            // Blank text is the one input that may be refused without a reason.
            if (input.Length > 0 && r.error == null && Text(input).Trim().Length > 0) throw new Broken("refused without saying why");
            return;
        }
        if (r.tunables == null) throw new Broken("an accepted answer without tunables");
        Whole(r, "100_config", r.tunables.config, 4);
        Whole(r, "100_ad_interval_forNatural", r.tunables.natural, 3);
        Whole(r, "100_ad_interval_forBuyer", r.tunables.buyer, 3);
    }

    /// <summary>
    /// Checks one key's applied numbers against the raw entries. With "1,2,3" followed by "4,5,6"
    /// under the same key, applied must be 4, 5, 6; with no entry it must be null.
    /// </summary>
    static void Whole(CommonConfigAnswer.Result r, string key, int[] applied, int count)
    {
        var last = r.entries.LastOrDefault(e => e.configKey == key);
        if (last == null)
        {
            if (applied != null) throw new Broken(key + " applied without an entry");
            return;
        }
        if (applied == null || applied.Length != count) throw new Broken(key + " is not applied whole");
        var parts = last.configValue.Split(',');
        // Parts beyond count are not compared. Too few parts, or one that is no int, would throw
        // here and so also be reported.
        for (int i = 0; i < count; i++)
            if (int.Parse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture) != applied[i])
                throw new Broken(key + " part " + (i + 1) + " is not the last entry's");
    }
}
