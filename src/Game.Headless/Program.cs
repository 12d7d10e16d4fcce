using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Headless;

/// <summary>
/// The game without a window from the command line: boots it (or the gallery), runs a number of
/// fixed frames as fast as it can and, with --stats, prints the frame statistics.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string error);
        if (options == null || options.Bench)
        {
            Console.Error.WriteLine($"Brimvale headless: {error ?? "the bench scene needs the window"}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.RunMode == RunMode.Release && !args.Contains("--run-mode")) options.RunMode = RunMode.Debug;
        int frames = options.Frames > 0 ? options.Frames : 3600;
        // Without --data-dir the run gets a fresh folder of its own, removed at the end.
        string dataDir = null;
        if (!string.IsNullOrEmpty(options.DataDir) && (dataDir = options.ResolveDataDir(out error)) == null)
        {
            Console.Error.WriteLine($"Brimvale headless: {error}");
            return 1;
        }
        Log.AddSink(e => (e.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine($"[{e.Level}] {e.Message}"));
        using var game = new HeadlessGame(new HeadlessOptions
        {
            Game = options,
            Seed = options.Seed ?? 1,
            DataDir = dataDir,
            Stats = true,
            StatsWarmUp = options.StatsWarmUp,
            FetchOnlineConfig = true,
        });
        game.Step(frames);
        if (options.Stats) Console.WriteLine(game.Stats.Report());
        else Console.WriteLine($"frame times: {game.Stats.Line()}");
        return 0;
    }
}
