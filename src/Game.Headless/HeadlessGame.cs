using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Gallery;

namespace Brimvale.Headless;

/// <summary>Settings of a headless run.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Fixed frame step in seconds.</summary>
    public float FrameStep = 1f / 60f;
    public int Seed = 1;
    /// <summary>Unix milliseconds the wall clock starts at.</summary>
    public long StartUnixMilliseconds = 1_767_225_600_000;
    /// <summary>Data directory; a fresh temporary one when empty.</summary>
    public string DataDir;
    public Vector2 ScreenSize = new(540, 960);
    /// <summary>The game's own options (language, run mode); the data directory and seed above win.</summary>
    public GameOptions Game = new() { RunMode = RunMode.Debug };
    /// <summary>Folder with "indata" and "builtin"; null uses the content built beside the program.</summary>
    public string ContentRoot;
    /// <summary>False makes a bare world without booting the game (engine-level scripts).</summary>
    public bool Boot = true;
    /// <summary>Keep frame statistics (<see cref="HeadlessGame.Stats"/>): work time and managed bytes of every frame.</summary>
    public bool Stats;
    public int StatsWarmUp = 120;
    /// <summary>Ask the deployment's remote configuration service at boot; off by default so tests stay off the network (a <see cref="GameOptions.ConfigUrl"/> is always asked).</summary>
    public bool FetchOnlineConfig;
}

