using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The part of the opaque scene that has not changed for a while (board, scenery, props at rest),
/// kept as a picture with its depth. Under a software renderer every vertex costs the main thread
/// each frame; a screen at rest then costs one full-screen copy instead. A renderer counts as
/// settled once its placement, mesh and material values have stood still for
/// <see cref="SettleFrames"/> frames; skinned ones never do. The picture is redrawn whenever the set
/// of settled renderers, the camera, the light or the surface changes. Opaque meshes drawn after the
/// copy are depth-tested against it, so the result is the same as drawing everything.
/// </summary>
internal sealed unsafe class SettledLayer : IDisposable
{
    public const int SettleFrames = 2;

    /// <summary>
    /// Below this many settled vertex indices the copy costs more than it saves (measured: the copy
    /// is worth about 10,000 indices of drawing under the software renderer).
    /// </summary>
    public const int MinSettledIndices = 16_000;

    struct State : IEquatable<State>
    {
        public MeshRenderer renderer;
        public Mesh mesh;
        public int meshVersion;
        public Matrix4x4 world;
        public Vector4 tint, outline;
        public Vector3 emission;
        public float lit, hit, outlineWidth;
        public bool useOutline;

        public bool Equals(State o) => renderer == o.renderer && mesh == o.mesh && meshVersion == o.meshVersion && world == o.world
            && tint == o.tint && emission == o.emission && lit == o.lit && hit == o.hit && useOutline == o.useOutline
            && outline == o.outline && outlineWidth == o.outlineWidth;
    }

    struct Entry
    {
        public State state;
        public int stableFrames;
        public bool inPicture;
    }

    Entry[] entries = new Entry[64];
    int count;

    // What the picture was drawn with.
    bool built;
    Matrix4x4 builtViewProj;
    Vector3 builtLightDir, builtLightColor, builtAmbient;
    Color builtBackground;
    int width, height;

    // The view of the last frame, and how many frames it has stood still.
    Matrix4x4 lastViewProj;
    Vector3 lastLightDir, lastLightColor, lastAmbient;
    Color lastBackground;
    int lastWidth, lastHeight, viewStable;

    uint fbo, colorTex, depthTex, quadVao, quadVbo;
    int targetWidth, targetHeight;
    Shader copyShader;
    int uColor = -1, uDepth = -1;
    bool failed;

    public bool Enabled { get; set; } = true;

    /// <summary>Times the picture was drawn anew (for the statistics).</summary>
    public int Redrawn { get; private set; }

    /// <summary>Renderers drawn from the picture this frame (for the statistics).</summary>
    public int FromPicture { get; private set; }

