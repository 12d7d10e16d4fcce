using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The few tween operations the data store needs; the tweening facility installs itself as a world
/// service behind this.
/// </summary>
public interface IGameTweens
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="realSeconds"/> of real (unscaled) time.</summary>
    void DelayedCall(float realSeconds, Action action);
    /// <summary>Moves to a local position with the default ease, then calls <paramref name="onComplete"/>.</summary>
    void MoveLocal(Transform target, Vector3 to, float duration, Action onComplete);
    /// <summary>Stops every running animation of the target.</summary>
    void Kill(Transform target);
}

public static class GameTweens
{
    public static IGameTweens Current => World.Current?.GetService<IGameTweens>();
}
