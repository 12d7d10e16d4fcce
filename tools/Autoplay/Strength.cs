using Brimvale.Game;

namespace Brimvale.Autoplay;

/// <summary>
/// A side's fighting strength from the unit table: the square root of (total life × total damage per
/// second). Every unit attacks once a second, so damage per second is its attack value; enemies'
/// life carries the stage's life factor. Doubling the units doubles the strength, so the ratio of
/// two sides reads like "how many times the other army" (the square law of a fight all against all).
/// </summary>
public static class Strength
{
    public static double Of(double life, double damage) => life > 0 && damage > 0 ? Math.Sqrt(life * damage) : 0;

    public static double Army(IReadOnlyDictionary<int, RoleData> roles, IEnumerable<int> unitIds)
    {
        double life = 0, damage = 0;
        foreach (int id in unitIds)
        {
            if (!roles.TryGetValue(id, out var r)) continue;
            life += r.lifeValue;
            damage += r.attackValue;
        }
        return Of(life, damage);
    }

    public static double Enemies(IReadOnlyDictionary<int, RoleData> roles, StageData stage, IEnumerable<int> unitIds)
    {
        double life = 0, damage = 0;
        foreach (int id in unitIds)
        {
            if (!roles.TryGetValue(id, out var r)) continue;
            life += r.lifeValue * stage.hpCoefficient;
            damage += r.attackValue;
        }
        return Of(life, damage);
    }
}
