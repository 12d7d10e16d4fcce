/*
 * Makes one job for each pair of profile and seed, plays the jobs in parallel and returns their
 * records in job order. The workers share only two counters, raised atomically, which a timer
 * reads to report progress while the games run.
 */
using System.Diagnostics;

namespace Brimvale.Autoplay;

/// <summary>Plays every profile with every seed, many games at once, one world each.</summary>
public static class Runner
{
    public sealed class Options
    {
        public IReadOnlyList<PlayerProfile> Profiles = PlayerProfile.All;
        public IReadOnlyList<int> Seeds = new[] { 1, 2, 3, 4 };
        public PlayLimits Limits = new();
        public int Parallel = Environment.ProcessorCount;
        /// <summary>Receives a progress line now and then (null: none).</summary>
        public Action<string> Progress;
    }

    public static List<GameRecord> Run(Options o)
    {
        var jobs = new List<(PlayerProfile profile, int seed)>();
        foreach (var p in o.Profiles)
            foreach (int s in o.Seeds) jobs.Add((p, s));
        // Each job writes only its own slot, so no lock is needed and the order does not depend on
        // which game ends first.
        var results = new GameRecord[jobs.Count];
        int done = 0, stages = 0;
        // With no stage limit, 60 stages a game are assumed, for the time estimate only.
        int stagesPerGame = o.Limits.LastStage > 0 ? o.Limits.LastStage : 60;
        var clock = Stopwatch.StartNew();
        // The callback runs on a pool thread beside the games, hence the volatile reads.
        using var progressTimer = o.Progress == null ? null : new Timer(_ =>
        {
            double elapsed = clock.Elapsed.TotalSeconds;
            int s = Volatile.Read(ref stages), d = Volatile.Read(ref done);
            double rate = elapsed > 0 ? s / elapsed : 0;
            int left = Math.Max(0, jobs.Count * stagesPerGame - s);
            string eta = rate > 0 && d < jobs.Count ? $"{left / rate:F0} s left" : "";
            o.Progress($"games {d}/{jobs.Count} done, {s} stages, {rate:F1} stages/s, {eta}");
        }, null, 500, 500);

        var limits = o.Limits;
        System.Threading.Tasks.Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Parallel) }, i =>
        {
            var (profile, seed) = jobs[i];
            // Each game gets its own copy with the counter as AfterStage, so a callback set in the
            // caller's limits is not called. A new limit must be copied here to reach the games.
            var mine = new PlayLimits
            {
                LastStage = limits.LastStage,
                MaxAttempts = limits.MaxAttempts,
                MaxGameSeconds = limits.MaxGameSeconds,
                FrameStep = limits.FrameStep,
                ContentRoot = limits.ContentRoot,
                AfterStage = (r, g) => Interlocked.Increment(ref stages),
            };
            using var player = new Player(profile, seed, mine);
            results[i] = player.Play();
            Interlocked.Increment(ref done);
        });
        o.Progress?.Invoke($"games {done}/{jobs.Count} done, {stages} stages in {clock.Elapsed.TotalSeconds:F1} s ({stages / Math.Max(0.001, clock.Elapsed.TotalSeconds):F1} stages/s)");
        return results.ToList();
    }
}
