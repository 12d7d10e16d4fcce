using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float Horizontal => left + right;
    public float Vertical => top + bottom;
}

/// <summary>Overrides what layout groups and fitters read from an element. Negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Min, preferred and flexible size of elements as layout sees them.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == 0 ? le.minWidth : le.minHeight;
        return v >= 0 ? v : 0;
    }

    /// <summary>
    /// Preferred size along an axis: a layout element's preference, else what a layout group or a
    /// text needs, else the element's current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == 0 ? le.preferredWidth : le.preferredHeight;
        if (v >= 0) return MathF.Max(v, GetMinSize(rt, axis));
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) return group.PreferredSize(axis);
        var text = rt.gameObject.GetComponent<Text>();
        if (text != null && text.enabled)
            return axis == 0 ? TextMetrics.PreferredSize(text).X : TextMetrics.PreferredSize(text, rt.rect.width).Y;
        return axis == 0 ? rt.rect.width : rt.rect.height;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return v >= 0 ? v : 0;
    }

    static LayoutElement Element(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled ? le : null;
    }

    internal static bool Ignored(RectTransform rt)
    {
        var le = Element(rt);
        return le != null && le.ignoreLayout;
    }

    /// <summary>Places a child from the parent's top-left corner: x to the right, y downward.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, bool setSize)
    {
        if (child.anchorMin != new Vector2(0, 1)) child.anchorMin = new Vector2(0, 1);
        if (child.anchorMax != new Vector2(0, 1)) child.anchorMax = new Vector2(0, 1);
        if (setSize)
        {
            var sd = child.sizeDelta;
            if (axis == 0) sd.X = size; else sd.Y = size;
            if (sd != child.sizeDelta) child.sizeDelta = sd;
        }
        else size = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
        var ap = child.anchoredPosition;
        if (axis == 0) ap.X = pos + size * child.pivot.X;
        else ap.Y = -pos - size * (1 - child.pivot.Y);
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }

    /// <summary>Where free space goes for an alignment: 0 all after, 0.5 split, 1 all before (x left to right, y top to bottom).</summary>
    internal static float AlignmentFactor(TextAnchor a, int axis) => axis == 0
        ? (int)a % 3 * 0.5f
        : (int)a / 3 * 0.5f;
}

/// <summary>Arranges the active children of its element; runs each frame in the layout pass.</summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform rectTransform => transform as RectTransform;

    protected internal override void OnEnable() => LayoutSystem.Of(World);

    // Refilled on every call (the layout pass runs each frame); a copy of the group gets its own.
    List<RectTransform> arranged;

    /// <summary>The children to arrange; the same list is refilled by the next call.</summary>
    protected List<RectTransform> Children()
    {
        var list = arranged ??= new List<RectTransform>();
        list.Clear();
        var children = transform.childList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && rt.gameObject.activeSelf && !LayoutUtility.Ignored(rt)) list.Add(rt);
        return list;
    }

    /// <summary>Size the group needs to show all its children at their preferred sizes.</summary>
    public abstract float PreferredSize(int axis);
    /// <summary>Positions (and maybe sizes) the children inside the current rectangle.</summary>
    public abstract void Arrange();
}

