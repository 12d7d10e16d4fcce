using System.Numerics;

namespace Brimvale.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// Root of an interface tree. An overlay canvas fills the screen and is scaled from its
/// reference resolution (1080×1920 portrait) to the drawing surface; a world-space canvas sits in
/// the 3D scene (life bars above units), optionally turned to face the camera.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, between them blends (log scale), as interface designers know it.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    public bool faceCamera = true;

    /// <summary>Screen pixels per canvas unit, for an overlay canvas.</summary>
    public float scaleFactor { get; private set; } = 0.5f;

    /// <summary>Sizes the root rectangle and the scale for a drawing surface of <paramref name="screen"/> pixels.</summary>
    public void Layout(Vector2 screen)
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || transform is not RectTransform rt) return;
        float lw = MathF.Log2(screen.X / referenceResolution.X);
        float lh = MathF.Log2(screen.Y / referenceResolution.Y);
        scaleFactor = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        rt.rootSize = screen / scaleFactor;
        rt.pivot = Vector2.Zero;
        var placement = new Vector3(scaleFactor, scaleFactor, 1);
        if (rt.localScale != placement) rt.localScale = placement;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas that an interface element belongs to (its nearest canvas up the tree).</summary>
    public static Canvas Of(Component c) => c.gameObject.GetComponentInParent<Canvas>();
}

/// <summary>Base of everything the interface draws. Raycast targets receive pointer events.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Light added over the drawing (0 = none): the hover look of a button's graphic.</summary>
    public float highlight;
    public RectTransform rectTransform => transform as RectTransform;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain coloured (optionally rounded) rectangle. Filled images show only
/// <see cref="fillAmount"/> of themselves: horizontally, vertically or as a clockwise sweep.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    /// <summary><see cref="type"/> under a name templates can use ("type" there names the component).</summary>
    public ImageType imageType { get => type; set => type = value; }
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float fill = 1f;
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0, 1); }
    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>An outline drawn around the rectangle (width in canvas units, 0 = none).</summary>
    public float borderWidth;
    public Color borderColor = Color.black;

    public void SetNativeSize()
    {
        if (sprite == null || rectTransform == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in the interface. Rich text understands &lt;color=#rrggbb&gt;…&lt;/color&gt;. Latin and
/// CJK characters draw from one font.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool richText = true;
    public bool bold;
    public float lineSpacing = 1f;
    /// <summary>Outline around the glyphs (width in canvas units, 0 = none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>Shrinks the text to fit its rectangle when it would overflow.</summary>
    public bool bestFit;

    public Text() { raycastTarget = false; }
}

/// <summary>Clips the drawing of its children to its own rectangle (scroll views).</summary>
public sealed class RectMask : Component { }
