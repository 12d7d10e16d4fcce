/*
 * Turns the loaded scenes into draw calls for one camera. Gather walks the object trees and sorts
 * components into lists, and Draw reads those lists, so Gather has to run before Draw or the
 * previous frame's objects are drawn. Draw sends meshes through one shader, taking some opaque
 * ones from a picture kept by SettledLayer, and then switches to the library's vertex batch for
 * shadows, particles and canvases. Overlay canvases are only collected and ordered here, for the
 * caller to use. The steps of Draw depend on shared graphics state (bound shader, cull face, depth
 * mask, matrices), so their order matters.
 */
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Draws the 3D part of a frame: meshes (opaque, then transparent back to front), blob shadows,
/// particles and world-space canvases. The engine's matrices are row-vector matrices; everything
/// handed to the graphics library is transposed once here. Our triangles wind clockwise seen from
/// outside, so with the library's counter-clockwise front faces we cull its "front" side.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Named after the library's idea of front: CullFront keeps our outer faces, CullBack keeps
    /// only the inner ones, as the outline shell needs.
    /// </summary>
    const int CullFront = 0, CullBack = 1;

    readonly GpuResources gpu;
    Shader shader;
    int uBones, uViewProj, uInflate, uTint, uEmission, uLightDir, uLightColor, uAmbient, uLit, uHit, uSolid;
    /// <summary>
    /// Three rows a bone are enough, because the last column of an affine row-vector matrix is
    /// fixed at (0, 0, 0, 1).
    /// </summary>
    readonly Vector4[] boneRows = new Vector4[Shaders.MaxBones * 3];
    /// <summary>
    /// Scratch for DrawRenderer, overwritten by each mesh. A mesh's maxBone has to stay below
    /// Shaders.MaxBones, the size of this array.
    /// </summary>
    readonly Matrix4x4[] skin = new Matrix4x4[Shaders.MaxBones];

    // Gathered once a frame.
    readonly List<MeshRenderer> opaque = new(), transparent = new();
    readonly List<MeshRenderer> shadows = new();
    readonly List<IParticleSource> particles = new();
    readonly List<Canvas> worldCanvases = new();
    public IReadOnlyList<Canvas> WorldCanvases => worldCanvases;
    public readonly List<Canvas> OverlayCanvases = new();
    Light light;

    /// <summary>
    /// Counts mesh draws since Draw began, an outline shell as one more; the batched quads of
    /// shadows, particles and canvases are not in it.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// When false, Draw only clears the background and Dispose has no shader to unload.
    /// </summary>
    public bool Valid { get; }

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        shader = Raylib.LoadShaderFromMemory(Shaders.UnitVertex, Shaders.UnitFragment);
        Valid = Raylib.IsShaderValid(shader);
        if (!Valid) { Log.Error("unit shader failed to build; 3D drawing is off"); return; }
        // The attribute slots go to the shared GpuResources, while the uniform locations below
        // stay in this class.
        gpu.locPosition = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        gpu.locNormal = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        gpu.locColor = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        gpu.locBone = Raylib.GetShaderLocationAttrib(shader, "vertexBone");
        // A name the linked shader does not use gives -1, and setting a uniform at -1 does
        // nothing.
        uBones = Raylib.GetShaderLocation(shader, "bones");
        uViewProj = Raylib.GetShaderLocation(shader, "viewProj");
        uInflate = Raylib.GetShaderLocation(shader, "inflate");
        uTint = Raylib.GetShaderLocation(shader, "tint");
        uEmission = Raylib.GetShaderLocation(shader, "emission");
        uLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        uLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        uAmbient = Raylib.GetShaderLocation(shader, "ambient");
        uLit = Raylib.GetShaderLocation(shader, "lit");
        uHit = Raylib.GetShaderLocation(shader, "hit");
        uSolid = Raylib.GetShaderLocation(shader, "solid");
    }

    /// <summary>Collects the frame's drawables from every loaded scene, in hierarchy order.</summary>
    public void Gather(World world)
    {
        // Cleared rather than made anew, so the lists keep their capacity and a steady scene
        // allocates nothing here.
        opaque.Clear(); transparent.Clear(); shadows.Clear(); particles.Clear();
        worldCanvases.Clear(); OverlayCanvases.Clear();
        light = null;
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) GatherScene(loaded[i]);
        // Visited last, so a light in a loaded scene wins over one in the persistent scene: Visit
        // keeps the first it meets.
        GatherScene(world.Scenes.Persistent);
        // By sorting order, keeping hierarchy order among equals: an insertion sort, stable and
        // allocation-free, for the handful of canvases there are.
        for (int i = 1; i < OverlayCanvases.Count; i++)
        {
            var c = OverlayCanvases[i];
            int j = i - 1;
            // The strict comparison stops at an equal order, which keeps the sort stable. With
            // orders 5, 0, 5 the 0 moves ahead of the first 5, and the last 5 then stays behind
            // it.
            while (j >= 0 && OverlayCanvases[j].sortingOrder > c.sortingOrder) { OverlayCanvases[j + 1] = OverlayCanvases[j]; j--; }
            OverlayCanvases[j + 1] = c;
        }
    }

    void GatherScene(Scene scene)
    {
        if (scene == null || !scene.isLoaded) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, inCanvas: false);
    }

    void Visit(Transform t, bool inCanvas)
    {
        var go = t.gameObject;
        // Returning here drops the whole subtree. That is why activeSelf is enough: a child is
        // reached only through active parents.
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                // The first matching case wins, so the order of the cases counts. A missing
                // material is treated as opaque, and DrawRenderer later puts DefaultMaterial in
                // its place.
                case MeshRenderer mr when mr.mesh != null:
                    var mat = mr.material;
                    if (mat != null && mat.shader == "transparent") transparent.Add(mr); else opaque.Add(mr);
                    if (mr.blobShadow) shadows.Add(mr);
                    break;
                // Reached only without a mesh: such a renderer still casts its blob shadow.
                case MeshRenderer mr when mr.blobShadow:
                    shadows.Add(mr);
                    break;
                case Light l when light == null:
                    light = l;
                    break;
                // A canvas nested in another is not listed, since it belongs to the outer one's
                // tree. A disabled canvas was skipped above and does not count as an outer one.
                case Canvas canvas when !inCanvas:
                    if (canvas.renderMode == RenderMode.WorldSpace) worldCanvases.Add(canvas);
                    else OverlayCanvases.Add(canvas);
                    // The parameter is a copy, so this reaches the children of this object but not
                    // its siblings.
                    inCanvas = true;
                    break;
                case IParticleSource source:
                    particles.Add(source);
                    break;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], inCanvas);
    }

    /// <param name="frameTarget">The framebuffer the frame is drawn into (0 for the window).</param>
    public void Draw(Camera cam, Vector2 surface, uint frameTarget = 0)
    {
        DrawCalls = 0;
        Raylib.ClearBackground(GpuResources.ToRl(cam.backgroundColor));
        // Comes after the clear, so without a shader the window still shows the camera's
        // background colour.
        if (!Valid) return;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        // With row vectors the leftmost matrix applies first: world to view, then view to clip
        // space.
        var viewProj = view * proj;

        // Draws what the batch still holds before the state changes; those vertices would
        // otherwise be drawn with the depth test and matrices set below.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(uViewProj, Matrix4x4.Transpose(viewProj));
        // The per-draw uniforms start from known values each frame.
        SetFloat(uInflate, 0);
        SetVec4(uSolid, Vector4.Zero);
        // NaN differs from every value, itself included, so the first DrawRenderer of the frame
        // uploads all four uniforms.
        lastTint = new Vector4(float.NaN);
        lastEmission = new Vector3(float.NaN);
        lastLit = lastHit = float.NaN;
        // Without a light in the scene a white one shines down at a slant, about (0.26, -0.86,
        // 0.43) once normalized.
        var dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));
        var lc = light != null ? light.color * light.intensity : Color.white;
        var amb = light?.ambient ?? new Color(0.45f, 0.47f, 0.55f);
        SetVec3(uLightDir, dir);
        SetVec3(uLightColor, new Vector3(lc.r, lc.g, lc.b));
        SetVec3(uAmbient, new Vector3(amb.r, amb.g, amb.b));

        // What stood still is drawn from the settled picture; the rest as usual, depth-tested against it.
        var (usePicture, rebuild) = settledLayer.Sort(opaque, viewProj, dir, new Vector3(lc.r, lc.g, lc.b), new Vector3(amb.r, amb.g, amb.b),
            cam.backgroundColor, (int)surface.X, (int)surface.Y, liveOpaque, settledOpaque);
        // Sort has split the opaque renderers into the live and the settled list. If Prepare
        // answers false, all of them go into the live list, or the settled ones would be missing
        // from the frame.
        if (rebuild && !settledLayer.Prepare(frameTarget))
        {
            usePicture = rebuild = false;
            liveOpaque.Clear();
            liveOpaque.AddRange(opaque);
        }
        if (rebuild)
        {
            settledLayer.BeginPicture(cam.backgroundColor);
            // DrawRenderer needs the unit shader bound, so it is bound again after each
            // SettledLayer call. Uniform values belong to the shader program and survive this, so
            // the last-value fields stay true.
            Rlgl.EnableShader(shader.Id);
            for (int i = 0; i < settledOpaque.Count; i++) DrawRenderer(settledOpaque[i]);
            settledLayer.EndPicture(frameTarget);
            Rlgl.EnableShader(shader.Id);
        }
        // Without a rebuild this copies the picture made in an earlier frame. Culling is then set
        // again for the live meshes.
        if (usePicture)
        {
            settledLayer.Copy();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            Rlgl.EnableShader(shader.Id);
        }
        for (int i = 0; i < liveOpaque.Count; i++) DrawRenderer(liveOpaque[i]);

        // Transparent meshes: farthest first, no depth writes.
        if (transparent.Count > 0)
        {
            // The comparer reads this position, so it is set before the sort. Order goes by object
            // position, not by triangle, so large or interlocking meshes can still blend in the
            // wrong order.
            farFirst.camera = cam.transform.position;
            transparent.Sort(farFirst);
            // The depth test stays on: opaque meshes still hide transparent ones, but a
            // transparent surface does not block another lying behind it.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i]);
            Rlgl.EnableDepthMask();
        }
        // What follows uses the library's batch, whose own shader takes its matrices from the Rlgl
        // state and not from viewProj.
        Rlgl.DisableShader();

        // Batched parts in world space.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Flat quads may be seen from either side or wind either way, so none are culled. Depth is
        // tested but not written, so these parts go behind meshes yet paint over each other in
        // drawing order.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows();
        Rlgl.DrawRenderBatchActive();
        DrawParticles(cam);
        Rlgl.DrawRenderBatchActive();
        DrawWorldCanvases(cam);
        // Vertices are only recorded until a flush. This last one has to come before the lines
        // below, or the canvases would be drawn with the restored matrices and no depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>
    /// Draws one mesh, with its outline if the material asks for one. Expects the unit shader to be
    /// bound and CullFront to be set, and leaves both that way for the next mesh.
    /// </summary>
    void DrawRenderer(MeshRenderer mr)
    {
        var g = gpu.Get(mr.mesh);
        var mat = mr.material ?? DefaultMaterial;
        // Only the bones the mesh's vertices name are uploaded, in one call; those past the
        // renderer's bones (and every bone of a rigged mesh on a plain renderer) follow the object.
        int used = g.maxBone + 1;
        int boneCount = 0;
        if (mr is SkinnedMeshRenderer smr && smr.bones.Length > 0)
        {
            // Say the mesh names bones 0 to 4 and the renderer has 3: used is 5, boneCount is 3,
            // skin[0] to skin[2] come from the skeleton, skin[3] and skin[4] get the object's
            // matrix, and 15 rows are uploaded.
            boneCount = Math.Min(Math.Min(smr.bones.Length, Shaders.MaxBones), used);
            smr.ComputeSkinMatrices(skin.AsSpan(0, boneCount));
        }
        if (boneCount < used)
        {
            var model = mr.transform.localToWorldMatrix;
            for (int i = boneCount; i < used; i++) skin[i] = model;
        }
        boneCount = used;
        for (int i = 0; i < boneCount; i++)
        {
            var m = skin[i];
            // Each row holds what one output coordinate needs, so a dot product with (x, y, z, 1)
            // gives it. A move by 5 along x gives (1, 0, 0, 5), (0, 1, 0, 0), (0, 0, 1, 0).
            boneRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            boneRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            boneRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        // The count is in four-component vectors, hence three times the bones.
        fixed (Vector4* p = boneRows) Rlgl.SetUniform(uBones, p, (int)ShaderUniformDataType.Vec4, boneCount * 3);

        // Uniforms keep their value between draws: only what differs from the last draw is set.
        var tint = mat.color.ToVector4();
        if (tint != lastTint) { SetVec4(uTint, tint); lastTint = tint; }
        var emission = new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
        if (emission != lastEmission) { SetVec3(uEmission, emission); lastEmission = emission; }
        // Only the name "unlit" turns lighting off; transparent materials are lit like the rest.
        float lit = mat.shader == "unlit" ? 0 : 1;
        if (lit != lastLit) { SetFloat(uLit, lit); lastLit = lit; }
        float hit = mat.GetFloat("_hit");
        if (hit != lastHit) { SetFloat(uHit, hit); lastHit = hit; }

        if (mat.GetFloat("_UseOutLine") > 0.5f)
        {
            // The shell: inflated, only its inside faces, in one flat colour, behind the mesh.
            float width = mat.HasProperty("_OutlineWidth") ? mat.GetFloat("_OutlineWidth") : 0.07f;
            // Only the far side of the shell remains, so the mesh drawn next covers its middle and
            // leaves a rim.
            Rlgl.SetCullFace(CullBack);
            SetFloat(uInflate, width);
            SetVec4(uSolid, OutlineColor(mat));
            GpuResources.Draw(g);
            DrawCalls++;
            Rlgl.SetCullFace(CullFront);
            // These two have no last-value field, so they are put back by hand; otherwise the mesh
            // itself and the draws after it would be inflated and flat-coloured.
            SetFloat(uInflate, 0);
            SetVec4(uSolid, Vector4.Zero);
        }
        GpuResources.Draw(g);
        DrawCalls++;
    }

    /// <summary>
    /// Shared by all renderers without a material, so a change to it would show on each of them.
    /// </summary>
    static readonly Material DefaultMaterial = new();

    /// <summary>
    /// What the shader currently holds. Code that sets one of these uniforms elsewhere has to
    /// update its field too, or DrawRenderer will skip an upload it needs.
    /// </summary>
    Vector4 lastTint;
    Vector3 lastEmission;
    float lastLit, lastHit;

    readonly FarthestFirst farFirst = new();
    readonly SettledLayer settledLayer = new();
    readonly List<MeshRenderer> liveOpaque = new(), settledOpaque = new();

    /// <summary>Opaque renderers drawn from the settled picture in the last frame.</summary>
    public int FromPicture => settledLayer.FromPicture;
    public int PictureRedrawn => settledLayer.Redrawn;

    /// <summary>Off draws every mesh every frame (for comparisons).</summary>
    public bool UseSettledPicture { get => settledLayer.Enabled; set => settledLayer.Enabled = value; }

    /// <summary>
    /// Comparing b with a gives descending order: for squared distances 25 and 4 the result is
    /// negative and the 25 comes first. Squares order like the distances and save the root.
    /// List.Sort is not stable, so equally distant meshes may come in either order.
    /// </summary>
    sealed class FarthestFirst : IComparer<MeshRenderer>
    {
        public Vector3 camera;
        public int Compare(MeshRenderer a, MeshRenderer b)
            => Vector3.DistanceSquared(b.transform.position, camera).CompareTo(Vector3.DistanceSquared(a.transform.position, camera));
    }

    static Vector4 OutlineColor(Material m)
    {
        // The red entry alone decides, so a material that sets it should set green and blue as
        // well.
        if (m.HasProperty("_OutlineR")) return new Vector4(m.GetFloat("_OutlineR"), m.GetFloat("_OutlineG"), m.GetFloat("_OutlineB"), 1);
        return new Vector4(0.08f, 0.07f, 0.1f, 1);
    }

    // Round things are textured quads: two triangles where a polygon fan took eight or sixteen.
    // Under a software renderer each triangle costs the frame, whatever its size.
    readonly Texture blobTexture = RoundTexture(64, soft: true), discTexture = RoundTexture(64, soft: false);

    /// <summary>
    /// A white round on a clear square: soft, its alpha falls from 1 at the centre to 0 at the rim
    /// (a blob shadow); hard, it is 1 inside and 0 outside with a one-pixel edge (a particle puff).
    /// </summary>
    static Texture RoundTexture(int size, bool soft)
    {
        var t = new Texture(size, size) { name = soft ? "blob" : "disc", filterLinear = true };
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the middle, in radii: 1 at the rim, about
                // 1.39 in the corner pixel of a 64-pixel texture, where the clamp below turns the
                // negative soft alpha into 0.
                float d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
                // The hard case measures in pixels: half a pixel inside the rim gives 1, on the
                // rim 0.5, half a pixel outside 0.
                float a = soft ? 1 - d : (half - d * half) + 0.5f;
                int i = (y * size + x) * 4;
                // White even where clear, so filtering across the rim brings in no dark fringe,
                // and the vertex colour alone sets the tint.
                t.pixels[i] = t.pixels[i + 1] = t.pixels[i + 2] = 255;
                t.pixels[i + 3] = GpuResources.B(Math.Clamp(a, 0, 1));
            }
        return t;
    }

    void DrawShadows()
    {
        if (shadows.Count == 0) return;
        var tex = gpu.Get(blobTexture);
        for (int k = 0; k < shadows.Count; k++)
        {
            var mr = shadows[k];
            var p = mr.transform.position;
            var s = mr.transform.lossyScale;
            // The shadow stays round, so the larger of the two ground scales counts; the absolute
            // values allow mirrored objects.
            float r = mr.blobShadowRadius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            // Higher up, the shadow grows paler.
            float alpha = Math.Clamp(0.38f - p.Y * 0.05f, 0.08f, 0.38f);
            // Makes room for the whole quad first, so that a full batch is flushed between quads
            // and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            // Alpha is 0.38 at height 0, 0.28 at height 2, and stays at 0.08 from height 6 up.
            Rlgl.Color4ub(20, 20, 30, GpuResources.B(alpha));
            // Lies at a fixed height whatever the object's own, which presumes ground near 0; the
            // small lift avoids flicker against a floor at exactly 0.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, 0.02f, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, 0.02f, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, 0.02f, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, 0.02f, p.Z - r);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    void DrawParticles(Camera cam)
    {
        if (particles.Count == 0) return;
        // All particles share the camera's axes, so their quads are parallel to the view plane and
        // do not turn towards the camera one by one.
        var right = cam.transform.right;
        var up = cam.transform.up;
        for (int i = 0; i < particles.Count; i++)
        {
            var source = particles[i];
            bool additive = source.Additive;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            if (source.Round) ParticleDraw.Discs(source.Particles, right, up, gpu.Get(discTexture).Id);
            else ParticleDraw.Billboards(source.Particles, right, up);
            // Flushed for each source, so its blend mode covers its own quads only.
            Rlgl.DrawRenderBatchActive();
            if (additive) Raylib.EndBlendMode();
        }
    }

    /// <summary>Draws one span of particles; also used for particles a game draws without a source component.</summary>
    public static void DrawParticles(ReadOnlySpan<Particle> span, Camera cam, bool additive)
    {
        // Sets the blend mode only; matrices, depth and culling are whatever the caller has in
        // place.
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        ParticleDraw.Billboards(span, cam.transform.right, cam.transform.up);
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib.EndBlendMode();
    }

    /// <summary>
    /// Scratch for one image at a time, shared with ApplyFill. The recursion can reuse it because
    /// an image is drawn before its children are visited.
    /// </summary>
    readonly Vector3[] corners = new Vector3[4];

    void DrawWorldCanvases(Camera cam)
    {
        for (int k = 0; k < worldCanvases.Count; k++)
        {
            var canvas = worldCanvases[k];
            var ct = canvas.transform;
            if (!ct.gameObject.activeInHierarchy) continue;
            // World → canvas → placed in the world: one matrix for every image of the canvas.
            var place = canvas.faceCamera
                ? Matrix4x4.CreateScale(ct.lossyScale) * Matrix4x4.CreateFromQuaternion(cam.transform.rotation) * Matrix4x4.CreateTranslation(ct.position)
                : ct.localToWorldMatrix;
            // The corners arrive in world space, so they are first taken back into the canvas's
            // own space. Without faceCamera the two matrices cancel out; with it, the camera's
            // rotation replaces the canvas's, while position and scale stay.
            DrawCanvasImages(ct, ct.worldToLocalMatrix * place);
        }
    }

    // Walks a world-space canvas by hand (no visitor closure): the life bars of every unit go through here each frame.
    void DrawCanvasImages(Transform t, in Matrix4x4 toWorld)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var img = go.GetComponent<Image>();
        // An object without an enabled image draws nothing itself, but its children are still
        // visited.
        if (img != null && img.enabled && t is RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], toWorld);
            // Horizontal and vertical fills shorten the quad; life bars use these.
            if (img.type == ImageType.Filled && img.fillMethod != FillMethod.Radial360) ApplyFill(img);
            var c = GpuResources.ToRl(img.color);
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Two triangles sharing the diagonal from corner 0 to corner 2, in the image's plain
            // colour and without a texture.
            V(corners[0]); V(corners[1]); V(corners[2]);
            V(corners[0]); V(corners[2]); V(corners[3]);
            Rlgl.End();
        }
        var children = t.children;
        // Children come after their parent and so paint over it, as no depth is written here.
        for (int i = 0; i < children.Count; i++) DrawCanvasImages(children[i], toWorld);
        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void ApplyFill(Image img)
    {
        // Expected within 0 to 1, since Vector3.Lerp does not clamp and would push the edge
        // outside the image.
        float f = img.fillAmount;
        // corners: bottom-left, top-left, top-right, bottom-right.
        if (img.fillMethod == FillMethod.Horizontal)
        {
            // Origin 0 keeps the left edge, any other the right. For an image from x = 0 to 4 and
            // f = 0.25, the first leaves 0 to 1, the second 3 to 4.
            if (img.fillOrigin == 0) { corners[2] = Vector3.Lerp(corners[1], corners[2], f); corners[3] = Vector3.Lerp(corners[0], corners[3], f); }
            else { corners[1] = Vector3.Lerp(corners[2], corners[1], f); corners[0] = Vector3.Lerp(corners[3], corners[0], f); }
        }
        else
        {
            // The same for height: origin 0 keeps the bottom edge, any other the top.
            if (img.fillOrigin == 0) { corners[1] = Vector3.Lerp(corners[0], corners[1], f); corners[2] = Vector3.Lerp(corners[3], corners[2], f); }
            else { corners[0] = Vector3.Lerp(corners[1], corners[0], f); corners[3] = Vector3.Lerp(corners[2], corners[3], f); }
        }
    }

    /// <summary>
    /// The value is a by-value parameter on the stack, so its address can be passed without
    /// pinning. The unit shader has to be bound.
    /// </summary>
    void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    public void Dispose()
    {
        // The GpuResources came from the caller and is not disposed here.
        if (Valid) Raylib.UnloadShader(shader);
        settledLayer.Dispose();
    }
}

