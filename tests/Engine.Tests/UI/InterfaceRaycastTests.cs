/*
 * Checks which interface elements a screen point hits, in what order, and how an overlay canvas is
 * fitted to surfaces of different shapes. The raycast tests share Scene, which stacks overlapping
 * boxes on the fixture's canvas and adds a second canvas sorted below it, then compare the names
 * of the hits. The mapping test builds its own fixture for each surface size and reads world
 * corners after one frame.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class InterfaceRaycastTests
{
    // Everything overlaps at (200, 200) except where noted.
    static PointerFixture Scene()
    {
        var f = new PointerFixture();
        f.Box("back", new Vector2(200, 200), new Vector2(300, 300));
        var viewport = f.Box("viewport", new Vector2(100, 100), new Vector2(100, 100));   // ends at 150: clips (200, 200)
        viewport.AddComponent<RectMask>();
        // Its own rectangle runs from 50 to 350 and so contains (200, 200); only the parent's mask
        // keeps it out of the hits there.
        f.Box("clipped", new Vector2(200, 200), new Vector2(300, 300), viewport.transform);
        f.Box("hidden", new Vector2(200, 200), new Vector2(50, 50)).SetActive(false);
        f.Box("decor", new Vector2(200, 200), new Vector2(50, 50)).GetComponent<Image>().raycastTarget = false;
        f.Box("front", new Vector2(200, 200), new Vector2(50, 50));
        f.Box("trashIcon@", new Vector2(200, 200), new Vector2(40, 40));
        var popup = new GameObject("Popup", true).AddComponent<Canvas>();
        popup.sortingOrder = -1;   // drawn first despite coming later in the hierarchy
        var under = new GameObject("under", true);
        under.transform.SetParent(popup.transform, false);
        ((RectTransform)under.transform).Stretch();
        // Stretched over the whole surface on the lower canvas, so it closes the expected list at
        // each tested point.
        under.AddComponent<Image>();
        f.Step();
        return f;
    }

    /// <summary>
    /// At (120, 120) the viewport (50 to 150) and its child are hit, the child first because it is
    /// drawn over its parent, while front starts only at 175. At (500, 900) back has already ended
    /// at 350.
    /// </summary>
    [Theory]
    [InlineData(200, 200, new[] { "trashIcon@", "front", "back", "under" })]
    [InlineData(120, 120, new[] { "clipped", "viewport", "back", "under" })]
    [InlineData(500, 900, new[] { "under" })]
    public void Hits_come_topmost_first_without_hidden_masked_or_non_target_elements(float x, float y, string[] expected)
    {
        var f = Scene();
        var hits = new List<RaycastResult>();
        EventSystem.Of(f.World).RaycastAll(new PointerEventData(new Vector2(x, y)), hits);
        Assert.Equal(expected, hits.Select(h => h.gameObject.name));
    }

    [Fact]
    public void Raycast_of_one_canvas_sees_only_its_own_elements()
    {
        var f = Scene();
        var hits = new List<RaycastResult>();
        // The only element under this point belongs to the Popup canvas, so a raycast limited to
        // this canvas finds nothing.
        EventSystem.Of(f.World).RaycastAll(GameObject.Find("Canvas"), new PointerEventData(new Vector2(500, 900)), hits);
        Assert.Empty(hits);
        EventSystem.Of(f.World).RaycastAll(GameObject.Find("Canvas"), new PointerEventData(new Vector2(200, 200)), hits);
        Assert.Equal("trashIcon@", hits[0].gameObject.name);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(607, 1080)]     // a wider surface than 9:16
    [InlineData(500, 1001)]     // a narrower, odd one
    public void Overlay_canvas_maps_its_corners_and_anchors_onto_the_surface(float w, float h)
    {
        var f = new PointerFixture(w, h);
        var full = new GameObject("full", true);
        full.transform.SetParent(f.Canvas.transform, false);
        ((RectTransform)full.transform).Stretch();
        var corner = new GameObject("corner", true);
        var rt = (RectTransform)corner.transform;
        rt.SetParent(f.Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.One;
        rt.pivot = Vector2.One;
        rt.sizeDelta = new Vector2(100, 100);
        f.Step();

        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)full.transform).GetWorldCorners(c);
        AssertNear(Vector2.Zero, c[0]);
        AssertNear(new Vector2(w, h), c[2]);
        rt.GetWorldCorners(c);
        AssertNear(new Vector2(w, h), c[2]);
        float scale = f.Canvas.scaleFactor;
        // Anchored and pivoted at the top right, the 100-unit box grows left and down by 100 ×
        // scale pixels: on 540 × 960 its lower left corner is (490, 910).
        AssertNear(new Vector2(w - 100 * scale, h - 100 * scale), c[0]);
        if (w == 540) Assert.Equal(0.5f, scale, 5);
        // The scale must lie between the width ratio and the height ratio, with a little slack for
        // rounding; 500 × 1001 allows about 0.463 to 0.521.
        Assert.InRange(scale, MathF.Min(w / 1080, h / 1920) - 1e-4f, MathF.Max(w / 1080, h / 1920) + 1e-4f);
    }

    static void AssertNear(Vector2 expected, Vector3 actual)
        => Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.01f, $"expected {expected}, got {actual}");
}
