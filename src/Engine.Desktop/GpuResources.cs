/*
 * Turns engine meshes and textures into graphics-card objects and draws the meshes. Each Get
 * compares the version kept in the object's backendHandle with the object's current one: a match
 * returns the cached copy, a difference refreshes or replaces it. The attribute locations must be
 * set before the first mesh is fetched, because Upload records them in the vertex array. The
 * graphics context must be current for every upload, release and draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>A mesh as uploaded: one vertex array with positions, normals, colours and bone indices.</summary>
internal sealed class GpuMesh
{
    public uint vao, posVbo, normalVbo, colorVbo, boneVbo, ebo;
    /// <summary>
    /// When the mesh is unindexed, indexCount stays 0 and vertexCount counts triangle corners, not
    /// the mesh's own vertices.
    /// </summary>
    public int indexCount, vertexCount, version;
    /// <summary>Highest bone index a vertex names (0 for a rigid mesh): the bone palette is uploaded up to it.</summary>
    public int maxBone;
    public bool indexed;
}

internal sealed class GpuTexture
{
    public Texture2D texture;
    public int version;
}

/// <summary>
/// Uploads meshes and textures on first use and again when their version changes; the handles live
/// on the engine objects themselves so nothing is looked up by name.
/// </summary>
internal sealed unsafe class GpuResources
{
    // Vertex attribute slots of the unit shader, found by name after it is linked.
    public int locPosition, locNormal, locColor, locBone;

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.backendHandle is GpuMesh g && g.version == mesh.version) return g;
        // Must come before the handle is overwritten, or the old buffer ids would be lost and
        // their memory leaked.
        if (mesh.backendHandle is GpuMesh old) Release(old);
        g = Upload(mesh);
        mesh.backendHandle = g;
        return g;
    }

    GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { version = mesh.version };
        int n = mesh.vertices.Length;
        // 16-bit indices are what the vertex-array draw takes; bigger meshes go unindexed.
        bool indexed = n <= ushort.MaxValue;
        Vector3[] pos = mesh.vertices, nor = Fill(mesh.normals, n, Vector3.UnitY);
        Color[] colSrc = mesh.colors;
        var bone = new float[n];
        if (mesh.boneIndices != null)
            for (int i = 0; i < n && i < mesh.boneIndices.Length; i++)
            {
                bone[i] = mesh.boneIndices[i];
                // Clamped so that the palette range stays within MaxBones; vertices beyond the end
                // of boneIndices keep bone 0.
                g.maxBone = Math.Max(g.maxBone, Math.Clamp((int)mesh.boneIndices[i], 0, Shaders.MaxBones - 1));
            }
        var col = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            var c = i < colSrc.Length ? colSrc[i] : Color.white;
            col[i * 4] = B(c.r); col[i * 4 + 1] = B(c.g); col[i * 4 + 2] = B(c.b); col[i * 4 + 3] = B(c.a);
        }
        // Without indices each triangle corner needs its own vertex: 70,000 vertices with 300,000
        // indices become 300,000 vertices. ToArray must run at once, since the lambdas read the
        // very variables being reassigned.
        if (!indexed)
        {
            var t = mesh.triangles;
            pos = t.Select(i => mesh.vertices[i]).ToArray();
            nor = t.Select(i => nor[i]).ToArray();
            col = t.SelectMany(i => new[] { col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3] }).ToArray();
            bone = t.Select(i => bone[i]).ToArray();
        }

        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        // Each Attribute call describes the buffer bound last, so it has to follow its own
        // LoadVertexBuffer directly.
        fixed (Vector3* p = pos) g.posVbo = Rlgl.LoadVertexBuffer(p, pos.Length * 12, false);
        Attribute(locPosition, 3, 0x1406, false);
        fixed (Vector3* p = nor) g.normalVbo = Rlgl.LoadVertexBuffer(p, nor.Length * 12, false);
        Attribute(locNormal, 3, 0x1406, false);
        fixed (byte* p = col) g.colorVbo = Rlgl.LoadVertexBuffer(p, col.Length, false);
        // Normalized, so a byte of 255 reaches the shader as 1.0.
        Attribute(locColor, 4, 0x1401, true);
        fixed (float* p = bone) g.boneVbo = Rlgl.LoadVertexBuffer(p, bone.Length * 4, false);
        Attribute(locBone, 1, 0x1406, false);
        if (indexed)
        {
            var idx = mesh.triangles.Select(i => (ushort)i).ToArray();
            // The vertex array remembers this element buffer, so it must be loaded before
            // DisableVertexArray.
            fixed (ushort* p = idx) g.ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
            g.indexCount = idx.Length;
        }
        g.vertexCount = pos.Length;
        g.indexed = indexed;
        Rlgl.DisableVertexArray();
        return g;
    }

    static void Attribute(int location, int size, int glType, bool normalized)
    {
        // A negative location means the linked shader has no such attribute; its buffer is still
        // created and later released.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, glType, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Returns the source itself when the length fits, so callers must not write to the result.
    /// Otherwise copies, cutting extra entries and padding missing ones with the fallback.
    /// </summary>
    static T[] Fill<T>(T[] source, int n, T fallback)
    {
        if (source.Length == n) return source;
        var r = new T[n];
        for (int i = 0; i < n; i++) r[i] = i < source.Length ? source[i] : fallback;
        return r;
    }

    static void Release(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.vao);
        Rlgl.UnloadVertexBuffer(g.posVbo);
        Rlgl.UnloadVertexBuffer(g.normalVbo);
        Rlgl.UnloadVertexBuffer(g.colorVbo);
        Rlgl.UnloadVertexBuffer(g.boneVbo);
        if (g.indexed) Rlgl.UnloadVertexBuffer(g.ebo);
    }

    public static void Draw(GpuMesh g)
    {
        Rlgl.EnableVertexArray(g.vao);
        // The null pointer means offset 0 in the element buffer held by the vertex array.
        if (g.indexed) Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
        else Rlgl.DrawVertexArray(0, g.vertexCount);
        Rlgl.DisableVertexArray();
    }

    public Texture2D Get(Texture texture)
    {
        if (texture.backendHandle is GpuTexture t)
        {
            if (t.version == texture.version) return t.texture;
            // Same size: the pixels are replaced in place and the texture id stays valid. A new
            // size needs a new texture.
            if (t.texture.Width == texture.width && t.texture.Height == texture.height)
            {
                Raylib.UpdateTexture(t.texture, texture.pixels);
                t.version = texture.version;
                return t.texture;
            }
            Raylib.UnloadTexture(t.texture);
        }
        // Pinned because the image holds a raw pointer that the collector must not invalidate
        // during the upload.
        var handle = GCHandle.Alloc(texture.pixels, GCHandleType.Pinned);
        try
        {
            var image = new Raylib_cs.Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, texture.filterLinear ? TextureFilter.Bilinear : TextureFilter.Point);
            texture.backendHandle = new GpuTexture { texture = tex, version = texture.version };
            return tex;
        }
        finally { handle.Free(); }
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps the rest: 0.5 gives 127.5, rounded to 128; 2 gives 510, cut
    /// to 255.
    /// </summary>
    public static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
    public static Raylib_cs.Color ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
}