/// <summary>Camera-facing particle quads and discs, batched.</summary>
internal static class ParticleDraw
{
    /// <summary>Round puffs: a quad per particle showing a round <paramref name="disc"/> texture, its size the diameter.</summary>
    public static void Discs(ReadOnlySpan<Particle> span, Vector3 right, Vector3 up, uint disc)
    {
        foreach (ref readonly var p in span)
        {
            // Skips what could not be seen. The particle's rotation is not used, because a disc
            // looks the same at any angle.
            if (p.size <= 0 || p.color.a <= 0) continue;
            float h = p.size / 2;
            var r = right * h;
            var u = up * h;
            var c = GpuResources.ToRl(p.color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(disc);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); V(p.position - r - u);
            Rlgl.TexCoord2f(0, 1); V(p.position - r + u);
            Rlgl.TexCoord2f(1, 1); V(p.position + r + u);
            Rlgl.TexCoord2f(1, 0); V(p.position + r - u);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public static void Billboards(ReadOnlySpan<Particle> span, Vector3 right, Vector3 up)
    {
        foreach (ref readonly var p in span)
        {
            if (p.size <= 0 || p.color.a <= 0) continue;
            float h = p.size / 2;
            // The rotation is in degrees and turns right towards up: at 90, r becomes up * h and u
            // becomes -right * h.
            float cs = MathF.Cos(p.rotation * MathF.PI / 180f), sn = MathF.Sin(p.rotation * MathF.PI / 180f);
            var r = (right * cs + up * sn) * h;
            var u = (up * cs - right * sn) * h;
            var c = GpuResources.ToRl(p.color);
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Two triangles over the diagonal from -r-u to +r+u make a plain square, hence the six
            // vertices reserved above.
            V(p.position - r - u); V(p.position - r + u); V(p.position + r + u);
            V(p.position - r - u); V(p.position + r + u); V(p.position + r - u);
            Rlgl.End();
        }
        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}

