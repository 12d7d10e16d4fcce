namespace Brimvale.Engine;

/// <summary>Where the game keeps its saved settings: a folder chosen by the host.</summary>
public static class DataDirectory
{
    public const string AppFolder = "Brimvale";

    /// <summary>
    /// The folder passed with --data-dir when given, otherwise the per-user data folder
    /// ($XDG_DATA_HOME, else ~/.local/share; the local application data folder on Windows) + "/Brimvale".
    /// </summary>
    public static string Resolve(string overrideDir) => Resolve(overrideDir, SystemEnvironment);

    internal static string Resolve(string overrideDir, Func<string, string> env)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var home = UserDataHome(env);
        return home == null ? null : Path.Combine(home, AppFolder);
    }

    /// <summary>
    /// The data folder, made ready: a folder given with --data-dir is made (owner-only) when missing; the
    /// default one is made with its missing parents (0755, as the system makes a home's folders) and
    /// itself owner-only (0700). Saves never go to the shared temporary folder: when no home folder is
    /// known or the folder cannot be made, the answer is null and <paramref name="error"/> says why.
    /// </summary>
    public static string Prepare(string overrideDir, out string error) => Prepare(overrideDir, SystemEnvironment, out error);

    // $HOME, else the account's home folder as the system knows it.
    static string SystemEnvironment(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        if (name == "HOME" && string.IsNullOrEmpty(v)) v = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return v;
    }

    /// <summary>As <see cref="Prepare(string, out string)"/>, with the environment looked up through <paramref name="env"/>.</summary>
    public static string Prepare(string overrideDir, Func<string, string> env, out string error)
    {
        error = null;
        var dir = Resolve(overrideDir, env);
        if (dir == null)
        {
            error = "no home folder is known (neither $XDG_DATA_HOME nor $HOME is set); give a folder for the saves with --data-dir DIR";
            return null;
        }
        try
        {
            if (string.IsNullOrWhiteSpace(overrideDir) && !OperatingSystem.IsWindows())
            {
                var parent = Path.GetDirectoryName(dir);
                if (!Directory.Exists(parent))
                    Directory.CreateDirectory(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            }
            PrivateFiles.EnsureDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the data folder {dir} cannot be made ({e.Message}); give a folder for the saves with --data-dir DIR";
            return null;
        }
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

    // The folder that holds per-user data (made when missing, like a fresh account's), or null when
    // there is no home folder at all.
    static string UserDataHome(Func<string, string> env)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(local) ? null : local;
        }
        // The XDG rules ignore relative values.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share");
    }
}
