namespace Brimvale.Engine;

/// <summary>
/// The data folder and everything the game writes into it are the player's alone: folders are made
/// 0700 and files 0600 (the umask can only narrow that). Files an older build left readable to others,
/// and files moved aside, are narrowed to 0600 when the game touches them. No-ops on Windows, where
/// the per-user folders already belong to the user.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and missing parents) owner-only; an existing folder is left as the player set it.</summary>
    public static void EnsureDirectory(string dir)
    {
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, DirectoryMode);
    }

    /// <summary>Opens a file for appending, creating it 0600 (and its folder 0700).</summary>
    public static FileStream OpenAppend(string path, FileShare share = FileShare.ReadWrite)
    {
        EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        Narrow(path);
        return stream;
    }

    /// <summary>Narrows an existing file to 0600 when others may read it; a failure is logged, not thrown.</summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!File.Exists(path)) return;
            if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot make {path} private: {e.Message}");
        }
    }
}
