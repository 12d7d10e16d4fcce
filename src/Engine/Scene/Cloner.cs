using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>Original-to-copy map of one clone: objects, transforms and components of the copied tree.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> if it was part of the cloned tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class
        => original != null && map.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Instantiation: copies an object tree (a template or a live object) with its components. Component
/// fields that point into the copied tree are remapped to the copies; arrays and lists of scene
/// references are copied so the clone never shares them. Everything else is copied shallowly;
/// components deep-copy what they own in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static GameObject Instantiate(GameObject original, Transform parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        if (original.destroyed) throw new InvalidOperationException("cannot instantiate a destroyed object");
        var copy = CopyWired(original);

        var world = World.Current;
        Matrix4x4 originalWorld = original.transform.localToWorldMatrix;
        if (parent != null)
        {
            copy.transform.parentTransform = parent;
            parent.childList.Add(copy.transform);
            parent.gameObject.World?.Scenes.TouchHierarchy();
        }
        else world?.Scenes.SpawnScene?.AddRoot(copy);

        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        if (worldPositionStays && !position.HasValue && Matrix4x4.Decompose(originalWorld, out var s, out var r, out var t))
        {
            copy.transform.rotation = r;
            copy.transform.position = t;
        }

        if (copy.IsLive) copy.World.BringAlive(copy);
        return copy;
    }

    /// <summary>A detached copy of a prototype tree: in no scene and never brought alive.</summary>
    public static GameObject CopyPrototype(GameObject original)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        return CopyWired(original);
    }

    /// <summary>
    /// The copied tree with every reference into the original tree pointed at its copy, then each
    /// copied component told it was cloned (so it sees a fully wired tree).
    /// </summary>
    static GameObject CopyWired(GameObject original)
    {
        var map = new CloneMap();
        var copy = CopyTree(original, map);
        foreach (var pair in map.map.ToArray())
            if (pair.Value is Component c) RemapFields(c, map);
        foreach (var pair in map.map.ToArray())
            if (pair.Value is Component c) c.OnCloned(map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var t = (Transform)CloneComponent(src.transform);
        t.childList = new List<Transform>();
        t.parentTransform = null;
        var go = new GameObject(t, src.name) { layer = src.layer };
        if (!src.activeSelf) go.SetActiveRaw(false);
        map.map[src] = go;
        map.map[src.transform] = t;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = CloneComponent(c);
            cc.gameObject = go;
            go.components.Add(cc);
            map.map[c] = cc;
        }
        foreach (var child in src.transform.childList)
        {
            if (child.gameObject.destroyed) continue;
            var cgo = CopyTree(child.gameObject, map);
            cgo.transform.parentTransform = t;
            t.childList.Add(cgo.transform);
        }
        return go;
    }

    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    static Component CloneComponent(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null);
        copy.awoken = copy.started = copy.enableCalled = copy.destroyed = false;
        return copy;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> OwnedFields = new();

    static void RemapFields(Component c, CloneMap map)
    {
        // Interface events and the like: the copy gets its own, never the original's listeners.
        foreach (var f in OwnedFields.GetOrAdd(c.GetType(), FindOwnedFields))
            if (f.GetValue(c) is IFreshOnClone owned) f.SetValue(c, owned.Fresh());

        foreach (var f in ReferenceFields.GetOrAdd(c.GetType(), FindReferenceFields))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (value is GameObject or Component)
            {
                if (map.map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
            }
            else if (value is Array arr)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.map.TryGetValue(item, out var mapped)) copy.SetValue(mapped, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType)
            {
                var copy = (IList)Activator.CreateInstance(value.GetType());
                foreach (var item in list)
                    copy.Add(item != null && map.map.TryGetValue(item, out var mapped) ? mapped : item);
                f.SetValue(c, copy);
            }
        }
    }

    static FieldInfo[] FindReferenceFields(Type t)
    {
        var result = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.Name.Contains("k__BackingField")) continue;
                if (IsSceneReference(f.FieldType)) result.Add(f);
            }
        }
        return result.ToArray();
    }

    static FieldInfo[] FindOwnedFields(Type t)
    {
        var result = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(IFreshOnClone).IsAssignableFrom(f.FieldType)) result.Add(f);
        return result.ToArray();
    }

    static bool IsSceneReference(Type ft)
    {
        if (typeof(GameObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)) return true;
        if (ft.IsArray) return IsSceneReference(ft.GetElementType());
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return IsSceneReference(ft.GetGenericArguments()[0]);
        return false;
    }
}
