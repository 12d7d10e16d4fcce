using System.Numerics;

namespace Brimvale.Engine;

/// <summary>The colliders of one world that are live (enabled, active, in a loaded scene).</summary>
internal sealed class PhysicsScene
{
    readonly List<Collider> colliders = new();
    Collider[] snapshot;

    public static PhysicsScene Of(World world)
    {
        if (world == null) return null;
        var s = world.GetService<PhysicsScene>();
        if (s == null) world.SetService(s = new PhysicsScene());
        return s;
    }

    public void Add(Collider c)
    {
        if (colliders.Contains(c)) return;
        colliders.Add(c);
        snapshot = null;
    }

    public void Remove(Collider c)
    {
        if (colliders.Remove(c)) snapshot = null;
    }

    // A copy, so a handler that disables colliders while we walk them does not break the walk.
    public Collider[] All => snapshot ??= colliders.ToArray();
}

/// <summary>Ray casts against the colliders of the current world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>The nearest hit along the ray on the layers in <paramref name="layerMask"/> (bit n = layer n).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var scene = PhysicsScene.Of(World.Current);
        if (scene == null || float.IsNaN(ray.direction.X)) return false;
        bool found = false;
        foreach (var c in scene.All)
        {
            if (!Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var scene = PhysicsScene.Of(World.Current);
        if (scene == null || float.IsNaN(ray.direction.X)) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        foreach (var c in scene.All)
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    static bool Eligible(Collider c, int layerMask)
        => c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0;
}
