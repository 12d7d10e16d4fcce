/*
 * Turns a unit template into finished icon pictures in software. Render does the main work: Gather
 * flattens the template into lit triangles, which are then projected, rasterised, outlined and
 * averaged down. Halo and Medal each paint a backdrop and lay the picture on it through Over,
 * while Darken recolours a picture into its locked form. The class keeps only constants and each
 * call fills its own buffers, so ModelGenerator can render several models at once. Textures are
 * addressed row by row as red, green, blue and alpha bytes, with the colour not premultiplied by
 * alpha.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// A small software rasteriser for the unit icons: draws the meshes of a template in their bind
/// pose from a three-quarter front view (orthographic, fitted to the picture), flat lambert light
/// with ambient, a z-buffer, a dark outline around the silhouette and a transparent background.
/// Rendered at twice the size and averaged down, for smooth edges.
/// </summary>
public static class IconRenderer
{
    public const int Size = 256;
    const int Super = 2;
    /// <summary>
    /// Points from the model towards the camera; Render negates it, so depth grows away from the
    /// viewer.
    /// </summary>
    static readonly Vector3 ToCamera = Vector3.Normalize(new Vector3(0.6f, 0.45f, 1f));
    static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.35f, 0.8f, 0.6f));
    static readonly Color Outline = Color.FromHex("#1B1B24");

    struct Tri { public Vector3 a, b, c; public Color color; }

    /// <summary>The template's triangles in the template's space, each with its lit colour.</summary>
    static List<Tri> Gather(GameObject template)
    {
        var tris = new List<Tri>();
        // One buffer reused by all renderers; only the first "bones" slots belong to the renderer
        // in hand, so Place must not read past them.
        var skin = new Matrix4x4[64];
        foreach (var mr in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = mr.mesh;
            if (mesh == null || !mr.enabled) continue;
            var mat = mr.material ?? new Material();
            int bones = 0;
            if (mr is SkinnedMeshRenderer smr && smr.bones.Length > 0)
            {
                bones = Math.Min(smr.bones.Length, skin.Length);
                smr.ComputeSkinMatrices(skin.AsSpan(0, bones));
            }
            var own = mr.transform.localToWorldMatrix;
            // Each vertex follows a single bone. Meshes without bones, and indices at or above the
            // number of filled slots, fall back to the renderer's own matrix.
            Matrix4x4 Place(int v)
            {
                if (bones == 0 || mesh.boneIndices == null) return own;
                int b = mesh.boneIndices[v];
                return b < bones ? skin[b] : own;
            }
            var emission = mat.emission;
            // The i + 2 test drops an incomplete triple at the end of the index list.
            for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
            {
                int ia = mesh.triangles[i], ib = mesh.triangles[i + 1], ic = mesh.triangles[i + 2];
                var t = new Tri
                {
                    a = Vector3.Transform(mesh.vertices[ia], Place(ia)),
                    b = Vector3.Transform(mesh.vertices[ib], Place(ib)),
                    c = Vector3.Transform(mesh.vertices[ic], Place(ic)),
                };
                var n = Vector3.Cross(t.b - t.a, t.c - t.a);
                // The cross product's length is twice the triangle's area; slivers are dropped
                // because normalising a near-zero vector gives no usable normal.
                if (n.LengthSquared() < 1e-14f) continue;
                n = Vector3.Normalize(n);
                // The first corner's colour paints the whole triangle; a mesh with too few colours
                // counts as white.
                var baseColor = (ia < mesh.colors.Length ? mesh.colors[ia] : Color.white) * mat.color;
                // Lit factors run from 0.58 facing away to 1.13 facing the light, so a bright
                // colour can pass 1 and needs the clamp below.
                float light = mat.shader == "unlit" ? 1 : 0.58f + 0.55f * MathF.Max(0, Vector3.Dot(n, ToLight));
                t.color = new Color(
                    Math.Clamp(baseColor.r * light + emission.r, 0, 1),
                    Math.Clamp(baseColor.g * light + emission.g, 0, 1),
                    Math.Clamp(baseColor.b * light + emission.b, 0, 1), 1);
                tris.Add(t);
            }
        }
        return tris;
    }

    /// <summary>The colour of a template's particle aura, if it has one.</summary>
    public static Color? GlowOf(GameObject template) => template.GetComponentInChildren<ParticleSystem>(true)?.startColor;

    /// <summary>The icon of a template (with a soft halo behind units that have an aura); clear when it has nothing to draw.</summary>
    public static Texture Icon(GameObject template)
    {
        var icon = Render(template);
        return GlowOf(template) is { } glow ? Halo(icon, glow) : icon;
    }

    /// <summary>The model alone on a clear picture.</summary>
    public static Texture Render(GameObject template)
    {
        var tris = Gather(template);
        int n = Size * Super;
        var color = new Color[n * n];
        var depth = new float[n * n];
        // Starts at the farthest value so that the first triangle to reach a sample wins the depth
        // test.
        Array.Fill(depth, float.MaxValue);
        var covered = new bool[n * n];

        var forward = -ToCamera;
        // The cross order fixes handedness: "right" has a negative X here, so the model's +X runs
        // to the left of the picture. Swapping the operands would mirror every icon. "up" needs no
        // normalising, being the product of two perpendicular unit vectors.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.a, t.b, t.c })
            {
                var s = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
        // Must come before the span is taken: with no triangles min and max still hold their
        // extreme start values.
        if (tris.Count == 0) return new Texture(Size, Size);
        float span = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 84% of the picture: about 430 of 512 samples, leaving some 41 on
        // each side, which is room for the 6-sample outline. The lower limit avoids dividing by
        // zero when all points project to one spot.
        float scale = n * 0.84f / MathF.Max(span, 1e-4f);
        var mid = (min + max) / 2;
        // Y is flipped because picture rows count downwards. Z stays in model units, since it is
        // only compared with other depths.
        Vector3 Screen(Vector3 p) => new(
            n / 2f + (Vector3.Dot(p, right) - mid.X) * scale,
            n / 2f - (Vector3.Dot(p, up) - mid.Y) * scale,
            Vector3.Dot(p, forward));

        foreach (var t in tris)
        {
            var a = Screen(t.a); var b = Screen(t.b); var c = Screen(t.c);
            // Twice the signed area. Its sign cancels in the weights below, so triangles of either
            // winding are drawn and nothing is culled as back-facing.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Barycentric weights of the sample centre. A weight of exactly 0 counts as
                    // inside, so neighbouring triangles leave no gap along a shared edge.
                    float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                    float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    // Plain linear interpolation is exact because the view is orthographic.
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    int i = y * n + x;
                    // At equal depth the triangle drawn first stays.
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    color[i] = t.color;
                    covered[i] = true;
                }
        }

        // The outline: uncovered pixels within a few pixels of the silhouette, stamped as a disc
        // around each edge pixel (edges are few, so this is cheap).
        int r = 3 * Super;
        var outline = new bool[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!covered[i]) continue;
                // The border tests come first so that the neighbour lookups after them never leave
                // the array.
                bool edge = x == 0 || y == 0 || x == n - 1 || y == n - 1
                    || !covered[i - 1] || !covered[i + 1] || !covered[i - n] || !covered[i + n];
                if (!edge) continue;
                for (int dy = -r; dy <= r; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= n) continue;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx;
                        // The disc also marks covered samples; that is harmless because the
                        // averaging below checks "covered" before "outline".
                        if (xx >= 0 && xx < n && dx * dx + dy * dy <= r * r) outline[yy * n + xx] = true;
                    }
                }
            }

        var tex = new Texture(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Colour is averaged over the filled samples only, alpha over all four. With one
                // filled sample of four the pixel keeps that sample's full colour at alpha 0.25,
                // stored as 64, so edges do not darken.
                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (int sy = 0; sy < Super; sy++)
                    for (int sx = 0; sx < Super; sx++)
                    {
                        int i = (y * Super + sy) * n + x * Super + sx;
                        Color c;
                        if (covered[i]) c = color[i];
                        else if (outline[i]) c = Outline;
                        else continue;
                        cr += c.r * c.a; cg += c.g * c.a; cb += c.b * c.a; ca += c.a;
                    }
                // Skips empty pixels, which would otherwise divide zero by zero.
                if (ca <= 0) continue;
                int o = (y * Size + x) * 4;
                tex.pixels[o] = B(cr / ca);
                tex.pixels[o + 1] = B(cg / ca);
                tex.pixels[o + 2] = B(cb / ca);
                tex.pixels[o + 3] = B(ca / (Super * Super));
            }
        return tex;
    }

    /// <summary>A soft round glow of <paramref name="glow"/> behind the picture.</summary>
    public static Texture Halo(Texture icon, Color glow)
    {
        var back = new Texture(icon.width, icon.height);
        for (int y = 0; y < icon.height; y++)
            for (int x = 0; x < icon.width; x++)
            {
                // The centre sits at 55% of the height, a little below the middle. Distance is
                // scaled to reach 1 at the glow's rim, and alpha falls with the square: 0.55 at
                // the centre, about 0.14 halfway out.
                float dx = (x + 0.5f) / icon.width - 0.5f, dy = (y + 0.5f) / icon.height - 0.55f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 0.48f;
                if (d >= 1) continue;
                int o = (y * icon.width + x) * 4;
                back.pixels[o] = B(glow.r); back.pixels[o + 1] = B(glow.g); back.pixels[o + 2] = B(glow.b);
                back.pixels[o + 3] = B(0.55f * (1 - d) * (1 - d));
            }
        return Over(icon, back);
    }

    /// <summary><paramref name="front"/> composited over <paramref name="back"/>.</summary>
    static Texture Over(Texture front, Texture back)
    {
        // Both pictures must have the same size, because one byte offset indexes both.
        var t = new Texture(front.width, front.height);
        for (int o = 0; o < t.pixels.Length; o += 4)
        {
            float fa = front.pixels[o + 3] / 255f, ba = back.pixels[o + 3] / 255f;
            // Standard "over" blending. Dividing by the joint alpha below turns the weighted sum
            // back into plain colour; fully clear pixels are skipped to avoid dividing by zero.
            float a = fa + ba * (1 - fa);
            if (a <= 0) continue;
            for (int c = 0; c < 3; c++)
                t.pixels[o + c] = B((front.pixels[o + c] / 255f * fa + back.pixels[o + c] / 255f * ba * (1 - fa)) / a);
            t.pixels[o + 3] = B(a);
        }
        return t;
    }

    /// <summary>
    /// Maps 0..1 to a byte by rounding and clamps anything beyond, so 0.5 gives 128 and 1.2 gives
    /// 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// The locked icon: the same silhouette in two flat shades, the outline darker than the body
    /// (flat colours also keep the picture small).
    /// </summary>
    public static Texture Darken(Texture icon)
    {
        var t = new Texture(icon.width, icon.height);
        for (int i = 0; i < icon.pixels.Length; i += 4)
        {
            float lum = (0.3f * icon.pixels[i] + 0.59f * icon.pixels[i + 1] + 0.11f * icon.pixels[i + 2]) / 255f;
            // The Outline colour has a brightness near 0.11 and so falls under the limit, as do
            // very dark parts of the model. Changing Outline means checking this number too.
            bool outline = lum < 0.14f;
            t.pixels[i] = (byte)(outline ? 20 : 44);
            t.pixels[i + 1] = (byte)(outline ? 21 : 48);
            t.pixels[i + 2] = (byte)(outline ? 28 : 60);
            // Alpha is copied, so a halo would show up in the locked shape; ModelGenerator passes
            // the plain render for that reason.
            t.pixels[i + 3] = icon.pixels[i + 3];
        }
        return t;
    }

    /// <summary>The summon icon: the unit standing on a round gold medal.</summary>
    public static Texture Medal(Texture unit, Color face, Color rim)
    {
        int w = unit.width, h = unit.height;
        var back = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w - 0.5f, dy = (y + 0.5f) / h - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 0.48f) continue;
                // Shades the face from about 1.1 times its colour at the top to 0.6 at the bottom;
                // the rim band beyond 0.43 stays flat.
                float shade = 1.1f - 0.5f * ((y + 0.5f) / h);
                var c = d > 0.43f ? rim : new Color(Math.Min(1, face.r * shade), Math.Min(1, face.g * shade), Math.Min(1, face.b * shade));
                int o = (y * w + x) * 4;
                back.pixels[o] = B(c.r); back.pixels[o + 1] = B(c.g); back.pixels[o + 2] = B(c.b);
                back.pixels[o + 3] = B(Math.Clamp((0.48f - d) * w, 0, 1)); // one pixel of soft edge
            }
        return Over(unit, back);
    }
}
