namespace Brimvale.Engine;

/// <summary>The Unix wall clock, injectable so tests and the headless host control it.</summary>
public interface IWallClock
{
    long UnixMilliseconds { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public long UnixMilliseconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A wall clock that only moves when told to (tests, headless runs).</summary>
public sealed class ManualWallClock : IWallClock
{
    public long UnixMilliseconds { get; set; }
    public ManualWallClock(long unixMilliseconds = 1_767_225_600_000) => UnixMilliseconds = unixMilliseconds;
    public void Advance(double seconds) => UnixMilliseconds += (long)Math.Round(seconds * 1000);
}

/// <summary>
/// Frame time of one world. The host advances it by a real frame duration; scaled time
/// (<see cref="DeltaTime"/>, <see cref="GameTime"/>) stands still at time scale 0 and while the clock
/// is <see cref="Paused"/>, real time does not.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame step the game logic sees; a stall does not make units jump across the board.</summary>
    public float MaximumDeltaTime = 1f / 3f;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Holds game time still whatever the time scale says (a full-screen advert is up): the battle,
    /// timers and count-downs wait, real time and what runs on it go on. The game's own time scale
    /// is kept and applies again when the pause ends.
    /// </summary>
    public bool Paused { get; set; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    public IWallClock Wall { get; set; }

    public GameClock(IWallClock wall = null) => Wall = wall ?? new SystemWallClock();

    public long UnixSeconds => Wall.UnixMilliseconds / 1000;
    public long UnixMilliseconds => Wall.UnixMilliseconds;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        float clamped = Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = Paused ? 0 : clamped * timeScale;
        RealTime += clamped;
        GameTime += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Shortcuts to the current world's clock, for game code.</summary>
public static class Time
{
    static GameClock Clock => World.Current.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double GameTime => Clock.GameTime;
    public static double RealTime => Clock.RealTime;
    public static int FrameCount => Clock.FrameCount;
    public static long UnixSeconds => Clock.UnixSeconds;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
