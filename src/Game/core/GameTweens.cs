using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The few tween operations the data store needs. A world may install its own behind this (tests
/// that record calls); otherwise the engine's tweening facility serves.
/// </summary>
public interface IGameTweens
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="realSeconds"/> of real (unscaled) time; killing the owner's tweens cancels it.</summary>
    void DelayedCall(float realSeconds, Action action, Transform owner = null);
    /// <summary>Moves to a local position with the default ease, then calls <paramref name="onComplete"/>.</summary>
    void MoveLocal(Transform target, Vector3 to, float duration, Action onComplete);
    /// <summary>Stops every running animation of the target, and its pending delayed calls.</summary>
    void Kill(Transform target);
}

public static class GameTweens
{
    /// <summary>The current world's tweens: an installed service, else the engine's facility; none without a world.</summary>
    public static IGameTweens Current
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            return world.GetService<IGameTweens>() ?? EngineTweens.Instance;
        }
    }

    /// <summary>The engine's tweens; it holds nothing, the tweens live in the target's world.</summary>
    sealed class EngineTweens : IGameTweens
    {
        public static readonly EngineTweens Instance = new();

        public void DelayedCall(float realSeconds, Action action, Transform owner = null)
        {
            var t = Tweens.DelayedCall(realSeconds, action, ignoreTimeScale: true);
            if (owner != null) t.SetTarget(owner);
        }

        public void MoveLocal(Transform target, Vector3 to, float duration, Action onComplete)
            => Tweens.To(() => target.localPosition, v => target.localPosition = v, to, duration)
                .SetTarget(target).OnComplete(onComplete);

        public void Kill(Transform target) => Tweens.Kill(target);
    }
}
