using Brimvale.Engine;
using Brimvale.Headless;
using Brimvale.Gallery;

namespace Brimvale.Game.Tests.Headless;

/// <summary>
/// The content gallery over the built content: every page builds, and every unit, effect and
/// prop plays through its animations without an error in the log.
/// </summary>
public sealed class GalleryTests
{
    [Fact]
    public void Every_page_plays_its_content_without_errors()
    {
        using var log = Log.CaptureThisThread();
        using var game = new HeadlessGame(new HeadlessOptions { FrameStep = 1f / 30f, Game = new GameOptions { Gallery = true } });
        var gallery = game.Find("Gallery").GetComponent<ContentGallery>();
        Assert.NotEmpty(gallery.pages);
        var titles = new List<string>();
        for (int i = 0; i < gallery.pages.Count; i++)
        {
            titles.Add(gallery.pages[gallery.current].title);
            game.StepSeconds(13); // one whole animation cycle of the units
            gallery.Turn(1);
            game.Step(1);
        }
        Assert.Equal(0, gallery.current); // turned all the way round
        Assert.Equal(titles.Count, titles.Distinct().Count());
        // Components the game has not written yet are skipped with a line of their own; any other
        // unknown type (a misspelt or removed component) is a fault like every other error.
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error && !ComponentsStillToCome.Any(c => l.Message.Contains(": unknown type " + c + " at ", StringComparison.Ordinal)))
            .Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(10)));
    }

    /// <summary>Component types the content already names and the game does not have yet.</summary>
    static readonly string[] ComponentsStillToCome = ["TreasureBox"];

    [Fact]
    public void The_first_page_can_be_chosen_by_the_start_of_its_title()
    {
        using var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { Gallery = true, GalleryPage = "effects" } });
        var gallery = game.Find("Gallery").GetComponent<ContentGallery>();
        Assert.StartsWith("Effects", gallery.pages[gallery.current].title);
    }
}
