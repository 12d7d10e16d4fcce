using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Draws overlay canvases over the 3D picture: canvases by sorting order, then hierarchy order;
/// graphics in hierarchy order (parents under children). Interface space is surface pixels with y
/// up; drawing space has y down, so every point goes through <see cref="ToScreen"/>.
/// </summary>
internal sealed class UiRenderer
{
    readonly GpuResources gpu;
    readonly FontAtlas font;
    readonly TextShaper shaper;
    float surfaceHeight;
    readonly Vector3[] wc = new Vector3[4];
    readonly Stack<Rectangle> clips = new();

    public int GraphicsDrawn { get; private set; }

    public UiRenderer(GpuResources gpu, FontAtlas font)
    {
        this.gpu = gpu;
        this.font = font;
        shaper = new TextShaper(font.Fonts);
    }

    // Set while the texts of a world-space canvas are drawn: canvas points go through the 3D camera.
    Camera worldCamera;
    Matrix4x4 worldToCanvas, canvasPlace;

    Vector2 ToScreen(Vector3 p)
    {
        if (worldCamera == null) return new(p.X, surfaceHeight - p.Y);
        var w = Vector3.Transform(Vector3.Transform(p, worldToCanvas), canvasPlace);
        var s = worldCamera.WorldToScreenPoint(w);
        return s.Z <= 0 ? new Vector2(-1e5f, -1e5f) : new Vector2(s.X, surfaceHeight - s.Y);
    }

