using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A mesh described as solids, so templates stay short and editable:
/// <c>{"parts":[{"shape":"box","size":[1,2,1],"at":[0,1,0],"color":"#3C7BE0","bone":1}, ...]}</c>.
/// Each part follows the bone of its index (the skinned renderer's bones), so a whole unit is one mesh.
/// </summary>
public sealed class MeshRecipe
{
    public string name = "";
    public List<MeshPart> parts = new();

    // A builder's lists grow by doubling while a mesh is built; a scenery or unit mesh takes tens of
    // thousands of vertices, so every build would leave a trail of large-object arrays behind. Each
    // thread keeps one builder and reuses its lists (a builder in use is taken out, so a nested
    // build gets its own).
    [ThreadStatic] static MeshBuilder spare;
    const int KeptVertices = 16384;

    public Mesh Build()
    {
        if (parts == null) throw new FormatException("\"parts\" is not a list of solids");
        var b = spare ?? new MeshBuilder();
        spare = null;
        try
        {
            b.Reset();
            for (int i = 0; i < parts.Count; i++)
            {
                if (parts[i] == null) throw new FormatException($"part {i} is not a solid object");
                parts[i].AddTo(b);
            }
            return b.ToMesh(name, keepBones: parts.Any(p => p.bone != 0), lean: true);
        }
        finally
        {
            // A builder that has just made one of the few very large meshes (a scenery) is let go:
            // kept, its lists would hold several megabytes for the rest of the game.
            if (b.VertexCount <= KeptVertices) spare = b;
            b.Reset();
        }
    }
}

/// <summary>One solid of a <see cref="MeshRecipe"/>.</summary>
public sealed class MeshPart
{
    /// <summary>box, roundedBox, cylinder, cone, sphere, ellipsoid or capsule.</summary>
    public string shape = "box";
    public Color color = Color.white;
    /// <summary>Box sizes, or the radii of an ellipsoid.</summary>
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    /// <summary>Top radius of a cylinder (a frustum when it differs from <see cref="radius"/>); negative means the same.</summary>
    public float topRadius = -1;
    public float height = 1;
    public int segments = 8;
    public float bevel = 0.1f;
    public int subdivisions = 1;
    public Vector3 at;
    /// <summary>Euler degrees.</summary>
    public Vector3 rot;
    public Vector3 scale = Vector3.One;
    public int bone;

    internal void AddTo(MeshBuilder b)
    {
        b.At(at, Transform.FromEuler(rot), scale, (byte)Math.Clamp(bone, 0, 255));
        int seg = Math.Clamp(segments, 3, 64);
        switch (shape)
        {
            case "box": b.Box(size, color); break;
            case "roundedBox": b.RoundedBox(size, bevel, color); break;
            case "cylinder": b.Cylinder(radius, topRadius < 0 ? radius : topRadius, height, seg, color); break;
            case "cone": b.Cone(radius, height, seg, color); break;
            case "sphere": b.Sphere(radius, color, Math.Clamp(subdivisions, 0, 3)); break;
            case "ellipsoid": b.Ellipsoid(size, color, Math.Clamp(subdivisions, 0, 3)); break;
            case "capsule": b.Capsule(radius, height, seg, color); break;
            default: throw new FormatException($"unknown shape \"{shape}\" (box, roundedBox, cylinder, cone, sphere, ellipsoid, capsule)");
        }
    }
}
