using Brimvale.Engine;
using System.Globalization;

namespace Brimvale.Game;

/// <summary>Command-line options shared by the desktop and the headless programs.</summary>
public sealed class GameOptions
{
    public string DataDir;
    /// <summary>Quit after this many frames; 0 runs until closed.</summary>
    public int Frames;
    public string Screenshot;
    /// <summary>Language code ("en", "zh"...); null uses the saved or system language.</summary>
    public string Lang;
    public RunMode RunMode = RunMode.Release;
    public int? Seed;
    public bool Gallery;
    /// <summary>The gallery page to open first, by the start of its title ("units", "icons"...); null opens the first.</summary>
    public string GalleryPage;
    /// <summary>Uncapped frame rate and a full board, for frame-time measurements.</summary>
    public bool Bench;
    /// <summary>Print frame statistics at exit: frame and work times, collections, managed bytes per frame.</summary>
    public bool Stats;
    /// <summary>Frames left out of the statistics at the start (loading, first plays of every animation).</summary>
    public int StatsWarmUp = 120;
    /// <summary>Asks for a rewarded advert two seconds after the boot (F2 asks again), to try the advert path.</summary>
    public bool AdvertCheck;
    /// <summary>The boot loads everything but does not open the main screen (tests of single parts).</summary>
    public bool NoMainScreen;
    /// <summary>A page to open straight after the boot, "NAME" or "NAME:N" with N its data item.</summary>
    public string Page;
    /// <summary>The desktop window keeps the places of the shown controls in this file, for scripted play with real input.</summary>
    public string Controls;
    /// <summary>The remote configuration's URL for this run in place of the deployment one ("--config-url"), for a local configuration server.</summary>
    public string ConfigUrl;
    /// <summary>False keeps the remote configuration unasked unless <see cref="ConfigUrl"/> is given (test runs stay off the network).</summary>
    public bool FetchOnlineConfig = true;
    /// <summary>Time-out of one remote configuration request; null is the deployment's 5 s.</summary>
    public TimeSpan? ConfigAttemptTimeout;

    public const string Usage =
        "options: --data-dir DIR  --frames N  --screenshot FILE.png  --lang CODE  --run-mode Debug|Release  --seed N  --gallery [PAGE]  --bench  --stats [WARMUP]  --advert-check  --page NAME[:N]  --config-url URL  --controls FILE";

    /// <summary>Parses the arguments; on a bad one returns null and a message saying what was wrong.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{a} wants a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--frames": o.Frames = Int(1); break;
                    case "--screenshot": o.Screenshot = Value(); break;
                    case "--lang": o.Lang = Value(); break;
                    case "--run-mode":
                        string m = Value();
                        if (!Enum.TryParse<RunMode>(m, ignoreCase: true, out var mode) || !Enum.IsDefined(mode))
                            throw new FormatException($"--run-mode is Debug or Release, not \"{m}\"");
                        o.RunMode = mode;
                        break;
                    case "--seed": o.Seed = Int(int.MinValue); break;
                    case "--gallery":
                        o.Gallery = true;
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) o.GalleryPage = args[++i];
                        break;
                    case "--bench": o.Bench = true; break;
                    case "--stats":
                        o.Stats = true;
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) o.StatsWarmUp = Int(0);
                        break;
                    case "--advert-check": o.AdvertCheck = true; break;
                    case "--controls": o.Controls = Value(); break;
                    case "--page":
                        string p = Value();
                        if (!PagePreview.TryParse(p, out _, out _)) throw new FormatException($"--page wants NAME or NAME:N with N a whole number, not \"{p}\"");
                        o.Page = p;
                        break;
                    case "--config-url":
                        string u = Value();
                        if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            throw new FormatException($"--config-url wants an http or https URL, not \"{u}\"");
                        o.ConfigUrl = u;
                        break;
                    default: throw new FormatException($"unknown option \"{a}\"");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// The data directory to use, made ready: the given one, else the per-user data folder; null with
    /// <paramref name="error"/> saying why when none can be made (saves never go to the temporary folder).
    /// </summary>
    public string ResolveDataDir(out string error) => DataDirectory.Prepare(DataDir, out error);
}
