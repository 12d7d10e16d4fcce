/*
 * Turns a content folder into two zip archives, using steps and generators found by reflection.
 * Build first refuses links that leave the folder, then runs the generators, then gives each
 * collected file to the first step that accepts it. All of them write into one ContentOutput,
 * whose Current must be set before each call because entries and messages are credited to it.
 * Failures gather in Errors, and archives are written only when that list is empty.
 */
using System.IO.Compression;
using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder;

/// <summary>
/// Builds the two content archives from the editable sources: content/bundle/** into "indata"
/// (entries "Assets/AssetsPackage/" + path) and content/builtin/** into "builtin". Archives are
/// deterministic: sorted entries, fixed times, so equal sources give equal bytes.
/// </summary>
public sealed class Builder
{
    /// <summary>
    /// Zip entry times cannot lie before 1980, so an earlier date here would throw.
    /// </summary>
    static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public List<IContentStep> Steps { get; } = new();
    public List<IContentGenerator> Generators { get; } = new();
    public bool Strict { get; set; }
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    public Builder() => AddStepsFrom(typeof(Builder).Assembly);

    public void AddStepsFrom(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // Activator.CreateInstance needs a concrete type with a public parameterless
            // constructor; other types are skipped without a message.
            if (t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (typeof(IContentStep).IsAssignableFrom(t)) Steps.Add((IContentStep)Activator.CreateInstance(t));
            if (typeof(IContentGenerator).IsAssignableFrom(t)) Generators.Add((IContentGenerator)Activator.CreateInstance(t));
        }
        Generators.Sort((a, b) => string.CompareOrdinal(a.Folder, b.Folder));
        // Sorting again on each call lets added steps slot in among the built-in ones. List.Sort
        // does not keep ties in order, so steps that accept the same file need different Orders.
        Steps.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Builds both archives into <paramref name="outDir"/>; false (with <see cref="Errors"/>) when any source fails.</summary>
    public bool Build(string contentDir, string outDir)
    {
        contentDir = Path.GetFullPath(contentDir);
        if (!Directory.Exists(contentDir)) { Errors.Add($"{contentDir}: error BVC001: no content folder"); return false; }
        var output = new ContentOutput();
        var repo = Path.GetDirectoryName(contentDir);
        // A link out of content/ would pack whatever it points at (a key, a home folder) into the shipped archives.
        var outside = LinksLeaving(contentDir);
        foreach (var link in outside)
            Errors.Add(ContentOutput.Format(Path.GetRelativePath(repo, link.path).Replace('\\', '/'), 0, "error", $"is a link to {link.target}, outside the content folder; not built"));
        if (outside.Count > 0) return false;
        foreach (var generator in Generators)
        {
            var folder = Path.Combine(contentDir, generator.Folder);
            if (!Directory.Exists(folder)) continue;
            // The folder itself stands in as the current file, so messages and duplicate-path
            // errors name it.
            output.Current = new ContentFile { Store = ContentStore.Bundle, Path = generator.Folder, FullPath = folder, DisplayPath = Path.GetRelativePath(repo, folder).Replace('\\', '/') };
            try { generator.Generate(folder, output); }
            catch (ContentError e) { Errors.Add(ContentOutput.Format(output.Current.DisplayPath, e.Line, "error", e.Message)); }
            catch (Exception e) { Errors.Add(ContentOutput.Format(output.Current.DisplayPath, 0, "error", $"{generator.GetType().Name} failed: {e.Message}")); }
        }
        var files = Collect(contentDir).ToList();
        foreach (var file in files)
        {
            // First picks the lowest Order because Steps is sorted. It throws when nothing accepts
            // the file, and it stands outside the try, so some step has to accept every file.
            var step = Steps.First(s => s.Accepts(file));
            output.Current = file;
            try { step.Build(file, output); }
            catch (ContentError e) { Errors.Add(ContentOutput.Format(file.DisplayPath, e.Line, "error", e.Message)); }
            catch (Exception e) { Errors.Add(ContentOutput.Format(file.DisplayPath, 0, "error", $"{step.GetType().Name} failed: {e.Message}")); }
        }
        // Runs after all steps, when every entry is in the output; prefabs that gave no entry
        // under their own path are left out.
        TemplateStep.Validate(output, files.Where(f => f.Extension == ".prefab" && output.Has(f.Store, f.Path)), Strict, Errors);
        Errors.AddRange(TableReferences.Check(output));
        Warnings.AddRange(output.Warnings);
        // One error holds back both archives, and those of an earlier build stay as they were.
        if (Errors.Count > 0) return false;

        Directory.CreateDirectory(outDir);
        WriteArchive(Path.Combine(outDir, ResourceSystem.BundleFileName), output.Entries[(int)ContentStore.Bundle], ResourceSystem.BundlePrefix);
        WriteArchive(Path.Combine(outDir, ResourceSystem.BuiltinFileName), output.Entries[(int)ContentStore.Builtin], "");
        return true;
    }

    /// <summary>Every symbolic link under <paramref name="contentDir"/> whose final target lies outside it (or nowhere).</summary>
    internal static List<(string path, string target)> LinksLeaving(string contentDir)
    {
        var found = new List<(string, string)>();
        // The root is resolved too, so the comparison also holds when the content folder is itself
        // reached through a link.
        var root = RealPath(contentDir);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(contentDir));
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null)
                {
                    string target;
                    try { target = entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
                    catch (IOException) { target = null; } // a loop of links
                    // A target that cannot be resolved counts as outside and is reported by the
                    // link's raw text.
                    if (target == null || !Inside(RealPath(target), root)) found.Add((entry.FullName, target ?? entry.LinkTarget));
                    continue; // a link inside content/ leads to files checked where they stand
                }
                // Only real folders are entered, so links cannot send the walk round in circles.
                if (entry is DirectoryInfo sub) pending.Push(sub);
            }
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }

    // The real path with every linked folder on the way resolved.
    static string RealPath(string path)
    {
        // Resolves the parent first, then the last name: with /a/link pointing to /c, /a/link/b
        // becomes /c/b. The recursion ends at the file system root, which has no parent.
        var full = Path.GetFullPath(path);
        var parent = Path.GetDirectoryName(full);
        var real = parent == null ? full : Path.Combine(RealPath(parent), Path.GetFileName(full));
        FileSystemInfo info = Directory.Exists(real) ? new DirectoryInfo(real) : new FileInfo(real);
        if (info.LinkTarget == null) return real;
        try
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // The target's own path may run through further links, so it is resolved in turn.
            return target == null ? real : RealPath(target.FullName);
        }
        catch (IOException) { return real; }
    }

    /// <summary>
    /// The separator is added before comparing so that /repo/content2 does not pass as inside
    /// /repo/content.
    /// </summary>
    static bool Inside(string path, string root)
        => path == root || path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    static IEnumerable<ContentFile> Collect(string contentDir)
    {
        var repo = Path.GetDirectoryName(contentDir);
        foreach (var (store, folder) in new[] { (ContentStore.Bundle, "bundle"), (ContentStore.Builtin, "builtin") })
        {
            var root = Path.Combine(contentDir, folder);
            if (!Directory.Exists(root)) continue;
            // Backslashes are replaced before the ordinal sort, which gives the same order on each
            // platform. A dot at the start of any part drops the path, so a/.b/c.txt is skipped.
            var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
                .Where(p => !p.Split('/').Any(part => part.StartsWith('.'))) // editor and system leftovers
                .OrderBy(p => p, StringComparer.Ordinal);
            foreach (var rel in paths)
            {
                var full = Path.Combine(root, rel);
                yield return new ContentFile { Store = store, Path = rel, FullPath = full, DisplayPath = Path.GetRelativePath(repo, full).Replace('\\', '/') };
            }
        }
    }

    static void WriteArchive(string path, SortedDictionary<string, byte[]> entries, string prefix)
    {
        var buffer = new MemoryStream();
        // Disposing the ZipArchive writes the zip's directory, so the buffer is complete only
        // after this block; leaveOpen keeps it readable.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(prefix + name, CompressionLevel.Optimal);
                // The time has to be set before Open, since an entry being created is frozen once
                // writing starts.
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        // Writing beside the target and then moving keeps a half-written archive from standing
        // under the final name.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, path, overwrite: true);
    }
}