    /// <summary>
    /// The texts of world-space canvases (gold labels, count-downs over props), drawn flat over the
    /// 3D picture at their projected place and size; their images are drawn by the scene renderer.
    /// </summary>
    public void DrawWorldTexts(IReadOnlyList<Canvas> canvases, Camera cam, Vector2 surface)
    {
        if (cam == null || canvases.Count == 0) return;
        surfaceHeight = surface.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (int k = 0; k < canvases.Count; k++)
            {
                var canvas = canvases[k];
                if (!GameObject.IsAlive(canvas)) continue;
                var ct = canvas.transform;
                worldToCanvas = ct.worldToLocalMatrix;
                canvasPlace = canvas.faceCamera
                    ? Matrix4x4.CreateScale(ct.lossyScale) * Matrix4x4.CreateFromQuaternion(cam.transform.rotation) * Matrix4x4.CreateTranslation(ct.position)
                    : ct.localToWorldMatrix;
                worldCamera = cam;
                VisitTexts(ct);
            }
        }
        finally { worldCamera = null; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void VisitTexts(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text txt && txt.enabled && !txt.IsDestroyed) DrawText(txt);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) VisitTexts(children[i]);
    }

    public void Draw(IReadOnlyList<Canvas> canvases, Vector2 surface)
    {
        surfaceHeight = surface.Y;
        GraphicsDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].Layout(surface);
            Visit(canvases[i].transform);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void Visit(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        bool masked = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is Image img) DrawImage(img);
            else if (c is Text txt) DrawText(txt);
            else if (c is RectMask && t is RectTransform mrt) masked = PushClip(mrt);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
        if (masked) PopClip();
    }

    bool PushClip(RectTransform rt)
    {
        var r = ScreenBounds(rt);
        if (clips.Count > 0) r = Intersect(r, clips.Peek());
        clips.Push(r);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        return true;
    }

    void PopClip()
    {
        clips.Pop();
        if (clips.Count == 0) Raylib.EndScissorMode();
        else
        {
            var r = clips.Peek();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    Rectangle ScreenBounds(RectTransform rt)
    {
        rt.GetWorldCorners(wc);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = ToScreen(wc[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // Screen corners in the order bottom-left, top-left, top-right, bottom-right; true when axis-aligned.
    bool Corners(RectTransform rt, Span<Vector2> s)
    {
        rt.GetWorldCorners(wc);
        for (int i = 0; i < 4; i++) s[i] = ToScreen(wc[i]);
        return MathF.Abs(s[0].X - s[1].X) < 0.01f && MathF.Abs(s[1].Y - s[2].Y) < 0.01f;
    }

    /// <summary>Screen pixels per canvas unit of an element (its vertical scale).</summary>
    float PixelsPerUnit(RectTransform rt)
    {
        var r = rt.rect;
        if (r.height <= 1e-5f) return Vector2.Distance(ToScreen(wc[0]), ToScreen(wc[1])) > 0 ? 1 : 0;
        return Vector2.Distance(ToScreen(wc[0]), ToScreen(wc[1])) / r.height;
    }

    void DrawImage(Image img)
    {
        if (img.rectTransform == null || img.color.a <= 0.001f) return;
        DrawImage(img, GpuResources.ToRl(img.color));
        if (img.highlight <= 0.001f) return;
        // The hover light: the same picture once more, added on top, so only its own shape lights up.
        byte lift = (byte)Math.Clamp(img.highlight * 255, 0, 255);
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawImage(img, new Raylib_cs.Color(lift, lift, lift, (byte)Math.Clamp(img.color.a * 255, 0, 255)));
        Raylib.EndBlendMode();
    }

    void DrawImage(Image img, Raylib_cs.Color color)
    {
        var rt = img.rectTransform;
        Span<Vector2> s = stackalloc Vector2[4];
        bool aligned = Corners(rt, s);
        float ppu = PixelsPerUnit(rt);
        GraphicsDrawn++;

        if (img.type == ImageType.Filled && img.fillAmount <= 0) return;
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, s, color);
            return;
        }

        Span<Vector2> q = stackalloc Vector2[4];
        s.CopyTo(q);
        Vector4 uv = new(0, 0, 1, 1); // u0, v0 (bottom), u1, v1 (top) within the sprite
        if (img.type == ImageType.Filled) uv = Fill(img, q);

        if (img.sprite?.texture == null)
        {
            if (aligned)
            {
                var rect = Bounds(q);
                float radius = img.cornerRadius * ppu;
                float minSide = MathF.Min(rect.Width, rect.Height);
                if (radius > 0.5f && minSide > 1)
                {
                    float roundness = Math.Clamp(2 * radius / minSide, 0, 1);
                    int seg = Math.Clamp((int)(radius / 2), 4, 12);
                    Raylib.DrawRectangleRounded(rect, roundness, seg, color);
                    if (img.borderWidth > 0) Raylib.DrawRectangleRoundedLinesEx(Inset(rect, img.borderWidth * ppu / 2), roundness, seg, img.borderWidth * ppu, GpuResources.ToRl(img.borderColor));
                }
                else
                {
                    Raylib.DrawRectangleRec(rect, color);
                    if (img.borderWidth > 0) Raylib.DrawRectangleLinesEx(rect, img.borderWidth * ppu, GpuResources.ToRl(img.borderColor));
                }
            }
            else Quad(q, default, color, 0);
            return;
        }

        var sprite = img.sprite;
        var tex = gpu.Get(sprite.texture);
        if (img.type == ImageType.Sliced && sprite.border != Vector4.Zero && aligned)
        {
            DrawSliced(sprite, tex, Bounds(q), ppu, color);
            return;
        }
        if (img.preserveAspect && aligned && img.type == ImageType.Simple)
        {
            var b = Bounds(q);
            float aspect = sprite.rect.width / MathF.Max(1, sprite.rect.height);
            float w = b.Width, h = b.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var r = new Rectangle(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
            q[0] = new(r.X, r.Y + r.Height); q[1] = new(r.X, r.Y); q[2] = new(r.X + r.Width, r.Y); q[3] = new(r.X + r.Width, r.Y + r.Height);
        }
        var src = SpriteUv(sprite, uv);
        Quad(q, src, color, tex.Id);
    }

    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    static Rectangle Bounds(ReadOnlySpan<Vector2> q)
    {
        float x0 = MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X));
        float x1 = MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X));
        float y0 = MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y));
        float y1 = MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y));
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Shrinks the quad for a horizontal or vertical fill and returns the part of the sprite it shows.</summary>
    static Vector4 Fill(Image img, Span<Vector2> q)
    {
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            if (img.fillOrigin == 0) { q[2] = Vector2.Lerp(q[1], q[2], f); q[3] = Vector2.Lerp(q[0], q[3], f); return new(0, 0, f, 1); }
            q[1] = Vector2.Lerp(q[2], q[1], f); q[0] = Vector2.Lerp(q[3], q[0], f); return new(1 - f, 0, 1, 1);
        }
        if (img.fillOrigin == 0) { q[1] = Vector2.Lerp(q[0], q[1], f); q[2] = Vector2.Lerp(q[3], q[2], f); return new(0, 0, 1, f); }
        q[0] = Vector2.Lerp(q[1], q[0], f); q[3] = Vector2.Lerp(q[2], q[3], f); return new(0, 1 - f, 1, 1);
    }

    /// <summary>
    /// Texture coordinates (0..1, y down) of a part of a sprite. Sprite rectangles count y from the
    /// bottom of the texture, as art tools do.
    /// </summary>
    static Vector4 SpriteUv(Sprite sprite, Vector4 part)
    {
        var t = sprite.texture;
        var r = sprite.rect;
        float u0 = (r.x + part.X * r.width) / t.width, u1 = (r.x + part.Z * r.width) / t.width;
        float vBottom = 1 - (r.y + part.Y * r.height) / t.height;
        float vTop = 1 - (r.y + part.W * r.height) / t.height;
        return new Vector4(u0, vTop, u1, vBottom);
    }

    /// <summary>A quad with corners bottom-left, top-left, top-right, bottom-right; uv = (u0, vTop, u1, vBottom).</summary>
    static void Quad(ReadOnlySpan<Vector2> q, Vector4 uv, Raylib_cs.Color c, uint texture)
    {
        // Quads, as raylib's own textured draws: beginning another mode opens a new draw call with the
        // default texture, which would drop the texture set just before.
        Rlgl.CheckRenderBatchLimit(4);
        if (texture != 0) Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        V(q[0], uv.X, uv.W); V(q[1], uv.X, uv.Y); V(q[2], uv.Z, uv.Y); V(q[3], uv.Z, uv.W);
        Rlgl.End();
        if (texture != 0) Rlgl.SetTexture(0);
        static void V(Vector2 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, p.Y); }
    }

    void DrawSliced(Sprite sprite, Texture2D tex, Rectangle dst, float ppu, Raylib_cs.Color color)
    {
        // border: left, bottom, right, top in sprite pixels; drawn at one canvas unit per pixel.
        var b = sprite.border;
        var r = sprite.rect;
        float l = b.X * ppu, bo = b.Y * ppu, ri = b.Z * ppu, to = b.W * ppu;
        float kx = (l + ri) > dst.Width ? dst.Width / (l + ri) : 1, ky = (bo + to) > dst.Height ? dst.Height / (bo + to) : 1;
        l *= kx; ri *= kx; bo *= ky; to *= ky;
        float srcTop = sprite.texture.height - (r.y + r.height);
        Span<float> sx = stackalloc float[] { r.x, r.x + b.X, r.x + r.width - b.Z, r.x + r.width };
        Span<float> sy = stackalloc float[] { srcTop, srcTop + b.W, srcTop + r.height - b.Y, srcTop + r.height };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + l, dst.X + dst.Width - ri, dst.X + dst.Width };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + to, dst.Y + dst.Height - bo, dst.Y + dst.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                Raylib.DrawTexturePro(tex,
                    new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0, color);
            }
    }

    void DrawRadial(Image img, ReadOnlySpan<Vector2> s, Raylib_cs.Color color)
    {
        // Work in the element's own unit square (x right, y up) and map to the screen quad.
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        pts = pts[..RadialFill.Polygon(img.fillAmount, img.fillOrigin, img.fillClockwise, pts)];
        uint texId = 0;
        Vector4 uv = new(0, 0, 1, 1);
        if (img.sprite?.texture != null)
        {
            texId = gpu.Get(img.sprite.texture).Id;
            uv = SpriteUv(img.sprite, new Vector4(0, 0, 1, 1));
        }
        Vector2 s0 = s[0], s1 = s[1], s2 = s[2], s3 = s[3];
        Vector2 Map(Vector2 u) // u in 0..1, y up
        {
            var bottom = Vector2.Lerp(s0, s3, u.X);
            var top = Vector2.Lerp(s1, s2, u.X);
            return Vector2.Lerp(bottom, top, u.Y);
        }
        // Each slice is a quad with its last corner doubled: see Quad for why textured draws use quads.
        Rlgl.CheckRenderBatchLimit(pts.Length * 4);
        if (texId != 0) Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            V(centre); V(pts[i]); V(pts[i + 1]); V(pts[i + 1]);
        }
        Rlgl.End();
        if (texId != 0) Rlgl.SetTexture(0);

        void V(Vector2 u)
        {
            var p = Map(u);
            Rlgl.TexCoord2f(uv.X + (uv.Z - uv.X) * u.X, uv.W + (uv.Y - uv.W) * u.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // Laid-out texts (shaped, best fit included) are kept until the text, size, box, colour or style
    // changes; a text laid out again fills the same lists.
    sealed class TextCache
    {
        public string text;
        public float size, width, height, lineSpacing;
        public Color color;
        public bool wrap, rich, bestFit, valid;
        public readonly ShapedText shaped = new();
    }

    readonly ConditionalWeakTable<Text, TextCache> layouts = new();

    /// <summary>The shaped lines of a text in a box (their font size is smaller than asked after a best fit).</summary>
    ShapedText Layout(Text txt, float width, float height)
    {
        var cache = layouts.GetOrCreateValue(txt);
        if (cache.valid && cache.text == txt.text && cache.size == txt.fontSize && cache.width == width && cache.color == txt.color
            && cache.wrap == txt.wrap && cache.rich == txt.richText && cache.bestFit == txt.bestFit
            && (!txt.bestFit || (cache.height == height && cache.lineSpacing == txt.lineSpacing)))
            return cache.shaped;
        shaper.Layout(cache.shaped, txt.text, txt.color, txt.richText, txt.fontSize, width, height, txt.wrap, txt.bestFit, txt.lineSpacing);
        font.Require(cache.shaped);
        cache.text = txt.text; cache.size = txt.fontSize; cache.width = width; cache.height = height; cache.color = txt.color;
        cache.wrap = txt.wrap; cache.rich = txt.richText; cache.bestFit = txt.bestFit; cache.lineSpacing = txt.lineSpacing;
        cache.valid = true;
        return cache.shaped;
    }

    void DrawText(Text txt)
    {
        if (string.IsNullOrEmpty(txt.text) || txt.rectTransform is not { } rt || txt.color.a <= 0.001f) return;
        Corners(rt, stackalloc Vector2[4]);
        float ppu = PixelsPerUnit(rt);
        if (ppu <= 0) return;
        var r = rt.rect;
        var shaped = Layout(txt, r.width, r.height);
        var lines = shaped.lines;
        float size = shaped.size;
        float lineH = shaper.LineHeight(size) * txt.lineSpacing;
        GraphicsDrawn++;
        var box = ScreenBounds(rt);
        float px = size * ppu;
        float lineHpx = lineH * ppu;
        float blockH = lines.Count * lineHpx;
        float y = box.Y + TextLayout.AlignY(txt.alignment, box.Height, blockH) + (lineHpx - px) / 2 + font.Fonts.AscentPerSize * px;
        float outline = txt.outlineWidth * ppu;
        var outlineColor = GpuResources.ToRl(txt.outlineColor.WithAlpha(txt.outlineColor.a * txt.color.a));
        foreach (var line in lines)
        {
            float x = box.X + TextLayout.AlignX(txt.alignment, box.Width, line.width * px);
            if (outline > 0.2f)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = MathF.Tau * k / 8;
                    DrawLine(line, new Vector2(x + MathF.Cos(a) * outline, y + MathF.Sin(a) * outline), px, outlineColor, true);
                }
            }
            DrawLine(line, new Vector2(x, y), px, default, false);
            if (txt.bold) DrawLine(line, new Vector2(x + MathF.Max(0.6f, px / 28), y), px, default, false);
            y += lineHpx;
        }
    }

    /// <summary>One line with its baseline's left end at <paramref name="pen"/>.</summary>
    void DrawLine(ShapedLine line, Vector2 pen, float px, Raylib_cs.Color overrideColor, bool useOverride)
    {
        var glyphs = line.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            font.DrawGlyph(g.face, g.glyph, new Vector2(pen.X + g.x * px, pen.Y - g.y * px), px, useOverride ? overrideColor : GpuResources.ToRl(g.color));
        }
    }
}

