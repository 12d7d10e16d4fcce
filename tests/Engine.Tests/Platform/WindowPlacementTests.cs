using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Platform;

/// <summary>The window's saved place: read back as written, damaged settings refused, and brought back onto the monitors there are.</summary>
public class WindowPlacementTests
{
    static readonly ScreenRect Main = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData("300,100,450,800,0", true)]
    [InlineData("-1500,20,540,960,1", true)]
    [InlineData("", false)]
    [InlineData("300,100,450,800", false)]
    [InlineData("300,100,0,800,0", false)]
    [InlineData("300,100,450,800,2", false)]
    [InlineData("3e2,100,450,800,0", false)]
    public void A_setting_reads_back_as_it_was_written_or_is_refused(string text, bool ok)
    {
        Assert.Equal(ok, WindowPlacement.TryParse(text, out var place, out string problem));
        if (ok) Assert.Equal(text, place.ToString());
        else Assert.False(string.IsNullOrEmpty(problem));
    }

    public static TheoryData<ScreenRect, ScreenRect[], ScreenRect> Cases => new()
    {
        // On the main monitor, or on the second one: kept as it is.
        { new(300, 100, 450, 800), [Main, Right], new(300, 100, 450, 800) },
        { new(2100, 50, 540, 960), [Main, Right], new(2100, 50, 540, 960) },
        // The second monitor is gone: centred on the main one.
        { new(2100, 50, 540, 960), [Main], new(690, 60, 540, 960) },
        // Only the lower part of the window on screen (its top strip above every monitor): centred.
        { new(300, -900, 540, 960), [Main], new(690, 60, 540, 960) },
        // Enough of the top strip on screen to grab it: kept.
        { new(1800, 500, 540, 960), [Main], new(1800, 500, 540, 960) },
        // Larger than any monitor: shrunk to the largest, then placed.
        { new(0, 0, 3000, 2000), [Main], new(0, 0, 1920, 1080) },
        // Smaller than the least the game allows: grown to it.
        { new(10, 10, 20, 20), [Main], new(10, 10, 90, 160) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_place_comes_back_on_a_monitor(ScreenRect saved, ScreenRect[] monitors, ScreenRect shown)
    {
        var fit = new WindowPlacement(saved, fullscreen: true).Fit(monitors, (90, 160));
        Assert.Equal(shown, fit.window);
        Assert.True(fit.fullscreen);
    }
}
