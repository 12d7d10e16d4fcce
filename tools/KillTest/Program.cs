using System.Diagnostics;
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.KillTest;

/// <summary>
/// The kill test: the real headless game saving progress every frame while this driver SIGKILLs it
/// at random moments and starts it again on the same data folder.
///
///     dotnet run -c Release --project tools/KillTest -- --kills 1000 [--seed N] [--data-dir DIR]
///
/// The player ("--player DIR") boots the game on the folder, reports what it loaded, then every frame
/// changes gold and stage the way a round does and saves through the data store (the settings
/// store's background writer), with a 64 KiB setting beside it; every fifth frame it waits for the
/// disk and prints the frame as confirmed. After each restart the driver checks that the record and
/// the settings loaded whole and agree with each other (not torn) and are not older than the last
/// confirmed frame (not lost), and counts the recovery path the store took. Exits 1 on any torn or
/// lost start.
///
/// Beside the random kills come explicit kill points, each on a folder of its own ("--windows N",
/// 10 each by default): after a won battle, in the two seconds before its result page (the stage
/// advance and the stage's reward must come back together or not at all), and during a payment
/// (the offline collection, plain or by advert, and a recruit from stock, in turn: the gold with the
/// cleared hours, the unit with the smaller stock, together or not at all). A start that
/// finds half of either counts as torn.
/// </summary>
public static class Program
{
    const string FrameKey = "KILLTEST_FRAME", BlobKey = "KILLTEST_BLOB";