/// <summary>Children in a row (horizontal) or a column (vertical), in hierarchy order.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth, childControlHeight;
    public bool childForceExpandWidth, childForceExpandHeight;
    public bool reverseArrangement;

    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    float PaddingOf(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;
    float StartPadding(int axis) => axis == 0 ? padding.left : padding.top;

    float ChildSize(RectTransform c, int axis) => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : axis == 0 ? c.rect.width : c.rect.height;

    public override float PreferredSize(int axis)
    {
        var kids = Children();
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in kids) total += ChildSize(c, axis);
            if (kids.Count > 1) total += spacing * (kids.Count - 1);
        }
        else foreach (var c in kids) total = MathF.Max(total, ChildSize(c, axis));
        return total + PaddingOf(axis);
    }

    public override void Arrange()
    {
        var rt = rectTransform;
        if (rt == null) return;
        var kids = Children();
        if (reverseArrangement) kids.Reverse();
        if (kids.Count == 0) return;
        var size = rt.rect.size;
        ArrangeMain(kids, size);
        ArrangeCross(kids, size);
    }

    void ArrangeMain(List<RectTransform> kids, Vector2 size)
    {
        int axis = MainAxis;
        float inner = (axis == 0 ? size.X : size.Y) - PaddingOf(axis);
        var sizes = new float[kids.Count];
        var flex = new float[kids.Count];
        float total = spacing * (kids.Count - 1), flexTotal = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSize(kids[i], axis);
            flex[i] = LayoutUtility.GetFlexibleSize(kids[i], axis);
            if (Expands(axis)) flex[i] = MathF.Max(flex[i], 1);
            total += sizes[i];
            flexTotal += flex[i];
        }
        float free = inner - total;
        float extraGap = 0;
        if (free > 0 && flexTotal > 0)
        {
            if (Controls(axis))
                for (int i = 0; i < kids.Count; i++) sizes[i] += free * flex[i] / flexTotal;
            else
                extraGap = free / kids.Count; // sizes stay; each child gets a wider slot
            free = 0;
        }
        float pos = StartPadding(axis) + MathF.Max(0, free) * LayoutUtility.AlignmentFactor(childAlignment, axis);
        for (int i = 0; i < kids.Count; i++)
        {
            float slot = sizes[i] + extraGap;
            float inSlot = extraGap * LayoutUtility.AlignmentFactor(childAlignment, axis);
            LayoutUtility.SetChildAlongAxis(kids[i], axis, pos + inSlot, sizes[i], Controls(axis));
            pos += slot + spacing;
        }
    }

    void ArrangeCross(List<RectTransform> kids, Vector2 size)
    {
        int axis = 1 - MainAxis;
        float inner = (axis == 0 ? size.X : size.Y) - PaddingOf(axis);
        foreach (var c in kids)
        {
            float s = ChildSize(c, axis);
            if (Controls(axis))
                s = Expands(axis) ? MathF.Max(inner, LayoutUtility.GetMinSize(c, axis)) : MathF.Max(MathF.Min(s, inner), LayoutUtility.GetMinSize(c, axis));
            float pos = StartPadding(axis) + (inner - s) * LayoutUtility.AlignmentFactor(childAlignment, axis);
            LayoutUtility.SetChildAlongAxis(c, axis, pos, s, Controls(axis));
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children in cells of one size, filled row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint;
    public int constraintCount = 2;

    int Columns(int count, float width)
    {
        int n = Math.Max(1, count);
        switch (constraint)
        {
            case Constraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case Constraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float inner = width - padding.Horizontal;
                return Math.Max(1, (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    public override float PreferredSize(int axis)
    {
        int count = Children().Count;
        var rt = rectTransform;
        int cols = constraint == Constraint.Flexible && axis == 0
            ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)))
            : Columns(count, rt?.rect.width ?? 0);
        if (axis == 0) return padding.Horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        return padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public override void Arrange()
    {
        var rt = rectTransform;
        if (rt == null) return;
        var kids = Children();
        if (kids.Count == 0) return;
        var size = rt.rect.size;
        int cols = Columns(kids.Count, size.X);
        int rows = (kids.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, kids.Count);
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + MathF.Max(0, size.X - padding.Horizontal - blockW) * LayoutUtility.AlignmentFactor(childAlignment, 0);
        float y0 = padding.top + MathF.Max(0, size.Y - padding.Vertical - blockH) * LayoutUtility.AlignmentFactor(childAlignment, 1);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            LayoutUtility.SetChildAlongAxis(kids[i], 0, x0 + col * (cellSize.X + spacing.X), cellSize.X, true);
            LayoutUtility.SetChildAlongAxis(kids[i], 1, y0 + row * (cellSize.Y + spacing.Y), cellSize.Y, true);
        }
    }
}

/// <summary>Sizes its own element to what its layout group or text needs (a scroll view's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit, verticalFit;

    protected internal override void OnEnable() => LayoutSystem.Of(World);

    internal void Fit()
    {
        if (transform is not RectTransform rt) return;
        var size = rt.rect.size;
        var want = size;
        if (horizontalFit != FitMode.Unconstrained)
            want.X = horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0);
        // Height may depend on the width just chosen (wrapped text), so apply the width first.
        if (want.X != size.X) rt.SetSizeWithCurrentAnchors(new Vector2(want.X, size.Y));
        if (verticalFit != FitMode.Unconstrained)
        {
            want.Y = verticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1);
            if (MathF.Abs(want.Y - rt.rect.height) > 1e-4f) rt.SetSizeWithCurrentAnchors(new Vector2(rt.rect.width, want.Y));
        }
    }
}

/// <summary>
/// Lays out the interface each frame: every root overlay canvas is sized for
/// <see cref="World.ScreenSize"/>, then fitters and layout groups run from the roots down (a
/// fitter before its own group, a parent before its children). It runs before pointer dispatch,
/// so hits use this frame's rectangles, and again after LateUpdate, so what the frame built is laid
/// out before drawing.
/// </summary>
public sealed class LayoutSystem
{
    readonly World world;

    sealed class Pass : IFrameSystem
    {
        public LayoutSystem owner;
        public FramePhase Phase { get; init; }
        public int Order { get; init; }
        public void Tick(World world) => owner.LayoutNow();
    }

    LayoutSystem(World world) => this.world = world;

    public static LayoutSystem Of(World world)
    {
        if (world == null) return null;
        var s = world.GetService<LayoutSystem>();
        if (s != null) return s;
        s = new LayoutSystem(world);
        world.SetService(s);
        world.AddSystem(new Pass { owner = s, Phase = FramePhase.BeforeUpdate, Order = FrameOrder.Layout });
        world.AddSystem(new Pass { owner = s, Phase = FramePhase.AfterLateUpdate, Order = FrameOrder.FinalLayout });
        return s;
    }

    /// <summary>Runs the whole layout at once (game code that needs sizes right after building a list).</summary>
    public void LayoutNow()
    {
        var screen = world.ScreenSize;
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) LayoutScene(loaded[i], screen);
        LayoutScene(world.Scenes.Persistent, screen);
    }

    static void LayoutScene(Scene scene, Vector2 screen)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].transform, screen, false);
    }

    static void Visit(Transform t, Vector2 screen, bool insideCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (t is RectTransform rt)
        {
            if (!insideCanvas && go.GetComponent<Canvas>() is { enabled: true } canvas) canvas.Layout(screen);
            var fitter = go.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.enabled) fitter.Fit();
            var group = go.GetComponent<LayoutGroup>();
            if (group != null && group.enabled) group.Arrange();
            insideCanvas = true;
        }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), screen, insideCanvas);
    }
}
