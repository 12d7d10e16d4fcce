using System.Reflection;

namespace Brimvale.Engine.Templates;

/// <summary>
/// Maps the type names used in templates to types. Explicit registrations win; otherwise a full
/// name, or the simple name of a component class in any loaded assembly. Two components with the
/// same simple name must be written by full name (the ambiguity is logged).
/// </summary>
public sealed class ComponentRegistry
{
    public static ComponentRegistry Default { get; } = new();

    readonly object gate = new();
    readonly Dictionary<string, Type> explicitNames = new(StringComparer.Ordinal);
    Dictionary<string, List<Type>> bySimpleName;
    Dictionary<string, Type> byFullName;
    int scannedAssemblies = -1;

    public void Register(Type type, string name = null)
    {
        lock (gate) explicitNames[name ?? type.Name] = type;
    }

    public void Register<T>(string name = null) => Register(typeof(T), name);

    /// <summary>The component type written as <paramref name="name"/>, or none.</summary>
    public Type FindComponent(string name, out string problem)
    {
        problem = null;
        var t = Find(name, typeof(Component), out problem);
        if (t != null && (t.IsAbstract || typeof(Transform).IsAssignableFrom(t)))
        {
            problem = t.IsAbstract ? $"{name} is abstract" : "the transform is written as \"transform\" or \"rect\", not as a component";
            return null;
        }
        return t;
    }

    /// <summary>A type assignable to <paramref name="baseType"/> by explicit name, full name or simple name.</summary>
    public Type Find(string name, Type baseType, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(name)) { problem = "no type name"; return null; }
        lock (gate)
        {
            if (explicitNames.TryGetValue(name, out var e) && baseType.IsAssignableFrom(e)) return e;
            Rescan();
            if (byFullName.TryGetValue(name, out var f) && baseType.IsAssignableFrom(f)) return f;
            if (bySimpleName.TryGetValue(name, out var list))
            {
                var fits = list.Where(baseType.IsAssignableFrom).ToList();
                if (fits.Count == 1) return fits[0];
                if (fits.Count > 1)
                {
                    problem = $"{name} is ambiguous ({string.Join(", ", fits.Select(x => x.FullName))}); write the full name";
                    return null;
                }
            }
        }
        problem = $"unknown type {name}";
        return null;
    }

    void Rescan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == scannedAssemblies) return;
        scannedAssemblies = assemblies.Length;
        bySimpleName = new(StringComparer.Ordinal);
        byFullName = new(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !ReferencesEngine(asm)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t == null || t.IsGenericTypeDefinition || t.FullName == null) continue;
                if (t.IsInterface || t.IsPointer) continue;
                byFullName[t.FullName] = t;
                if (!bySimpleName.TryGetValue(t.Name, out var l)) bySimpleName[t.Name] = l = new List<Type>();
                l.Add(t);
            }
        }
    }

    // Only our own assemblies (and those built on them) can hold template types.
    static readonly AssemblyName EngineName = typeof(Component).Assembly.GetName();

    static bool ReferencesEngine(Assembly asm)
    {
        if (asm == typeof(Component).Assembly) return true;
        try { return asm.GetReferencedAssemblies().Any(a => a.Name == EngineName.Name); }
        catch { return false; }
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
        catch { return Type.EmptyTypes; }
    }
}