    public static int Main(string[] args)
    {
        string player = Arg(args, "--player");
        if (player != null) return Play(player);
        string scenario = Arg(args, "--scenario");
        if (scenario != null) return Scenario(scenario, Arg(args, "--in"));
        string report = Arg(args, "--report");
        if (report != null) return Report(report);
        int kills = int.Parse(Arg(args, "--kills") ?? "50", CultureInfo.InvariantCulture);
        int seed = int.Parse(Arg(args, "--seed") ?? Environment.TickCount.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int windows = int.Parse(Arg(args, "--windows") ?? "10", CultureInfo.InvariantCulture);
        var dir = Arg(args, "--data-dir") ?? Directory.CreateTempSubdirectory("brimvale-kill-").FullName;
        int result = Drive(kills, seed, Path.GetFullPath(dir));
        int windowResult = DriveWindows(windows, seed, Path.GetFullPath(dir));
        return result != 0 ? result : windowResult;
    }

    static string Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // ---- the player -------------------------------------------------------------------------

    static double GoldOf(int frame) => frame * 1.5;
    // Within the stage table: a record past its last stage boots on the last one, which would read as torn.
    static int StageOf(int frame) => 1 + frame / 10 % 50;
    static string BlobOf(int frame) => new string((char)('a' + frame % 26), 64 * 1024 - 16) + frame.ToString(CultureInfo.InvariantCulture);

    static int Play(string dataDir)
    {
        Log.CaptureStackTraces = false;
        // The store's recovery lines tell the driver which path a start took.
        Log.AddSink(e => { if (e.Message.StartsWith("settings:", StringComparison.Ordinal) || e.Message.Contains("USER_DATA")) Console.WriteLine("log " + e.Message); });
        using var game = new HeadlessGame(new HeadlessOptions { DataDir = dataDir });
        var store = (FileSettingsStore)game.Settings;
        var dm = DataManager.GetInstance();
        int frame = store.GetInt(FrameKey, 0);
        var blob = store.GetString(BlobKey, "");
        bool whole = frame == 0
            ? dm.ud.gold == 0 && !store.HasKey(BlobKey)
            : dm.ud.gold == GoldOf(frame) && dm.ud.currentStage == StageOf(frame) && blob == BlobOf(frame);
        Console.WriteLine($"loaded {frame} {(whole ? "whole" : "torn")} gold={dm.ud.gold.ToString("R", CultureInfo.InvariantCulture)} stage={dm.ud.currentStage} blob={blob.Length}");
        Console.Out.Flush();
        // A player whose driver died is not left running: its next report fails on the closed pipe,
        // and two minutes is far past any kill the driver would make.
        var alive = Stopwatch.StartNew();
        while (alive.Elapsed < TimeSpan.FromMinutes(2))
        {
            frame++;
            game.Step();
            // One snapshot holds the frame, the blob and the record: the record's save flushes all three.
            store.SetInt(FrameKey, frame);
            store.SetString(BlobKey, BlobOf(frame));
            Progress.GetInstance().DebugSet(GoldOf(frame), StageOf(frame));
            if (frame % 5 == 0)
            {
                store.FlushNow();
                Console.WriteLine("confirmed " + frame);
                Console.Out.Flush();
            }
        }
        return 0;
    }

    // ---- the explicit kill points ----------------------------------------------------------

    const int OfflineHours = 3;

    /// <summary>The state a start reads: "gold stage diamonds offline-hours melee-stock units-on-the-board".</summary>
    static string StateOf(HeadlessGame game)
    {
        var ud = DataManager.GetInstance().ud;
        var inv = CultureInfo.InvariantCulture;
        return string.Join(' ', ud.gold.ToString("R", inv), ud.currentStage.ToString(inv), ud.diamond.ToString(inv),
            game.Settings.GetInt(OfflineRules.offlineKey, 0).ToString(inv), game.Settings.GetInt(Progress.NearStockKey, 0).ToString(inv),
            ud.actorDict.Count.ToString(inv));
    }

    static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>Boots on the folder, reports its state and quits.</summary>
    static int Report(string dataDir)
    {
        Log.CaptureStackTraces = false;
        using var game = new HeadlessGame(new HeadlessOptions { DataDir = dataDir });
        game.WaitForMainScreen();
        Say("state " + StateOf(game));
        return 0;
    }

    /// <summary>
    /// Plays up to a kill point and reports the state before it ("before ...") and the state its
    /// transaction makes ("after ..."), then plays on until killed.
    /// </summary>
    static int Scenario(string name, string dataDir)
    {
        Log.CaptureStackTraces = false;
        using var game = new HeadlessGame(new HeadlessOptions { DataDir = dataDir });
        if (!game.WaitForMainScreen()) { Say("no main screen"); return 1; }
        var store = (FileSettingsStore)game.Settings;
        var progress = Progress.GetInstance();
        var dm = DataManager.GetInstance();
        if (name == "win")
        {
            progress.DebugLayBoard(5, cell => cell % 2 == 0 ? BenchBoard.RangedTop : BenchBoard.MeleeTop);
            game.MainScreen.IntScene();
            store.FlushNow();
            Say("before " + StateOf(game));
            game.MainScreen.OnPlayBtnClicked();
            if (!game.StepUntil(() => !dm.gameStart, 60 * 120)) { Say("the battle did not end"); return 1; }
        }
        else if (name == "stock")
        {
            // A recruit from the stock: one unit fewer in stock and one more on the board.
            store.SetInt(Progress.NearStockKey, 2);
            DataManager.nearInventory = 2;
            store.FlushNow();
            Say("before " + StateOf(game));
            game.MainScreen.OnShortGoldBtnClicked();
        }
        else
        {
            // The offline collection, plain ("payment") or by advert ("advert", adverts off: it pays at once).
            dm.showRewardAd = false;
            store.SetInt(OfflineRules.offlineKey, OfflineHours);
            store.FlushNow();
            Say("before " + StateOf(game));
            var page = UIManager.GetInstance().PushPage<OffLinePage>(new List<object> { OfflineHours });
            game.Step();
            (name == "advert" ? page.adBtn : page.getBtn).Press();
        }
        // The transaction is made in memory; its write is on its way to the disk.
        Say("after " + StateOf(game));
        var alive = Stopwatch.StartNew();
        while (alive.Elapsed < TimeSpan.FromMinutes(2)) game.Step();
        return 0;
    }

    static int DriveWindows(int count, int seed, string dataDir)
    {
        var random = new Random(seed + 1);
        var self = typeof(Program).Assembly.Location;
        int torn = 0;
        var seen = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var window in new[] { "win", "payment" })
            for (int i = 0; i < count; i++)
            {
                // The payments take turns: the plain offline collection, the one by advert, a recruit from stock.
                string name = window == "win" ? "win" : (i % 3) switch { 0 => "payment", 1 => "advert", _ => "stock" };
                var dir = Path.Combine(dataDir, "window-" + name + "-" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var lines = new List<string>();
                using (var p = Start(self, ["--scenario", name, "--in", dir], lines, l => l.StartsWith("after ", StringComparison.Ordinal), out var reached))
                {
                    if (!reached.Wait(TimeSpan.FromSeconds(90))) { Console.WriteLine($"{name} {i}: never reached its kill point | {string.Join(" | ", lines)}"); torn++; }
                    // After a win the result page opens 2 s later; a payment's write takes milliseconds.
                    else Thread.Sleep(window == "win" ? random.Next(0, 1500) : random.Next(0, 20));
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    p.WaitForExit();
                }
                string before = Field(lines, "before "), after = Field(lines, "after ");
                var check = new List<string>();
                using (var p = Start(self, ["--report", dir], check, _ => false, out _)) p.WaitForExit(60_000);
                string state = Field(check, "state ");
                string verdict = after == null || state == null ? "TORN" : state == after ? "after" : state == before ? "before" : "TORN";
                seen[name + " " + verdict] = seen.GetValueOrDefault(name + " " + verdict) + 1;
                if (verdict == "TORN")
                {
                    torn++;
                    Console.WriteLine($"{name} {i}: TORN: before {before}, after {after}, restart read {state ?? "nothing"}");
                }
            }
        Console.WriteLine($"kill points: {count} after a win, {count} during a payment, torn {torn}: " + string.Join(", ", seen.Select(kv => $"{kv.Key} {kv.Value}")));
        return torn == 0 ? 0 : 1;
    }

    static string Field(List<string> lines, string prefix)
    {
        lock (lines) return lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
    }

    static Process Start(string self, string[] args, List<string> lines, Func<string, bool> signal, out Task reached)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { done.TrySetResult(); return; }
            lock (lines) lines.Add(e.Data);
            if (signal(e.Data)) done.TrySetResult();
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        reached = done.Task;
        return p;
    }

