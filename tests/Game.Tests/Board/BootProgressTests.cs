/*
 * Boots the game through BoardGame and watches StartScene from outside, frame by frame where the
 * main screen must not be awaited. The broken-content test hands the boot a spoiled copy made by
 * CopyContent, so the built content stays whole for other tests. The restart test boots twice on
 * one folder. Folders made here are deleted in finally blocks, because BoardGame removes only a
 * data folder it created itself.
 */
using System.IO.Compression;
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Board;

/// <summary>The boot scene: its bar, its 3 s minimum, the error screen of a broken content and a record past the last stage.</summary>
public sealed class BootProgressTests
{
    static string BuiltContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_bar_never_moves_back_reaches_100_percent_and_the_main_screen_waits_for_3_s()
    {
        using var g = new BoardGame(waitForMainScreen: false);
        var boot = g.Find("StartScene").GetComponent<StartScene>();
        float last = 0;
        double switchedAt = -1, loadedAt = -1;
        // Two loads besides the preloaded units; currentLoad has to end on this same sum.
        int total = 2 + StartScene.PreloadList(g.Data).Count;
        // The loads run on worker threads: a busy machine gets a real-time budget, not a frame count.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only when both budgets are spent, 3000 frames and 30 real seconds; switchedAt
        // then stays -1 and the range check fails.
        for (int i = 0; switchedAt < 0 && (i < 3000 || waited.Elapsed < TimeSpan.FromSeconds(30)); i++)
        {
            g.Game.Step();
            // Keeps the first frame on which the loads were complete. Loads done at 5 s allow a
            // switch up to 5.1 s, while loads done at 2 s leave the limit at 3.2 s.
            if (loadedAt < 0 && boot.currentLoad >= total) loadedAt = g.Game.World.Time.RealTime;
            Assert.True(boot.progress.fillAmount >= last, "the bar moved back");
            last = boot.progress.fillAmount;
            Assert.Equal(Math.Round(last * 100) + "%", boot.loadingPercent.text);
            if (g.Game.MainScreen != null) switchedAt = g.Game.World.Time.RealTime;
            // Stepped frames take hardly any real time, so short sleeps let the worker threads get
            // on.
            if (i % 4 == 3 || i >= 3000) Thread.Sleep(1);
        }
        // At 3 s, or as soon after as the loads (on worker threads, slower on a busy machine) are done.
        Assert.InRange(switchedAt, 3, Math.Max(3.2, loadedAt + 0.1));
        Assert.Equal(1f, last);
        Assert.Equal(2 + StartScene.PreloadList(g.Data).Count, boot.currentLoad);
        Assert.False(boot.loadingNode.activeSelf);
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void A_fresh_player_preloads_the_board_unit_then_the_stage_enemies_each_once()
    {
        using var g = new BoardGame();
        var ids = StartScene.PreloadList(g.Data);
        Assert.Equal(101, ids[0]);
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        // 101 is dropped because it already leads the list as the board's unit; the rest must keep
        // the order in which the stage names them.
        var enemies = g.Data.GetStageByID(1).roleIds.Split(',').Select(int.Parse).Distinct().Where(i => i != 101);
        Assert.Equal(enemies, ids.Skip(1));
    }

    /// <summary>
    /// Copies the files at the top level of the content folder, then lets spoil damage the copy.
    /// The caller deletes the returned folder.
    /// </summary>
    static string CopyContent(Action<string> spoil)
    {
        var root = Directory.CreateTempSubdirectory("brimvale-content-").FullName;
        foreach (var f in Directory.GetFiles(BuiltContent)) File.Copy(f, Path.Combine(root, Path.GetFileName(f)));
        spoil(root);
        return root;
    }

    [Theory]
    [InlineData("RoleData.bytes", "Bin/RoleData.bytes")]
    [InlineData(null, "indata")]
    public void A_missing_table_or_bundle_stops_on_an_error_screen_naming_the_file(string entry, string named)
    {
        var root = CopyContent(dir =>
        {
            string bundle = Path.Combine(dir, ResourceSystem.BundleFileName);
            // A null entry stands for the whole bundle being absent; otherwise one table is cut
            // out of the zip.
            if (entry == null) { File.Delete(bundle); return; }
            using var zip = ZipFile.Open(bundle, ZipArchiveMode.Update);
            // ToList ends the enumeration before the deletions start changing zip.Entries.
            foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(entry)).ToList()) e.Delete();
        });
        try
        {
            using var g = new BoardGame(contentRoot: root, waitForMainScreen: false);
            g.Game.StepUntil(() => g.Find("StartScene").GetComponent<StartScene>().failedFile != null, 300);
            // Runs past the 3 s minimum, when a healthy boot would switch, so the missing main
            // screen is due to the failure and not to the wait.
            g.Game.StepSeconds(3.5f);
            var boot = g.Find("StartScene").GetComponent<StartScene>();
            Assert.Equal(named, boot.failedFile);
            Assert.Null(g.Game.MainScreen);
            var error = g.Find("Canvas/bootError");
            Assert.True(error.activeInHierarchy);
            Assert.Contains(named, error.GetComponentInChildren<Text>().text);
            Assert.Contains(g.Errors(), e => e.Contains(named));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_record_past_the_last_stage_boots_on_the_last_stage()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-board-").FullName;
        try
        {
            int last;
            // This game must be closed and its settings released before the second boot opens the
            // same folder.
            using (var first = new BoardGame(dir))
            {
                last = first.Data.GetStageData().Keys.Max();
                // Stage numbers are the table's keys, so one above the highest has no row.
                first.Record.currentStage = last + 1;
                first.Data.SaveUserData();
                (first.Game.Settings as IDisposable)?.Dispose();
            }
            using var again = new BoardGame(dir);
            Assert.Equal(last, again.Record.currentStage);
            Assert.Equal(GameTexts.Format(GameTexts.StageBanner, last), again.Page.stageLabel.text);
            Assert.DoesNotContain(again.Errors(), e => e.Contains("not found"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