/// <summary>
/// The game without a window: a world stepped on a fixed clock with scripted pointer input.
/// Tests and the autoplay drive it frame by frame.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public World World { get; }
    public ManualWallClock Wall { get; }
    public HeadlessOptions Options { get; }
    public string DataDir { get; }
    readonly bool ownsDataDir;

    InputSnapshot input = InputSnapshot.Idle;

    /// <summary>Frame figures when <see cref="HeadlessOptions.Stats"/> is on; a headless frame's time is all work.</summary>
    public FrameStats Stats { get; }

    public HeadlessGame(HeadlessOptions options = null)
    {
        Options = options ?? new HeadlessOptions();
        ownsDataDir = string.IsNullOrEmpty(Options.DataDir);
        DataDir = ownsDataDir
            ? Directory.CreateTempSubdirectory("brimvale-headless-").FullName
            : Options.DataDir;
        Wall = new ManualWallClock(Options.StartUnixMilliseconds);
        if (Options.Stats) Stats = new FrameStats(Options.StatsWarmUp);
        World = new World(Wall)
        {
            Random = new Random(Options.Seed),
            ScreenSize = Options.ScreenSize,
        };
        if (!Options.Boot)
        {
            if (Options.ContentRoot != null) ResourceSystem.Install(World, Options.ContentRoot);
            GameBoot.InstallSystems(World);
        }
        if (Options.Boot && Options.Game.Gallery)
            ContentGallery.Boot(World, Options.Game.GalleryPage, Options.ContentRoot);
        else if (Options.Boot)
        {
            Options.Game.Seed = Options.Seed;
            Options.Game.FetchOnlineConfig = Options.FetchOnlineConfig;
            GameBoot.Boot(World, Options.Game, DataDir, Options.ContentRoot);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (background loads finish on worker threads), at most <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // Worker threads (bundle opening, background loads) run on real time, so a busy machine can
        // need more frames than a quiet one: past maxFrames keep stepping until a real-time budget
        // is spent too. The fixed clock is unaffected by the waits.
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (condition()) return true;
            if (i >= maxFrames && started.Elapsed > StepUntilRealBudget) return false;
            Step();
            if (i >= maxFrames) Thread.Sleep(5);
            else if (i % 4 == 3) Thread.Sleep(1);
        }
    }

    /// <summary>Real time <see cref="StepUntil"/> may go on waiting for background work past its frame budget.</summary>
    public static readonly TimeSpan StepUntilRealBudget = TimeSpan.FromSeconds(20);
    /// <summary>The main screen once the boot scene has brought it up, else none.</summary>
    public ShowInfoPage MainScreen
    {
        get
        {
            World.MakeCurrent();
            return ShowInfoPage.instance;
        }
    }

    /// <summary>Runs the boot (at least its 3 s) until the main screen has started; false when it never comes.</summary>
    public bool WaitForMainScreen(int maxFrames = 900)
    {
        if (!StepUntil(() => MainScreen != null, maxFrames)) return false;
        Step();
        return true;
    }

    /// <summary>The board cell object of the player's side ("actorNode/self/gridN").</summary>
    public GameObject Cell(int index) => Find("actorNode/self/grid" + index) ?? throw new ArgumentException($"no board cell {index}");

    /// <summary>Screen point over the middle of a player cell.</summary>
    public Vector2 CellPoint(int index)
    {
        World.MakeCurrent();
        var camera = Camera.main ?? throw new InvalidOperationException("no camera to aim with");
        var s = camera.WorldToScreenPoint(Cell(index).transform.position + new Vector3(0, 0.3f, 0));
        return new Vector2(s.X, s.Y);
    }

    public void PressCell(int index) => PointerDown(CellPoint(index));

    /// <summary>Drags the pressed pointer to a cell in a few frames, as a finger would.</summary>
    public void DragToCell(int index, int frames = 4)
    {
        var from = input.pointerPosition;
        var to = CellPoint(index);
        for (int i = 1; i <= frames; i++)
        {
            input.pointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
    }

    public void ReleaseOnCell(int index) => PointerUp(CellPoint(index));

    /// <summary>Releases the pointer wherever it is now.</summary>
    public void Release() => PointerUp(input.pointerPosition);

    public ISettingsStore Settings => World.Settings;

    /// <summary>Runs <paramref name="frames"/> frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long bytes = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long start = Stats != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            World.MakeCurrent();
            FeedInput(input);
            World.Step(Options.FrameStep);
            Wall.Advance(Options.FrameStep);
            // Presses and key taps last exactly one frame.
            input.keysPressed = Array.Empty<KeyCode>();
            input.typed = "";
            input.wheel = 0;
            if (Stats != null)
            {
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Stats.Add(ms, ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Options.FrameStep - 1e-4f)));

    public GameObject Find(string path)
    {
        World.MakeCurrent();
        return GameObject.Find(path) ?? FindIncludingInactive(path);
    }

    GameObject FindIncludingInactive(string path)
    {
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            var go = scene.Find(path);
            if (go != null) return go;
        }
        return World.Scenes.Persistent.Find(path);
    }

    /// <summary>Pointer at a screen point (pixels, y up), button up.</summary>
    public void PointerMove(Vector2 screen)
    {
        input.pointerPosition = screen;
        input.pointerInside = true;
        Step();
    }

    public void PointerDown(Vector2 screen)
    {
        input.pointerPosition = screen;
        input.pointerInside = true;
        input.pointerDown = true;
        Step();
    }

    /// <summary>Holds the pointer down at a screen point from the next frame on, without running a frame (a drag step by step).</summary>
    public void HoldPointer(Vector2 screen)
    {
        input.pointerPosition = screen;
        input.pointerInside = true;
        input.pointerDown = true;
    }

    public void PointerUp(Vector2 screen)
    {
        input.pointerPosition = screen;
        input.pointerDown = false;
        Step();
    }

    /// <summary>A tap: press and release one frame apart.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive: away from the user) with the pointer at a screen point.</summary>
    public void Wheel(Vector2 screen, float notches)
    {
        input.pointerPosition = screen;
        input.pointerInside = true;
        input.wheel = notches;
        Step();
    }

    public void PressKey(KeyCode key)
    {
        input.keysPressed = new[] { key };
        Step();
    }

    public void Type(string text)
    {
        input.typed = text;
        Step();
    }

    /// <summary>Screen point at the centre of an interface element or above a 3D object.</summary>
    public Vector2 ScreenPointOf(GameObject go)
    {
        World.MakeCurrent();
        if (go.transform is RectTransform rt)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            var canvas = go.GetComponentInParent<Canvas>();
            var centre = (corners[0] + corners[2]) / 2;
            if (canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector2(centre.X, centre.Y);
            var cam = Camera.main;
            var p = cam.WorldToScreenPoint(centre);
            return new Vector2(p.X, p.Y);
        }
        var camera = Camera.main ?? throw new InvalidOperationException("no camera to aim with");
        // A box collider marks where the object is drawn and can be tapped; its origin may lie elsewhere.
        var box = go.GetComponent<BoxCollider>();
        var aim = box != null ? go.transform.TransformPoint(box.center) : go.transform.position;
        var s = camera.WorldToScreenPoint(aim);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps the interface element or 3D object at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        var go = Find(path) ?? throw new ArgumentException($"nothing at \"{path}\"", nameof(path));
        Click(go);
    }

    public void Click(GameObject go) => Tap(ScreenPointOf(go));

    void FeedInput(InputSnapshot snapshot) => InputSystem.Of(World).Feed(snapshot);

    /// <summary>Flushes the game's writers, unloads its scenes (teardown steps run) and releases its world and everything on it.</summary>
    public void Dispose()
    {
        if (World.Released) return;
        World.MakeCurrent();
        World.ShutDown();
        World.Release();
        if (World.Settings is IDisposable d) d.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
