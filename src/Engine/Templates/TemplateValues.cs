/*
 * Converts a JSON node into a value of a requested .NET type, with Read as the central dispatcher.
 * Containers and plain objects call Read again for their parts, and SetMembers writes the results
 * through the slots that MemberTable finds by reflection and caches per type. A reference cannot
 * be looked up while the tree is incomplete, so Read queues an assignment in the context and
 * returns Deferred. Callers must test for Failed and Deferred before storing a result, because
 * null is a valid value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine.Templates;

/// <summary>
/// Turns JSON values into field values of components and plain data:
/// numbers, booleans, strings, enums by name, vectors as arrays ([x,y,z]), a quaternion as Euler
/// degrees ([x,y,z]) or [x,y,z,w], colours as "#RRGGBB(AA)" or [r,g,b(,a)], rectangles as [x,y,w,h],
/// arrays, lists, string-keyed dictionaries, plain classes and structs member by member (with
/// "$type" naming a subclass), {"ref":"path"} for objects of the same template, {"res":"path"} for
/// resources, and inline meshes and materials.
/// </summary>
public static class TemplateValues
{
    /// <summary>Result of a value that could not be read; the problem is already reported.</summary>
    public static readonly object Failed = new();
    /// <summary>Result of a reference that is filled in once the whole tree is built.</summary>
    public static readonly object Deferred = new();

    /// <summary>
    /// Readers by exact type, guarded by a lock on the dictionary itself because registration and
    /// reading may happen on different threads.
    /// </summary>
    static readonly Dictionary<Type, Func<JsonNode, TemplateContext, object>> Readers = new();

    /// <summary>A reader of its own for type <typeparamref name="T"/> (return <see cref="Failed"/> after reporting a problem).</summary>
    public static void RegisterReader<T>(Func<JsonNode, TemplateContext, object> reader)
    {
        // A second registration for the same type replaces the first, including the material and
        // mesh readers set up below.
        lock (Readers) Readers[typeof(T)] = reader;
    }

    /// <summary>
    /// Matched by exact type, so subclasses do not count. Membership permits {"res"}; Material and
    /// Mesh also have readers, which is why those two can be written inline as well.
    /// </summary>
    static readonly HashSet<Type> ResourceTypes = new() { typeof(Sprite), typeof(Texture), typeof(Mesh), typeof(Material), typeof(AudioClip), typeof(TextAsset) };

    /// <summary>
    /// Runs after the field initializers above, so the reader table exists by the time these are
    /// added.
    /// </summary>
    static TemplateValues()
    {
        RegisterReader<Material>(ReadMaterial);
        RegisterReader<Mesh>(ReadMesh);
    }

    /// <summary>
    /// True for subclasses too. Such values belong to an object tree and are reached by reference
    /// or resource, not created from their members.
    /// </summary>
    public static bool IsSceneType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <param name="assignLater">Sets the value once a reference is resolved.</param>
    public static object Read(JsonNode n, Type t, TemplateContext ctx, Action<object> assignLater = null)
    {
        // For int?, null gives null and 5 is read as a plain int, so the code below deals only
        // with the underlying type.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) { if (n.IsNull) return null; t = under; }

        // Only an object whose single member is "ref" counts as a reference. With further members
        // it is read as ordinary data, so a class may have a field called ref beside others.
        if (n.IsObject && n["ref"] is { } refNode && n.Members.Count == 1)
        {
            if (!IsSceneType(t)) return Fail(ctx, n, $"a reference fits only object and component fields, not {Name(t)}");
            if (!refNode.IsString) return Fail(ctx, refNode, "\"ref\" takes a path");
            // Callers that keep no place to fill in later pass no setter, and a queued reference
            // would then have nowhere to go.
            if (assignLater == null) return Fail(ctx, n, "a reference cannot stand here");
            ctx.References.Add((n, refNode.Text, t, assignLater));
            return Deferred;
        }
        // Other members may stand beside "res", since a sprite can carry "border" there.
        if (n.IsObject && n["res"] is { } resNode)
        {
            if (!resNode.IsString) return Fail(ctx, resNode, "\"res\" takes a path");
            if (!(ResourceTypes.Contains(t) || t == typeof(GameObject))) return Fail(ctx, n, $"{Name(t)} is not a resource type");
            var value = ctx.LoadResource(n, resNode.Text, t);
            if (value is Sprite s && n["border"] is { } border)
            {
                var b = Read(border, typeof(Vector4), ctx);
                // The border goes on a new Sprite so that the one LoadResource returned is not
                // changed. If the border cannot be read, the sprite is used as loaded.
                if (b is Vector4 v) value = new Sprite(s.texture, s.rect, s.name) { border = v };
            }
            return value;
        }

        Func<JsonNode, TemplateContext, object> custom;
        // Registered readers come before the built-in types, so they can override them, but after
        // "ref" and "res". Only the lookup holds the lock; the reader runs outside it and may call
        // Read itself. Null does not reach a reader.
        lock (Readers) Readers.TryGetValue(t, out custom);
        if (custom != null) return n.IsNull ? null : custom(n, ctx);

        if (t == typeof(string))
            return n.IsString ? n.Text : n.IsNull ? null : Fail(ctx, n, $"expected a string, found {n}");
        if (t == typeof(bool))
            return n.Kind == JsonKind.True ? true : n.Kind == JsonKind.False ? false : Fail(ctx, n, $"expected true or false, found {n}");
        if (t.IsEnum) return ReadEnum(n, t, ctx);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(n, t, ctx);
        if (t == typeof(Vector2)) return Floats(n, ctx, 2, 2) is { } a ? new Vector2(a[0], a[1]) : Failed;
        if (t == typeof(Vector3)) return Floats(n, ctx, 3, 3) is { } a3 ? new Vector3(a3[0], a3[1], a3[2]) : Failed;
        if (t == typeof(Vector4)) return Floats(n, ctx, 4, 4) is { } a4 ? new Vector4(a4[0], a4[1], a4[2], a4[3]) : Failed;
        if (t == typeof(Rect)) return Floats(n, ctx, 4, 4) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : Failed;
        if (t == typeof(Quaternion))
        {
            var q = Floats(n, ctx, 3, 4);
            if (q == null) return Failed;
            // Three numbers are Euler degrees, four are quaternion components scaled to unit
            // length: [0,0,0,2] becomes (0,0,0,1).
            return q.Length == 3 ? Transform.FromEuler(new Vector3(q[0], q[1], q[2])) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        if (t == typeof(Color))
        {
            if (n.IsString) return Color.TryParseHex(n.Text, out var c) ? c : Fail(ctx, n, $"not a colour: {n}");
            var f = Floats(n, ctx, 3, 4);
            // Three numbers give an opaque colour, as alpha defaults to 1.
            return f == null ? Failed : new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (t == typeof(Matrix4x4))
        {
            var m = Floats(n, ctx, 16, 16);
            return m == null ? Failed : new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }
        // Has to stand before ReadObject, which would otherwise try to create a component or game
        // object from its members.
        if (IsSceneType(t))
            return n.IsNull ? null : Fail(ctx, n, $"{Name(t)} fields take {{\"ref\":\"path\"}}{(t == typeof(GameObject) ? " or {\"res\":\"path\"}" : "")}");
        if (ResourceTypes.Contains(t))
            return n.IsNull ? null : Fail(ctx, n, $"{Name(t)} fields take {{\"res\":\"path\"}}");

        // From here on null is handled in one place: reference types accept it, structs refuse it.
        if (n.IsNull) return t.IsValueType ? Fail(ctx, n, $"{Name(t)} cannot be null") : null;
        if (t.IsArray) return ReadArray(n, t.GetElementType(), ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(n, t, ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(n, t, ctx);
        return ReadObject(n, t, ctx);
    }

    /// <summary>
    /// Reports and yields the marker in one expression, so that a reader can return it directly.
    /// Callers compare it by reference.
    /// </summary>
    internal static object Fail(TemplateContext ctx, JsonNode n, string message)
    {
        ctx.Error(n, message);
        return Failed;
    }

    static string Name(Type t) => t.Name;

    static object ReadEnum(JsonNode n, Type t, TemplateContext ctx)
    {
        // Enum.TryParse also accepts numbers in text, so strings such as "3" and "-3" are turned
        // away by their first character after the minus sign. An empty string fails the parse, so
        // the index is not reached. Comma-separated names of flags are accepted.
        if (n.IsString && Enum.TryParse(t, n.Text, ignoreCase: true, out var v) && !char.IsDigit(n.Text.TrimStart('-')[0]))
            return v;
        // A JSON number is taken as the underlying value without checking that a name exists for
        // it; 2.5 fails the integer parse and is reported.
        if (n.IsNumber && long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
            return Enum.ToObject(t, l);
        return Fail(ctx, n, $"{n} is not a {Name(t)} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    static object ReadNumber(JsonNode n, Type t, TemplateContext ctx)
    {
        if (!n.IsNumber) return Fail(ctx, n, $"expected a number, found {n}");
        try
        {
            if (t == typeof(float)) return float.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (t == typeof(double)) return double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (t == typeof(decimal)) return decimal.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Whole-number types go through decimal, which holds the full long and ulong ranges
            // exactly.
            var d = decimal.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Must precede the conversion, which would round 2.5 without complaint. 3.0 and 1e3
            // are whole and pass.
            if (d != decimal.Truncate(d)) return Fail(ctx, n, $"expected a whole number for {Name(t)}, found {n.Text}");
            // Checks the range as well: 300 for a byte overflows and is reported below. A type
            // decimal cannot convert to, such as char, ends there too.
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
        {
            return Fail(ctx, n, $"{n.Text} does not fit a {Name(t)}");
        }
    }

    /// <summary>
    /// Reads between min and max numbers. Returns null after reporting, not Failed, so callers
    /// translate it themselves.
    /// </summary>
    static float[] Floats(JsonNode n, TemplateContext ctx, int min, int max)
    {
        if (!n.IsArray || n.Items.Count < min || n.Items.Count > max || n.Items.Any(i => !i.IsNumber))
        {
            ctx.Error(n, min == max ? $"expected an array of {min} numbers, found {n}" : $"expected an array of {min} to {max} numbers, found {n}");
            return null;
        }
        return n.Items.Select(i => float.Parse(i.Text, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }

    static object ReadArray(JsonNode n, Type element, TemplateContext ctx)
    {
        if (!n.IsArray) return Fail(ctx, n, $"expected an array of {Name(element)}, found {n}");
        var arr = Array.CreateInstance(element, n.Items.Count);
        for (int i = 0; i < n.Items.Count; i++)
        {
            // The setter may run long after the loop, which shares one i across its turns; the
            // copy keeps this element's own index.
            int index = i;
            var v = Read(n.Items[i], element, ctx, x => arr.SetValue(x, index));
            // A slot that failed keeps the element type's default, so the other elements stay at
            // their written positions.
            if (v != Failed && v != Deferred) arr.SetValue(v, i);
        }
        return arr;
    }

    static object ReadList(JsonNode n, Type listType, TemplateContext ctx)
    {
        var element = listType.GetGenericArguments()[0];
        if (!n.IsArray) return Fail(ctx, n, $"expected an array of {Name(element)}, found {n}");
        var list = (IList)Activator.CreateInstance(listType);
        // A List<int> cannot take null, so value types get their default as the placeholder.
        var fallback = element.IsValueType ? Activator.CreateInstance(element) : null;
        for (int i = 0; i < n.Items.Count; i++)
        {
            int index = i;
            var v = Read(n.Items[i], element, ctx, x => list[index] = x);
            // An entry is added even for a failed or deferred value, so later indexes do not shift
            // and the deferred setter finds its slot: [1,"x",3] as List<int> gives 1, 0, 3.
            list.Add(v == Failed || v == Deferred ? fallback : v);
        }
        return list;
    }

    static object ReadDictionary(JsonNode n, Type t, TemplateContext ctx)
    {
        var valueType = t.GetGenericArguments()[1];
        if (!n.IsObject) return Fail(ctx, n, $"expected an object of {Name(valueType)}, found {n}");
        var dict = (IDictionary)Activator.CreateInstance(t);
        foreach (var (key, node) in n.Members)
        {
            var v = Read(node, valueType, ctx, x => dict[key] = x);
            // A failed entry is left out altogether; a deferred one appears once its reference is
            // resolved.
            if (v != Failed && v != Deferred) dict[key] = v;
        }
        return dict;
    }

    static object ReadObject(JsonNode n, Type t, TemplateContext ctx)
    {
        if (!n.IsObject) return Fail(ctx, n, $"expected an object for {Name(t)}, found {n}");
        if (n["$type"] is { } typeNode)
        {
            // Stays as the message when "$type" is not a string; otherwise the registry supplies
            // its own.
            string problem = "\"$type\" takes a type name";
            var sub = typeNode.IsString ? ctx.Registry.Find(typeNode.Text, t, out problem) : null;
            if (sub == null) return Fail(ctx, typeNode, problem);
            t = sub;
        }
        // Tested after "$type" has replaced the declared type, so an abstract field works once a
        // concrete class is named.
        if (t.IsAbstract || t.IsInterface) return Fail(ctx, n, $"{Name(t)} is abstract; name the type with \"$type\"");
        object target;
        try { target = Activator.CreateInstance(t); }
        catch (Exception e) { return Fail(ctx, n, $"cannot make a {Name(t)}: {e.Message}"); }
        // A struct stays boxed in target, so the members set here are in the very box that is
        // returned.
        SetMembers(target, n, ctx, "$type");
        return target;
    }

    /// <summary>Sets the public fields and settable properties of <paramref name="target"/> named in <paramref name="n"/>.</summary>
    public static void SetMembers(object target, JsonNode n, TemplateContext ctx, params string[] skip)
    {
        var type = target.GetType();
        foreach (var (key, value) in n.Members)
        {
            if (Array.IndexOf(skip, key) >= 0) continue;
            var member = MemberTable.Find(type, key);
            if (member == null)
            {
                ctx.Warn(value, $"{Name(type)} has no field {key}");
                continue;
            }
            // The setter captures this target and member, so a deferred reference lands in the
            // same place later.
            var v = Read(value, member.Type, ctx, x => member.Set(target, x));
            if (v == Failed || v == Deferred) continue;
            try { member.Set(target, v); }
            catch (Exception e) { ctx.Error(value, $"setting {Name(type)}.{key} failed: {(e.InnerException ?? e).Message}"); }
        }
    }

    static object ReadMaterial(JsonNode n, TemplateContext ctx)
    {
        if (!n.IsObject) return Fail(ctx, n, $"expected a material object, found {n}");
        var m = new Material();
        // "floats" is held back because its entries are set by name through SetFloat, not as a
        // member.
        SetMembers(m, n, ctx, "floats");
        if (n["floats"] is { } floats)
        {
            if (!floats.IsObject) ctx.Error(floats, "\"floats\" takes an object of numbers");
            else foreach (var (k, v) in floats.Members)
                if (ReadNumber(v, typeof(float), ctx) is float f) m.SetFloat(k, f);
        }
        return m;
    }

    static object ReadMesh(JsonNode n, TemplateContext ctx)
    {
        if (!n.IsObject) return Fail(ctx, n, $"expected a mesh object, found {n}");
        // "parts" selects a recipe that builds the mesh; without it, the members are set directly
        // on a Mesh.
        if (n["parts"] != null)
        {
            var recipe = new MeshRecipe();
            SetMembers(recipe, n, ctx);
            try { return recipe.Build(); }
            catch (FormatException e) { return Fail(ctx, n, e.Message); }
        }
        var mesh = new Mesh();
        SetMembers(mesh, n, ctx);
        // Done before normals and bounds are worked out. With 4 vertices, indexes 0 to 3 are
        // valid; one bad index rejects the whole mesh.
        foreach (int i in mesh.triangles)
            if (i < 0 || i >= mesh.vertices.Length) return Fail(ctx, n, $"triangle index {i} is outside the {mesh.vertices.Length} vertices");
        // Normals given in the template are kept only when there is one per vertex.
        if (mesh.normals.Length != mesh.vertices.Length) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>A settable public field or property.</summary>
internal sealed class MemberSlot
{
    public Type Type;
    /// <summary>
    /// Build sets either Field or Property, not both; the methods below choose by testing Field.
    /// </summary>
    public FieldInfo Field;
    public PropertyInfo Property;

    public void Set(object target, object value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property.SetValue(target, value);
    }

    public object Get(object target) => Field != null ? Field.GetValue(target) : Property.GetValue(target);
    public string Name => Field?.Name ?? Property.Name;
}

/// <summary>
/// Finds the members that templates may set, shared by reading and writing so that both see the
/// same set.
/// </summary>
internal static class MemberTable
{
    /// <summary>
    /// Tables are not changed once built, so threads can read them without a lock.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();
    // Owned by the engine; templates say them with their own keys.
    static readonly HashSet<string> Hidden = new() { "gameObject", "transform", "name", "tag", "rectTransform" };

    public static MemberSlot Find(Type t, string name)
    {
        var table = Cache.GetOrAdd(t, Build);
        // The exact name wins; only then does a scan ignoring case follow, so "Color" still finds
        // color.
        if (table.TryGetValue(name, out var m)) return m;
        foreach (var kv in table)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    public static IEnumerable<MemberSlot> All(Type t) => Cache.GetOrAdd(t, Build).Values;

    static Dictionary<string, MemberSlot> Build(Type t)
    {
        var d = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        bool component = typeof(Component).IsAssignableFrom(t);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Read-only fields are left out. The hidden names apply to components only, so a plain
            // class can still have its own "name".
            if (f.IsInitOnly || (component && Hidden.Contains(f.Name))) continue;
            d[f.Name] = new MemberSlot { Type = f.FieldType, Field = f };
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out, and both accessors must be public because the writer reads
            // what the loader sets.
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
            // A field already listed under the same name takes precedence over the property.
            if ((component && Hidden.Contains(p.Name)) || d.ContainsKey(p.Name)) continue;
            d[p.Name] = new MemberSlot { Type = p.PropertyType, Property = p };
        }
        return d;
    }
}
