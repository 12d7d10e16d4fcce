using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Finds what to draw as particles: any component with a public <c>ReadOnlySpan&lt;Particle&gt; Particles</c>
/// property (and optionally a bool <c>additive</c> field or property). Looked up once per type.
/// </summary>
internal static class ParticleSources
{
    public delegate ReadOnlySpan<Particle> Reader(Component c);

    sealed record Entry(Reader read, Func<Component, bool> additive);

    static readonly ConcurrentDictionary<Type, Entry> Cache = new();

    public static bool TryGet(Component c, out Reader read, out bool additive) => TryGet(c, out read, out additive, out _);

    /// <param name="round">Draw each particle as a round disc rather than a square (the engine's effects unless they ask for cubes).</param>
    public static bool TryGet(Component c, out Reader read, out bool additive, out bool round)
    {
        var e = Cache.GetOrAdd(c.GetType(), Build);
        read = e?.read;
        if (c is ParticleSystem ps)
        {
            additive = ps.blend == ParticleBlend.Additive;
            round = ps.renderMode == ParticleRenderMode.Billboard;
        }
        else
        {
            additive = e != null && e.additive(c);
            round = false;
        }
        return e != null;
    }

    static Entry Build(Type t)
    {
        var prop = t.GetProperty("Particles", BindingFlags.Public | BindingFlags.Instance);
        if (prop == null || prop.PropertyType != typeof(ReadOnlySpan<Particle>) || prop.GetMethod == null) return null;
        var method = typeof(Typed<>).MakeGenericType(t).GetMethod(nameof(Typed<Component>.Make))!;
        var read = (Reader)method.Invoke(null, new object[] { prop.GetMethod });

        // Compiled once per type: read every frame, so no reflection call and no boxed bool then.
        Func<Component, bool> additive = static _ => false;
        var field = t.GetField("additive", BindingFlags.Public | BindingFlags.Instance);
        var aprop = t.GetProperty("additive", BindingFlags.Public | BindingFlags.Instance);
        var c = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
        var typed = System.Linq.Expressions.Expression.Convert(c, t);
        System.Linq.Expressions.Expression member = null;
        if (field?.FieldType == typeof(bool)) member = System.Linq.Expressions.Expression.Field(typed, field);
        else if (aprop?.PropertyType == typeof(bool) && aprop.GetMethod != null) member = System.Linq.Expressions.Expression.Property(typed, aprop);
        if (member != null) additive = System.Linq.Expressions.Expression.Lambda<Func<Component, bool>>(member, c).Compile();
        return new Entry(read, additive);
    }

    static class Typed<T> where T : Component
    {
        delegate ReadOnlySpan<Particle> Getter(T instance);

        public static Reader Make(MethodInfo getter)
        {
            var g = (Getter)Delegate.CreateDelegate(typeof(Getter), getter);
            return c => g((T)c);
        }
    }
}
