using System.Numerics;

namespace Brimvale.Engine;

public enum ParticleShape
{
    /// <summary>From random points inside a sphere of <see cref="ParticleSystem.radius"/>, outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.radius"/>, up the local y axis, spread by <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
    /// <summary>From random points inside a box of <see cref="ParticleSystem.boxSize"/>, up the local y axis.</summary>
    Box,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

public enum ParticleRenderMode { Billboard, Cube }
public enum ParticleBlend { Alpha, Additive }

public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// A particle effect. While playing it emits <see cref="emissionRate"/> particles per second plus its
/// <see cref="bursts"/> for <see cref="duration"/> seconds (over and over when <see cref="looping"/>);
/// each particle lives <see cref="startLifetime"/> seconds, falls with <see cref="gravityModifier"/>,
/// and fades from <see cref="startColor"/> to <see cref="endColor"/> and from <see cref="startSize"/> to
/// startSize × <see cref="endSizeMultiplier"/>. It simulates in the AfterUpdate phase on scaled time,
/// with a random stream seeded from <see cref="randomSeed"/> (or the world's random when 0), so a fixed
/// clock replays it exactly. The particle buffer is allocated once; frames allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component, IParticleSource
{
    public float duration = 5;
    public bool looping = true;
    public bool playOnAwake = true;
    public bool useUnscaledTime;

    public float startLifetime = 5;
    public float startSpeed = 5;
    public float startSize = 1;
    /// <summary>0..1: each particle's lifetime, speed and size are up to this fraction lower, at random.</summary>
    public float variation;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float endSizeMultiplier = 1;
    /// <summary>Multiple of 9.81 units/s² pulling particles down the world y axis.</summary>
    public float gravityModifier;

    public float emissionRate = 10;
    public List<ParticleBurst> bursts = new();

    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 1;
    public float coneAngle = 25;
    public Vector3 boxSize = Vector3.One;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;
    public int randomSeed;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public Texture texture;

    Particle[] buffer, worldView;
    float[] baseSize;
    int count;
    double cycleTime;
    float emitCarry;
    bool playing, emitting, freshCycle;
    Random random;
    long viewTransformVersion = -1;
    int simVersion, viewSimVersion = -1;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => (float)cycleTime;

    bool IParticleSource.Additive => blend == ParticleBlend.Additive;
    bool IParticleSource.Round => renderMode == ParticleRenderMode.Billboard;

    /// <summary>The live particles, positions in world space.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (count == 0) return ReadOnlySpan<Particle>.Empty;
            if (simulationSpace == ParticleSpace.World) return new ReadOnlySpan<Particle>(buffer, 0, count);
            long tv = Transform.Version;
            if (viewSimVersion != simVersion || viewTransformVersion != tv)
            {
                if (worldView == null || worldView.Length < buffer.Length) worldView = new Particle[buffer.Length];
                var m = transform.localToWorldMatrix;
                for (int i = 0; i < count; i++)
                {
                    var p = buffer[i];
                    p.position = Vector3.Transform(p.position, m);
                    p.velocity = Vector3.TransformNormal(p.velocity, m);
                    worldView[i] = p;
                }
                viewSimVersion = simVersion;
                viewTransformVersion = tv;
            }
            return new ReadOnlySpan<Particle>(worldView, 0, count);
        }
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForChildren(0, static (p, _) => p.Play(false)); return; }
        if (playing && emitting) return;
        playing = emitting = true;
        freshCycle = true;
        cycleTime = 0;
        emitCarry = 0;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        if (withChildren) { ForChildren(clear, static (p, c) => p.Stop(c, false)); return; }
        emitting = false;
        if (clear) Clear(false);
        if (count == 0) playing = false;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(0, static (p, _) => p.Clear(false)); return; }
        count = 0;
        simVersion++;
    }

    // Effects are played from animation events mid-battle: a walk by hand, with static callbacks, allocates nothing.
    void ForChildren<TState>(TState state, Action<ParticleSystem, TState> act)
    {
        if (gameObject == null) { act(this, state); return; }
        Visit(transform, state, act);
    }

    static void Visit<TState>(Transform t, TState state, Action<ParticleSystem, TState> act)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem p && !p.IsDestroyed) act(p, state);
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), state, act);
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureBuffer();
        var rng = Rng();
        bool world = simulationSpace == ParticleSpace.World;
        Matrix4x4 m = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n && count < buffer.Length; i++)
        {
            Spawn(rng, out var pos, out var dir);
            float vary = 1 - Math.Clamp(variation, 0, 1) * (float)rng.NextDouble();
            float size = startSize * (1 - Math.Clamp(variation, 0, 1) * (float)rng.NextDouble());
            ref var p = ref buffer[count];
            p.position = world ? Vector3.Transform(pos, m) : pos;
            p.velocity = (world ? Vector3.Normalize(Vector3.TransformNormal(dir, m)) : dir) * startSpeed * vary;
            p.size = size;
            p.rotation = (float)(rng.NextDouble() * 360);
            p.color = startColor;
            p.age = 0;
            p.lifetime = Math.Max(1e-3f, startLifetime * (1 - Math.Clamp(variation, 0, 1) * (float)rng.NextDouble()));
            baseSize[count] = size;
            count++;
        }
        playing = true;
        simVersion++;
    }

    void Spawn(Random rng, out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomUnit(rng);
                pos = dir * radius * MathF.Cbrt((float)rng.NextDouble());
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3(((float)rng.NextDouble() - 0.5f) * boxSize.X, ((float)rng.NextDouble() - 0.5f) * boxSize.Y, ((float)rng.NextDouble() - 0.5f) * boxSize.Z);
                dir = Vector3.UnitY;
                break;
            default:
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                float r = radius * MathF.Sqrt((float)rng.NextDouble());
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // The spread grows towards the rim, as a cone's walls do.
                float tilt = Math.Clamp(coneAngle, 0, 90) * MathF.PI / 180 * (radius > 0 ? r / radius : (float)rng.NextDouble());
                dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt));
                break;
            }
        }
    }

    static Vector3 RandomUnit(Random rng)
    {
        float z = (float)(rng.NextDouble() * 2 - 1);
        float a = (float)(rng.NextDouble() * Math.PI * 2);
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    Random Rng() => random ??= new Random(randomSeed != 0 ? randomSeed : (World?.Random ?? World.Current?.Random ?? new Random()).Next());

    void EnsureBuffer()
    {
        int cap = Math.Max(1, maxParticles);
        if (buffer != null && buffer.Length == cap) return;
        Array.Resize(ref buffer, cap);
        Array.Resize(ref baseSize, cap);
        count = Math.Min(count, cap);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds; the particle simulation calls this each frame.</summary>
    public void Simulate(float dt)
    {
        if (!playing || dt < 0 || !float.IsFinite(dt)) return;
        EnsureBuffer();
        Age(dt);
        if (emitting) EmitOver(dt);
        if (!emitting && count == 0) playing = false;
        simVersion++;
    }

    void Age(float dt)
    {
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                count--;
                buffer[i] = buffer[count];
                baseSize[i] = baseSize[count];
                i--;
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.color = new Color(
                startColor.r + (endColor.r - startColor.r) * t, startColor.g + (endColor.g - startColor.g) * t,
                startColor.b + (endColor.b - startColor.b) * t, startColor.a + (endColor.a - startColor.a) * t);
            p.size = baseSize[i] * (1 + (endSizeMultiplier - 1) * t);
        }
    }

    void EmitOver(float dt)
    {
        double left = dt;
        // A long frame may span several cycles of a looping effect; the cap keeps a stall from flooding it.
        for (int cycle = 0; cycle < 16 && emitting; cycle++)
        {
            double cycleLength = Math.Max(1e-3, duration);
            double from = cycleTime, to = Math.Min(cycleLength, cycleTime + left);
            bool fresh = freshCycle;
            freshCycle = false;
            for (int i = 0; i < bursts.Count; i++)
            {
                double at = bursts[i].time;
                if ((at > from || (fresh && at >= from)) && at <= to)
                    Emit(bursts[i].count);
            }
            emitCarry += (float)((to - from) * Math.Max(0, emissionRate));
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
            left -= to - from;
            cycleTime = to;
            if (to < cycleLength) break;
            if (!looping) { emitting = false; break; }
            cycleTime = 0;
            freshCycle = true;
            if (left <= 0) break;
        }
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Of(World).Add(this);
        if (playOnAwake) Play(false);
    }

    protected internal override void OnDisable() => World?.GetSystem<ParticleSimulation>()?.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        buffer = worldView = null;
        baseSize = null;
        count = 0;
        playing = emitting = false;
        random = null;
        bursts = new List<ParticleBurst>(bursts);
        viewSimVersion = -1;
    }
}

/// <summary>Advances the enabled particle effects of a world in the AfterUpdate phase, after the animators.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    readonly SlotList<ParticleSystem> systems = new();

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Order => FrameOrder.Particles;

    public static ParticleSimulation Of(World world) => world.GetOrAddSystem(static _ => new ParticleSimulation());

    internal void Add(ParticleSystem p) => systems.Add(p);
    internal void Remove(ParticleSystem p) => systems.Remove(p);

    /// <summary>Fills <paramref name="into"/> with the enabled effects that have particles (for drawing).</summary>
    public void CollectVisible(List<ParticleSystem> into)
    {
        into.Clear();
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p != null && p.particleCount > 0 && p.isActiveAndEnabled) into.Add(p);
        }
    }

    public void Tick(World world)
    {
        var clock = world.Time;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p == null || !p.isActiveAndEnabled) continue;
            try { p.Simulate(p.useUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e) { Log.Exception(e, "particle effect on " + p.gameObject.GetPath()); }
        }
        systems.Compact();
    }
}
