using System.Numerics;
using Brimvale.Engine;
using Brimvale.Gallery;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>
/// Once warmed up, a frame allocates no managed memory: idle on the main screen, dragging across its
/// board, and the gallery's unit pages playing their animations (events and effects included).
/// Garbage would mean collections, and collections mean hitches.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    const int Measured = 280;
    readonly LogCaptureScope log = Log.CaptureThisThread();

    public void Dispose() => log.Dispose();

    /// <summary>Steps <paramref name="frames"/> frames, each measured on its own; returns the ones that allocated.</summary>
    static List<string> AllocatingFrames(HeadlessGame game, int frames, Action<int> beforeFrame = null)
    {
        var found = new List<string>();
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            string lastSeen = game.Settings.GetString("LAST_TIME", "");
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // The main screen saves the last-seen time every 20 s, as text: a settings write, like the play time's.
            if (game.Settings.GetString("LAST_TIME", "") != lastSeen) bytes[i] = 0;
        }
        for (int i = 0; i < frames; i++) if (bytes[i] > 0) found.Add($"frame {i}: {bytes[i]} B");
        return found;
    }

    // Background loads (on worker threads, slower on a busy machine) finish on the frame thread;
    // the frames measured come after the last of them.
    static void WaitForLoads(HeadlessGame game)
    {
        var resources = ResourceSystem.Of(game.World);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (resources.PendingLoads > 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            game.Step();
        }
        game.Step(30);
    }

    // The play time is saved every five seconds (a settings write builds its text on the frame
    // thread); the frames measured lie between two saves.
    static void StepPastPlayTimeSave(HeadlessGame game)
    {
        int saved = game.Settings.GetInt("PLAYED_TIME", -1);
        for (int i = 0; i < 400 && game.Settings.GetInt("PLAYED_TIME", -1) == saved; i++) game.Step();
        game.Step(2);
    }

    [Fact]
    public void Main_screen_idle_and_while_dragging_across_the_board()
    {
        using var game = new HeadlessGame();
        Assert.True(game.WaitForMainScreen(), "the main screen never came up");
        game.Step(240);
        WaitForLoads(game);
        StepPastPlayTimeSave(game);
        var idle = AllocatingFrames(game, Measured);
        Assert.True(idle.Count == 0, "idle: " + string.Join("; ", idle.Take(10)));

        // A press on a cell, then a long drag round the board: enter/exit, drag and ray casts every frame.
        var points = Enumerable.Range(1, 15).Select(game.CellPoint).ToArray();
        game.PointerDown(points[0]);
        var path = new Vector2[Measured + 120];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / 40f;
            int a = (int)t % points.Length, b = (a + 1) % points.Length;
            path[i] = Vector2.Lerp(points[a], points[b], t - (int)t);
        }
        for (int i = 0; i < 120; i++)
        {
            game.HoldPointer(path[i]);
            game.Step();
        }
        StepPastPlayTimeSave(game);
        var dragging = AllocatingFrames(game, Measured, i => game.HoldPointer(path[120 + i]));
        game.Release();
        Assert.True(dragging.Count == 0, "dragging: " + string.Join("; ", dragging.Take(10)));
    }

    [Theory]
    [InlineData("Units · Hero melee")]
    [InlineData("Units · Enemy archer")]
    public void Gallery_unit_pages_play_their_animations(string page)
    {
        using var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { Gallery = true, GalleryPage = page } });
        var gallery = game.Find("Gallery").GetComponent<ContentGallery>();
        Assert.StartsWith(page, gallery.pages[gallery.current].title, StringComparison.OrdinalIgnoreCase);
        // One whole cycle of every animation first: receivers are found and effects first played then.
        game.StepSeconds(14);
        WaitForLoads(game);
        var frames = AllocatingFrames(game, Measured * 3);
        Assert.True(frames.Count == 0, string.Join("; ", frames.Take(10)));
    }
}
