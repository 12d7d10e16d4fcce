namespace Brimvale.Engine;

/// <summary>Where the game keeps its saved settings: a folder chosen by the host.</summary>
public static class DataDirectory
{
    public const string AppFolder = "Brimvale";

    /// <summary>
    /// The folder passed with --data-dir when given, otherwise the per-user data folder
    /// ($XDG_DATA_HOME, else ~/.local/share; the local application data folder on Windows) + "/Brimvale".
    /// </summary>
    public static string Resolve(string overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        return Path.Combine(UserDataHome(), AppFolder);
    }

    /// <summary>Picks the value of "--data-dir DIR" or "--data-dir=DIR" out of command-line arguments.</summary>
    public static string FromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[i]["--data-dir=".Length..];
        }
        return null;
    }

    static string UserDataHome()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // The XDG rules ignore relative values.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}
