/*
 * Turns a JSON list of shapes into an RGBA picture. SpriteRecipe.Parse checks the tree and builds
 * the layers and their fills, stopping at the first fault with a ContentError that carries a line.
 * Render then lets the layers paint in list order onto one shared premultiplied canvas, so later
 * ones cover earlier ones, and converts the result to straight-alpha bytes. A layer reduces its
 * shape to a signed distance per pixel, and its shadow, glow, fill and outline all take their soft
 * edges from that number.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Templates;

namespace Brimvale.ContentBuilder.Sprites;

/// <summary>
/// A picture drawn from shapes, written as JSON next to where the picture goes
/// ("UIRes/Common/skil_1.sprite" becomes "UIRes/Common/skil_1.png"):
/// <code>
/// { "size": [128, 128],
///   "layers": [
///     { "shape": "circle", "at": [64, 64], "radius": 50,
///       "fill": { "linear": ["#FFE27A", "#E89B1C"], "angle": 90 },
///       "stroke": { "width": 4, "color": "#8A4B0C" },
///       "shadow": { "offset": [0, 4], "blur": 6, "color": "#00000066" } } ] }
/// </code>
/// Shapes: circle (at, radius), ellipse (at, radii), roundRect (at = centre, size, radius), ring
/// (at, radius, width), star (at, radius, inner, points, rotation), polygon (points), line (from,
/// to, width). Fills: a colour, {"linear": [top, bottom], "angle": degrees} or {"radial": [centre,
/// edge]}. "alpha" fades a layer; "glow" is a soft halo of the shape outwards. y grows downwards,
/// as in any picture editor. Every fault names the line.
/// </summary>
public sealed class SpriteRecipe
{
    public int Width, Height;
    public readonly List<SpriteLayer> Layers = new();

    static readonly string[] TopKeys = { "size", "layers", "note" };
    /// <summary>
    /// One list serves all shapes, so a key meant for another shape, such as "radii" on a circle,
    /// passes the check and is not read.
    /// </summary>
    internal static readonly string[] LayerKeys = { "shape", "at", "radius", "radii", "size", "width", "inner", "points", "rotation", "from", "to", "fill", "stroke", "shadow", "glow", "alpha", "note" };

    public static SpriteRecipe Parse(string json)
    {
        JsonNode root;
        // A syntax error is rethrown as ContentError with its line, so callers handle bad JSON
        // like any other recipe fault.
        try { root = JsonTree.Parse(System.Text.Encoding.UTF8.GetBytes(json)); }
        catch (JsonSyntaxError e) { throw new ContentError("bad JSON: " + e.Message, e.Line); }
        if (!root.IsObject) throw new ContentError("a sprite recipe is a JSON object", root.Line);
        CheckKeys(root, TopKeys);
        var r = new SpriteRecipe();
        var size = Need(root, "size");
        var wh = Numbers(size, 2, "size");
        r.Width = (int)wh[0];
        r.Height = (int)wh[1];
        // The casts drop fractions, so comparing back with the parsed values catches sizes such as
        // 64.5, which would otherwise pass as 64.
        if (r.Width < 1 || r.Height < 1 || r.Width > 2048 || r.Height > 2048 || wh[0] != r.Width || wh[1] != r.Height)
            throw new ContentError($"\"size\" is two whole numbers from 1 to 2048, not {wh[0]} x {wh[1]}", size.Line);
        var layers = Need(root, "layers");
        if (!layers.IsArray) throw new ContentError("\"layers\" takes an array of shapes", layers.Line);
        foreach (var l in layers.Items) r.Layers.Add(SpriteLayer.Parse(l));
        return r;
    }

    /// <summary>
    /// Reports the line of the enclosing object, since a missing key has no line of its own.
    /// </summary>
    internal static JsonNode Need(JsonNode o, string key)
        => o[key] ?? throw new ContentError($"needs \"{key}\"", o.Line);

    internal static void CheckKeys(JsonNode o, string[] known)
    {
        foreach (var (key, value) in o.Members)
        {
            if (Array.IndexOf(known, key) >= 0) continue;
            // Suggests the first known key within two edits, in list order rather than by
            // closeness: "radus" gives "radius". With no match, the message lists the known keys
            // instead.
            var close = known.FirstOrDefault(k => Distance(k, key) <= 2);
            throw new ContentError($"unknown key \"{key}\"" + (close != null ? $" (did you mean \"{close}\"?)" : $" (known: {string.Join(", ", known)})"), value.Line);
        }
    }

    /// <summary>
    /// Edit distance by table: d[i, j] is the fewest insertions, deletions and replacements that
    /// turn the first i characters of a into the first j of b. Case counts, and two swapped letters
    /// cost 2.
    /// </summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    internal static float Number(JsonNode n, string what)
    {
        if (n.TryGetNumber(out var v) && double.IsFinite(v)) return (float)v;
        throw new ContentError($"\"{what}\" should be a number, found {n}", n.Line);
    }

    internal static float[] Numbers(JsonNode n, int count, string what)
    {
        // The count must match exactly; extra numbers are refused rather than dropped.
        if (!n.IsArray || n.Items.Count != count)
            throw new ContentError($"\"{what}\" takes {count} numbers, found {n}", n.Line);
        return n.Items.Select(i => Number(i, what)).ToArray();
    }

    internal static Vector2 Point(JsonNode n, string what)
    {
        var a = Numbers(n, 2, what);
        return new Vector2(a[0], a[1]);
    }

    internal static Color ParseColor(JsonNode n, string what)
    {
        if (n.IsString && Color.TryParseHex(n.Text, out var c)) return c;
        throw new ContentError($"\"{what}\" takes a colour like \"#RRGGBB\" or \"#RRGGBBAA\", found {n}", n.Line);
    }

    /// <summary>Draws the picture: RGBA rows top to bottom, straight alpha.</summary>
    public Texture Render()
    {
        // Starts fully transparent. Premultiplied colour lets Over blend all four channels with
        // one formula.
        var canvas = new Vector4[Width * Height]; // premultiplied
        foreach (var layer in Layers) layer.Paint(canvas, Width, Height);
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < canvas.Length; i++)
        {
            var c = canvas[i];
            float a = Math.Clamp(c.W, 0, 1);
            // Undoes the premultiplying: red 0.25 at alpha 0.5 becomes 0.5. Where alpha is almost
            // zero the colour is set to black, which avoids dividing by zero.
            float inv = a > 1e-5f ? 1 / a : 0;
            pixels[i * 4] = ToByte(c.X * inv);
            pixels[i * 4 + 1] = ToByte(c.Y * inv);
            pixels[i * 4 + 2] = ToByte(c.Z * inv);
            pixels[i * 4 + 3] = ToByte(a);
        }
        return new Texture(Width, Height, pixels);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}, {Layers.Count} layers");
}

/// <summary>A fill: flat, a linear gradient across the shape's box, or a radial one from its centre.</summary>
public sealed class SpriteFill
{
    /// <summary>
    /// A is the colour at the start of a gradient (or its centre when radial) and B the one at the
    /// end. A flat fill sets neither flag, and At then returns A.
    /// </summary>
    public Color A, B;
    public bool Linear, Radial;
    public float Angle = 90;

    public static SpriteFill Parse(JsonNode n, string what)
    {
        if (n.IsString) return new SpriteFill { A = SpriteRecipe.ParseColor(n, what), B = SpriteRecipe.ParseColor(n, what) };
        if (!n.IsObject) throw new ContentError($"\"{what}\" takes a colour or {{\"linear\"|\"radial\": [from, to]}}", n.Line);
        SpriteRecipe.CheckKeys(n, new[] { "linear", "radial", "angle" });
        var f = new SpriteFill();
        // "linear" wins when both keys are present. "angle" is accepted with either, but At uses
        // it for linear gradients alone.
        var pair = n["linear"] ?? n["radial"] ?? throw new ContentError($"\"{what}\" needs \"linear\" or \"radial\"", n.Line);
        f.Linear = n["linear"] != null;
        f.Radial = !f.Linear;
        if (!pair.IsArray || pair.Items.Count != 2) throw new ContentError("a gradient takes two colours", pair.Line);
        f.A = SpriteRecipe.ParseColor(pair.Items[0], what);
        f.B = SpriteRecipe.ParseColor(pair.Items[1], what);
        if (n["angle"] is { } ang) f.Angle = SpriteRecipe.Number(ang, "angle");
        return f;
    }

    /// <summary>Colour at a point, given the shape's box (min, max) and centre.</summary>
    public Color At(Vector2 p, Vector2 min, Vector2 max, Vector2 centre)
    {
        if (!Linear && !Radial) return A;
        float t;
        if (Linear)
        {
            // 90° runs top to bottom, 0° left to right.
            float rad = Angle * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var half = (max - min) / 2;
            // Half the box's extent measured along the gradient direction, so t runs from 0 at one
            // side to 1 at the other. A 100 x 40 box at 90° has extent 20: the top edge gets 0,
            // the middle 0.5 and the bottom 1.
            float extent = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y;
            t = extent > 0 ? (Vector2.Dot(p - (min + max) / 2, dir) / extent + 1) / 2 : 0;
        }
        else
        {
            // The end colour is reached at half the longer side, 50 for a 100 x 40 box; the clamp
            // below holds that colour farther out.
            float r = MathF.Max(max.X - min.X, max.Y - min.Y) / 2;
            t = r > 0 ? Vector2.Distance(p, centre) / r : 0;
        }
        t = Math.Clamp(t, 0, 1);
        return new Color(A.r + (B.r - A.r) * t, A.g + (B.g - A.g) * t, A.b + (B.b - A.b) * t, A.a + (B.a - A.a) * t);
    }
}

/// <summary>One shape of a recipe with its fill, outline, drop shadow and glow.</summary>
public sealed class SpriteLayer
{
    public string Shape;
    public int Line;
    /// <summary>
    /// At is the centre of the shapes that have one; From and To are the ends of a line.
    /// </summary>
    public Vector2 At, Size, Radii, From, To;
    public float Radius, Width, Inner, Rotation, Alpha = 1;
    public int StarPoints = 5;
    /// <summary>
    /// Corner points in canvas pixels, given by the recipe for a polygon and computed by
    /// StarPolygon for a star; null for other shapes.
    /// </summary>
    public Vector2[] Polygon;
    public SpriteFill Fill;
    public float StrokeWidth;
    public Color StrokeColor;
    public Vector2 ShadowOffset;
    public float ShadowBlur;
    public Color ShadowColor;
    public float GlowSize;
    public Color GlowColor;

    static readonly string[] Shapes = { "circle", "ellipse", "roundRect", "ring", "star", "polygon", "line" };

    public static SpriteLayer Parse(JsonNode n)
    {
        if (!n.IsObject) throw new ContentError("a layer is an object with a \"shape\"", n.Line);
        SpriteRecipe.CheckKeys(n, SpriteRecipe.LayerKeys);
        var shapeNode = SpriteRecipe.Need(n, "shape");
        if (!shapeNode.IsString || Array.IndexOf(Shapes, shapeNode.Text) < 0)
            throw new ContentError($"unknown shape {shapeNode} (one of {string.Join(", ", Shapes)})", shapeNode.Line);
        var l = new SpriteLayer { Shape = shapeNode.Text, Line = n.Line };
        // These helpers make a key mandatory, so the optional ones below are tested for null
        // before use.
        float Num(string k) => SpriteRecipe.Number(SpriteRecipe.Need(n, k), k);
        Vector2 Pt(string k) => SpriteRecipe.Point(SpriteRecipe.Need(n, k), k);
        switch (l.Shape)
        {
            case "circle": l.At = Pt("at"); l.Radius = Num("radius"); break;
            case "ellipse": l.At = Pt("at"); l.Radii = Pt("radii"); break;
            case "roundRect": l.At = Pt("at"); l.Size = Pt("size"); l.Radius = n["radius"] != null ? Num("radius") : 0; break;
            case "ring": l.At = Pt("at"); l.Radius = Num("radius"); l.Width = Num("width"); break;
            case "star":
                l.At = Pt("at"); l.Radius = Num("radius");
                // The inner radius depends on Radius, which must be read first.
                l.Inner = n["inner"] != null ? Num("inner") : l.Radius * 0.5f;
                if (n["points"] != null) l.StarPoints = (int)Num("points");
                // The default of 5 passes, so this throws only when "points" was given and its
                // line can be read.
                if (l.StarPoints < 3) throw new ContentError("a star has at least 3 points", n["points"].Line);
                l.Polygon = StarPolygon(l);
                break;
            case "polygon":
                var pts = SpriteRecipe.Need(n, "points");
                if (!pts.IsArray || pts.Items.Count < 3) throw new ContentError("\"points\" takes at least three [x, y] points", pts.Line);
                l.Polygon = pts.Items.Select(p => SpriteRecipe.Point(p, "points")).ToArray();
                break;
            case "line": l.From = Pt("from"); l.To = Pt("to"); l.Width = Num("width"); break;
        }
        // Rotation is read after the star's corners were first computed, so they are built again
        // here. A roundRect applies its rotation in Distance instead; the other shapes ignore it.
        if (n["rotation"] is { } rot)
        {
            l.Rotation = SpriteRecipe.Number(rot, "rotation");
            if (l.Shape == "star") l.Polygon = StarPolygon(l);
        }
        // Sizes that the shape does not use are still zero, so one test serves all shapes.
        if ((l.Radius < 0 || l.Width < 0 || l.Size.X < 0 || l.Size.Y < 0 || l.Radii.X < 0 || l.Radii.Y < 0))
            throw new ContentError($"a {l.Shape} cannot have a negative size", n.Line);
        l.Fill = n["fill"] is { } fill ? SpriteFill.Parse(fill, "fill") : null;
        if (n["stroke"] is { } stroke)
        {
            if (!stroke.IsObject) throw new ContentError("\"stroke\" takes {\"width\", \"color\"}", stroke.Line);
            SpriteRecipe.CheckKeys(stroke, new[] { "width", "color" });
            l.StrokeWidth = SpriteRecipe.Number(SpriteRecipe.Need(stroke, "width"), "width");
            l.StrokeColor = SpriteRecipe.ParseColor(SpriteRecipe.Need(stroke, "color"), "color");
        }
        if (n["shadow"] is { } sh)
        {
            if (!sh.IsObject) throw new ContentError("\"shadow\" takes {\"offset\", \"blur\", \"color\"}", sh.Line);
            SpriteRecipe.CheckKeys(sh, new[] { "offset", "blur", "color" });
            // Keys missing from a given "shadow" fall back to 3 pixels down, a blur of 4 and black
            // at 40% opacity.
            l.ShadowOffset = sh["offset"] != null ? SpriteRecipe.Point(sh["offset"], "offset") : new Vector2(0, 3);
            l.ShadowBlur = sh["blur"] != null ? SpriteRecipe.Number(sh["blur"], "blur") : 4;
            l.ShadowColor = sh["color"] != null ? SpriteRecipe.ParseColor(sh["color"], "color") : new Color(0, 0, 0, 0.4f);
        }
        if (n["glow"] is { } gl)
        {
            if (!gl.IsObject) throw new ContentError("\"glow\" takes {\"size\", \"color\"}", gl.Line);
            SpriteRecipe.CheckKeys(gl, new[] { "size", "color" });
            l.GlowSize = SpriteRecipe.Number(SpriteRecipe.Need(gl, "size"), "size");
            l.GlowColor = SpriteRecipe.ParseColor(SpriteRecipe.Need(gl, "color"), "color");
        }
        if (n["alpha"] is { } alpha)
        {
            l.Alpha = SpriteRecipe.Number(alpha, "alpha");
            if (l.Alpha is < 0 or > 1) throw new ContentError($"\"alpha\" is 0 to 1, not {l.Alpha}", alpha.Line);
        }
        // A shadow does not count here: a layer with nothing but a shadow is refused.
        if (l.Fill == null && l.StrokeWidth <= 0 && l.GlowSize <= 0)
            throw new ContentError($"the {l.Shape} has no fill, stroke or glow, so it draws nothing", n.Line);
        return l;
    }

    /// <summary>
    /// Corners alternate between the outer and inner radius. Since y grows downwards, -90° puts the
    /// first tip straight up; with 5 points the step is 36°, so the next, inner corner is at -54°.
    /// Reads At, Radius, Inner, StarPoints and Rotation, so call it after they are set.
    /// </summary>
    static Vector2[] StarPolygon(SpriteLayer l)
    {
        var pts = new Vector2[l.StarPoints * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (l.Rotation - 90 + i * 180f / l.StarPoints) * MathF.PI / 180;
            float r = i % 2 == 0 ? l.Radius : l.Inner;
            pts[i] = l.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>Signed distance in pixels: negative inside.</summary>
    public float Distance(Vector2 p)
    {
        switch (Shape)
        {
            case "circle": return Vector2.Distance(p, At) - Radius;
            case "ellipse":
            {
                // Scales the ellipse to a unit circle, then converts back with the smaller radius.
                // The result is zero on the edge but an approximation elsewhere: with radii 40 and
                // 10, a point 80 to the right of the centre gets 10, not 40, so soft edges and
                // outlines spread wider along the long axis.
                var q = (p - At) / Radii;
                float len = q.Length();
                return (len - 1) * MathF.Min(Radii.X, Radii.Y);
            }
            // Radius runs along the middle of the band: radius 50 and width 10 cover 45 to 55.
            case "ring": return MathF.Abs(Vector2.Distance(p, At) - Radius) - Width / 2;
            case "roundRect":
            {
                // Turning the point backwards is equivalent to turning the rectangle, and keeps
                // the sums below axis-aligned.
                var local = Rotate(p - At, -Rotation);
                // The corner radius is limited to half the shorter side, so 30 on a 100 x 40
                // rectangle becomes 20.
                float r = Math.Min(Radius, Math.Min(Size.X, Size.Y) / 2);
                // Measures to a rectangle shrunk by r, then subtracts r to round the corners. For
                // 100 x 40 with r = 10, a point 60 to the right of the centre gives q = (20, -10)
                // and a distance of 20 - 10 = 10.
                var q = Vector2.Abs(local) - Size / 2 + new Vector2(r);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
            }
            case "line":
            {
                var ba = To - From;
                // h is the nearest position along the segment; clamping it to 0..1 gives the line
                // round ends. The small minimum avoids dividing by zero when both ends coincide,
                // which draws a dot.
                float h = Math.Clamp(Vector2.Dot(p - From, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0, 1);
                return Vector2.Distance(p, From + ba * h) - Width / 2;
            }
            default: return PolygonDistance(p, Polygon);
        }
    }

    /// <summary>
    /// With y growing downwards, positive degrees turn clockwise on screen.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Finds the nearest point on the outline and settles inside or outside by counting edge
    /// crossings. Where a polygon overlaps itself, an even number of crossings counts as outside,
    /// so a five-pointed star drawn with crossing lines has a hollow middle.
    /// </summary>
    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        // j trails i and starts at the last corner, which closes the outline without repeating a
        // point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // One end is tested with >= and the other with <, so a corner exactly level with p is
            // not counted twice. c3 tells on which side of the edge p lies.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        // Squared distances are compared in the loop, so a single root is enough here.
        return sign * MathF.Sqrt(d);
    }

    /// <summary>
    /// This box places gradients and does not limit painting. It ignores rotation, so a gradient
    /// stays put when a star or roundRect turns.
    /// </summary>
    void Bounds(out Vector2 min, out Vector2 max, out Vector2 centre)
    {
        switch (Shape)
        {
            case "circle": case "ring": min = At - new Vector2(Radius); max = At + new Vector2(Radius); centre = At; break;
            case "star": min = At - new Vector2(Radius); max = At + new Vector2(Radius); centre = At; break;
            case "ellipse": min = At - Radii; max = At + Radii; centre = At; break;
            case "roundRect": min = At - Size / 2; max = At + Size / 2; centre = At; break;
            case "line": min = Vector2.Min(From, To) - new Vector2(Width / 2); max = Vector2.Max(From, To) + new Vector2(Width / 2); centre = (From + To) / 2; break;
            default:
                // The extreme starting values give way to the first corner.
                min = Polygon.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
                max = Polygon.Aggregate(new Vector2(float.MinValue), Vector2.Max);
                centre = (min + max) / 2;
                break;
        }
    }

    /// <summary>Composites this layer over the premultiplied canvas: shadow and glow, then fill, then outline.</summary>
    public void Paint(Vector4[] canvas, int w, int h)
    {
        // Visits the whole canvas, because shadows and glows reach beyond the shape's box.
        Bounds(out var min, out var max, out var centre);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Samples at pixel centres, so whole-number coordinates fall on the borders
                // between pixels.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                ref var dst = ref canvas[y * w + x];
                // Without offset or blur the shadow would lie exactly under the shape, so it is
                // skipped.
                if (ShadowColor.a > 0 && ShadowBlur >= 0 && (ShadowOffset != Vector2.Zero || ShadowBlur > 0))
                {
                    // Moving the sample point back by the offset moves the shadow forward. A blur
                    // of 4 fades from full at distance -2 to nothing at 2.5.
                    float ds = Distance(p - ShadowOffset);
                    float cov = ShadowBlur > 0 ? 1 - SmoothStep(-ShadowBlur / 2, ShadowBlur / 2 + 0.5f, ds) : Coverage(ds);
                    Over(ref dst, ShadowColor, cov * Alpha);
                }
                float d = Distance(p);
                // The glow begins half a pixel inside the edge, so it also lies behind the fill's
                // partly covered edge pixels. Squaring makes it fall off quickly: at size 8,
                // distance 4 keeps a quarter of the strength.
                if (GlowSize > 0 && d > -0.5f)
                {
                    float g = 1 - Math.Clamp(d / GlowSize, 0, 1);
                    Over(ref dst, GlowColor, g * g * Alpha);
                }
                if (Fill != null)
                {
                    float cov = Coverage(d);
                    if (cov > 0) Over(ref dst, Fill.At(p, min, max, centre), cov * Alpha);
                }
                // Painted last, so it covers the fill. A width of 4 gives |d + 2| - 2, which is
                // negative between distances -4 and 0.
                if (StrokeWidth > 0)
                {
                    // The outline sits inside the shape's edge, so strokes never grow a sprite.
                    float ds = MathF.Abs(d + StrokeWidth / 2) - StrokeWidth / 2;
                    float cov = Coverage(ds);
                    if (cov > 0) Over(ref dst, StrokeColor, cov * Alpha);
                }
            }
    }

    /// <summary>
    /// Turns distance into a one-pixel ramp: full at -0.5, half on the edge, none at 0.5.
    /// </summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Source-over blending; dst must already be premultiplied. White at half coverage over opaque
    /// black gives 0.5 in the colour channels and alpha 0.5 + 0.5 = 1.
    /// </summary>
    static void Over(ref Vector4 dst, Color c, float coverage)
    {
        float a = c.a * coverage;
        if (a <= 0) return;
        dst = new Vector4(c.r * a, c.g * a, c.b * a, a) + dst * (1 - a);
    }
}
