/*
 * Saves an object tree as indented template JSON, walking it recursively from the root.
 * WriteObject handles the name, placement, components and children; WriteMembers picks the
 * component values worth saving, and WriteValue chooses their JSON form. The root and the resource
 * lookup are passed down unchanged, because references are written relative to that root and the
 * lookup decides between a path and inline data. The forms used must stay in step with what
 * TemplateValues.Read accepts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Brimvale.Engine.Templates;

/// <summary>
/// Writes an object tree as a template that <see cref="TemplateLoader"/> reads back (for tools).
/// Only members that differ from a new component's are written. Objects of the tree become
/// {"ref"}; resources become {"res": name} when <paramref name="resourcePath"/> names them, meshes
/// and materials without a path are written inline, other resources are left out.
/// </summary>
public static class TemplateWriter
{
    public static string Write(GameObject root, Func<object, string> resourcePath = null)
    {
        var stream = new MemoryStream();
        // The writer is disposed before the stream is read, since disposal flushes what it still
        // buffers.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteObject(w, root, root, resourcePath ?? (_ => null));
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go, GameObject root, Func<object, string> res)
    {
        w.WriteStartObject();
        w.WriteString("name", go.name);
        // Written only when it differs from the default, as are the layer and the transform values
        // below.
        if (!go.activeSelf) w.WriteBoolean("active", false);
        if (go.layer != 0) w.WriteNumber("layer", go.layer);
        var t = go.transform;
        if (t is RectTransform rt)
        {
            // Always written for an interface object, even with default values, because the
            // presence of "rect" is what makes the loader create one.
            w.WriteStartObject("rect");
            Vec(w, "anchorMin", rt.anchorMin); Vec(w, "anchorMax", rt.anchorMax); Vec(w, "pivot", rt.pivot);
            Vec(w, "sizeDelta", rt.sizeDelta); Vec(w, "anchoredPosition", rt.anchoredPosition);
            if (t.localEulerAngles != Vector3.Zero) Vec(w, "rotation", t.localEulerAngles);
            if (t.localScale != Vector3.One) Vec(w, "scale", t.localScale);
            w.WriteEndObject();
        }
        else if (t.localPosition != Vector3.Zero || t.localEulerAngles != Vector3.Zero || t.localScale != Vector3.One)
        {
            w.WriteStartObject("transform");
            if (t.localPosition != Vector3.Zero) Vec(w, "position", t.localPosition);
            if (t.localEulerAngles != Vector3.Zero) Vec(w, "rotation", t.localEulerAngles);
            if (t.localScale != Vector3.One) Vec(w, "scale", t.localScale);
            w.WriteEndObject();
        }
        if (go.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in go.Components)
            {
                w.WriteStartObject();
                // The short class name, without its namespace; the loader passes it to the
                // registry to find the type again.
                w.WriteString("type", c.GetType().Name);
                WriteMembers(w, c, root, res);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.childCount > 0)
        {
            w.WriteStartArray("children");
            // Children keep their order, and references inside them are still written from the top
            // root, not from this object.
            foreach (var child in t.children) WriteObject(w, child.gameObject, root, res);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteMembers(Utf8JsonWriter w, object target, GameObject root, Func<object, string> res)
    {
        object fresh = null;
        // A new instance supplies the defaults to compare with. If none can be made, fresh stays
        // null and the comparison is skipped, so members are written even at default values.
        try { fresh = Activator.CreateInstance(target.GetType()); } catch { /* no default to compare with */ }
        foreach (var m in MemberTable.All(target.GetType()))
        {
            object value;
            // A getter that throws on the target leaves that member out of the template.
            try { value = m.Get(target); } catch { continue; }
            if (fresh != null && SameValue(value, m.Get(fresh))) continue;
            // Must be settled before the property name is written, as a name in the output has to
            // be followed by a value.
            if (!CanWrite(value, root, res)) continue;
            w.WritePropertyName(m.Name);
            WriteValue(w, value, root, res);
        }
    }

    /// <summary>
    /// Lists and arrays are equal when they have the same length and equal elements in order, since
    /// Equals alone compares them by identity. Nested lists and dictionaries get no such treatment:
    /// separate instances count as different and are written.
    /// </summary>
    static bool SameValue(object a, object b)
    {
        if (Equals(a, b)) return true;
        if (a is IList la && b is IList lb && la.Count == lb.Count)
        {
            for (int i = 0; i < la.Count; i++) if (!Equals(la[i], lb[i])) return false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Decides whether a member's value can be expressed at all. A component outside the tree
    /// cannot, and a game object outside it needs a resource path. Meshes and materials fall to the
    /// last case because they can be written inline.
    /// </summary>
    static bool CanWrite(object v, GameObject root, Func<object, string> res) => v switch
    {
        null => true,
        GameObject go => go.transform.IsChildOf(root.transform) || res(go) != null,
        Component c => c.transform.IsChildOf(root.transform),
        Sprite or Texture or AudioClip or TextAsset => res(v) != null,
        _ => true,
    };

    /// <summary>
    /// The order of the cases matters: strings and dictionaries are also enumerable and must come
    /// before the general list case, and the inline material and mesh cases before the one that
    /// writes a path.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object v, GameObject root, Func<object, string> res)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            // Combined flags come out as comma-separated names, which Enum.TryParse reads back.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case int or long or short or byte or uint or ushort or sbyte or ulong or decimal:
                // Formatted with the invariant culture and written unquoted, so the text is a JSON
                // number whatever the machine's locale.
                w.WriteRawValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            case Vector2 v2: Array(w, v2.X, v2.Y); break;
            case Vector3 v3: Array(w, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: Array(w, v4.X, v4.Y, v4.Z, v4.W); break;
            // All four components are written, because the reader would take three numbers as
            // Euler angles.
            case Quaternion q: Array(w, q.X, q.Y, q.Z, q.W); break;
            case Rect r: Array(w, r.x, r.y, r.width, r.height); break;
            case Color c: w.WriteStringValue(c.ToHex()); break;
            // A game object outside the tree fails this condition and goes on to the "res" case.
            case GameObject go when go.transform.IsChildOf(root.transform): Ref(w, go.transform, root); break;
            // The path names only the object; on loading, the type of the field picks the
            // component on it.
            case Component c: Ref(w, c.transform, root); break;
            case Material mat when res(mat) == null:
                w.WriteStartObject();
                WriteMembers(w, mat, root, res);
                if (mat.Floats.Count > 0)
                {
                    // Written as a separate object because ReadMaterial takes these values from
                    // "floats" and sets them by name.
                    w.WriteStartObject("floats");
                    foreach (var (k, f) in mat.Floats) w.WriteNumber(k, f);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                break;
            case Mesh mesh when res(mesh) == null:
                w.WriteStartObject();
                WriteMembers(w, mesh, root, res);
                w.WriteEndObject();
                break;
            // Materials and meshes get this far only when the lookup gave them a path.
            case GameObject or Sprite or Texture or AudioClip or TextAsset or Mesh or Material:
                w.WriteStartObject();
                w.WriteString("res", res(v));
                w.WriteEndObject();
                break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict) { w.WritePropertyName(kv.Key.ToString()); WriteValue(w, kv.Value, root, res); }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, root, res);
                w.WriteEndArray();
                break;
            default:
                // Plain classes and structs are written by member, again without the values equal
                // to those of a new instance.
                w.WriteStartObject();
                WriteMembers(w, v, root, res);
                w.WriteEndObject();
                break;
        }
    }

    static void Ref(Utf8JsonWriter w, Transform t, GameObject root)
    {
        var parts = new List<string>();
        // Climbs from the target to the root collecting names, then reverses them: for label under
        // panel it gathers label, panel and writes "panel/label". The root itself gives an empty
        // path, which the loader resolves to the root.
        for (var x = t; x != root.transform && x != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        w.WriteStartObject();
        w.WriteString("ref", string.Join("/", parts));
        w.WriteEndObject();
    }

    static void Vec(Utf8JsonWriter w, string name, Vector2 v) { w.WritePropertyName(name); Array(w, v.X, v.Y); }
    static void Vec(Utf8JsonWriter w, string name, Vector3 v) { w.WritePropertyName(name); Array(w, v.X, v.Y, v.Z); }

    /// <summary>
    /// Writes the bare JSON array that the vector, quaternion and rectangle readers expect, in the
    /// order the values are passed.
    /// </summary>
    static void Array(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
