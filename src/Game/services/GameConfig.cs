using Brimvale.Engine;

namespace Brimvale.Game;

public enum RunMode { Debug = 0, Release = 1 }

/// <summary>
/// Run mode and the advert switch of the boot scene. Release always has adverts; Debug keeps
/// <see cref="haveAd"/> as set (off unless configured) and shows the log overlay.
/// </summary>
public sealed class GameConfig : Component
{
    public RunMode runMode = RunMode.Release;
    public bool haveAd;

    /// <summary>Puts the configuration object into the active scene.</summary>
    public static GameConfig Create(RunMode mode, bool haveAd)
    {
        var proto = GameObject.CreatePrototype("GameConfig");
        var c = proto.AddComponent<GameConfig>();
        c.runMode = mode;
        c.haveAd = haveAd;
        return GameObject.Instantiate(proto).GetComponent<GameConfig>();
    }

    public static GameConfig Instance => WorldLocal<GameConfig>.Get();

    protected override void Awake()
    {
        if (runMode == RunMode.Release) haveAd = true;
        WorldLocal<GameConfig>.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) WorldLocal<GameConfig>.Set(null);
    }

    /// <summary>Adverts enabled; false when no configuration exists.</summary>
    public static bool HaveAd => Instance?.haveAd ?? false;
    public static RunMode Mode => Instance?.runMode ?? RunMode.Release;

    /// <summary>Reads "--run-mode Debug|Release" from the command line; Release when absent. Unknown values are logged.</summary>
    public static RunMode ParseRunMode(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != "--run-mode") continue;
            if (Enum.TryParse<RunMode>(args[i + 1], true, out var mode) && Enum.IsDefined(mode)) return mode;
            Log.Error("unknown run mode \"" + args[i + 1] + "\"; Release is used");
        }
        return RunMode.Release;
    }
}
