using System.Numerics;
using Brimvale.Engine;
using Brimvale.Gallery;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>
/// Once warmed up, a frame allocates no managed memory: idle on the main screen, dragging across its
/// board, the gallery's unit pages playing their animations (events and effects included), the
/// busiest battle and the result page.
/// Garbage would mean collections, and collections mean hitches.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    const int Measured = 280;
    readonly LogCaptureScope log = Log.CaptureThisThread();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A steady frame's garbage repeats: a window with an allocating frame is measured again, up to
    /// three times, and only garbage in every window fails. A one-off (a background load finishing
    /// late on a busy machine) does not come back in the next window.
    /// </summary>
    static List<string> SteadyAllocations(HeadlessGame game, int frames, Action<int> beforeFrame = null, Action between = null)
    {
        var found = AllocatingFrames(game, frames, beforeFrame);
        for (int attempt = 1; attempt < 3 && found.Count > 0; attempt++)
        {
            between?.Invoke();
            var again = AllocatingFrames(game, frames, beforeFrame);
            if (again.Count == 0) return again;
            found.AddRange(again);
        }
        return found;
    }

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

    // The frames measured here lie between two play-time saves; the saves have a test of their own.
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
        var idle = SteadyAllocations(game, Measured, between: () => StepPastPlayTimeSave(game));
        Assert.True(idle.Count == 0, "idle: " + string.Join("; ", idle.Take(10)));

        // A press on a cell, then a long drag round the board: enter/exit, drag and ray casts every frame.
        var points = Enumerable.Range(1, 15).Select(game.CellPoint).ToArray();
        game.PointerDown(points[0]);
        // Round the cells and back to the first, 40 frames from one cell to the next.
        Vector2 Path(int i)
        {
            float t = i / 40f;
            int a = (int)t % points.Length, b = (a + 1) % points.Length;
            return Vector2.Lerp(points[a], points[b], t - (int)t);
        }
        for (int i = 0; i < 120; i++)
        {
            game.HoldPointer(Path(i));
            game.Step();
        }
        int held = 120;
        // The pointer keeps moving along the path while the play-time save is stepped past.
        void PastSave()
        {
            int saved = game.Settings.GetInt("PLAYED_TIME", -1);
            for (int i = 0; i < 400 && game.Settings.GetInt("PLAYED_TIME", -1) == saved; i++) { game.HoldPointer(Path(held++)); game.Step(); }
            for (int i = 0; i < 2; i++) { game.HoldPointer(Path(held++)); game.Step(); }
        }
        PastSave();
        int start = held;
        var dragging = SteadyAllocations(game, Measured, i => game.HoldPointer(Path(start + i)), between: () => { held = start + Measured; PastSave(); start = held; });
        game.Release();
        Assert.True(dragging.Count == 0, "dragging: " + string.Join("; ", dragging.Take(10)));
    }

    [Fact]
    public void Main_screen_frames_with_the_periodic_saves()
    {
        using var game = new HeadlessGame();
        Assert.True(game.WaitForMainScreen(), "the main screen never came up");
        WaitForLoads(game);
        // Past the first play-time save and the first foreground-time report: the writers' threads
        // and queues are made then, once.
        game.StepSeconds(LocalAnalytics.ActiveReportPeriod + 1);
        int played = game.Settings.GetInt("PLAYED_TIME", -1);
        float active = game.Settings.GetFloat("ANALYTICS_ACTIVE_SECONDS", -1);
        // 21 s: four play-time saves (every 5 s) and a foreground-time report with its event line (every 20 s).
        var frames = SteadyAllocations(game, (int)((LocalAnalytics.ActiveReportPeriod + 1) * 60));
        Assert.True(frames.Count == 0, string.Join("; ", frames.Take(10)));
        Assert.True(game.Settings.GetInt("PLAYED_TIME", -1) >= played + 20, "no play-time save was measured");
        Assert.NotEqual(active, game.Settings.GetFloat("ANALYTICS_ACTIVE_SECONDS", -1));
        ((LocalAnalytics)game.World.GetService<IAnalyticsSdk>()).EventLog.Flush();
        Assert.Contains("\"key\":\"_active_duration\",\"type\":\"int\"", File.ReadAllText(Path.Combine(game.DataDir, LocalEventLog.FileName)));
    }

    [Theory]
    [InlineData("Units · Hero melee")]
    [InlineData("Units · Enemy archer")]
    // The busiest battle (shots, labels, life bars) and the result page with its wheel turning.
    [InlineData("Battle · busiest")]
    [InlineData("Result · victory")]
    public void Gallery_pages_play_their_animations(string page)
    {
        using var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { Gallery = true, GalleryPage = page } });
        var gallery = game.Find("Gallery").GetComponent<ContentGallery>();
        Assert.StartsWith(page, gallery.pages[gallery.current].title, StringComparison.OrdinalIgnoreCase);
        // One whole cycle of every animation first: receivers are found and effects first played then.
        game.StepSeconds(14);
        WaitForLoads(game);
        var frames = SteadyAllocations(game, Measured * 3);
        Assert.True(frames.Count == 0, string.Join("; ", frames.Take(10)));
    }
}
