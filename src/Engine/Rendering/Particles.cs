using System.Numerics;

namespace Brimvale.Engine;

/// <summary>One live particle, as the renderer draws it (a camera-facing quad or a small cube).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float rotation;
    public Color color;
    public float age, lifetime;
}
