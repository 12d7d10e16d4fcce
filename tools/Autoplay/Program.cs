/*
 * Parses the command line, checks that built content exists, builds replacement tables if asked,
 * and then takes one of two paths: one long soak game, or a batch of games over the chosen
 * profiles and seeds. The batch is checked against the bounds and written out as CSV, summary and
 * plots. The content root that comes from the table build goes to the games and to the bounds
 * check, so both work from the same tables. The exit code is 0 for success or help, 1 when tables,
 * bounds or soak fail, and 2 for bad arguments or missing content.
 */
using System.Globalization;
using Brimvale.Autoplay;

// The top-level statement is the entry point, so the class's Main runs only through this call, and
// its result becomes the process exit code.
return AutoplayProgram.Main(args);

namespace Brimvale.Autoplay
{
    public static class AutoplayProgram
    {
        const string Usage = """
            usage: dotnet run -c Release --project tools/Autoplay -- [options]
              --out DIR          report folder (default autoplay-report)
              --profiles A,B     profiles to play (default all: no-adverts,every-advert,careless)
              --seeds N|A,B,...  seeds 1..N, or a list (default 4)
              --stages N         stop after stage N (default: the whole table)
              --tables DIR       play the table sources (CSV) in DIR instead of the built ones
              --jobs N           games at once (default: one a core)
              --frame-step S     fixed frame step in seconds (default 0.1)
              --soak MINUTES     one no-advert game for MINUTES of game time, watching memory and the log
            """;

        public static int Main(string[] args)
        {
            string outDir = "autoplay-report", tables = null;
            var profiles = PlayerProfile.All.ToList();
            var seeds = new List<int> { 1, 2, 3, 4 };
            int stages = 0, jobs = Environment.ProcessorCount;
            float step = 0.1f;
            double soak = 0;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    // Moves the loop's own index onto the value, so the loop then steps past it:
                    // with "--stages 20" at index 3 it returns args[4], and the next option read
                    // is args[5]. When the value is missing the index has not moved, so the
                    // message still names the option.
                    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                    switch (args[i])
                    {
                        case "--out": outDir = Next(); break;
                        case "--tables": tables = Next(); break;
                        case "--profiles":
                            // An unknown name gives null from ByName and ends in the usage
                            // message. The order given here is the order the games are listed in.
                            profiles = Next().Split(',').Select(n => PlayerProfile.ByName(n.Trim()) ?? throw new ArgumentException("no profile " + n)).ToList();
                            break;
                        case "--seeds":
                            var s = Next();
                            // A comma decides the meaning: "4" is seeds 1, 2, 3 and 4, while "4,7"
                            // is just those two.
                            seeds = s.Contains(',') ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList()
                                : Enumerable.Range(1, int.Parse(s, CultureInfo.InvariantCulture)).ToList();
                            break;
                        case "--stages": stages = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--frame-step": step = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--soak": soak = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "-h": case "--help": Console.WriteLine(Usage); return 0;
                        default: throw new ArgumentException("unknown option " + args[i]);
                    }
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Number parsing throws FormatException or OverflowException, so a mistyped number
                // ends here with the usage text, as an unknown option does.
                Console.Error.WriteLine("autoplay: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            string bundle = Path.Combine(Brimvale.Engine.ResourceSystem.DefaultContentRoot, Brimvale.Engine.ResourceSystem.BundleFileName);
            if (!File.Exists(bundle))
            {
                Console.Error.WriteLine("autoplay: no built content at " + bundle + "; build the tool with dotnet build (or dotnet run) first");
                return 2;
            }
            Directory.CreateDirectory(outDir);
            string contentRoot = null;
            if (tables != null)
            {
                // A null root means the tables failed and errors says why. Without --tables the
                // root also stays null, but this branch is not entered.
                contentRoot = TableOverride.Build(tables, outDir, out var errors);
                if (contentRoot == null)
                {
                    foreach (var e in errors) Console.Error.WriteLine(e);
                    Console.Error.WriteLine("autoplay: the tables in " + tables + " do not build");
                    return 1;
                }
            }

            if (soak > 0)
            {
                // A soak plays the first seed only. It takes a profile only when exactly one was
                // chosen; otherwise null lets Soak.Run use NoAdverts. The stage limit and the job
                // count play no part.
                var r = Soak.Run(soak, seeds[0], Path.Combine(outDir, "soak.log"), contentRoot, profiles.Count == 1 ? profiles[0] : null, step);
                string text = r.Text();
                File.WriteAllText(Path.Combine(outDir, "soak.txt"), text);
                Report.WriteCsv(Path.Combine(outDir, "soak.csv"), new[] { r.Game });
                Console.Write(text);
                return r.Ok ? 0 : 1;
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool tty = !Console.IsOutputRedirected;
            var games = Runner.Run(new Runner.Options
            {
                Profiles = profiles,
                Seeds = seeds,
                Parallel = jobs,
                Limits = new PlayLimits { LastStage = stages, FrameStep = step, ContentRoot = contentRoot },
                Progress = line =>
                {
                    // The carriage return rewrites the same console line, and the padding wipes
                    // what a longer line left behind. Redirected output gets separate lines
                    // instead.
                    if (tty) Console.Write("\r" + line.PadRight(78));
                    else Console.WriteLine(line);
                },
            });
            if (tty) Console.WriteLine();
            var (stageRows, roles) = TableOverride.Read(contentRoot);
            var checks = Bounds.Check(games, stageRows, roles);
            // The elapsed time is read here, so it covers the games, the table reading and the
            // bound checks, but not the writing of the report.
            string header = $"Brimvale autoplay: {string.Join(", ", profiles.Select(p => p.Name))}; seeds {string.Join(",", seeds)}; " +
                            (stages > 0 ? $"stages 1-{stages}" : "the whole table") + (tables != null ? "; tables from " + tables : "") +
                            $"; {clock.Elapsed.TotalSeconds:F1} s";
            string summary = Report.Summary(games, checks, header);
            Report.WriteCsv(Path.Combine(outDir, "autoplay.csv"), games);
            File.WriteAllText(Path.Combine(outDir, "summary.txt"), summary);
            var plots = Report.WritePlots(outDir, games);
            Console.Write(summary);
            Console.WriteLine("report: " + Path.GetFullPath(outDir) + " (autoplay.csv, summary.txt, " + string.Join(", ", plots.Select(Path.GetFileName)) + ")");
            // Decided last, so the whole report is on disk even when a broken bound makes the exit
            // code 1.
            return checks.All(c => c.Ok) ? 0 : 1;
        }
    }
}
