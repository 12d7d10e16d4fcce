using System.Globalization;
using System.Text;

namespace Brimvale.Autoplay;

/// <summary>What one player did on one stage, from the first board visit of the stage to its win.</summary>
public sealed class StageRecord
{
    public string Profile = "";
    public int Seed;
    public int Stage;
    public bool Boss;
    /// <summary>Battles fought on the stage, the won one included.</summary>
    public int Attempts;
    public bool Won;
    public double BattleSeconds;
    public double BoardSeconds;
    public double AdvertSeconds;
    public int Adverts;
    public int Interstitials;
    public double GoldBefore, GoldAfter;
    public int DiamondsBefore, DiamondsAfter;
    /// <summary>The melee recruit price at the first board visit of the stage.</summary>
    public double Price;
    /// <summary>The player's best unit level when the stage was won.</summary>
    public int BestLevel;
    public int Units;
    /// <summary>The player's and the enemies' strength at the last Play of the stage (see <see cref="Strength"/>).</summary>
    public double ArmyStrength, EnemyStrength;
    /// <summary>The player's strength at the first Play of the stage.</summary>
    public double FirstArmyStrength;
    public int EnemyLevel;
    public int SkillUses;
    /// <summary>Seconds of the last battle of the stage (the won one).</summary>
    public double LastBattleSeconds;
    /// <summary>Play time (battle + board + adverts) from the start of the game to the end of this stage.</summary>
    public double PlaySecondsAtEnd;
    /// <summary>What the stage brought that the player had not seen: "level 5", "enemy archer 3", "scenery", "skill 1"...</summary>
    public string New = "";

    public double PlaySeconds => BattleSeconds + BoardSeconds + AdvertSeconds;
    public double Ratio => EnemyStrength > 0 ? ArmyStrength / EnemyStrength : 0;

    public static readonly string[] Columns =
    {
        "profile", "seed", "stage", "boss", "attempts", "won", "battle_s", "board_s", "advert_s", "adverts", "interstitials",
        "gold_before", "gold_after", "diamonds_before", "diamonds_after", "price", "best_level", "units",
        "army_strength", "enemy_strength", "ratio", "first_army_strength", "enemy_level", "skill_uses", "last_battle_s", "play_min_at_end", "new",
    };

    public string CsvLine()
    {
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.##", c);
        var fields = new[]
        {
            Profile, Seed.ToString(c), Stage.ToString(c), Boss ? "1" : "0", Attempts.ToString(c), Won ? "1" : "0",
            F(BattleSeconds), F(BoardSeconds), F(AdvertSeconds), Adverts.ToString(c), Interstitials.ToString(c),
            F(GoldBefore), F(GoldAfter), DiamondsBefore.ToString(c), DiamondsAfter.ToString(c), F(Price),
            BestLevel.ToString(c), Units.ToString(c), F(ArmyStrength), F(EnemyStrength), Ratio.ToString("0.###", c), F(FirstArmyStrength),
            EnemyLevel.ToString(c), SkillUses.ToString(c), F(LastBattleSeconds), (PlaySecondsAtEnd / 60).ToString("0.##", c), New,
        };
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            string f = fields[i];
            if (f.Contains(',') || f.Contains('"')) sb.Append('"').Append(f.Replace("\"", "\"\"")).Append('"');
            else sb.Append(f);
        }
        return sb.ToString();
    }
}

/// <summary>The record of one whole game: its stages and how it ended.</summary>
public sealed class GameRecord
{
    public string Profile = "";
    public int Seed;
    public readonly List<StageRecord> Stages = new();
    /// <summary>Why the game stopped: "table done", "stage limit", "stalled: ...", "attempt limit", "time limit", "error: ...".</summary>
    public string End = "";
    public int ErrorLines;
    public readonly List<string> Errors = new();
    public double GameSeconds;
    public bool Finished => End == "table done" || End == "stage limit" || End == "time limit";
}
