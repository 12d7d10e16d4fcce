using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Fuzz;

/// <summary>What one run of a target found.</summary>
public sealed class FuzzReport
{
    public string Target;
    public long Executions;
    public TimeSpan Elapsed;
    /// <summary>Distinct findings: a short signature (exception type and where it rose) and the file holding its input.</summary>
    public readonly List<(string signature, string input)> Findings = new();
    public override string ToString()
        => $"{Target}: {Executions:N0} executions in {Elapsed.TotalSeconds:F0} s, {Findings.Count} finding(s)"
           + string.Concat(Findings.Select(f => $"{Environment.NewLine}  {f.signature} ({f.input})"));
}

/// <summary>
/// A mutation fuzzer: starts from a target's seed corpus and keeps changing inputs (bit flips,
/// boundary numbers, the format's tokens, cut, repeat and splice) while timing each run and
/// counting what it allocates. An escaped exception, a broken round trip, a run over a second or one
/// that allocates far more than its input could ask for is a finding; its input is saved, once per
/// distinct signature. Deterministic for a seed, so a finding can be replayed.
/// </summary>
public sealed class Fuzzer
{
    const int MaxInput = 64 * 1024;
    // A reader may need a few times its input and a fixed amount; a reader that believes a header's 1 GiB does not pass.
    const long AllocationAllowance = 64L * 1024 * 1024;

    readonly FuzzTarget target;
    readonly List<byte[]> corpus;
    readonly byte[][] tokens;
    readonly Random random;
    readonly string findingsDir;
    readonly HashSet<string> seen = new();
    // One sink per fuzzer (an instance method), so that fuzzers running side by side remove only their own.
    readonly Action<Brimvale.Engine.LogEntry> quiet;
    void Ignore(Brimvale.Engine.LogEntry _) { }

    /// <summary>A run slower than this is a finding (a loop a header can drive); loaded test machines want more.</summary>
    public TimeSpan SlowRun { get; init; } = TimeSpan.FromSeconds(1);

    public Fuzzer(FuzzTarget target, IEnumerable<byte[]> seeds, int seed = 1, string findingsDir = null)
    {
        this.target = target;
        corpus = seeds.Where(s => s.Length <= MaxInput).ToList();
        if (corpus.Count == 0) corpus.Add([]);
        tokens = target.Tokens.Select(t => Encoding.Latin1.GetBytes(t)).ToArray();
        random = new Random(seed);
        this.findingsDir = findingsDir;
        quiet = Ignore;
    }

