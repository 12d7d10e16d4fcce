using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Faces with different normals cannot share corners, so an 8-sided cylinder has 8 * 4 side
    /// vertices plus 8 for each cap, and each cap takes 8 - 2 = 6 triangles. A count of -1 is not
    /// checked.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, int, int, Vector3, Vector3> Solids => new()
    {
        // name, build, vertices, triangles, bounds min, bounds max
        { "box", b => b.Box(new Vector3(2, 4, 6), Color.red), 24, 12, new(-1, -2, -3), new(1, 2, 3) },
        { "cylinder", b => b.Cylinder(1, 1, 2, 8, Color.red), 8 * 4 + 16, 8 * 2 + 12, new(-1, 0, -1), new(1, 2, 1) },
        { "cone", b => b.Cone(1, 2, 4, Color.red), 4 * 3 + 4, 4 + 2, new(-1, 0, -1), new(1, 2, 1) },
        { "sphere", b => b.Sphere(2, Color.red), 240, 80, new(-2, -2, -2), new(2, 2, 2) },
        { "rounded box", b => b.RoundedBox(new Vector3(2, 2, 2), 0.2f, Color.red), 6 * 4 + 12 * 4 + 8 * 3, 6 * 2 + 12 * 2 + 8, new(-1), new(1) },
        { "capsule", b => b.Capsule(0.5f, 3, 8, Color.red), -1, -1, new(-0.5f, 0, -0.5f), new(0.5f, 3, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_have_expected_size_and_faces_that_point_outwards(string name, Func<MeshBuilder, MeshBuilder> build, int vertexCount, int triangleCount, Vector3 min, Vector3 max)
    {
        var mesh = build(new MeshBuilder()).ToMesh(name);
        if (vertexCount >= 0) Assert.Equal(vertexCount, mesh.vertices.Length);
        if (triangleCount >= 0) Assert.Equal(triangleCount * 3, mesh.triangles.Length);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        AssertNear(min, mesh.boundsMin);
        AssertNear(max, mesh.boundsMax);

        // The middle of the bounds serves as a point inside the solid, so the outward test below
        // suits convex shapes; a concave one could fail it with correct faces.
        var centre = (mesh.boundsMin + mesh.boundsMax) / 2;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // Only the direction of this cross product matters, not its length. A triangle with no
            // area gives zero and fails the strict comparison below.
            var face = Vector3.Cross(b - a, c - a);
            var n = mesh.normals[mesh.triangles[i]];
            // Flat shading: all three corners carry the face normal, the winding agrees with it, and it points out.
            Assert.Equal(n, mesh.normals[mesh.triangles[i + 1]]);
            Assert.Equal(n, mesh.normals[mesh.triangles[i + 2]]);
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} winds against its normal");
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {i / 3} faces inward");
        }
        Assert.Null(mesh.boneIndices);
    }

    // A hand-sized box on the body's bone inside a big box, a part that pokes out of it, and a part
    // inside it on another bone (which moves on its own, so its faces may show).
    static MeshBuilder Nested(byte innerBone)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(2, 2, 2), Color.red);
        b.At(new Vector3(0.2f, 0, 0), bone: innerBone);
        b.Box(new Vector3(0.5f, 0.5f, 0.5f), Color.blue);
        b.At(new Vector3(1, 0, 0));
        b.Box(new Vector3(1, 0.5f, 0.5f), Color.white); // half in, half out
        return b;
    }

    [Theory]
    [InlineData(0, 12 + 0 + 10)]  // the inner box vanishes; of the poking box only the face inside goes
    [InlineData(3, 12 + 12 + 10)] // on another bone the inner box stays
    public void A_lean_mesh_leaves_out_faces_inside_other_solids_of_the_same_bone(byte innerBone, int triangles)
    {
        var full = Nested(innerBone).ToMesh("full");
        var lean = Nested(innerBone).ToMesh("lean", keepBones: false, lean: true);
        Assert.Equal(36, full.triangles.Length / 3);
        Assert.Equal(triangles, lean.triangles.Length / 3);
        // What is left is what was there: every lean triangle is one of the full mesh's, colour and normal included.
        var kept = new HashSet<(Vector3, Vector3, Vector3, Color)>();
        for (int i = 0; i < full.triangles.Length; i += 3)
            kept.Add((full.vertices[full.triangles[i]], full.vertices[full.triangles[i + 1]], full.vertices[full.triangles[i + 2]], full.colors[full.triangles[i]]));
        for (int i = 0; i < lean.triangles.Length; i += 3)
        {
            int a = lean.triangles[i];
            Assert.Contains((lean.vertices[a], lean.vertices[lean.triangles[i + 1]], lean.vertices[lean.triangles[i + 2]], lean.colors[a]), kept);
            Assert.Equal(lean.normals[a], lean.normals[lean.triangles[i + 1]]);
        }
        Assert.All(lean.triangles, t => Assert.InRange(t, 0, lean.vertices.Length - 1));
    }

    [Fact]
    public void A_lean_mesh_shares_vertices_that_agree_and_keeps_faces_on_a_surface()
    {
        // Two boxes side by side: the touching faces lie on each other's surface, not inside, and stay;
        // the coplanar tops meet along an edge whose two corners are shared.
        var b = new MeshBuilder();
        b.Box(Vector3.One, Color.red);
        b.At(new Vector3(1, 0, 0));
        b.Box(Vector3.One, Color.red);
        var lean = b.ToMesh("pair", keepBones: false, lean: true);
        Assert.Equal(24, lean.triangles.Length / 3);
        Assert.Equal(48 - 4 * 2, lean.vertices.Length); // top, bottom, front and back each share two corners
    }

    [Fact]
    public void Parts_keep_their_placement_and_bone()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.One, Color.blue);
        b.At(new Vector3(0, 2, 0), Transform.FromEuler(new Vector3(0, 90, 0)), new Vector3(2), bone: 3);
        b.Box(new Vector3(1, 1, 2), Color.white);
        var mesh = b.ToMesh("unit");

        Assert.Equal(48, mesh.vertices.Length);
        // The first box was added before a bone was set; once another part has one, the earlier
        // vertices carry index 0.
        Assert.All(mesh.boneIndices.Take(24), x => Assert.Equal(0, x));
        Assert.All(mesh.boneIndices.Skip(24), x => Assert.Equal(3, x));
        Assert.All(mesh.colors.Skip(24), c => Assert.Equal(Color.white, c));
        // The second box, 2 deep along its z, is scaled by 2 and turned a quarter: 4 wide along world x.
        var head = mesh.vertices.Skip(24).ToArray();
        Assert.Equal(2f, head.Max(v => v.X), 4);
        Assert.Equal(3f, head.Max(v => v.Y), 4);
        Assert.Equal(1f, head.Max(v => v.Z), 4);
        // The low y is the first box's -0.5, as the second spans y 1 to 3; x and z come from the
        // second box.
        AssertNear(new Vector3(-2, -0.5f, -1), mesh.boundsMin);
    }

    [Fact]
    public void Adding_a_mesh_turns_its_normals_with_the_placement()
    {
        var part = MeshBuilder.BoxMesh(Vector3.One, Color.red);
        var b = new MeshBuilder().At(Vector3.Zero, Transform.FromEuler(new Vector3(0, 0, 90)), new Vector3(1, 3, 1));
        var mesh = b.Add(part, tint: new Color(0.5f, 1, 1)).ToMesh();
        // The +x face of the part now faces +y, with unit normals despite the stretch.
        int top = Array.FindIndex(mesh.vertices, v => v.Y > 0.49f);
        Assert.Equal(1f, mesh.normals.Max(n => n.Y), 4);
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 4));
        // The tint multiplies the part's colours: red's 1 times 0.5 gives 0.5.
        Assert.Equal(0.5f, mesh.colors[top].r);
        Assert.Equal(part.triangles.Length, mesh.triangles.Length);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
