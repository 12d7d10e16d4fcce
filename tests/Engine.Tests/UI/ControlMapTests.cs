/*
 * Checks the text that ControlMap.Describe writes for a world against window positions worked out
 * by hand. Each test builds a scene with PointerFixture and steps a frame, then Lines turns the
 * text into a table from name to fields: centre x, centre y, width, height, and 1 or 0 for whether
 * a press arrives. The fixture counts y up from the surface's bottom, the map counts it down from
 * the window's top, so expected heights are flipped.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Tests.UI;

// The control map that scripts read to click with real input: window places and whether a press gets there.
public class ControlMapTests
{
    // The 540×960 surface drawn 50 px from the left of a 640×1000 window, 20 px down.
    static readonly Letterbox Box = new(640, 1000, 50, 20, 540, 960);

    static Dictionary<string, string[]> Lines(PointerFixture f, out string[] header)
    {
        var all = new ControlMap().Describe(f.World, Box).TrimEnd('\n').Split('\n');
        header = all.Take(2).ToArray();
        // Splitting at spaces relies on names holding none, and the map does write "Ad card" as
        // Ad_card. Two entries with the same name would make ToDictionary throw.
        return all.Skip(2).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => p[1..]);
    }

    [Fact]
    public void Controls_come_in_window_pixels_and_say_whether_a_press_reaches_them()
    {
        var f = new PointerFixture();
        var page = f.Box("Page", new Vector2(270, 480), new Vector2(540, 960));
        page.GetComponent<Image>().raycastTarget = false;
        var play = f.Box("playBtn@", new Vector2(100, 200), new Vector2(80, 40), page.transform);
        play.AddComponent<Button>();
        f.Box("label", new Vector2(100, 200), new Vector2(60, 20), play.transform).GetComponent<Image>().raycastTarget = false;
        f.Box("covered", new Vector2(400, 600), new Vector2(50, 50), page.transform).AddComponent<Toggle>();
        f.Box("plain", new Vector2(300, 300), new Vector2(50, 50), page.transform);          // neither a control nor "@"
        f.Box("gone@", new Vector2(300, 400), new Vector2(50, 50), page.transform).SetActive(false);
        f.Box("Ad card", new Vector2(400, 600), new Vector2(100, 100));                      // drawn over "covered"
        f.Step();

        var lines = Lines(f, out var header);

        Assert.Equal("shown Page Ad_card", header[1]);
        Assert.Equal(new[] { "Canvas/Page/playBtn@", "Canvas/Page/covered" }, lines.Keys);
        // Centre (100, 200) from the surface's bottom left is (150, 20 + 960 - 200) in the window.
        Assert.Equal(new[] { "150", "780", "80", "40", "1" }, lines["Canvas/Page/playBtn@"]);
        // The centre (400, 600) becomes 50 + 400 = 450 and 20 + 960 - 600 = 380.
        Assert.Equal(new[] { "450", "380", "50", "50", "0" }, lines["Canvas/Page/covered"]);
    }

    [Fact]
    public void Board_cells_are_listed_where_they_show_and_not_reached_under_a_page()
    {
        var f = new PointerFixture();
        f.Cell("grid3", 2, 1);
        f.Cell("grid13", -2, -1);
        var s = f.ScreenOf(new Vector3(-2, 0, -1));
        // Centred on the cell's own screen point, so a press aimed at grid13 meets the panel
        // first.
        f.Box("panel", s, new Vector2(40, 40));
        f.Step();

        var lines = Lines(f, out _);

        var cell = f.ScreenOf(new Vector3(2, 0, 1));
        // Cells are keyed by bare name and carry a size of 0 by 0.
        Assert.Equal(new[] { MathF.Round(50 + cell.X).ToString(), MathF.Round(20 + 960 - cell.Y).ToString(), "0", "0", "1" }, lines["grid3"]);
        Assert.Equal("0", lines["grid13"][4]);
    }
}
