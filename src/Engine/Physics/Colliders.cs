using System.Numerics;

namespace Brimvale.Engine;

/// <summary>What a ray cast struck.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider?.transform;
    public GameObject gameObject => collider?.gameObject;
}

/// <summary>
/// A shape that ray casts can strike, placed by its object's transform (rotation and scale
/// included) and filtered by its object's layer. Only enabled colliders of active objects in loaded
/// scenes take part.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Kept for the scene's sake; ray casts strike triggers too.</summary>
    public bool isTrigger;

    protected internal override void OnEnable() => PhysicsScene.Of(World)?.Add(this);
    protected internal override void OnDisable() => PhysicsScene.Of(World)?.Remove(this);

    /// <summary>Casts against this collider alone, ignoring its layer. A ray that starts inside a solid misses it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!TryLocalHit(ray, out float distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit { collider = this, distance = distance, point = ray.GetPoint(distance), normal = normal };
        return true;
    }

    // The ray in local space keeps the world parameter: p_local(t) maps to origin + t * direction.
    protected bool ToLocal(Ray ray, out Vector3 origin, out Vector3 dir, out Matrix4x4 toWorld)
    {
        toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) { origin = dir = default; return false; }
        origin = Vector3.Transform(ray.origin, toLocal);
        dir = Vector3.TransformNormal(ray.direction, toLocal);
        return true;
    }

    protected static Vector3 NormalToWorld(Vector3 localNormal, Matrix4x4 toWorld)
    {
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        if (!Matrix4x4.Invert(toWorld, out var inv)) return Vector3.Normalize(Vector3.TransformNormal(localNormal, toWorld));
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
    }

    protected abstract bool TryLocalHit(Ray ray, out float distance, out Vector3 normal);
}

/// <summary>A box around <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected override bool TryLocalHit(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (!ToLocal(ray, out var o, out var d, out var toWorld)) return false;
        var min = center - size / 2;
        var max = center + size / 2;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0) return false;
        distance = tNear;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = NormalToWorld(n, toWorld);
        return true;
    }
}

/// <summary>
/// A flat rectangle on the object's local XZ plane (at height <see cref="center"/>.y), struck from
/// either side. A zero <see cref="size"/> makes the plane endless.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public Vector3 center;
    /// <summary>Extent along local x and local z.</summary>
    public Vector2 size = new(10, 10);

    protected override bool TryLocalHit(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (!ToLocal(ray, out var o, out var d, out var toWorld)) return false;
        if (MathF.Abs(d.Y) < 1e-12f) return false;
        float t = (center.Y - o.Y) / d.Y;
        if (t < 0) return false;
        var p = o + d * t;
        if (size != Vector2.Zero &&
            (MathF.Abs(p.X - center.X) > size.X / 2 || MathF.Abs(p.Z - center.Z) > size.Y / 2)) return false;
        distance = t;
        normal = NormalToWorld(Vector3.UnitY, toWorld);
        if (Vector3.Dot(normal, ray.direction) > 0) normal = -normal;
        return true;
    }
}

/// <summary>A ball; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    protected override bool TryLocalHit(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var c = transform.TransformPoint(center);
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.origin - c;
        if (oc.LengthSquared() < r * r) return false;
        float b = Vector3.Dot(oc, ray.direction);
        float disc = b * b - (oc.LengthSquared() - r * r);
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - c);
        return true;
    }
}
