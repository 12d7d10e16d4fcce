using System.Numerics;

namespace Brimvale.Game;

/// <summary>The battle's arithmetic, free of the scene: blocking, damage, gold per hit, aiming.</summary>
public static class BattleRules
{
    /// <summary>The skills' share of a unit's full life per hit, as the single-precision 0.3 it has always been.</summary>
    public const float SkillShare = 0.3f;

    /// <summary>A friend ahead blocks the way when it stands within the sum of the two radii.</summary>
    public static bool IsBlocked(Role unit, Role friendAhead)
        => friendAhead != null && GameCommon.GetDistance(unit, friendAhead) <= unit.roleData.radius + friendAhead.roleData.radius;

    /// <summary>
    /// Damage of one hit. Skills (skillFlag ≠ 0) take the whole life of a unit below the player's best
    /// level and 0.3 × full life of any other; units and their projectiles deal their attackValue.
    /// </summary>
    public static double Damage(int skillFlag, double attackValue, int targetLevel, double targetLife, double targetFullLife, int longMaxLevel, int shortMaxLevel)
    {
        if (skillFlag == 0) return attackValue;
        if (targetLevel < Math.Max(longMaxLevel, shortMaxLevel)) return targetLife;
        return (double)SkillShare * targetFullLife;
    }

    /// <summary>Life after a hit: never below 0, so "dead" is exactly 0.</summary>
    public static double LifeAfter(double life, double damage)
    {
        double after = life - damage;
        return after < 0 || double.IsNaN(after) ? 0 : after;
    }

    /// <summary>
    /// Gold preview of a hit on an enemy: its share of the enemies' total life times the stage bonus.
    /// Nothing when the total is not known (no battle started), rather than an infinite or NaN gold.
    /// </summary>
    public static double Gain(double lifeBefore, double lifeAfter, double bonus, double enemyTotalLife)
    {
        if (!(enemyTotalLife > 0)) return 0;
        double gain = (lifeBefore - lifeAfter) * bonus / enemyTotalLife;
        return double.IsFinite(gain) ? gain : 0;
    }

    /// <summary>
    /// The yaw (degrees) that points a projectile's local +x at an aim point: the signed angle from +x
    /// to the horizontal offset, −atan2(dz, dx); 0 when the offset has no length.
    /// </summary>
    public static float AimYaw(Vector3 from, Vector3 to)
    {
        double dx = to.X - from.X, dz = to.Z - from.Z;
        if (Math.Sqrt(dx * dx + dz * dz) < 1e-15) return 0;
        double deg = -Math.Atan2(dz, dx) * (180.0 / Math.PI);
        // atan2 gives π for dz = +0 and dx < 0 but −π for dz = −0: both are the same half-turn.
        if (deg <= -180) deg += 360;
        return (float)deg;
    }

    /// <summary>Seconds of a straight flight; 0 (arrive at the next step) for a speed or distance that cannot make a time.</summary>
    public static float FlyTime(float distance, float speed)
    {
        if (!(speed > 0) || !float.IsFinite(speed)) return 0;
        float t = distance / speed;
        return float.IsFinite(t) && t > 0 ? t : 0;
    }

    /// <summary>Velocity covering <paramref name="offset"/> in <paramref name="flyTime"/>; none for a flight of no time.</summary>
    public static Vector3 Velocity(Vector3 offset, float flyTime) => flyTime > 0 ? offset / flyTime : Vector3.Zero;
}
