using Brimvale.Engine;

namespace Brimvale.Fuzz;

/// <summary>
/// dotnet run -c Release --project tools/Fuzz -- [--target NAME|all] [--seconds N] [--seed N] [--findings DIR] [--replay FILE]
/// Fuzzes each chosen reader for N seconds (60 by default) and prints executions and findings; exits
/// 1 when anything was found. --replay runs one saved input and prints what escaped.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string targetName = "all", findings = "fuzz-findings", replay = null;
        double seconds = 60;
        int seed = Environment.TickCount;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--target" when i + 1 < args.Length: targetName = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--findings" when i + 1 < args.Length: findings = args[++i]; break;
                case "--replay" when i + 1 < args.Length: replay = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Fuzz [--target NAME|all] [--seconds N] [--seed N] [--findings DIR] [--replay FILE]");
                    Console.Error.WriteLine("targets: " + string.Join(", ", FuzzTarget.All.Select(t => t.Name)));
                    return 2;
            }
        }
        // The readers' log lines are their declared answers; thousands a second help nobody.
        Log.AddSink(static _ => { });
        Log.CaptureStackTraces = false;

        var targets = targetName == "all" ? FuzzTarget.All : FuzzTarget.All.Where(t => t.Name == targetName).ToArray();
        if (targets.Length == 0) { Console.Error.WriteLine($"no target {targetName}"); return 2; }
        if (replay != null)
        {
            try { targets[0].Run(File.ReadAllBytes(replay)); Console.WriteLine("no exception"); return 0; }
            catch (Exception e) { Console.WriteLine(e); return 1; }
        }
        var corpus = Path.Combine(AppContext.BaseDirectory, "corpus");
        int found = 0;
        Console.WriteLine($"seed {seed}, {seconds} s a target");
        foreach (var t in targets)
        {
            var report = new Fuzzer(t, Fuzzer.Seeds(corpus, t.Name), seed, Path.GetFullPath(findings)).Run(TimeSpan.FromSeconds(seconds));
            Console.WriteLine(report);
            found += report.Findings.Count;
        }
        return found == 0 ? 0 : 1;
    }
}
