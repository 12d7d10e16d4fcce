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
    /// <summary>Print the full frame statistics at exit (times, collections, bytes per frame).</summary>
    public bool PrintStats;
    /// <summary>Frames left out of the statistics at the start.</summary>
    public int StatsWarmUp = 120;
    /// <summary>Draw what stood still from a kept picture (off draws every mesh every frame, for comparisons).</summary>
    public bool SettledPicture = true;
    /// <summary>Hands each frame's devices to the game; by default they are only kept in <see cref="DesktopInput"/>.</summary>
    public Action<World, InputSnapshot> FeedInput;
    /// <summary>Keep the window places of the shown controls in this file (<see cref="ControlMap"/>), for scripted play; none when empty.</summary>
    public string ControlMapPath;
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

    /// <summary>Frame figures of the run, for the summary at exit.</summary>
    public FrameStats Stats { get; private set; } = new();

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

        NativeHeap.KeepFreed(64 << 20);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Paced here, by sleeping, rather than by the library (see FramePacer).
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(o.Uncapped ? 0 : 60);

        Stats = new FrameStats(o.StatsWarmUp);
        var world = new World();
        world.SetService<IAppHost>(this);
        var input = new DesktopInput();
        world.SetService(input);
        // A keyboard is at hand: controls show their keys.
        KeyShortcuts.Of(world).showHints = true;
        var gpu = new GpuResources();
        var fonts = FontSet.System;
        var font = new FontAtlas(fonts);
        world.SetService<ITextMeasurer>(new ShapingTextMeasurer(fonts));
        var scene = new SceneRenderer(gpu) { UseSettledPicture = o.SettledPicture };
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
        var clock = Stopwatch.StartNew();
        double lastTick = 0, lastReport = 0;
        bool wasResting = false;
        var rest = new RestPolicy();
        var controlMap = string.IsNullOrEmpty(o.ControlMapPath) ? null : new ControlMapFile(o.ControlMapPath);
        var place = new WindowKeeper((90, 160));
        bool handCursor = false;
        // Where the main thread's time goes: logic, 3D scene, interface, presenting (swap and pacing).
        var phaseMs = new double[4];
        int drawnFrames = 0;
        // CPU time of the main thread and of the whole process over the steady frames.
        double cpuStartWall = 0, cpuStartThread = 0, cpuStartProcess = 0;
        void MarkCpu()
        {
            cpuStartWall = clock.Elapsed.TotalSeconds;
            cpuStartThread = CpuClock.ThreadSeconds();
            cpuStartProcess = CpuClock.ProcessSeconds();
        }
        if (Stats.WarmUpFrames == 0) MarkCpu();
        try
        {
            boot(world);
            place.Restore(world.Settings);
            // The first frame's step starts after the boot, not at the window's opening.
            lastTick = clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose() && !quitRequested)
            {
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                double start = clock.Elapsed.TotalSeconds;
                // Our own clock, not the library's frame time: resting frames skip its end-of-frame step.
                float dt = (float)(start - lastTick);
                lastTick = start;

                bool focused = Raylib.IsWindowFocused();
                frames++;
                bool last = o.Frames > 0 && frames >= o.Frames;
                // The last frame is drawn for its screenshot.
                bool draw = rest.Frame(start, focused, Raylib.IsWindowMinimized(), mustDraw: last);
                if (rest.Resting != wasResting)
                {
                    wasResting = rest.Resting;
                    Log.Info(wasResting ? "window in the background: resting at a low frame rate" : "window in front: full frame rate");
                }

                if (Raylib.IsKeyPressed(KeyboardKey.F11)) place.ToggleFullscreen();
                place.Look(start);
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), o.Aspect);
                var snapshot = input.Read(box);
                world.ScreenSize = box.SurfaceSize;
                // Pointer hits in this frame's logic need the canvases laid out for this surface.
                var overlays = scene.OverlayCanvases;
                for (int i = 0; i < overlays.Count; i++) if (GameObject.IsAlive(overlays[i])) overlays[i].Layout(box.SurfaceSize);
                o.FeedInput?.Invoke(world, snapshot);
                world.SetFocus(focused);

                long phase = Stopwatch.GetTimestamp();
                world.Step(dt);
                // A hand pointer over what can be pressed.
                bool overControl = world.GetSystem<Tooltips>()?.OverControl ?? false;
                if (overControl != handCursor)
                {
                    handCursor = overControl;
                    Raylib.SetMouseCursor(overControl ? MouseCursor.PointingHand : MouseCursor.Default);
                }
                audio.Update();
                phaseMs[0] += Stopwatch.GetElapsedTime(phase).TotalMilliseconds;
                controlMap?.Frame(world, box);

                double work;
                if (draw)
                {
                    // A surface that fills the window is drawn straight into it: no offscreen
                    // target to switch to and no copy at the end.
                    bool direct = box.x == 0 && box.y == 0 && box.width == box.windowWidth && box.height == box.windowHeight;
                    if (direct)
                    {
                        if (target.Id != 0) { Raylib.UnloadRenderTexture(target); target = default; }
                        Raylib.BeginDrawing();
                        DrawFrame(world, scene, ui, box, phaseMs, 0);
                    }
                    else
                    {
                        if (target.Id == 0 || target.Texture.Width != box.width || target.Texture.Height != box.height)
                        {
                            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                            target = Raylib.LoadRenderTexture(box.width, box.height);
                        }
                        Raylib.BeginTextureMode(target);
                        DrawFrame(world, scene, ui, box, phaseMs, target.Id);
                        Raylib.EndTextureMode();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, box.width, -box.height),
                            new Rectangle(box.x, box.y, box.width, box.height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
                    }
                    if (last && !string.IsNullOrEmpty(o.ScreenshotPath)) SaveScreenshot(o.ScreenshotPath);
                    work = (clock.Elapsed.TotalSeconds - start) * 1000;
                    phase = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    phaseMs[3] += Stopwatch.GetElapsedTime(phase).TotalMilliseconds;
                    drawnFrames++;
                }
                else
                {
                    work = (clock.Elapsed.TotalSeconds - start) * 1000;
                    Raylib.PollInputEvents();
                }

                font.RebuildIfNeeded();

                long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                // Resting, the logic (clock, timers, sounds) keeps ticking, just less often; in front, 60 frames a second.
                double wait;
                if (rest.Resting) { wait = rest.Wait(start, clock.Elapsed.TotalSeconds); pacer.Reset(); }
                else wait = pacer.Wait(start, clock.Elapsed.TotalSeconds);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                Stats.Add((clock.Elapsed.TotalSeconds - start) * 1000, work, allocated);
                if (Stats.Frames == Stats.WarmUpFrames) MarkCpu();
                if (o.FrameStats && start - lastReport >= 5)
                {
                    lastReport = start;
                    Log.Info($"frames: {Stats.Line()}; draw calls {scene.DrawCalls} ({scene.FromPicture} meshes from the settled picture, redrawn {scene.PictureRedrawn} times), ui {ui.GraphicsDrawn}");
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
            if (o.PrintStats)
            {
                Console.WriteLine(Stats.Report());
                int n = Math.Max(1, drawnFrames);
                Console.WriteLine(FormattableString.Invariant(
                    $"per drawn frame ms: logic {phaseMs[0] / Math.Max(1, frames):F2}, 3D {phaseMs[1] / n:F2}, interface {phaseMs[2] / n:F2}, present {phaseMs[3] / n:F2} ({drawnFrames} of {frames} frames drawn)"));
                double wall = clock.Elapsed.TotalSeconds - cpuStartWall;
                double thread = CpuClock.ThreadSeconds() - cpuStartThread, process = CpuClock.ProcessSeconds() - cpuStartProcess;
                if (Stats.SteadyFrames > 0 && wall > 0 && !double.IsNaN(thread + process))
                    Console.WriteLine(FormattableString.Invariant(
                        $"cpu per steady frame ms: main thread {thread * 1000 / Stats.SteadyFrames:F2}, process {process * 1000 / Stats.SteadyFrames:F2}; share of a core: main thread {thread / wall * 100:F1} %, process {process / wall * 100:F0} % ({Stats.SteadyFrames / wall:F1} frames a second)"));
            }
            else Console.WriteLine($"frame times: {Stats.Line()}");
            try { place.Look(clock.Elapsed.TotalSeconds, force: true); }
            catch (Exception e) { Log.Exception(e, "saving the window's place"); }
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

    static void DrawFrame(World world, SceneRenderer scene, UiRenderer ui, Letterbox box, double[] phaseMs, uint frameTarget)
    {
        long t0 = Stopwatch.GetTimestamp();
        scene.Gather(world);
        var cam = Camera.main;
        if (cam != null)
        {
            scene.Draw(cam, box.SurfaceSize, frameTarget);
            ui.DrawWorldTexts(scene.WorldCanvases, cam, box.SurfaceSize);
        }
        else Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
        long t1 = Stopwatch.GetTimestamp();
        ui.Draw(scene.OverlayCanvases, box.SurfaceSize);
        phaseMs[1] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        phaseMs[2] += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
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
