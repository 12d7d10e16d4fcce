using Brimvale.Autoplay;

namespace Brimvale.Game.Tests.Autoplay;

/// <summary>
/// The autoplay keeps a few cores busy for seconds: its tests run on their own, after the others, so
/// tests that watch real time are not starved by it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AutoplayCollection
{
    public const string Name = "autoplay";
}

/// <summary>
/// A short autoplay of the shipped tables: every profile, two seeds, the first 15 stages, played
/// through the real game headless. It fails when a game stalls or logs an error, or when a balance
/// bound of content/tables/BALANCE.md breaks.
/// </summary>
[Collection(AutoplayCollection.Name)]
public sealed class AutoplayBoundsTests
{
    static readonly Lazy<List<GameRecord>> Games = new(() => Runner.Run(new Runner.Options
    {
        Seeds = new[] { 1, 2 },
        Parallel = 3,
        Limits = new PlayLimits { LastStage = 15 },
    }));

    static readonly Lazy<List<BoundCheck>> Checks = new(() =>
    {
        var (stages, roles) = TableOverride.Read(null);
        return Bounds.Check(Games.Value, stages, roles);
    });

    [Fact]
    public void Every_profile_plays_the_first_15_stages_without_a_stall_or_an_error_line()
    {
        Assert.Equal(PlayerProfile.All.Length * 2, Games.Value.Count);
        foreach (var g in Games.Value)
        {
            Assert.True(g.End == "stage limit", $"{g.Profile}/{g.Seed}: {g.End}");
            Assert.True(g.ErrorLines == 0, $"{g.Profile}/{g.Seed}: {string.Join(" | ", g.Errors)}");
            Assert.Equal(Enumerable.Range(1, 15), g.Stages.Select(s => s.Stage));
            Assert.All(g.Stages, s => Assert.True(s.Won && s.Attempts >= 1 && s.BattleSeconds > 0 && s.BoardSeconds > 0 && s.Price > 0));
        }
        // The advert player watched adverts; the others none.
        Assert.All(Games.Value.Where(g => g.Profile == PlayerProfile.EveryAdvert.Name), g => Assert.True(g.Stages.Sum(s => s.Adverts) > 0));
        Assert.All(Games.Value.Where(g => !PlayerProfile.ByName(g.Profile).TakesAdverts), g => Assert.Equal(0, g.Stages.Sum(s => s.Adverts)));
    }

    [Fact]
    public void Every_balance_bound_holds_over_the_first_15_stages()
    {
        Assert.NotEmpty(Checks.Value);
        var broken = Checks.Value.Where(c => !c.Ok).ToList();
        Assert.True(broken.Count == 0, string.Join("\n", broken.Select(c => c.Name + ": " + c.Detail)));
    }
}

/// <summary>The bounds themselves, on made-up records: a wall, a flat stretch and a quick skill battle are each caught.</summary>
public sealed class BoundsTests
{
    static GameRecord Game(string profile, params (int stage, int attempts, string news, int skills, double lastBattle)[] stages)
    {
        var g = new GameRecord { Profile = profile, Seed = 1, End = "stage limit" };
        double t = 0;
        foreach (var (stage, attempts, news, skills, last) in stages)
        {
            t += 60;
            g.Stages.Add(new StageRecord { Profile = profile, Seed = 1, Stage = stage, Boss = stage % 5 == 0, Attempts = attempts, Won = true, New = news,
                SkillUses = skills, LastBattleSeconds = last, BattleSeconds = 10, BoardSeconds = 50, PlaySecondsAtEnd = t });
        }
        return g;
    }

    [Fact]
    public void A_wall_a_flat_stretch_a_quick_skill_battle_and_too_few_losses_are_broken_bounds()
    {
        var stages = Enumerable.Range(1, 12).Select(s => (s, s == 8 ? 9 : 1, s <= 3 ? "level " + s : "", s == 5 ? 1 : 0, s == 5 ? 2.0 : 10.0)).ToArray();
        var checks = Bounds.Check(new[] { Game("no-adverts", stages) });
        bool Broken(string part) => checks.Any(c => !c.Ok && c.Name.Contains(part, StringComparison.Ordinal));
        string all = string.Join("\n", checks.Select(c => (c.Ok ? "ok " : "BROKEN ") + c.Name + ": " + c.Detail));
        Assert.True(Broken("at most 8 attempts"), all);
        Assert.True(Broken("bring nothing new"), all);
        Assert.True(Broken("last at least"), all);
        Assert.True(Broken("share of battles lost"), all);
        Assert.False(Broken("first boss beaten"), all);
    }

    [Fact]
    public void A_game_that_stopped_or_logged_an_error_breaks_a_bound()
    {
        var g = Game("no-adverts", (1, 1, "", 0, 5));
        g.End = "stalled: the board did not come back";
        g.ErrorLines = 1;
        var checks = Bounds.Check(new[] { g });
        Assert.Contains(checks, c => !c.Ok && c.Name.Contains("played through"));
        Assert.Contains(checks, c => !c.Ok && c.Name.Contains("no error line"));
    }
}

/// <summary>A few minutes of game time played on the fixed clock: the log stays clean and every stage's record is whole.</summary>
[Collection(AutoplayCollection.Name)]
public sealed class ShortSoakTests
{
    [Fact]
    public void Four_minutes_of_play_log_no_error_and_keep_every_stage_record_whole()
    {
        var r = Soak.Run(4);
        Assert.True(r.Game.End == "time limit", r.Game.End);
        Assert.True(r.Stages >= 3, r.Text());
        Assert.True(r.ErrorLines == 0, r.Text() + string.Join(" | ", r.Game.Errors));
        Assert.True(r.BrokenRecords.Count == 0, r.Text());
        // Memory and collections are the whole test process's (other tests run beside this one),
        // so they are reported here and judged by the long soak run alone.
        Assert.True(r.HeapPeak > 0 && r.ProcessPeak > 0, r.Text());
    }
}
