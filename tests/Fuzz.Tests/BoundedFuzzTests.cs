using System.Collections.Concurrent;
using Brimvale.Engine;

namespace Brimvale.Fuzz.Tests;

/// <summary>
/// A short run of every fuzz target from its committed seeds (which include the inputs of past
/// findings), all at once, under a fixed seed so a failure replays. The long runs are the README's
/// command; this one keeps the readers from slipping between them.
/// </summary>
public class BoundedFuzzTests
{
    static readonly TimeSpan PerTarget = TimeSpan.FromSeconds(3);

    [Fact]
    public void Every_reader_survives_a_short_run_from_its_seeds()
    {
        var corpus = Path.Combine(AppContext.BaseDirectory, "corpus");
        Assert.All(FuzzTarget.All, t => Assert.NotEmpty(Fuzzer.Seeds(corpus, t.Name)));
        bool traces = Log.CaptureStackTraces;
        Log.CaptureStackTraces = false;
        var reports = new ConcurrentBag<FuzzReport>();
        try
        {
            Parallel.ForEach(FuzzTarget.All, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
                t => reports.Add(new Fuzzer(t, Fuzzer.Seeds(corpus, t.Name), seed: 7) { SlowRun = TimeSpan.FromSeconds(10) }.Run(PerTarget)));
        }
        finally { Log.CaptureStackTraces = traces; }
        var found = reports.Where(r => r.Findings.Count > 0).Select(r => r.ToString()).ToList();
        Assert.True(found.Count == 0, string.Join(Environment.NewLine, found));
        // A target that barely ran tests nothing.
        Assert.All(reports, r => Assert.True(r.Executions > 1000, $"{r.Target} ran only {r.Executions} inputs"));
    }
}