    /// <summary>Runs the seeds, then mutants until <paramref name="duration"/> is up or <paramref name="maxExecutions"/> ran.</summary>
    public FuzzReport Run(TimeSpan duration, long maxExecutions = long.MaxValue)
    {
        var report = new FuzzReport { Target = target.Name };
        var clock = Stopwatch.StartNew();
        // The readers' log lines are their declared answers; without a sink each would go to the console.
        Brimvale.Engine.Log.AddSink(quiet);
        try
        {
            foreach (var s in corpus.ToArray()) Execute(s, report);
            while (clock.Elapsed < duration && report.Executions < maxExecutions)
            {
                var input = Mutate(corpus[random.Next(corpus.Count)]);
                bool interesting = Execute(input, report);
                // Keep a few mutants that were read without complaint so the walk goes deeper.
                if (interesting && corpus.Count < 512) corpus.Add(input);
            }
        }
        finally { Brimvale.Engine.Log.RemoveSink(quiet); }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    // True when the input was read without complaint (worth mutating further).
    bool Execute(byte[] input, FuzzReport report)
    {
        report.Executions++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        string signature = null;
        bool quiet = false;
        using (var capture = Brimvale.Engine.Log.CaptureThisThread())
        {
            try
            {
                target.Run(input);
                quiet = capture.Lines.Count == 0;
            }
            catch (FuzzTarget.Broken e) { signature = "broken: " + e.Message; }
            catch (Exception e) { signature = e.GetType().Name + " at " + Where(e); }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var took = Stopwatch.GetElapsedTime(start);
        // Kinds of finding are told apart by signature; the first input of each is kept.
        string detail = signature;
        if (signature == null && allocated > AllocationAllowance + 64L * input.Length)
            (signature, detail) = ("allocation", $"allocates {allocated / (1024 * 1024)} MiB for {input.Length} bytes");
        if (signature == null && took > SlowRun)
            (signature, detail) = ("slow", $"runs {took.TotalSeconds:F1} s for {input.Length} bytes");
        if (signature != null && seen.Add(signature)) report.Findings.Add((detail, Save(input)));
        return quiet;
    }

    static string Where(Exception e)
    {
        var frame = new StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Brimvale") == true);
        var m = frame?.GetMethod();
        return m == null ? "?" : m.DeclaringType.Name + "." + m.Name;
    }

    string Save(byte[] input)
    {
        var name = target.Name + "-" + Convert.ToHexString(SHA256.HashData(input))[..16].ToLowerInvariant();
        if (findingsDir == null) return name;
        Directory.CreateDirectory(findingsDir);
        var path = Path.Combine(findingsDir, name);
        File.WriteAllBytes(path, input);
        return path;
    }

    static readonly long[] Boundaries = [0, 1, -1, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFF0, int.MaxValue, int.MinValue, uint.MaxValue, 16384, 16385];

    byte[] Mutate(byte[] from)
    {
        var data = new List<byte>(from);
        int steps = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int i = 0; i < steps; i++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
            switch (random.Next(9))
            {
                case 0 when data.Count > 0: // flip a bit
                    at = random.Next(data.Count);
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0: // a random byte
                    data[random.Next(data.Count)] = (byte)random.Next(256);
                    break;
                case 2: // a boundary number, 1, 2 or 4 bytes, either byte order
                {
                    long v = Boundaries[random.Next(Boundaries.Length)];
                    int width = 1 << random.Next(3);
                    var bytes = BitConverter.GetBytes(v)[..width];
                    if (random.Next(2) == 0) Array.Reverse(bytes);
                    Overwrite(data, at, bytes);
                    break;
                }
                case 3 when tokens.Length > 0: // a token, written over or put in
                {
                    var t = tokens[random.Next(tokens.Length)];
                    if (random.Next(2) == 0) data.InsertRange(Math.Min(at, data.Count), t);
                    else Overwrite(data, at, t);
                    break;
                }
                case 4 when data.Count > 0: // cut a range
                {
                    int start = random.Next(data.Count);
                    data.RemoveRange(start, Math.Min(data.Count - start, 1 + random.Next(Math.Max(1, data.Count / 8))));
                    break;
                }
                case 5 when data.Count > 0: // repeat a range
                {
                    int start = random.Next(data.Count);
                    int len = Math.Min(data.Count - start, 1 + random.Next(64));
                    data.InsertRange(random.Next(data.Count + 1), data.GetRange(start, len));
                    break;
                }
                case 6: // splice with another input
                {
                    var other = corpus[random.Next(corpus.Count)];
                    if (other.Length == 0) break;
                    int start = random.Next(other.Length);
                    int len = Math.Min(other.Length - start, 1 + random.Next(256));
                    data.InsertRange(Math.Min(at, data.Count), other.AsSpan(start, len).ToArray());
                    break;
                }
                case 7 when data.Count > 0: // cut the tail
                {
                    int start = random.Next(data.Count);
                    data.RemoveRange(start, data.Count - start);
                    break;
                }
                default: // an ASCII digit or sign, for the text formats
                    data.Insert(Math.Min(at, data.Count), (byte)"0123456789-+.eE"[random.Next(15)]);
                    break;
            }
        }
        if (data.Count > MaxInput) data.RemoveRange(MaxInput, data.Count - MaxInput);
        return data.ToArray();
    }

    static void Overwrite(List<byte> data, int at, byte[] bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            if (at + i < data.Count) data[at + i] = bytes[i];
            else data.Add(bytes[i]);
        }
    }

    /// <summary>The committed seeds of a target: every file in corpus/NAME beside the program.</summary>
    public static List<byte[]> Seeds(string corpusRoot, string target)
    {
        var dir = Path.Combine(corpusRoot, target);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToList()
            : new List<byte[]>();
    }
}
