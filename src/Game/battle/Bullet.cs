using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A projectile in flight: a straight line at constant speed to the point where its target's beat
/// position was when it was fired (it does not follow a moving target) and always a hit on arrival.
/// When its target dies on the way it turns, from where it is, towards the enemy nearest to the
/// shooter, or goes away when there is none (always so for skill rockets). Moved only by the battle
/// frame through <see cref="update"/>; its own frame hooks do nothing.
/// </summary>
public sealed class Bullet : Component
{
    public Role releaseRole;
    public Role endRole;
    public Vector3 startPos;
    public Vector3 endPos;
    public float speed;
    public float flyTime;
    public Vector3 speedZYZ;
    /// <summary>The template this copy came from, so it returns to the right pool.</summary>
    public GameObject template;

    public void Init(Role releaseRole, Role endRole, float speed)
    {
        this.releaseRole = releaseRole;
        this.endRole = endRole;
        this.speed = speed;
        startPos = transform.localPosition;
        endPos = endRole.GetBeatPos();
        if (!(speed > 0)) Log.Warning($"projectile of {releaseRole?.roleData?.ID ?? 0} has speed {speed}; it lands at once");
        flyTime = BattleRules.FlyTime(Vector3.Distance(startPos, endPos), speed);
        RefreshSpeedXYZ(endPos - startPos, flyTime);
    }

    public void RefreshSpeedXYZ(Vector3 dis, float flyTime) => speedZYZ = BattleRules.Velocity(dis, flyTime);

    public void update(float deltaTime)
    {
        if (endRole == null || endRole.life == 0)
        {
            var next = BattleEngine.GetInstance().GetNearestAliveOppositeRole(releaseRole);
            if (next == null)
            {
                removeSelf();
                return;
            }
            var here = transform.localPosition;
            var aim = next.GetBeatPos();
            Aim(transform, aim);
            endRole = next;
            endPos = aim;
            flyTime = BattleRules.FlyTime(Vector3.Distance(here, endPos), speed);
            RefreshSpeedXYZ(endPos - here, flyTime);
        }
        transform.localPosition += speedZYZ * deltaTime;
        flyTime -= deltaTime;
        if (flyTime <= 0)
        {
            endRole.OnAttack(releaseRole);
            removeSelf();
        }
    }

    /// <summary>A parked projectile holds on to no unit of a finished battle.</summary>
    internal void Forget()
    {
        releaseRole = null;
        endRole = null;
    }

    /// <summary>Out of the battle: back to the pool and off the engine's list.</summary>
    public void removeSelf() => BattleEngine.GetInstance().Remove(this);

    /// <summary>Turns a projectile's local +x towards <paramref name="aimPoint"/> in the ground plane, keeping its pitch and roll.</summary>
    public static void Aim(Transform projectile, Vector3 aimPoint)
    {
        var e = projectile.localEulerAngles;
        e.Y = BattleRules.AimYaw(projectile.localPosition, aimPoint);
        projectile.localEulerAngles = e;
    }
}
