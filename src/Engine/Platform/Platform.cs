using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Engine;

/// <summary>System languages the device can report (the game picks its text column from them).</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Unknown,
}

/// <summary>What the game asks of the device it runs on. The host installs one as a world service.</summary>
public interface IPlatform
{
    /// <summary>The culture name of the user's environment, like "de-DE" or "zh-TW".</summary>
    string CultureName { get; }
    SystemLanguage SystemLanguage { get; }
    int SystemMemoryMB { get; }
    bool IsTablet { get; }
    string BuildVersion { get; }
    string Clipboard { get; set; }
    /// <summary>Opens a web or store link; a failure is logged and otherwise silent.</summary>
    void OpenUrl(string url);
    /// <summary>Asks the host to end the game after the current frame.</summary>
    void RequestQuit();
    bool QuitRequested { get; }
    /// <summary>The machine's description for developers (device id, maker, model, memory...).</summary>
    DeviceInfo DeviceInfo => DeviceInfo.OfThisMachine(this);
}

/// <summary>
/// The platform without a window: the language from the environment, the memory the runtime sees,
/// the tablet flag from the world's surface size, a clipboard in memory. Hosts subclass it for the
/// real clipboard and link opening.
/// </summary>
public class HeadlessPlatform : IPlatform
{
    readonly World world;
    string clipboard = "";

    public HeadlessPlatform(World world = null) => this.world = world;

    /// <summary>Overrides the environment's culture (tests, --lang).</summary>
    public string CultureOverride { get; set; }
    /// <summary>Links opened, in order (the headless host only records them).</summary>
    public List<string> OpenedUrls { get; } = new();

    public virtual string CultureName => CultureOverride ?? Languages.EnvironmentCulture();
    public SystemLanguage SystemLanguage => Languages.FromCultureName(CultureName);

    public virtual int SystemMemoryMB
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
        }
    }

    public virtual bool IsTablet
    {
        get
        {
            var size = (world ?? World.Current)?.ScreenSize ?? new System.Numerics.Vector2(540, 960);
            return Device.IsTabletShape(size.X, size.Y);
        }
    }

    public virtual string BuildVersion => Device.Version;

    public virtual string Clipboard
    {
        get => clipboard;
        set => clipboard = value ?? "";
    }

    public virtual void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("open URL: " + url);
    }

    /// <summary>Opens a link with the desktop's opener (xdg-open, open, or the shell); for hosts with a desktop.</summary>
    public static bool OpenWithShell(string url)
    {
        try
        {
            ProcessStartInfo start = OperatingSystem.IsWindows() ? new(url) { UseShellExecute = true }
                : new(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [url]) { UseShellExecute = false };
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url}: {e.Message}");
            return false;
        }
    }

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    DeviceInfo deviceInfo;
    /// <summary>Read once; the tablet flag and the network type are asked again each time.</summary>
    public virtual DeviceInfo DeviceInfo
    {
        get
        {
            deviceInfo ??= DeviceInfo.OfThisMachine(this);
            return deviceInfo with { isTablet = IsTablet, networkType = DeviceInfo.NetworkType() };
        }
    }
}

/// <summary>Device queries for game code; they go to the current world's <see cref="IPlatform"/>.</summary>
public static class Device
{
    public const string Version = "1.0.0";

    public static IPlatform Platform
    {
        get
        {
            var world = World.Current;
            if (world == null) return Fallback;
            var p = world.GetService<IPlatform>();
            if (p == null) world.SetService(p = new HeadlessPlatform(world));
            return p;
        }
    }

    static readonly HeadlessPlatform Fallback = new();

    public static SystemLanguage systemLanguage => Platform.SystemLanguage;
    public static int systemMemorySize => Platform.SystemMemoryMB;
    public static bool isTablet => Platform.IsTablet;
    public static string version => Platform.BuildVersion;
    public static string clipboard { get => Platform.Clipboard; set => Platform.Clipboard = value; }
    public static void OpenURL(string url) => Platform.OpenUrl(url);
    public static void Quit() => Platform.RequestQuit();
    public static DeviceInfo deviceInfo => Platform.DeviceInfo;
    public static string networkType => DeviceInfo.NetworkType();

    /// <summary>Tablets are the squarer screens: the short side at least 3/4 of the long one (phones are near 9:16).</summary>
    public static bool IsTabletShape(float width, float height)
    {
        float shortSide = Math.Min(width, height), longSide = Math.Max(width, height);
        return longSide > 0 && shortSide / longSide >= 0.74f;
    }
}

/// <summary>Culture names to <see cref="SystemLanguage"/>.</summary>
public static class Languages
{
    /// <summary>The user's language from LC_ALL, LC_MESSAGES or LANG ("pt_BR.UTF-8"), else the runtime's UI culture.</summary>
    public static string EnvironmentCulture()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return FromPosixLocale(v);
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>"zh_TW.UTF-8@x" → "zh-TW"; "C" and "POSIX" → "".</summary>
    public static string FromPosixLocale(string locale)
    {
        var s = locale;
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return "";
        return s.Replace('_', '-');
    }

    public static SystemLanguage FromCultureName(string culture)
    {
        if (string.IsNullOrEmpty(culture)) return SystemLanguage.Unknown;
        var parts = culture.Split('-');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            // The script decides over the region: zh-Hans-HK is simplified.
            if (rest.Contains("HANT")) return SystemLanguage.ChineseTraditional;
            if (rest.Contains("HANS")) return SystemLanguage.ChineseSimplified;
            if (rest.Any(r => r is "TW" or "HK" or "MO")) return SystemLanguage.ChineseTraditional;
            if (rest.Any(r => r is "CN" or "SG" or "MY")) return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
