using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A unit on the board and in battle. This part holds what the board and the data store read;
/// the battle side (state machine, life bar, attacks) lives in its own part of the class.
/// </summary>
public partial class Role : Component
{
    public RoleData roleData;
    public bool isEnemy;
    /// <summary>The board cell, 1 to 15.</summary>
    public int brickIndex;

    /// <summary>Own position plus the local offset of the "beatPos" child (not rotated or scaled).</summary>
    public Vector3 GetBeatPos()
    {
        var p = transform.localPosition;
        var beat = transform.Find("beatPos");
        return beat == null ? p : p + beat.localPosition;
    }
}
