using System.Numerics;

namespace Brimvale.Engine;

/// <summary>An RGBA8 picture in memory. The desktop backend uploads it on first use and again when <see cref="version"/> changes.</summary>
public sealed class Texture
{
    public string name = "";
    public int width, height;
    /// <summary>Rows top to bottom, 4 bytes a pixel.</summary>
    public byte[] pixels;
    public int version;
    public bool filterLinear = true;
    internal object backendHandle;

    public Texture(int width, int height, byte[] pixels = null)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
    }
}

/// <summary>A picture for the interface: a region of a texture, with an optional nine-slice border (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture texture;
    public Rect rect;
    public Vector4 border;

    public Sprite(Texture texture, Rect? rect = null, string name = "")
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.name = name;
    }
}

/// <summary>Text content of the bundle or of built-in resources (tables, templates, JSON).</summary>
public sealed class TextAsset
{
    public string name = "";
    public byte[] bytes;
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// A triangle mesh. Colours are per vertex (our low-poly look needs no textures on models).
/// <see cref="boneIndices"/> (one bone per vertex) makes it a rigidly skinned mesh driven by
/// <see cref="SkinnedMeshRenderer.bones"/>, so a whole unit draws in one call.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public byte[] boneIndices;
    public int version;
    internal object backendHandle;

    public Vector3 boundsMin, boundsMax;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min; boundsMax = max;
    }

    /// <summary>Flat normals per triangle corner need split vertices; this averages shared ones.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void MarkChanged() => version++;
}

/// <summary>
/// Surface settings of a renderer: a colour, an optional texture and named float properties.
/// The renderer honours "_UseOutLine" (1 draws an outline around the mesh) and "_hit" (1 flashes it white).
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Texture mainTexture;
    /// <summary>"lit" (default), "unlit" or "transparent".</summary>
    public string shader = "lit";
    public Color emission = Color.black;
    readonly Dictionary<string, float> floats = new();

    public Material() { }
    public Material(Color color) { this.color = color; }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
    public IReadOnlyDictionary<string, float> Floats => floats;

    public Material Clone()
    {
        var m = new Material { name = name, color = color, mainTexture = mainTexture, shader = shader, emission = emission };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        return m;
    }
}
