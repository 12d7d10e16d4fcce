using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Builds flat-shaded low-poly meshes from simple solids. Every face gets its own vertices so its
/// normal is the face normal, and each solid has one colour. Triangles wind so that
/// cross(b − a, c − a) points out of the solid (the same rule <see cref="Mesh.RecalculateNormals"/> uses).
/// Parts are added under the current <see cref="Placement"/> and <see cref="Bone"/>, so a whole
/// unit (body, head, weapon) becomes one mesh drawn in one call, each part following its bone.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();
    readonly List<byte> bones = new();

    /// <summary>Placement applied to the parts added next (row-vector matrix, like transforms).</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;
    /// <summary>Bone index given to the vertices of the parts added next.</summary>
    public byte Bone;

    public int VertexCount => verts.Count;

    // The flat faces added so far, and the solids they make up: a face that lies wholly inside
    // another solid on the same bone can never be seen and is left out of the mesh.
    struct FaceSpan
    {
        public int firstVertex, corners, firstIndex;
        public Vector3 normal;
        public float offset;
    }

    struct Solid
    {
        public int firstFace, faceCount;
        public byte bone;
        public Vector3 min, max;
    }

    readonly List<FaceSpan> faces = new();
    readonly List<Solid> solids = new();
    int solidStart = -1;

    void BeginSolid() => solidStart = faces.Count;

    void EndSolid()
    {
        if (solidStart < 0 || faces.Count == solidStart) { solidStart = -1; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int first = faces[solidStart].firstVertex;
        for (int i = first; i < verts.Count; i++) { min = Vector3.Min(min, verts[i]); max = Vector3.Max(max, verts[i]); }
        solids.Add(new Solid { firstFace = solidStart, faceCount = faces.Count - solidStart, bone = Bone, min = min, max = max });
        solidStart = -1;
    }

    /// <summary>Empties the builder for the next mesh, keeping its lists' room.</summary>
    public void Reset()
    {
        verts.Clear(); norms.Clear(); cols.Clear(); tris.Clear(); bones.Clear();
        faces.Clear(); solids.Clear();
        solidStart = -1;
        Placement = Matrix4x4.Identity;
        Bone = 0;
    }

    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null, byte bone = 0)
    {
        Placement = Matrix4x4.CreateScale(scale ?? Vector3.One)
                    * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                    * Matrix4x4.CreateTranslation(position);
        Bone = bone;
        return this;
    }

    /// <summary>A flat polygon (convex, corners in order so the face normal points out per the winding rule).</summary>
    void Face(Color color, ReadOnlySpan<Vector3> corners)
    {
        int start = verts.Count;
        var p = new Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++) p[i] = Vector3.Transform(corners[i], Placement);
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < p.Length; i++) n += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        if (n.LengthSquared() < 1e-20f) return; // degenerate (a cone tip quad collapsed)
        n = Vector3.Normalize(n);
        faces.Add(new FaceSpan { firstVertex = start, corners = p.Length, firstIndex = tris.Count, normal = n, offset = Vector3.Dot(n, p[0]) });
        foreach (var v in p)
        {
            verts.Add(v);
            norms.Add(n);
            cols.Add(color);
            bones.Add(Bone);
        }
        for (int i = 1; i + 1 < p.Length; i++)
        {
            tris.Add(start);
            tris.Add(start + i);
            tris.Add(start + i + 1);
        }
    }

    // Solids are convex around a known centre: faces are turned to point away from it, so the
    // corner order written below does not matter.
    Vector3 centre;
    void Tri(Color color, Vector3 a, Vector3 b, Vector3 c) => FaceOut(color, [a, b, c]);
    void Quad(Color color, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => FaceOut(color, [a, b, c, d]);

    /// <summary>An axis-aligned box centred on the origin of the current placement.</summary>
    public MeshBuilder Box(Vector3 size, Color color)
    {
        BeginSolid();
        BoxFaces(size, color);
        EndSolid();
        return this;
    }

    void BoxFaces(Vector3 size, Color color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        centre = Vector3.Zero;
        Quad(color, P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1));     // +z
        Quad(color, P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, -1)); // -z
        Quad(color, P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), P(1, -1, -1));     // +x
        Quad(color, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1)); // -x
        Quad(color, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));     // +y
        Quad(color, P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1)); // -y
    }

    /// <summary>
    /// A box with bevelled edges: the faces shrink by <paramref name="bevel"/> and the gaps between
    /// them are closed by chamfer strips and corner triangles. Reads as "rounded" at low cost.
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 size, float bevel, Color color)
    {
        var h = size / 2;
        bevel = Math.Clamp(bevel, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (bevel <= 0) return Box(size, color);
        BeginSolid();
        var inner = h - new Vector3(bevel);
        centre = Vector3.Zero;
        // A corner point: signs choose the corner, the axis that is pushed out to the full size.
        Vector3 C(int sx, int sy, int sz, int axis)
        {
            var v = new Vector3(sx * inner.X, sy * inner.Y, sz * inner.Z);
            if (axis == 0) v.X = sx * h.X;
            else if (axis == 1) v.Y = sy * h.Y;
            else v.Z = sz * h.Z;
            return v;
        }
        // Main faces.
        Quad(color, C(-1, -1, 1, 2), C(-1, 1, 1, 2), C(1, 1, 1, 2), C(1, -1, 1, 2));
        Quad(color, C(1, -1, -1, 2), C(1, 1, -1, 2), C(-1, 1, -1, 2), C(-1, -1, -1, 2));
        Quad(color, C(1, -1, 1, 0), C(1, 1, 1, 0), C(1, 1, -1, 0), C(1, -1, -1, 0));
        Quad(color, C(-1, -1, -1, 0), C(-1, 1, -1, 0), C(-1, 1, 1, 0), C(-1, -1, 1, 0));
        Quad(color, C(-1, 1, -1, 1), C(1, 1, -1, 1), C(1, 1, 1, 1), C(-1, 1, 1, 1));
        Quad(color, C(-1, -1, 1, 1), C(1, -1, 1, 1), C(1, -1, -1, 1), C(-1, -1, -1, 1));
        // Chamfers along the 12 edges and the 8 corner triangles; orientation fixed up by FaceOut.
        int[] s = { -1, 1 };
        foreach (var a in s)
            foreach (var b in s)
            {
                FaceOut(color, [C(-1, a, b, 1), C(1, a, b, 1), C(1, a, b, 2), C(-1, a, b, 2)]);   // edges along x
                FaceOut(color, [C(a, -1, b, 0), C(a, 1, b, 0), C(a, 1, b, 2), C(a, -1, b, 2)]);   // along y
                FaceOut(color, [C(a, b, -1, 0), C(a, b, 1, 0), C(a, b, 1, 1), C(a, b, -1, 1)]);   // along z
                foreach (var c in s) FaceOut(color, [C(a, b, c, 0), C(a, b, c, 1), C(a, b, c, 2)]);
            }
        EndSolid();
        return this;
    }

    void FaceOut(Color color, Vector3[] corners)
    {
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < corners.Length; i++) n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        var mid = Vector3.Zero;
        foreach (var c in corners) mid += c;
        mid /= corners.Length;
        if (Vector3.Dot(n, mid - centre) < 0) Array.Reverse(corners);
        Face(color, corners);
    }

    /// <summary>A cylinder (or a cone/frustum when the radii differ) standing on y = 0 up to <paramref name="height"/>.</summary>
    public MeshBuilder Cylinder(float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        BeginSolid();
        centre = new Vector3(0, height / 2, 0);
        var bottom = new Vector3[segments];
        var top = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            bottom[i] = dir * bottomRadius;
            top[i] = dir * topRadius + new Vector3(0, height, 0);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            if (topRadius <= 1e-6f) Tri(color, bottom[i], top[i], bottom[j]);
            else if (bottomRadius <= 1e-6f) Tri(color, bottom[i], top[i], top[j]);
            else Quad(color, bottom[i], top[i], top[j], bottom[j]);
        }
        if (topRadius > 1e-6f)
            FaceOut(color, (Vector3[])top.Clone());
        if (bottomRadius > 1e-6f) FaceOut(color, (Vector3[])bottom.Clone());
        EndSolid();
        return this;
    }

    public MeshBuilder Cone(float radius, float height, int segments, Color color) => Cylinder(radius, 0, height, segments, color);

    /// <summary>A sphere made from an icosahedron split <paramref name="subdivisions"/> times (1 gives 80 faces).</summary>
    public MeshBuilder Sphere(float radius, Color color, int subdivisions = 1) => Ellipsoid(new Vector3(radius), color, subdivisions);

    public MeshBuilder Ellipsoid(Vector3 radii, Color color, int subdivisions = 1)
    {
        BeginSolid();
        centre = Vector3.Zero;
        foreach (var (a, b, c) in Icosphere(Math.Clamp(subdivisions, 0, 3)))
            Tri(color, a * radii, b * radii, c * radii);
        EndSolid();
        return this;
    }

    /// <summary>A capsule standing on y = 0: a cylinder between two half spheres, <paramref name="height"/> tall overall.</summary>
    public MeshBuilder Capsule(float radius, float height, int segments, Color color)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 4);
        float body = MathF.Max(0, height - 2 * radius);
        BeginSolid();
        centre = new Vector3(0, radius + body / 2, 0);
        // Profile from the bottom pole to the top pole: (ring radius, y).
        var profile = new List<(float r, float y)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / rings;
            profile.Add((MathF.Cos(a) * radius, radius + MathF.Sin(a) * radius));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI / 2 * i / rings;
            profile.Add((MathF.Cos(a) * radius, radius + body + MathF.Sin(a) * radius));
        }
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var (r0, y0) = profile[k];
            var (r1, y1) = profile[k + 1];
            if (MathF.Abs(y1 - y0) < 1e-6f && MathF.Abs(r1 - r0) < 1e-6f) continue;
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Vector3 P(float r, float y, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                if (r0 < 1e-6f) Tri(color, P(r0, y0, a0), P(r1, y1, a0), P(r1, y1, a1));
                else if (r1 < 1e-6f) Tri(color, P(r0, y0, a0), P(r1, y1, a0), P(r0, y0, a1));
                else Quad(color, P(r0, y0, a0), P(r1, y1, a0), P(r1, y1, a1), P(r0, y0, a1));
            }
        }
        EndSolid();
        return this;
    }

    /// <summary>Copies another mesh in under the current placement and bone.</summary>
    public MeshBuilder Add(Mesh mesh, Color? tint = null)
    {
        int start = verts.Count;
        Matrix4x4.Invert(Placement, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            verts.Add(Vector3.Transform(mesh.vertices[i], Placement));
            var n = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            norms.Add(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)));
            var c = i < mesh.colors.Length ? mesh.colors[i] : Color.white;
            cols.Add(tint.HasValue ? c * tint.Value : c);
            bones.Add(Bone);
        }
        foreach (var t in mesh.triangles) tris.Add(start + t);
        return this;
    }

    /// <summary>The mesh built so far; bone indices are kept only when some part used a bone other than 0.</summary>
    public Mesh ToMesh(string name = "", bool keepBones = false) => ToMesh(name, keepBones, lean: false);

    /// <summary>
    /// The mesh built so far. Lean, it leaves out every face that lies wholly inside another solid
    /// on the same bone (a hand inside its gauntlet, the top of a leg inside the body: no camera
    /// can see them, whatever the pose) and shares vertices that agree in place, normal, colour
    /// and bone; the picture is the same with fewer vertices and triangles to draw.
    /// </summary>
    public Mesh ToMesh(string name, bool keepBones, bool lean)
    {
        List<Vector3> v = verts, n = norms;
        List<Color> c = cols;
        List<int> t = tris;
        List<byte> b = bones;
        if (lean) (v, n, c, t, b) = Lean();
        var mesh = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            colors = c.ToArray(),
            uv = new Vector2[v.Count],
            triangles = t.ToArray(),
        };
        if (keepBones || b.Any(x => x != 0)) mesh.boneIndices = b.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Faces and vertices hidden faces and duplicates removed (the builder's own lists are left as they are).</summary>
    // Lean's own lists and tables, kept (and cleared) from one mesh to the next like the builder's.
    readonly List<Vector3> leanVerts = new(), leanNorms = new();
    readonly List<Color> leanCols = new();
    readonly List<int> leanTris = new();
    readonly List<byte> leanBones = new();
    readonly Dictionary<(Vector3, Vector3, Color, byte), int> leanShared = new();
    bool[] leanHidden = Array.Empty<bool>(), leanDropVertex = Array.Empty<bool>(), leanDropIndex = Array.Empty<bool>();
    int[] leanRemap = Array.Empty<int>();

    /// <summary>An array of at least <paramref name="count"/> elements, its first <paramref name="count"/> cleared.</summary>
    static T[] Room<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
        else Array.Clear(array, 0, count);
        return array;
    }

    (List<Vector3>, List<Vector3>, List<Color>, List<int>, List<byte>) Lean()
    {
        var hidden = Room(ref leanHidden, faces.Count);
        for (int si = 0; si < solids.Count; si++)
        {
            var s = solids[si];
            for (int f = s.firstFace; f < s.firstFace + s.faceCount; f++)
                for (int oi = 0; oi < solids.Count && !hidden[f]; oi++)
                    if (oi != si && solids[oi].bone == s.bone && Inside(faces[f], solids[oi])) hidden[f] = true;
        }
        // Vertices and triangles of kept faces, and of anything added without faces (copied meshes).
        var dropVertex = Room(ref leanDropVertex, verts.Count);
        var dropIndex = Room(ref leanDropIndex, tris.Count);
        for (int f = 0; f < faces.Count; f++)
        {
            if (!hidden[f]) continue;
            var face = faces[f];
            for (int i = 0; i < face.corners; i++) dropVertex[face.firstVertex + i] = true;
            for (int i = 0; i < (face.corners - 2) * 3; i++) dropIndex[face.firstIndex + i] = true;
        }
        var v = leanVerts; var n = leanNorms; var c = leanCols; var b = leanBones; var t = leanTris;
        v.Clear(); n.Clear(); c.Clear(); b.Clear(); t.Clear();
        var remap = Room(ref leanRemap, verts.Count);
        var shared = leanShared;
        shared.Clear();
        for (int i = 0; i < verts.Count; i++)
        {
            if (dropVertex[i]) { remap[i] = -1; continue; }
            var key = (verts[i], norms[i], cols[i], bones[i]);
            if (!shared.TryGetValue(key, out int j))
            {
                j = v.Count;
                shared.Add(key, j);
                v.Add(verts[i]); n.Add(norms[i]); c.Add(cols[i]); b.Add(bones[i]);
            }
            remap[i] = j;
        }
        for (int i = 0; i < tris.Count; i++) if (!dropIndex[i]) t.Add(remap[tris[i]]);
        return (v, n, c, t, b);
    }

    /// <summary>Whether every corner of the face is strictly inside the convex solid.</summary>
    bool Inside(in FaceSpan face, in Solid solid)
    {
        const float Margin = 1e-4f;
        for (int i = 0; i < face.corners; i++)
        {
            var p = verts[face.firstVertex + i];
            if (p.X <= solid.min.X || p.Y <= solid.min.Y || p.Z <= solid.min.Z || p.X >= solid.max.X || p.Y >= solid.max.Y || p.Z >= solid.max.Z) return false;
            for (int k = solid.firstFace; k < solid.firstFace + solid.faceCount; k++)
                if (Vector3.Dot(faces[k].normal, p) - faces[k].offset > -Margin) return false;
        }
        return true;
    }

    public static Mesh BoxMesh(Vector3 size, Color color) => new MeshBuilder().Box(size, color).ToMesh("box");
    public static Mesh CylinderMesh(float radius, float height, int segments, Color color) => new MeshBuilder().Cylinder(radius, radius, height, segments, color).ToMesh("cylinder");
    public static Mesh SphereMesh(float radius, Color color) => new MeshBuilder().Sphere(radius, color).ToMesh("sphere");

    static readonly Dictionary<int, (Vector3, Vector3, Vector3)[]> IcoCache = new();

    static (Vector3, Vector3, Vector3)[] Icosphere(int level)
    {
        lock (IcoCache)
        {
            if (IcoCache.TryGetValue(level, out var cached)) return cached;
            float t = (1 + MathF.Sqrt(5)) / 2;
            Vector3[] p =
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < p.Length; i++) p[i] = Vector3.Normalize(p[i]);
            int[] f =
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            var faces = new List<(Vector3 a, Vector3 b, Vector3 c)>();
            for (int i = 0; i < f.Length; i += 3) faces.Add((p[f[i]], p[f[i + 1]], p[f[i + 2]]));
            for (int l = 0; l < level; l++)
            {
                var next = new List<(Vector3, Vector3, Vector3)>(faces.Count * 4);
                foreach (var (a, b, c) in faces)
                {
                    var ab = Vector3.Normalize(a + b);
                    var bc = Vector3.Normalize(b + c);
                    var ca = Vector3.Normalize(c + a);
                    next.Add((a, ab, ca));
                    next.Add((b, bc, ab));
                    next.Add((c, ca, bc));
                    next.Add((ab, bc, ca));
                }
                faces = next;
            }
            var result = faces.ToArray();
            IcoCache[level] = result;
            return result;
        }
    }
}
