/*
 * Checks scrolling, the layout groups and text measurement against sizes worked out by hand. The
 * scroll tests share List, which builds a masked viewport over a column of rows and runs one frame
 * so that layout has sized the content before any input. Pointer positions are in pixels while
 * layout sizes and scroll offsets are in canvas units, two units to a pixel here, which explains
 * the halving in many expressions. The layout tests run a frame before reading positions, while
 * the text test measures directly.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    // A 200×200-pixel (400-unit) viewport at (270, 480) with ten 100-unit rows: 600 units can scroll.
    static (PointerFixture f, ScrollRect sr, RectTransform content) List(ScrollRect.MovementType movement)
    {
        var f = new PointerFixture();
        var view = f.Box("view", new Vector2(270, 480), new Vector2(200, 200));
        view.AddComponent<RectMask>();
        var sr = view.AddComponent<ScrollRect>();
        sr.movementType = movement;
        var contentGo = new GameObject("content", true);
        var content = (RectTransform)contentGo.transform;
        content.SetParent(view.transform, false);
        // Anchors and pivot on the viewport's top edge make anchoredPosition.Y the distance
        // scrolled: 0 shows the first row, 600 the last.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var layout = contentGo.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        // The height comes from the rows: 10 × 100 = 1000 units. Without the fitter the content
        // would keep the zero sizeDelta set above.
        contentGo.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var row = new GameObject("row" + i, true);
            row.transform.SetParent(content, false);
            ((RectTransform)row.transform).sizeDelta = new Vector2(0, 100);
            row.AddComponent<Image>();
        }
        sr.content = content;
        f.Step();
        return (f, sr, content);
    }

    [Fact]
    public void Content_sized_by_its_layout_starts_at_the_top()
    {
        var (f, sr, content) = List(ScrollRect.MovementType.Clamped);
        Assert.Equal(1000, content.rect.height, 3);
        Assert.Equal(400, content.rect.width, 3);
        Assert.Equal(1, sr.verticalNormalizedPosition, 3);
        var top = new List<RaycastResult>();
        // The viewport's top edge is at 480 + 100 = 580 and a row is 50 pixels tall, so y = 570
        // falls inside row0.
        EventSystem.Of(f.World).RaycastAll(new PointerEventData(new Vector2(270, 570)), top);
        Assert.Equal("row0", top[0].gameObject.name);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, -100, 0)]     // pulled down past the top: stops at the top
    [InlineData(ScrollRect.MovementType.Clamped, 900, 600)]    // pushed far up: stops at the bottom (1000 − 400 view)
    [InlineData(ScrollRect.MovementType.Elastic, -100, 0)]     // stretches, then springs back
    [InlineData(ScrollRect.MovementType.Elastic, 900, 600)]
    [InlineData(ScrollRect.MovementType.Elastic, 200, 200)]    // inside the range: stays (no glide after a still release)
    public void Drags_end_within_the_content(ScrollRect.MovementType movement, float dragUnits, float restY)
    {
        var (f, sr, content) = List(movement);
        f.Press(new Vector2(270, 480));
        // Halving turns units into pixels: 900 units are a 450-pixel drag, from y = 480 to 930.
        f.Glide(new Vector2(270, 480 + dragUnits / 2), 6);
        for (int i = 0; i < 40; i++) f.MoveTo(new Vector2(270, 480 + dragUnits / 2)); // hold still: glide speed decays
        f.Release();
        // These frames give the elastic cases time to spring back; the result is then compared to
        // the nearest whole unit.
        for (int i = 0; i < 120; i++) f.Step();
        Assert.Equal(restY, content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void Release_while_moving_glides_on_and_slows_down()
    {
        var (f, sr, content) = List(ScrollRect.MovementType.Elastic);
        f.Press(new Vector2(270, 400));
        f.Glide(new Vector2(270, 460), 6);
        f.Release();
        // Everything beyond this offset is travelled after the release, with no pointer input.
        float atRelease = content.anchoredPosition.Y;
        f.Step();
        float v1 = sr.velocity.Y;
        for (int i = 0; i < 30; i++) f.Step();
        Assert.True(content.anchoredPosition.Y > atRelease + 20, $"{content.anchoredPosition.Y} vs {atRelease}");
        // The lower bound of 0 also rules out a glide that turns back; 30 frames must at least
        // halve the speed.
        Assert.InRange(sr.velocity.Y, 0, v1 * 0.5f);
    }

    [Fact]
    public void Wheel_and_normalized_position_scroll_within_bounds()
    {
        var (f, sr, content) = List(ScrollRect.MovementType.Elastic);
        // A negative wheel value scrolls down, 60 units a step: −2 gives 120.
        f.Frame(new Vector2(270, 480), false, wheel: -2);
        Assert.Equal(120, content.anchoredPosition.Y, 3);
        // Five steps back would lead to 120 − 300 = −180; the wheel stops at 0 even with elastic
        // movement.
        f.Frame(new Vector2(270, 480), false, wheel: 5);
        Assert.Equal(0, content.anchoredPosition.Y, 3);

        // The normalized position runs opposite to the offset: 1 is the top, 0 the bottom at 600,
        // and 0.5 gives 300.
        sr.verticalNormalizedPosition = 0;
        Assert.Equal(600, content.anchoredPosition.Y, 3);
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Horizontal_group_with_padding_spacing_and_alignment()
    {
        var f = new PointerFixture();
        var bar = f.Box("bar", new Vector2(270, 480), new Vector2(300, 100));   // 600 × 200 units
        var h = bar.AddComponent<HorizontalLayoutGroup>();
        h.padding = new Padding(10, 20, 0, 0);
        h.spacing = 5;
        h.childAlignment = TextAnchor.MiddleRight;
        var kids = new[] { 50f, 100f }.Select((w, i) =>
        {
            var k = new GameObject("k" + i, true);
            k.transform.SetParent(bar.transform, false);
            ((RectTransform)k.transform).sizeDelta = new Vector2(w, 40);
            return (RectTransform)k.transform;
        }).ToArray();
        // An inactive child must take neither width nor spacing, so the row is laid out as if it
        // had two children.
        var ignored = new GameObject("off", true);
        ignored.transform.SetParent(bar.transform, false);
        ignored.SetActive(false);
        f.Step();

        // Right-aligned: the row of 50 + 5 + 100 ends 20 units from the right edge (x = 300 − 20).
        Span<Vector3> c = stackalloc Vector3[4];
        kids[1].GetWorldCorners(c);
        // The bar is centred on x = 270, so a unit offset from its centre is halved into pixels:
        // 270 + 280 / 2 = 410.
        Assert.Equal(270 + (300 - 20) / 2f, c[2].X, 3);
        Assert.Equal(480 + 20 / 2f, c[2].Y, 3);    // vertically centred: 40 units tall
        kids[0].GetWorldCorners(c);
        Assert.Equal(270 + (300 - 20 - 100 - 5) / 2f, c[2].X, 3);
        // Axis 0 is the width: both paddings, both children and a single gap make 185.
        Assert.Equal(10 + 50 + 5 + 100 + 20, h.PreferredSize(0), 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        var f = new PointerFixture();
        var panel = f.Box("panel", new Vector2(270, 480), new Vector2(200, 200));   // 400 units square
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        for (int i = 0; i < 5; i++) new GameObject("c" + i, true).transform.SetParent(panel.transform, false);
        f.Step();

        var c4 = (RectTransform)panel.transform.GetChild(4);
        // With three columns, index 4 is column 1 of row 1. Its centre lies 110 + 50 = 160 right
        // of the panel's top left corner and 60 + 25 = 85 below it.
        Assert.Equal(new Vector2(110 + 50, -(60 + 25)), c4.anchoredPosition);
        Assert.Equal(new Vector2(100, 50), c4.sizeDelta);
        // Axis 1 is the height: five cells need two rows, 50 + 10 + 50 = 110.
        Assert.Equal(110, grid.PreferredSize(1), 3);
    }

    /// <summary>
    /// Tags add no width: only ab counts, 2 × 0.55 × 40 = 44. At size 10, "aa bb" would need 27.5
    /// against a limit of 20, so each pair gets its own 12-unit line. Three wide characters would
    /// need 30 against 25, so they break two and two.
    /// </summary>
    [Theory]
    [InlineData("abcd", 40, 0, 88, 48)]           // 4 × 0.55 em; one line of 1.2 em
    [InlineData("商店", 40, 0, 80, 48)]            // wide characters: 1 em each
    [InlineData("<color=#ff0000>ab</color>", 40, 0, 44, 48)]
    [InlineData("aa bb cc", 10, 20, 11, 36)]      // wraps at spaces into three lines
    [InlineData("商店商店", 10, 25, 20, 24)]        // wraps between wide characters
    public void Text_preferred_size_measures_and_wraps(string s, float fontSize, float wrapWidth, float w, float h)
    {
        var f = new PointerFixture();
        var text = new GameObject("t", true).AddComponent<Text>();
        text.text = s;
        text.fontSize = fontSize;
        // A wrap width of 0 in the test data stands for no limit and is passed on as null.
        var size = TextMetrics.PreferredSize(text, wrapWidth > 0 ? wrapWidth : null);
        Assert.Equal(w, size.X, 3);
        Assert.Equal(h, size.Y, 3);
    }
}