/// <summary>The outline of a clockwise or counter-clockwise radial fill in the unit square (y up), as a fan around the centre.</summary>
public static class RadialFill
{
    /// <summary>The most points a fill has: start, four corners, end.</summary>
    public const int MaxPoints = 6;

    /// <summary>Boundary points from the start angle to the end, with every square corner in between.</summary>
    public static List<Vector2> Polygon(float amount, int origin, bool clockwise)
    {
        Span<Vector2> pts = stackalloc Vector2[MaxPoints];
        int n = Polygon(amount, origin, clockwise, pts);
        var list = new List<Vector2>(n);
        for (int i = 0; i < n; i++) list.Add(pts[i]);
        return list;
    }

    /// <summary>The same into <paramref name="into"/> (at least <see cref="MaxPoints"/> long); returns how many points.</summary>
    public static int Polygon(float amount, int origin, bool clockwise, Span<Vector2> into)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return 0;
        // Origin 0 bottom, 1 right, 2 top, 3 left, as angles (degrees, counter-clockwise from +x).
        float start = origin switch { 1 => 0, 2 => 90, 3 => 180, _ => 270 };
        float sweep = 360 * amount * (clockwise ? -1 : 1);
        int n = 0;
        into[n++] = OnSquare(start);
        Span<float> between = stackalloc float[4];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            float c = 45 + 90 * i;
            // Corner angles expressed relative to the start in the sweep direction.
            float rel = clockwise ? Mod(start - c, 360) : Mod(c - start, 360);
            if (rel > 0 && rel < MathF.Abs(sweep)) between[k++] = rel;
        }
        between[..k].Sort();
        for (int i = 0; i < k; i++) into[n++] = OnSquare(start + (clockwise ? -between[i] : between[i]));
        into[n++] = OnSquare(start + sweep);
        return n;
    }

    static float Mod(float a, float m) => ((a % m) + m) % m;

    static Vector2 OnSquare(float degrees)
    {
        float a = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }
}
