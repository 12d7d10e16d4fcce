using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// How finely each solid of a unit or projectile is cut for the board and battle camera. Under a
/// software renderer every triangle costs the frame, and at the board's size a level-11 soldier
/// is about 80 pixels tall: a weapon handle is two pixels across, a boot's bevel one. Each round
/// solid gets the fewest sides whose outline stays within half a pixel of the round it stands for
/// (never more than the recipe asks), and a bevel narrower than a pixel becomes a sharp edge.
/// The camera of the board and the battle never moves closer, so one level of detail serves it
/// at any distance; the icons are rendered from the full recipe.
/// </summary>
public static class BattleDetail
{
    /// <summary>Screen pixels per world unit at the board and battle camera, on the 540 × 960 surface.</summary>
    public const float PixelsPerUnit = 20;

    /// <summary>How far a cut outline may stray from the true round, in pixels.</summary>
    public const float Tolerance = 0.5f;

    /// <summary>Bevels narrower than this many pixels are drawn as sharp edges.</summary>
    public const float MinBevelPixels = 1;

    // How far an icosphere's faces fall inside its sphere, per unit of radius, by subdivision.
    static readonly float[] SphereSag = { 0.205f, 0.062f, 0.016f, 0.004f };

    /// <summary>The part as the battle camera needs it, for a model drawn at <paramref name="scale"/>.</summary>
    public static MeshPart ForBattle(MeshPart p, float scale)
    {
        float k = scale * PixelsPerUnit * MathF.Max(MathF.Abs(p.scale.X), MathF.Max(MathF.Abs(p.scale.Y), MathF.Abs(p.scale.Z)));
        var q = Copy(p);
        switch (p.shape)
        {
            case "roundedBox":
                if (p.bevel * k < MinBevelPixels) q.shape = "box";
                break;
            case "cylinder":
            case "cone":
                q.segments = Sides(MathF.Max(p.radius, p.topRadius) * k, p.segments, 3);
                break;
            case "capsule":
                q.segments = Sides(p.radius * k, p.segments, 4);
                break;
            case "sphere":
            case "ellipsoid":
            {
                float r = (p.shape == "sphere" ? p.radius : MathF.Max(p.size.X, MathF.Max(p.size.Y, p.size.Z))) * k;
                int most = Math.Clamp(p.subdivisions, 0, SphereSag.Length - 1), s = 0;
                while (s < most && SphereSag[s] * r > Tolerance) s++;
                q.subdivisions = s;
                break;
            }
        }
        return q;
    }

    /// <summary>The fewest sides (at least <paramref name="least"/>, at most <paramref name="most"/>) for a round of this radius in pixels.</summary>
    public static int Sides(float radiusPixels, int most, int least)
    {
        most = Math.Max(least, Math.Clamp(most, 3, 64));
        for (int n = least; n < most; n++)
            if (radiusPixels * (1 - MathF.Cos(MathF.PI / n)) <= Tolerance) return n;
        return most;
    }

    static MeshPart Copy(MeshPart p) => new()
    {
        shape = p.shape, color = p.color, size = p.size, radius = p.radius, topRadius = p.topRadius, height = p.height,
        segments = p.segments, bevel = p.bevel, subdivisions = p.subdivisions, at = p.at, rot = p.rot, scale = p.scale, bone = p.bone,
    };
}
