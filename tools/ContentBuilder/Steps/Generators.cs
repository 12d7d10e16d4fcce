/*
 * Turns sound recipes and CSV tables into store entries, reporting sources that fail to build as
 * ContentError. TableGenerator also leaves its build on the output, where TableReferences.Check
 * reads it; that check yields nothing until Generate has succeeded.
 */
using Brimvale.ContentBuilder.Sound;
using Brimvale.Game;

namespace Brimvale.ContentBuilder;

/// <summary>content/sounds/*.json recipes → built-in "Audio/....wav" clips.</summary>
public sealed class SoundGenerator : IContentGenerator
{
    public string Folder => "sounds";

    public void Generate(string folderPath, ContentOutput output)
    {
        var files = Directory.GetFiles(folderPath, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);
        // Two levels up from the folder: /r/content/sounds gives /r, so a recipe is named
        // content/sounds/hit.json. A trailing separator in folderPath would use up one of the
        // levels.
        var repo = Path.GetDirectoryName(Path.GetDirectoryName(folderPath));
        foreach (var file in files)
        {
            IReadOnlyList<BuiltSound> sounds;
            try { sounds = SoundBuilder.BuildSounds(SourceText.Read(file), Path.GetRelativePath(repo, file).Replace('\\', '/')); }
            catch (ContentException e) { throw new ContentError(e.Message, e.Line); }
            foreach (var s in sounds) output.Add(ContentStore.Builtin, s.Output, s.Wav);
        }
    }
}

/// <summary>content/tables/*.csv → bundle "Bin/*.bytes" in the binary table form, after the table lint.</summary>
public sealed class TableGenerator : IContentGenerator
{
    public string Folder => "tables";

    public void Generate(string folderPath, ContentOutput output)
    {
        var build = TableCompiler.BuildGameTables(name =>
        {
            var path = Path.Combine(folderPath, name);
            return File.Exists(path) ? SourceText.Read(path) : null;
        });
        // Thrown before anything is stored, so a failed build adds no table; its errors share one
        // message.
        if (!build.ok) throw new ContentError(string.Join(Environment.NewLine + "  ", build.errors));
        output.Tables = build;
        output.TablesDisplayPath = output.Current.DisplayPath;
        foreach (var (path, bytes) in build.outputs) output.Add(ContentStore.Bundle, path, bytes);
    }
}
