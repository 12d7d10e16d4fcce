using System.Numerics;

namespace Brimvale.Engine;

/// <summary>An axis-aligned rectangle: position and size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// Placement of an interface element inside its parent's rectangle. Units are canvas units
/// (the 1080×1920 reference), y pointing up, as interface designers expect. The element's origin
/// sits at its pivot; its local position is derived from the anchors and <see cref="anchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f);
    Vector2 anchored, sizeD = new(100, 100);
    float z;

    public Vector2 anchorMin { get => aMin; set { aMin = value; Touch(); } }
    public Vector2 anchorMax { get => aMax; set { aMax = value; Touch(); } }
    public Vector2 pivot { get => piv; set { piv = value; Touch(); } }
    public Vector2 anchoredPosition { get => anchored; set { anchored = value; Touch(); } }
    public Vector2 sizeDelta { get => sizeD; set { sizeD = value; Touch(); } }

    /// <summary>A root rectangle's size when it has no parent rectangle (set by the canvas each frame).</summary>
    Vector2 rootSz = new(1080, 1920);
    public Vector2 rootSize { get => rootSz; set { if (rootSz != value) { rootSz = value; Touch(); } } }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        aMin = Vector2.Zero; aMax = Vector2.One; sizeD = Vector2.Zero; anchored = Vector2.Zero;
        Touch();
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parentSize = ParentRect().size;
        sizeD = size - (aMax - aMin) * parentSize;
        Touch();
    }

    Rect ParentRect()
    {
        if (parentTransform is RectTransform p) return p.rect;
        return new Rect(-rootSz.X * piv.X, -rootSz.Y * piv.Y, rootSz.X, rootSz.Y);
    }

    /// <summary>The element's rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            if (parentTransform is not RectTransform)
                return new Rect(-rootSz.X * piv.X, -rootSz.Y * piv.Y, rootSz.X, rootSz.Y);
            var pr = ParentRect();
            var size = (aMax - aMin) * pr.size + sizeD;
            return new Rect(-size.X * piv.X, -size.Y * piv.Y, size.X, size.Y);
        }
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var min = new Vector2(pr.x, pr.y) + aMin * pr.size;
        var max = new Vector2(pr.x, pr.y) + aMax * pr.size;
        return min + (max - min) * piv;
    }

    protected override Vector3 LocalOrigin()
    {
        if (parentTransform is not RectTransform) return new Vector3(anchored, z);
        var a = AnchorReference() + anchored;
        return new Vector3(a.X, a.Y, z);
    }

    public override Vector3 localPosition
    {
        get => LocalOrigin();
        set
        {
            var reference = parentTransform is RectTransform ? AnchorReference() : Vector2.Zero;
            anchored = new Vector2(value.X, value.Y) - reference;
            z = value.Z;
            Touch();
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }
}
