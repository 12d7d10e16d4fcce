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

    /// <summary>
    /// Opens a file for appending, creating it 0600 (and its folder 0700). A link in its place is never
    /// written through: it is removed (with a log line) and a file of the game's own made instead.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share = FileShare.ReadWrite)
    {
        EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        for (int attempt = 0; ; attempt++)
        {
            ReplaceLink(path);
            if (File.Exists(path))
            {
                var append = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = share };
                var stream = new FileStream(path, append);
                // A link swapped in between the look and the open: nothing was written; start again.
                if (IsLink(path) && attempt < 3) { stream.Dispose(); continue; }
                Narrow(path);
                return stream;
            }
            try
            {
                // Creating with O_EXCL never follows a link, even one planted since the look above.
                return CreateNew(path, share);
            }
            catch (IOException) when (attempt < 3 && (File.Exists(path) || IsLink(path))) { }
        }
    }

    /// <summary>Creates a new file 0600; fails when anything, a link included, already has the name.</summary>
    public static FileStream CreateNew(string path, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    public static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>Removes a link standing where the game keeps a file of its own, with a log line; true when there was one.</summary>
    public static bool ReplaceLink(string path)
    {
        var target = new FileInfo(path).LinkTarget;
        if (target == null) return false;
        File.Delete(path); // the link itself, never what it points to
        Log.Warning($"{path} was a link to {target}; the game writes a file of its own there instead");
        return true;
    }

    /// <summary>Narrows an existing file to 0600 when others may read it; a link is left alone (its target is not ours to change); a failure is logged, not thrown.</summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (IsLink(path) || !File.Exists(path)) return;
            if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot make {path} private: {e.Message}");
        }
    }
}
