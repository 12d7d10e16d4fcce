using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public int Width = 540, Height = 960;
    public string Title = "Brimvale";
    /// <summary>Width over height of the drawing surface; the window is letterboxed to it.</summary>
    public float Aspect = 9f / 16f;
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames;
    /// <summary>Save the last frame as a PNG here before quitting.</summary>
    public string ScreenshotPath;
    /// <summary>Where the log file goes; no file when empty.</summary>
    public string DataDirectory;
    /// <summary>Draw as fast as possible (frame-time measurements) instead of 60 frames a second.</summary>
    public bool Uncapped;
    /// <summary>Log frame-time figures every few seconds.</summary>
    public bool FrameStats;
    /// <summary>Hands each frame's devices to the game; by default they are only kept in <see cref="DesktopInput"/>.</summary>
    public Action<World, InputSnapshot> FeedInput;
}

/// <summary>
/// Runs a world in a desktop window. Each frame: read the devices into a snapshot, size the
/// surface, step the world with the real frame time, draw the 3D scene and the interface into the
/// letterboxed surface, present it, and rebuild the font atlas if texts needed new characters.
/// </summary>
public sealed class DesktopHost : IAppHost
{
    static DesktopHost running;
    bool quitRequested;

    public static void Quit() => running?.RequestQuit();
    void IAppHost.Quit() => RequestQuit();
    void RequestQuit() => quitRequested = true;

    /// <summary>Frame times (ms) of the run, for the summary at exit.</summary>
    public FrameStats Stats { get; } = new();

    public static int Run(DesktopHostOptions options, Action<World> boot)
    {
        var host = new DesktopHost();
        running = host;
        try { return host.RunLoop(options, boot); }
        finally { running = null; }
    }

    int RunLoop(DesktopHostOptions o, Action<World> boot)
    {
        FileLog file = null;
        Action<LogEntry> fileSink = null, consoleSink = e => (e.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine($"[{e.Level}] {e.Message}");
        Log.AddSink(consoleSink);
        if (!string.IsNullOrEmpty(o.DataDirectory))
        {
            try
            {
                file = new FileLog(o.DataDirectory);
                fileSink = file.Write;
                Log.AddSink(fileSink);
            }
            catch (Exception e) { Log.Warning($"no log file: {e.Message}"); }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.Uncapped ? 0 : 60);

        var world = new World();
        world.SetService<IAppHost>(this);
        var input = new DesktopInput();
        world.SetService(input);
        var gpu = new GpuResources();
        var font = FontAtlas.Create();
        world.SetService<ITextMeasurer>(font);
        var scene = new SceneRenderer(gpu);
        var ui = new UiRenderer(gpu, font);

        IAudioBackend audio;
        RaylibAudioBackend deviceAudio = null;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) audio = deviceAudio = new RaylibAudioBackend();
        else
        {
            Log.Info("no sound device; sounds are tracked silently");
            audio = new NullAudioBackend(() => world.Time.RealTime);
        }
        world.SetService(audio);

        int exit = 0;
        RenderTexture2D target = default;
        int frames = 0;
        var sw = new Stopwatch();
        double lastReport = 0;
        try
        {
            boot(world);
            while (!Raylib.WindowShouldClose() && !quitRequested)
            {
                sw.Restart();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), o.Aspect);
                if (target.Id == 0 || target.Texture.Width != box.width || target.Texture.Height != box.height)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(box.width, box.height);
                }
                var snapshot = input.Read(box);
                world.ScreenSize = box.SurfaceSize;
                // Pointer hits in this frame's logic need the canvases laid out for this surface.
                foreach (var c in scene.OverlayCanvases) if (GameObject.IsAlive(c)) c.Layout(box.SurfaceSize);
                o.FeedInput?.Invoke(world, snapshot);
                world.SetFocus(Raylib.IsWindowFocused());

                world.Step(Raylib.GetFrameTime());
                audio.Update();

                scene.Gather(world);
                Raylib.BeginTextureMode(target);
                var cam = Camera.main;
                if (cam != null)
                {
                    scene.Draw(cam, box.SurfaceSize);
                    ui.DrawWorldTexts(scene.WorldCanvases, cam, box.SurfaceSize);
                }
                else Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
                ui.Draw(scene.OverlayCanvases, box.SurfaceSize);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, box.width, -box.height),
                    new Rectangle(box.x, box.y, box.width, box.height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
                frames++;
                bool last = o.Frames > 0 && frames >= o.Frames;
                if (last && !string.IsNullOrEmpty(o.ScreenshotPath)) SaveScreenshot(o.ScreenshotPath);
                double work = sw.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();

                int before = font.GlyphCount;
                font.RebuildIfNeeded();
                if (font.GlyphCount != before) ui.InvalidateText();

                if (frames > 1) Stats.Add(sw.Elapsed.TotalMilliseconds, work);
                if (o.FrameStats && world.Time.RealTime - lastReport >= 5)
                {
                    lastReport = world.Time.RealTime;
                    Log.Info($"frames: {Stats.Summary()}; draw calls {scene.DrawCalls}, ui {ui.GraphicsDrawn}");
                    Stats.ResetWindow();
                }
                if (last) break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "desktop host");
            exit = 1;
        }
        finally
        {
            Console.WriteLine($"frame times: {Stats.TotalSummary()}");
            world.ShutDown();
            // Pending settings writes reach the disk before the process goes.
            try { (world.Settings as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, "saving settings at exit"); }
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            scene.Dispose();
            font.Dispose();
            deviceAudio?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            Log.RemoveSink(consoleSink);
            if (fileSink != null) Log.RemoveSink(fileSink);
            file?.Dispose();
        }
        return exit;
    }

    static void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Log.Info($"screenshot saved: {path}");
        }
        catch (Exception e) { Log.Warning($"screenshot failed: {e.Message}"); }
    }
}

/// <summary>Frame durations: whole frame (with pacing) and the work part before presenting.</summary>
public sealed class FrameStats
{
    readonly List<double> window = new(), windowWork = new(), all = new(), allWork = new();

    public void Add(double frameMs, double workMs)
    {
        window.Add(frameMs); windowWork.Add(workMs);
        all.Add(frameMs); allWork.Add(workMs);
    }

    public void ResetWindow() { window.Clear(); windowWork.Clear(); }

    public static (double avg, double p99) Measure(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return (0, 0);
        var sorted = samples.OrderBy(x => x).ToArray();
        int i = Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1);
        return (sorted.Average(), sorted[i]);
    }

    static string Text(List<double> f, List<double> w)
    {
        var (a, p) = Measure(f);
        var (wa, wp) = Measure(w);
        return $"{f.Count} frames, frame avg {a:F1} ms p99 {p:F1} ms, work avg {wa:F1} ms p99 {wp:F1} ms";
    }

    public string Summary() => Text(window, windowWork);
    public string TotalSummary() => Text(all, allWork);
}
