using System.Globalization;

namespace Brimvale.Game;

/// <summary>
/// What one battle came to, made once by <see cref="BattleEngine"/> at its end: the stage fought, won
/// or lost, the share of the enemies' life destroyed (1 on a win), the gold the battle showed as
/// earned, whether it was a boss stage and how often each skill was used.
/// </summary>
public sealed record StageResult(int stage, bool win, float share, double goldEarned, bool boss,
    int skill1Used, int skill2Used, int skill3Used)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"stage {stage} {(win ? "won" : "lost")}, {share:0.###} destroyed");
}

/// <summary>What a result pays, as <see cref="StageRewards.Payout"/> computes it.</summary>
public readonly record struct StagePayout(double gold, int diamonds, int badge);

/// <summary>
/// The payout of a result from its stage's row: a win pays the row's bonus times its bonus multiplier
/// and its diamonds, a loss the bonus times the share destroyed and no diamonds. The wheel pays the
/// payout's gold once more times its sector's multiplier.
/// </summary>
public static class StageRewards
{
    /// <summary>The payout; nothing for a stage missing from the table.</summary>
    public static StagePayout Payout(StageResult result, StageData row)
    {
        if (result == null || row == null) return new StagePayout(0, 0, 1);
        if (result.win) return new StagePayout(row.bonus * row.bonusBuff, row.diamond, row.bonusBuff);
        float share = float.IsFinite(result.share) ? Math.Clamp(result.share, 0, 1) : 0;
        return new StagePayout(row.bonus * share, 0, row.bonusBuff);
    }

    /// <summary>The wheel's extra for a payout's gold and the multiplier under the pointer.</summary>
    public static double Wheel(double payoutGold, int multiplier) => payoutGold * multiplier;
}
