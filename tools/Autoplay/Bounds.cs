using System.Globalization;
using Brimvale.Game;

namespace Brimvale.Autoplay;

/// <summary>One bound of the balance plan (content/tables/BALANCE.md) and whether the games kept it.</summary>
public sealed record BoundCheck(string Name, bool Ok, string Detail);

/// <summary>
/// The balance plan's bounds, checked on the autoplay's records. Bounds about a whole run apply
/// only to games that played the whole table; the rest hold on any stretch from stage 1.
/// </summary>
public static class Bounds
{
    public const int TutorialStages = 2;
    public const double MinLossShare = 0.20, MaxLossShare = 0.40;
    public const int MaxAttempts = 8;
    public const double FirstBossMinutes = 10;
    public const int MaxStagesWithoutNews = 5;
    public const double MinRunMinutes = 90, MaxRunMinutes = 300;
    /// <summary>The advert player's play time besides its adverts, as a share of the no-advert player's at most.</summary>
    public const double MaxAdvertPlayShare = 0.8;
    public const double MinSkillBossBattleSeconds = 3;
    public const double MaxEnemyStep = 1.5;

    static string F(double v, string format = "0.##") => v.ToString(format, CultureInfo.InvariantCulture);

    public static List<BoundCheck> Check(IReadOnlyList<GameRecord> games, IReadOnlyDictionary<int, StageData> stages = null, IReadOnlyDictionary<int, RoleData> roles = null)
    {
        var checks = new List<BoundCheck>();
        foreach (var g in games)
        {
            if (!g.Finished && !(PlayerProfile.ByName(g.Profile)?.IsCareless ?? false))
                checks.Add(new($"{g.Profile}/{g.Seed}: game played through", false, g.End));
            if (g.ErrorLines > 0)
                checks.Add(new($"{g.Profile}/{g.Seed}: no error line in the log", false, g.ErrorLines + " error lines, first: " + string.Join(" | ", g.Errors.Take(2))));
        }

        var sensible = games.Where(g => g.Profile == PlayerProfile.NoAdverts.Name).ToList();
        // Losses after the tutorial: over every no-advert game together, and no game far off.
        if (sensible.Count > 0)
        {
            int battles = 0, losses = 0;
            foreach (var g in sensible)
                foreach (var s in g.Stages.Where(s => s.Stage > TutorialStages))
                {
                    battles += s.Attempts;
                    losses += s.Attempts - 1;
                }
            double share = battles > 0 ? losses / (double)battles : 0;
            checks.Add(new("no-adverts: share of battles lost after the tutorial in " + F(MinLossShare) + "–" + F(MaxLossShare),
                share >= MinLossShare && share <= MaxLossShare, $"{losses} of {battles} battles lost ({F(share * 100, "0")} %)"));
        }

        // No wall: never more than a few attempts at a stage for the sensible players. The careless
        // player gains one unit a visit, so its attempts are its figures, not a bound.
        foreach (var byProfile in games.GroupBy(g => g.Profile).Where(p => !(PlayerProfile.ByName(p.Key)?.IsCareless ?? false)))
        {
            var worst = byProfile.SelectMany(g => g.Stages).OrderByDescending(s => s.Attempts).FirstOrDefault();
            if (worst != null)
                checks.Add(new($"{byProfile.Key}: at most {MaxAttempts} attempts at any stage", worst.Attempts <= MaxAttempts,
                    $"most: {worst.Attempts} at stage {worst.Stage} (seed {worst.Seed})"));
        }

        // Boss stages are the peaks: more attempts on average than the stages on either side.
        if (sensible.Count > 0)
        {
            var mean = sensible.SelectMany(g => g.Stages).GroupBy(s => s.Stage).ToDictionary(x => x.Key, x => x.Average(s => s.Attempts));
            var flat = new List<string>();
            int checkedBosses = 0;
            foreach (var boss in mean.Keys.Where(k => k % 5 == 0 && k > 5).OrderBy(k => k))
            {
                var around = new[] { boss - 2, boss - 1, boss + 1, boss + 2 }.Where(mean.ContainsKey).Select(k => mean[k]).ToList();
                if (around.Count < 2) continue;
                checkedBosses++;
                if (!(mean[boss] > around.Average() && mean[boss] >= mean.GetValueOrDefault(boss - 1))) flat.Add($"{boss} ({F(mean[boss])} against {F(around.Average())})");
            }
            if (checkedBosses > 0)
                checks.Add(new("no-adverts: boss stages from 10 take more attempts than their neighbours", flat.Count == 0,
                    flat.Count == 0 ? $"{checkedBosses} boss stages are peaks" : "flat: " + string.Join(", ", flat)));
        }

        // The first boss and the first skill early on.
        foreach (var g in sensible)
        {
            var boss = g.Stages.FirstOrDefault(s => s.Boss);
            if (boss != null)
                checks.Add(new($"{g.Profile}/{g.Seed}: first boss beaten within {F(FirstBossMinutes)} minutes", boss.PlaySecondsAtEnd <= FirstBossMinutes * 60,
                    $"stage {boss.Stage} at {F(boss.PlaySecondsAtEnd / 60, "0.0")} min"));
            var skill = g.Stages.FirstOrDefault(s => s.SkillUses > 0);
            checks.Add(new($"{g.Profile}/{g.Seed}: first skill used within {F(FirstBossMinutes)} minutes",
                skill != null && skill.PlaySecondsAtEnd <= FirstBossMinutes * 60,
                skill == null ? "no skill used" : $"stage {skill.Stage} at {F(skill.PlaySecondsAtEnd / 60, "0.0")} min"));
        }

        // Something new every few stages.
        foreach (var g in games)
        {
            int last = 0, longest = 0, from = 0;
            foreach (var s in g.Stages)
            {
                if (s.New.Length > 0)
                {
                    if (s.Stage - last - 1 > longest) { longest = s.Stage - last - 1; from = last + 1; }
                    last = s.Stage;
                }
            }
            int end = g.Stages.Count > 0 ? g.Stages[^1].Stage : 0;
            if (end - last > longest) { longest = end - last; from = last + 1; }
            checks.Add(new($"{g.Profile}/{g.Seed}: at most {MaxStagesWithoutNews} stages in a row bring nothing new", longest <= MaxStagesWithoutNews,
                longest == 0 ? "every stage brings something" : $"longest stretch: {longest} stages from {from}"));
        }

        // A whole run takes a few hours without adverts; adverts make it clearly faster.
        foreach (var g in sensible.Where(g => g.End == "table done"))
        {
            double minutes = g.Stages.Sum(s => s.PlaySeconds) / 60;
            checks.Add(new($"no-adverts/{g.Seed}: whole run in {F(MinRunMinutes)}–{F(MaxRunMinutes)} minutes",
                minutes >= MinRunMinutes && minutes <= MaxRunMinutes, F(minutes, "0") + " minutes"));
        }
        foreach (var g in games.Where(g => g.Profile == PlayerProfile.EveryAdvert.Name && g.End == "table done"))
        {
            var plain = sensible.FirstOrDefault(p => p.Seed == g.Seed && p.End == "table done");
            if (plain == null) continue;
            double with = g.Stages.Sum(s => s.BattleSeconds + s.BoardSeconds), without = plain.Stages.Sum(s => s.PlaySeconds);
            checks.Add(new($"every-advert/{g.Seed}: play besides adverts at most {F(MaxAdvertPlayShare * 100, "0")} % of no-adverts'",
                with <= MaxAdvertPlayShare * without, $"{F(with / 60, "0")} against {F(without / 60, "0")} minutes ({F(with / without * 100, "0")} %)"));
        }

        // A skill helps but does not end a boss battle at once.
        foreach (var g in games)
        {
            var quick = g.Stages.Where(s => s.Boss && s.SkillUses > 0 && s.LastBattleSeconds < MinSkillBossBattleSeconds).ToList();
            int withSkill = g.Stages.Count(s => s.Boss && s.SkillUses > 0);
            if (withSkill == 0) continue;
            checks.Add(new($"{g.Profile}/{g.Seed}: boss battles won with a skill last at least {F(MinSkillBossBattleSeconds)} s", quick.Count == 0,
                quick.Count == 0 ? $"{withSkill} boss battles with a skill, shortest {F(g.Stages.Where(s => s.Boss && s.SkillUses > 0).Min(s => s.LastBattleSeconds), "0.0")} s"
                    : "too short: " + string.Join(", ", quick.Select(s => $"stage {s.Stage} {F(s.LastBattleSeconds, "0.0")} s"))));
        }

        // Enemy strength climbs without jumps except at a boss.
        if (stages != null && roles != null)
        {
            var steps = EnemySteps(stages, roles);
            int lastStage = games.SelectMany(g => g.Stages).Select(s => s.Stage).DefaultIfEmpty(stages.Keys.Max()).Max();
            var jumps = steps.Where(x => x.stage > TutorialStages && x.stage <= lastStage && x.stage % 5 != 0 && x.step > MaxEnemyStep).ToList();
            checks.Add(new($"enemy strength steps at most {F(MaxEnemyStep)}× from stage to stage after the tutorial, except into a boss", jumps.Count == 0,
                jumps.Count == 0 ? "largest: " + F(steps.Where(x => x.stage > TutorialStages && x.stage % 5 != 0 && x.stage <= lastStage).DefaultIfEmpty().Max(x => x.step), "0.00") + "×"
                    : "jumps: " + string.Join(", ", jumps.Select(j => $"{j.stage} ({F(j.step, "0.00")}×)"))));
        }
        return checks;
    }

    /// <summary>The enemies' strength of each stage over the one before (from stage 2 on).</summary>
    public static List<(int stage, double step)> EnemySteps(IReadOnlyDictionary<int, StageData> stages, IReadOnlyDictionary<int, RoleData> roles)
    {
        var list = new List<(int, double)>();
        double before = 0;
        foreach (var id in stages.Keys.OrderBy(k => k))
        {
            double now = Strength.Enemies(roles, stages[id], EnemyIds(stages[id]));
            if (before > 0) list.Add((id, now / before));
            before = now;
        }
        return list;
    }

    public static IEnumerable<int> EnemyIds(StageData s)
        => string.IsNullOrEmpty(s.roleIds) ? Enumerable.Empty<int>()
            : s.roleIds.Split(',').Select(x => int.Parse(x.Trim(), CultureInfo.InvariantCulture));
}
