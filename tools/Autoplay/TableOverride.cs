using System.IO.Compression;
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Autoplay;

/// <summary>
/// Edited table sources played without rebuilding the game: the CSV files of a folder are compiled
/// and checked as the content builder does, and a content folder is made beside the report with
/// the built bundle's entries and these tables in place of its own.
/// </summary>
public static class TableOverride
{
    /// <summary>The content folder to play; null with <paramref name="errors"/> filled when a source does not build.</summary>
    public static string Build(string sourceDir, string workDir, out List<string> errors)
    {
        var build = TableCompiler.BuildGameTables(name =>
        {
            var path = Path.Combine(sourceDir, name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        });
        errors = build.errors;
        if (!build.ok) return null;

        var from = ResourceSystem.DefaultContentRoot;
        var to = Path.Combine(workDir, "content");
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(from, ResourceSystem.BuiltinFileName), Path.Combine(to, ResourceSystem.BuiltinFileName), true);
        string bundle = Path.Combine(to, ResourceSystem.BundleFileName);
        File.Delete(bundle);
        using (var source = ZipFile.OpenRead(Path.Combine(from, ResourceSystem.BundleFileName)))
        using (var target = ZipFile.Open(bundle, ZipArchiveMode.Create))
        {
            var replaced = build.outputs.ToDictionary(o => ResourceSystem.BundleEntryName(o.Key), o => o.Value);
            foreach (var entry in source.Entries)
            {
                if (replaced.ContainsKey(entry.FullName)) continue;
                var copy = target.CreateEntry(entry.FullName, CompressionLevel.Fastest);
                using var r = entry.Open();
                using var w = copy.Open();
                r.CopyTo(w);
            }
            foreach (var (name, bytes) in replaced)
            {
                var e = target.CreateEntry(name, CompressionLevel.Fastest);
                using var w = e.Open();
                w.Write(bytes);
            }
        }
        return to;
    }

    /// <summary>The tables a content folder holds (for the bounds that read the tables themselves).</summary>
    public static (Dictionary<int, StageData> stages, Dictionary<int, RoleData> roles) Read(string contentRoot)
    {
        var root = contentRoot ?? ResourceSystem.DefaultContentRoot;
        using var zip = ZipFile.OpenRead(Path.Combine(root, ResourceSystem.BundleFileName));
        byte[] Bytes(string path)
        {
            var e = zip.GetEntry(ResourceSystem.BundleEntryName(path));
            if (e == null) return Array.Empty<byte>();
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        var stages = new Dictionary<int, StageData>();
        var roles = new Dictionary<int, RoleData>();
        ExcelManager.ReadBin(Bytes("Bin/StageData.bytes"), "Bin/StageData.bytes", stages);
        ExcelManager.ReadBin(Bytes("Bin/RoleData.bytes"), "Bin/RoleData.bytes", roles);
        return (stages, roles);
    }
}