    /// <summary>
    /// Compares this frame's opaque renderers with the last frame's and says which are settled.
    /// <paramref name="live"/> gets the renderers to draw normally; <paramref name="settled"/> those
    /// for the picture when it has to be redrawn. Returns whether the picture is used this frame and
    /// whether it has to be redrawn first.
    /// </summary>
    public (bool use, bool rebuild) Sort(List<MeshRenderer> opaque, in Matrix4x4 viewProj, Vector3 lightDir, Vector3 lightColor, Vector3 ambient,
        Color background, int surfaceWidth, int surfaceHeight, List<MeshRenderer> live, List<MeshRenderer> settled)
    {
        live.Clear();
        settled.Clear();
        FromPicture = 0;
        if (!Enabled || failed)
        {
            live.AddRange(opaque);
            count = 0;
            return (false, false);
        }
        if (entries.Length < opaque.Count) Array.Resize(ref entries, Math.Max(opaque.Count, entries.Length * 2));
        bool sameList = count == opaque.Count;
        bool pictureMatches = built;
        int settledCount = 0;
        long settledIndices = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var mr = opaque[i];
            ref var e = ref entries[i];
            var s = StateOf(mr);
            bool same = sameList && e.state.Equals(s);
            e.stableFrames = same ? Math.Min(e.stableFrames + 1, SettleFrames) : 0;
            if (!sameList) e.inPicture = false;
            e.state = s;
            bool isSettled = e.stableFrames >= SettleFrames && mr is not SkinnedMeshRenderer;
            if (isSettled)
            {
                settledCount++;
                settledIndices += s.useOutline ? 2L * mr.mesh.triangles.Length : mr.mesh.triangles.Length;
            }
            if (isSettled != e.inPicture) pictureMatches = false;
        }
        count = opaque.Count;
        // A moving camera (a pan, a shake) changes every pixel: the picture waits until it stands still too.
        bool sameView = lastViewProj == viewProj && lastLightDir == lightDir && lastLightColor == lightColor && lastAmbient == ambient
                        && lastBackground == background && lastWidth == surfaceWidth && lastHeight == surfaceHeight;
        viewStable = sameView ? Math.Min(viewStable + 1, SettleFrames) : 0;
        lastViewProj = viewProj; lastLightDir = lightDir; lastLightColor = lightColor; lastAmbient = ambient;
        lastBackground = background; lastWidth = surfaceWidth; lastHeight = surfaceHeight;
        if (settledCount == 0 || viewStable < SettleFrames || settledIndices < MinSettledIndices)
        {
            for (int i = 0; i < count; i++) entries[i].inPicture = false;
            live.AddRange(opaque);
            built = false;
            return (false, false);
        }
        // The view has stood still since the picture was drawn if it was drawn during this still spell.
        pictureMatches &= builtViewProj == viewProj && builtLightDir == lightDir && builtLightColor == lightColor && builtAmbient == ambient
                          && builtBackground == background && width == surfaceWidth && height == surfaceHeight;
        bool rebuild = !pictureMatches;
        if (rebuild)
        {
            Redrawn++;
            built = true;
            width = surfaceWidth; height = surfaceHeight;
            builtViewProj = viewProj; builtLightDir = lightDir; builtLightColor = lightColor; builtAmbient = ambient; builtBackground = background;
        }
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (rebuild) e.inPicture = e.stableFrames >= SettleFrames && opaque[i] is not SkinnedMeshRenderer;
            if (e.inPicture) { settled.Add(opaque[i]); FromPicture++; }
            else live.Add(opaque[i]);
        }
        return (true, rebuild);
    }

    static State StateOf(MeshRenderer mr)
    {
        var mat = mr.material;
        var s = new State { renderer = mr, mesh = mr.mesh, meshVersion = mr.mesh.version, world = mr.transform.localToWorldMatrix };
        if (mat != null)
        {
            s.tint = mat.color.ToVector4();
            s.emission = new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
            s.lit = mat.shader == "unlit" ? 0 : 1;
            s.hit = mat.GetFloat("_hit");
            s.useOutline = mat.GetFloat("_UseOutLine") > 0.5f;
            if (s.useOutline)
            {
                s.outlineWidth = mat.HasProperty("_OutlineWidth") ? mat.GetFloat("_OutlineWidth") : -1;
                s.outline = new Vector4(mat.GetFloat("_OutlineR"), mat.GetFloat("_OutlineG"), mat.GetFloat("_OutlineB"), 1);
            }
        }
        return s;
    }

    /// <summary>
    /// Makes the offscreen target for a redraw of the picture; false (and the picture off for good,
    /// with a log line) when the graphics library cannot, and then every mesh is drawn as usual.
    /// </summary>
    public bool Prepare(uint frameTarget)
    {
        bool ready = EnsureTargets(width, height);
        // Making targets unbinds the frame's own.
        EndPicture(frameTarget);
        if (!ready) { built = false; count = 0; }
        return ready;
    }

    /// <summary>Starts drawing the settled renderers into the picture (cleared to the background).</summary>
    public void BeginPicture(Color background)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        var c = GpuResources.ToRl(background);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to the frame's own target (0 for the window).</summary>
    public void EndPicture(uint frameTarget)
    {
        Rlgl.DrawRenderBatchActive();
        if (frameTarget == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(frameTarget);
    }

    /// <summary>Copies the picture, colour and depth, over the whole frame target.</summary>
    public void Copy()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(copyShader.Id);
        int slot0 = 0, slot1 = 1;
        Rlgl.SetUniform(uColor, &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(uDepth, &slot1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(colorTex);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(depthTex);
        Rlgl.EnableVertexArray(quadVao);
        Rlgl.DrawVertexArray(0, 6);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }

    const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    const string CopyFragment = """
        #version 330
        uniform sampler2D pictureColor;
        uniform sampler2D pictureDepth;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            finalColor = texelFetch(pictureColor, p, 0);
            gl_FragDepth = texelFetch(pictureDepth, p, 0).r;
        }
        """;

    bool EnsureTargets(int w, int h)
    {
        if (failed) return false;
        if (copyShader.Id == 0)
        {
            copyShader = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
            if (!Raylib.IsShaderValid(copyShader)) return Fail("its copy shader did not build");
            uColor = Raylib.GetShaderLocation(copyShader, "pictureColor");
            uDepth = Raylib.GetShaderLocation(copyShader, "pictureDepth");
            int loc = Raylib.GetShaderLocationAttrib(copyShader, "vertexPosition");
            if (loc < 0) return Fail("its copy shader has no position input");
            Span<Vector3> quad = stackalloc Vector3[]
            {
                new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0),
                new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0),
            };
            quadVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(quadVao);
            fixed (Vector3* p = quad) quadVbo = Rlgl.LoadVertexBuffer(p, quad.Length * 12, false);
            Rlgl.SetVertexAttribute((uint)loc, 3, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)loc);
            Rlgl.DisableVertexArray();
        }
        if (fbo != 0 && targetWidth == w && targetHeight == h) return true;
        ReleaseTargets();
        targetWidth = w; targetHeight = h;
        fbo = Rlgl.LoadFramebuffer();
        colorTex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        depthTex = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, colorTex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return complete || Fail("its offscreen target is incomplete");
    }

    bool Fail(string why)
    {
        failed = true;
        Log.Warning($"the settled-scene picture is off ({why}); every mesh is drawn each frame");
        ReleaseTargets();
        return false;
    }

    void ReleaseTargets()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else if (depthTex != 0) Rlgl.UnloadTexture(depthTex);
        if (colorTex != 0) Rlgl.UnloadTexture(colorTex);
        fbo = colorTex = depthTex = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (quadVao != 0) { Rlgl.UnloadVertexArray(quadVao); Rlgl.UnloadVertexBuffer(quadVbo); }
        if (copyShader.Id != 0) Raylib.UnloadShader(copyShader);
    }
}
