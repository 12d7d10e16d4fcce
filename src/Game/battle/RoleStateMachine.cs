namespace Brimvale.Game;

/// <summary>
/// A unit's battle behaviour. The starting state's <c>enter</c> never runs (set-up and battle start
/// place a unit straight into its state); <see cref="ChangeState"/> always runs exit and enter, even
/// into the state the unit is already in.
/// </summary>
public sealed class RoleStateMachine
{
    public Role cell;
    public RoleState currentState;

    /// <summary><paramref name="previousState"/> is accepted for symmetry and not kept.</summary>
    public RoleStateMachine(Role cell, RoleState currentState, RoleState previousState = null)
    {
        this.cell = cell;
        this.currentState = currentState;
    }

    public void ChangeState(RoleState newState)
    {
        currentState?.exit(cell);
        currentState = newState;
        newState?.enter(cell);
    }

    public void Update(float deltaTime) => currentState?.update(cell, deltaTime);

    public RoleState GetCurrentState() => currentState;
}

/// <summary>
/// Base of the five shared states. Each state has one instance for all units and keeps nothing of
/// its own: everything it needs lives on the unit.
/// </summary>
public abstract class RoleState
{
    public virtual void enter(Role cell) { }
    public virtual void update(Role cell, float dt) { }
    public virtual void exit(Role cell) { }
}

public sealed class RoleStateIdle : RoleState
{
    static readonly RoleStateIdle instance = new();
    public static RoleStateIdle GetInstance() => instance;
    RoleStateIdle() { }

    public override void enter(Role cell) => cell.SetTrigger("idle");
}

public sealed class RoleStateWin : RoleState
{
    static readonly RoleStateWin instance = new();
    public static RoleStateWin GetInstance() => instance;
    RoleStateWin() { }

    public override void enter(Role cell) => cell.SetTrigger("win");
}

public sealed class RoleStateDie : RoleState
{
    static readonly RoleStateDie instance = new();
    public static RoleStateDie GetInstance() => instance;
    RoleStateDie() { }

    public override void enter(Role cell) => cell.OnDeath();
}

/// <summary>
/// Walks a melee unit towards the nearest opponent until it is in reach (≤ attackDistance) or a
/// friend ahead blocks the way, then hands over to the attack state with that opponent as target.
/// </summary>
public sealed class RoleStateMove : RoleState
{
    static readonly RoleStateMove instance = new();
    public static RoleStateMove GetInstance() => instance;
    RoleStateMove() { }

    public override void enter(Role cell)
    {
        // Re-entering while the walk cycle plays must not restart it.
        if (cell.CurrentAnimationName() != "move") cell.SetTrigger("move");
    }

    public override void update(Role cell, float dt)
    {
        var engine = BattleEngine.GetInstance();
        if (!engine.IsHaveOppositeRole(cell))
        {
            cell.machine.ChangeState(RoleStateWin.GetInstance());
            return;
        }
        var target = engine.GetNearestAliveOppositeRole(cell);
        if (target == null) return;
        GameCommon.AdjustDirection(cell, target);
        float theta = GameCommon.GetRoleAngle(cell, target) * (MathF.PI / 180f);
        if (GameCommon.GetDistance(cell, target) > cell.roleData.attackDistance && !BattleRules.IsBlocked(cell, engine.GetNearestAliveAheadFriendRole(cell)))
        {
            var p = cell.transform.localPosition;
            float step = cell.roleData.speed * dt;
            p.X += MathF.Sin(theta) * step;
            p.Z += MathF.Cos(theta) * step;
            cell.transform.localPosition = p;
            return;
        }
        cell.attackRole = target;
        cell.machine.ChangeState(RoleStateAttack.GetInstance());
    }
}

/// <summary>
/// Picks and strikes targets at the cadence of the attack animation: a new attack only begins once
/// the previous animation has raised its end event (<see cref="Role.attackOver"/>). Melee units strike
/// a held target within reach (≤) or while blocked by a friend, take a new target only strictly
/// inside reach (&lt;), and otherwise walk; ranged units never move and keep their target until it dies.
/// </summary>
public sealed class RoleStateAttack : RoleState
{
    static readonly RoleStateAttack instance = new();
    public static RoleStateAttack GetInstance() => instance;
    RoleStateAttack() { }

    public override void update(Role cell, float dt)
    {
        var engine = BattleEngine.GetInstance();
        if (!engine.IsHaveOppositeRole(cell))
        {
            cell.machine.ChangeState(RoleStateWin.GetInstance());
            return;
        }
        if (!cell.attackOver) return;
        var nearest = engine.GetNearestAliveOppositeRole(cell);
        if (nearest == null) return;
        if (cell.roleData.type == 1)
        {
            var held = cell.attackRole;
            if (held != null && held.life > 0)
            {
                if (GameCommon.GetDistance(cell, held) <= cell.roleData.attackDistance
                    || BattleRules.IsBlocked(cell, engine.GetNearestAliveAheadFriendRole(cell)))
                {
                    cell.ChangeDirectionAndPlayAttackAnimation(held);
                    return;
                }
            }
            else if (GameCommon.GetDistance(cell, nearest) < cell.roleData.attackDistance)
            {
                cell.attackRole = nearest;
                cell.ChangeDirectionAndPlayAttackAnimation(nearest);
                return;
            }
            cell.machine.ChangeState(RoleStateMove.GetInstance());
            return;
        }
        if (cell.attackRole == null || cell.attackRole.life <= 0) cell.attackRole = nearest;
        cell.ChangeDirectionAndPlayAttackAnimation(cell.attackRole);
    }
}
