/*
 * Runs the content builder from the command line. Main reads the arguments, searches for the
 * content folder with FindContent when none is given, and loads the plugins before it starts the
 * build, so that their steps are registered in time. The exit code is 0 on success, 1 when the
 * folder, a plugin or the build fails, and 2 from Usage for bad arguments.
 */
using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.ContentBuilder;

/// <summary>
/// dotnet run --project tools/ContentBuilder -- --out DIR [--content DIR] [--strict] [--plugin STEPS.dll]
/// Exits 1 with "file(line): error ..." lines for any source it cannot build.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = null, contentDir = null;
        bool strict = false;
        var plugins = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option that comes last without its value fails the guard and falls to the
                // default case as an unknown argument. A repeated --out or --content replaces the
                // earlier one, while --plugin adds up.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--content" when i + 1 < args.Length: contentDir = args[++i]; break;
                case "--plugin" when i + 1 < args.Length: plugins.Add(args[++i]); break;
                case "--strict": strict = true; break;
                default:
                    Console.Error.WriteLine($"content builder: unknown argument {args[i]}");
                    return Usage();
            }
        }
        if (outDir == null) return Usage();
        contentDir ??= FindContent();
        if (contentDir == null) { Console.Error.WriteLine("content builder: error BVC001: no content folder found; pass --content"); return 1; }

        // The template loader logs each problem; the builder prints them itself, with file and line.
        Log.AddSink(static _ => { });
        Log.CaptureStackTraces = false;

        var builder = new Builder { Strict = strict };
        foreach (var p in plugins)
        {
            try { builder.AddStepsFrom(Assembly.LoadFrom(Path.GetFullPath(p))); }
            catch (Exception e) { Console.Error.WriteLine($"{p}: error BVC001: cannot load steps: {e.Message}"); return 1; }
        }
        bool ok = builder.Build(contentDir, outDir);
        foreach (var w in builder.Warnings) Console.WriteLine(w);
        foreach (var e in builder.Errors) Console.Error.WriteLine(e);
        if (!ok) { Console.Error.WriteLine($"content builder: {builder.Errors.Count} error(s); nothing written"); return 1; }
        Console.WriteLine($"content builder: wrote {Path.Combine(outDir, ResourceSystem.BundleFileName)} and {Path.Combine(outDir, ResourceSystem.BuiltinFileName)}");
        return 0;
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: ContentBuilder --out DIR [--content DIR] [--strict] [--plugin STEPS.dll]");
        return 2;
    }

    static string FindContent()
    {
        // Climbs from the working directory to the root and takes the nearest "content" folder
        // that holds "bundle" or "builtin"; one with neither is passed over. Null means none was
        // found, which Main reports.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "bundle")) || Directory.Exists(Path.Combine(c, "builtin"))) return c;
        }
        return null;
    }
}
