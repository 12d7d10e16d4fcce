/*
 * Turns finished game records into a CSV file, a text summary and four PNG plots. The caller
 * passes the same list of games to each of the three writers; they keep no state between them and
 * can run in any order, as long as the folder exists. The summary groups games by profile and adds
 * the results of the bound checks, while the plots average the seeds of a profile stage by stage.
 * Both lean on the order of stages within a game, and numbers are shortened by the same helpers in
 * both.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Brimvale.Autoplay;

/// <summary>The report folder: the records as CSV, the plots and a short summary with the bounds.</summary>
public static class Report
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. The default format
    /// drops an empty fraction: 3 gives "3" and 2.5 gives "2.5".
    /// </summary>
    static string F(double v, string format = "0.#") => v.ToString(format, C);

    public static void WriteCsv(string path, IEnumerable<GameRecord> games)
    {
        var sb = new StringBuilder();
        // The header goes out even when there are no games; after it comes one row for each stage
        // of each game, in list order.
        sb.Append(string.Join(",", StageRecord.Columns)).Append('\n');
        foreach (var g in games)
            foreach (var s in g.Stages) sb.Append(s.CsvLine()).Append('\n');
        File.WriteAllText(path, sb.ToString());
    }

    public static string Summary(IReadOnlyList<GameRecord> games, IReadOnlyList<BoundCheck> checks, string header)
    {
        var sb = new StringBuilder();
        sb.Append(header).Append('\n');
        sb.Append($"time model: {F(TimeModel.SecondsPerAction)} s a tap or drag, {F(TimeModel.SecondsPerAdvert)} s a rewarded advert, " +
                  $"{F(TimeModel.SecondsPerInterstitial)} s an interstitial; battles on the game's clock\n\n");
        sb.Append("profile        games  stages  play min (min-max)  battle/board/advert min  adverts  lost after tutorial  most attempts  end gold / price\n");
        foreach (var byProfile in games.GroupBy(g => g.Profile))
        {
            var list = byProfile.ToList();
            // A group from GroupBy has at least one game, so the average cannot fail on an empty
            // list.
            double Mean(Func<GameRecord, double> f) => list.Average(f);
            var play = list.Select(g => g.Stages.Sum(s => s.PlaySeconds) / 60).ToList();
            int battles = list.Sum(g => g.Stages.Where(s => s.Stage > Bounds.TutorialStages).Sum(s => s.Attempts));
            // Counts every attempt at a stage but the last as lost: a stage with 3 attempts adds 3
            // battles and 2 losses, one with a single attempt adds 1 and 0.
            int losses = list.Sum(g => g.Stages.Where(s => s.Stage > Bounds.TutorialStages).Sum(s => s.Attempts - 1));
            // The sort is stable, so among equal counts the earliest game and stage is shown. It
            // is null when no game has a stage, and the column then shows a dash.
            var most = list.SelectMany(g => g.Stages).OrderByDescending(s => s.Attempts).FirstOrDefault();
            // Games that ended before any stage was recorded drop out here. The list may end up
            // empty, which the last column must test before averaging.
            var last = list.Select(g => g.Stages.LastOrDefault()).Where(s => s != null).ToList();
            // The widths follow the heading line above and must change with it. Each PadRight
            // applies only to the string it is called on, not to the whole row.
            sb.Append($"{byProfile.Key,-14} {list.Count,5}  {F(Mean(g => g.Stages.Count), "0"),6}  " +
                      $"{F(play.Average(), "0"),8} ({F(play.Min(), "0")}-{F(play.Max(), "0")})".PadRight(20) + "  " +
                      $"{F(Mean(g => g.Stages.Sum(s => s.BattleSeconds)) / 60, "0")}/{F(Mean(g => g.Stages.Sum(s => s.BoardSeconds)) / 60, "0")}/{F(Mean(g => g.Stages.Sum(s => s.AdvertSeconds)) / 60, "0")}".PadRight(23) + "  " +
                      $"{F(Mean(g => g.Stages.Sum(s => s.Adverts)), "0"),7}  " +
                      $"{losses} of {battles} ({F(battles > 0 ? 100.0 * losses / battles : 0, "0")} %)".PadRight(19) + "  " +
                      $"{(most == null ? "-" : most.Attempts + " at " + most.Stage)}".PadRight(13) + "  " +
                      (last.Count == 0 ? "-" : $"{Short(last.Average(s => s.GoldAfter))} / {Short(last.Average(s => s.Price))}") + "\n");
        }
        sb.Append('\n');
        foreach (var g in games.Where(g => !g.Finished)) sb.Append($"{g.Profile}/{g.Seed} stopped: {g.End}\n");
        int failed = checks.Count(c => !c.Ok);
        sb.Append($"bounds (content/tables/BALANCE.md): {checks.Count - failed} kept, {failed} broken\n");
        foreach (var c in checks.Where(c => !c.Ok)) sb.Append($"  BROKEN {c.Name}: {c.Detail}\n");
        // Broken bounds are listed one by one above; kept ones are folded by group name, with the
        // first of the group as the example.
        foreach (var c in checks.Where(c => c.Ok).GroupBy(c => GroupName(c.Name)))
        {
            var first = c.First();
            sb.Append(c.Count() == 1 ? $"  ok     {first.Name}: {first.Detail}\n" : $"  ok     {c.Key} ({c.Count()} games), e.g. {first.Name}: {first.Detail}\n");
        }
        return sb.ToString();
    }

    // "no-adverts/3: ..." and "no-adverts/4: ..." are one line of the summary.
    static string GroupName(string name)
    {
        // For "no-adverts/3: x" the slash is at 10 and the colon at 12, so the seed between them
        // is cut and "no-adverts: x" remains. A name with no slash before its colon comes back
        // unchanged.
        int slash = name.IndexOf('/'), colon = name.IndexOf(':');
        return slash > 0 && colon > slash ? name[..slash] + name[colon..] : name;
    }

    /// <summary>
    /// The unit is picked before rounding: 1500 gives "1.5k" and 1234567 gives "1.2M", but 999960
    /// gives "1000.0k".
    /// </summary>
    static string Short(double v) => v >= 1e6 ? F(v / 1e6, "0.0") + "M" : v >= 1e3 ? F(v / 1e3, "0.0") + "k" : F(v, "0");

    // ---------------------------------------------------------------- plots

    public const int Width = 1000, Height = 620;

    /// <summary>Writes the four plots; their file names.</summary>
    public static List<string> WritePlots(string dir, IReadOnlyList<GameRecord> games)
    {
        // Collects paths that include the folder, in drawing order; the caller cuts them down to
        // file names.
        var files = new List<string>();
        // Kept in order of first appearance. The position in this list picks the colour, so a
        // profile looks the same in all four plots.
        var profiles = games.Select(g => g.Profile).Distinct().ToList();
        var palette = new[] { Colors.C0, Colors.C1, Colors.C2, Colors.C3, Colors.C4 };
        Color ColorOf(string p) => palette[profiles.IndexOf(p) % palette.Length];

        // Mean over the seeds of each profile, stage by stage, for stages every game of the profile reached.
        (double[] x, double[] y) Mean(string profile, Func<StageRecord, double> f)
        {
            var list = games.Where(g => g.Profile == profile).ToList();
            // The shortest game sets the length, so every index below is valid for each seed:
            // games of 60, 58 and 41 stages give 41 points.
            int reach = list.Min(g => g.Stages.Count);
            var xs = new double[reach];
            var ys = new double[reach];
            for (int i = 0; i < reach; i++)
            {
                // The stage number comes from the first game alone, which relies on the same index
                // meaning the same stage in every game of the profile.
                xs[i] = list[0].Stages[i].Stage;
                ys[i] = list.Average(g => f(g.Stages[i]));
            }
            return (xs, ys);
        }

        {
            var plt = new Plot();
            foreach (var p in profiles)
            {
                foreach (var g in games.Where(g => g.Profile == p))
                {
                    var line = plt.Add.Scatter(g.Stages.Select(s => s.PlaySecondsAtEnd / 60).ToArray(), g.Stages.Select(s => (double)s.Stage).ToArray());
                    line.Color = ColorOf(p).WithAlpha(0.35);
                    line.MarkerSize = 0;
                    line.LineWidth = 1;
                }
                var (x, y) = Mean(p, s => s.PlaySecondsAtEnd / 60);
                // Mean returns stages as x and minutes as y; they are swapped because time runs
                // along the horizontal axis here.
                var mean = plt.Add.Scatter(y, x);
                mean.Color = ColorOf(p);
                mean.LineWidth = 2.5f;
                mean.MarkerSize = 0;
                mean.LegendText = p + " (mean; thin: each seed)";
            }
            plt.Title("Stage reached against play time (battles + board actions + adverts)");
            plt.XLabel("play time, minutes");
            plt.YLabel("stage won");
            plt.ShowLegend(Alignment.LowerRight);
            files.Add(Save(plt, dir, "stage-vs-time.png"));
        }
        {
            var plt = new Plot();
            foreach (var p in profiles)
            {
                // The logarithm is taken before averaging, so this is a geometric mean: 100 and
                // 10000 become 2 and 4, average 3, and read as 1000. Amounts below 1 count as 1,
                // since zero has no logarithm.
                var (x, gold) = Mean(p, s => Math.Log10(Math.Max(1, s.GoldBefore)));
                var g = plt.Add.Scatter(x, gold);
                g.Color = ColorOf(p);
                g.MarkerSize = 4;
                g.LegendText = p + ": gold at the stage's first board visit";
                var (x2, price) = Mean(p, s => Math.Log10(Math.Max(1, s.Price)));
                var pr = plt.Add.Scatter(x2, price);
                pr.Color = ColorOf(p);
                pr.LinePattern = LinePattern.Dashed;
                pr.MarkerSize = 0;
                pr.LegendText = p + ": melee recruit price";
            }
            // The plotted values are already exponents, so the axis must turn them back into
            // amounts for its labels.
            LogAxis(plt);
            plt.Title("Gold held and recruit price by stage (log scale)");
            plt.XLabel("stage");
            plt.YLabel("gold");
            plt.ShowLegend(Alignment.UpperLeft);
            files.Add(Save(plt, dir, "gold-and-price.png"));
        }
        {
            var plt = new Plot();
            foreach (var p in profiles)
            {
                var (x, y) = Mean(p, s => s.Ratio);
                var line = plt.Add.Scatter(x, y);
                line.Color = ColorOf(p);
                line.MarkerSize = 4;
                line.LegendText = p;
            }
            var even = plt.Add.HorizontalLine(1);
            even.Color = Colors.Gray;
            even.LinePattern = LinePattern.Dotted;
            plt.Title("Army strength over enemy strength at the last Play of each stage");
            plt.YLabel("army / enemy strength");
            plt.XLabel("stage  (strength = sqrt(total life x total damage per second))");
            plt.ShowLegend(Alignment.UpperRight);
            files.Add(Save(plt, dir, "strength-ratio.png"));
        }
        {
            var plt = new Plot();
            // The bars of one stage share 0.8 of its unit, leaving a gap before the next. With
            // three profiles each is about 0.267 wide, centred at 0.267 left of the stage, on it
            // and 0.267 right of it.
            double width = 0.8 / Math.Max(1, profiles.Count);
            for (int k = 0; k < profiles.Count; k++)
            {
                var (x, y) = Mean(profiles[k], s => s.Attempts);
                var bars = new List<Bar>();
                for (int i = 0; i < x.Length; i++)
                    bars.Add(new Bar { Position = x[i] - 0.4 + width * (k + 0.5), Value = y[i], Size = width, FillColor = ColorOf(profiles[k]), LineWidth = 0 });
                var plotted = plt.Add.Bars(bars);
                plotted.LegendText = profiles[k];
            }
            var limit = plt.Add.HorizontalLine(Bounds.MaxAttempts);
            limit.Color = Colors.Red.WithAlpha(0.6);
            limit.LinePattern = LinePattern.Dashed;
            limit.LegendText = "most attempts allowed";
            plt.Title("Battles fought per stage (mean over seeds; boss stages every fifth)");
            plt.XLabel("stage");
            plt.YLabel("attempts");
            // Scaling comes first so that the limits read next reflect the data. The vertical axis
            // then starts at 0 and reaches at least one above the limit line, which stays visible
            // even when attempts are few.
            plt.Axes.AutoScale();
            plt.Axes.SetLimitsY(0, Math.Max(Bounds.MaxAttempts + 1, plt.Axes.GetLimits().Top));
            plt.ShowLegend(Alignment.UpperLeft);
            files.Add(Save(plt, dir, "attempts.png"));
        }
        return files;
    }

    static void LogAxis(Plot plt)
    {
        // Ticks fall on whole exponents only, and each label is ten to that power: 0 reads "1" and
        // 3 reads "1.0k".
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => Short(Math.Pow(10, y)),
        };
    }

    static string Save(Plot plt, string dir, string name)
    {
        string path = Path.Combine(dir, name);
        plt.SavePng(path, Width, Height);
        return path;
    }
}