    // ---- the driver -------------------------------------------------------------------------

    static int Drive(int kills, int seed, string dataDir)
    {
        var random = new Random(seed);
        var self = typeof(Program).Assembly.Location;
        int torn = 0, lost = 0, confirmedTotal = 0;
        int lastConfirmed = 0;
        var paths = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"kill test: {kills} kills, seed {seed}, data in {dataDir}");
        for (int k = 0; k <= kills; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--player");
            psi.ArgumentList.Add(dataDir);
            using var p = Process.Start(psi);
            var loaded = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var logLines = new List<string>();
            int confirmed = lastConfirmed;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) { loaded.TrySetResult(null); return; }
                lock (logLines)
                {
                    if (e.Data.StartsWith("confirmed ", StringComparison.Ordinal)) confirmed = int.Parse(e.Data[10..], CultureInfo.InvariantCulture);
                    else if (e.Data.StartsWith("loaded ", StringComparison.Ordinal)) loaded.TrySetResult(e.Data);
                    else if (e.Data.StartsWith("log ", StringComparison.Ordinal)) logLines.Add(e.Data[4..]);
                }
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Most kills fall while it plays; one in five while it boots and loads.
            bool duringBoot = random.Next(5) == 0;
            if (!duringBoot && !loaded.Task.Wait(TimeSpan.FromSeconds(60))) { Console.WriteLine($"start {k}: no load report in 60 s"); torn++; }
            string report = loaded.Task.IsCompleted ? loaded.Task.Result : null;
            if (k == kills)
            {
                // The last start only checks; it is not killed halfway but stopped once it reported.
                report ??= loaded.Task.Wait(TimeSpan.FromSeconds(60)) ? loaded.Task.Result : null;
            }
            else Thread.Sleep(duringBoot ? random.Next(0, 1500) : random.Next(0, 400));
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            report ??= loaded.Task.IsCompleted ? loaded.Task.Result : null;
            string[] logs;
            lock (logLines) logs = logLines.ToArray();
            if (report != null)
            {
                // "loaded FRAME whole|torn ..."
                var parts = report.Split(' ');
                int frame = int.Parse(parts[1], CultureInfo.InvariantCulture);
                string path = PathOf(logs);
                paths[path] = paths.GetValueOrDefault(path) + 1;
                if (parts[2] != "whole" || logs.Any(l => l.Contains("USER_DATA can't be read")))
                {
                    torn++;
                    Console.WriteLine($"start {k}: TORN: {report} | {string.Join(" | ", logs)}");
                }
                if (frame < lastConfirmed)
                {
                    lost++;
                    Console.WriteLine($"start {k}: LOST: loaded frame {frame}, {lastConfirmed} was confirmed | {string.Join(" | ", logs)}");
                }
            }
            lock (logLines)
            {
                confirmedTotal += Math.Max(0, confirmed - lastConfirmed);
                lastConfirmed = Math.Max(lastConfirmed, confirmed);
            }
            if (k > 0 && k % 100 == 0) Console.WriteLine($"  {k} kills, last confirmed frame {lastConfirmed}, torn {torn}, lost {lost}, {clock.Elapsed.TotalSeconds:F0} s");
        }
        Console.WriteLine($"kill test: {kills} kills, torn {torn}, lost {lost}, last confirmed frame {lastConfirmed}, {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine("recovery paths: " + string.Join(", ", paths.Select(kv => $"{kv.Key} {kv.Value}")));
        return torn == 0 && lost == 0 ? 0 : 1;
    }

    static string PathOf(string[] logs)
    {
        var parts = new List<string>();
        if (logs.Any(l => l.Contains("removing the unfinished write"))) parts.Add("unfinished write removed");
        if (logs.Any(l => l.Contains("is unreadable"))) parts.Add("damaged file kept aside");
        if (logs.Any(l => l.Contains("restored the previous settings") || l.Contains("using the backup"))) parts.Add("backup");
        return parts.Count == 0 ? "main file" : string.Join(" + ", parts);
    }
}
