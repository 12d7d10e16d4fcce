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

/// <summary>
/// A component whose live particles the renderer draws: read every frame it is enabled and active.
/// </summary>
public interface IParticleSource
{
    ReadOnlySpan<Particle> Particles { get; }
    /// <summary>Added onto what lies behind (glows, sparks) rather than blended over it.</summary>
    bool Additive { get; }
    /// <summary>Round discs rather than small squares.</summary>
    bool Round { get; }
}
