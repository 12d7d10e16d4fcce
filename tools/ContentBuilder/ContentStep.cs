namespace Brimvale.ContentBuilder;

/// <summary>
/// One kind of source the builder knows how to turn into archive entries. Steps are found by
/// reflection in this assembly (and in assemblies given with --plugin); for each source file the
/// accepting step with the lowest <see cref="Order"/> builds it. Plain files are copied through.
/// </summary>
public interface IContentStep
{
    int Order { get; }
    bool Accepts(ContentFile file);
    /// <summary>Adds the entries built from <paramref name="file"/>; throws <see cref="ContentError"/> for a source it cannot build.</summary>
    void Build(ContentFile file, ContentOutput output);
}

/// <summary>
/// Builds entries from a whole source folder outside content/bundle and content/builtin (sound
/// recipes, table sources), where one output may come from several files.
/// </summary>
public interface IContentGenerator
{
    /// <summary>The folder under content/ it reads, like "sounds".</summary>
    string Folder { get; }
    /// <summary>Adds its entries; throws <see cref="ContentError"/> (the current file is the folder) for a source it cannot build.</summary>
    void Generate(string folderPath, ContentOutput output);
}

/// <summary>Which archive a source goes into.</summary>
public enum ContentStore { Bundle, Builtin }

/// <summary>A source file under content/bundle or content/builtin.</summary>
public sealed class ContentFile
{
    public ContentStore Store { get; init; }
    /// <summary>Path inside its store with forward slashes, like "Bin/RoleData.csv".</summary>
    public string Path { get; init; }
    public string FullPath { get; init; }
    /// <summary>Path for messages, relative to the repository ("content/bundle/Bin/RoleData.csv").</summary>
    public string DisplayPath { get; init; }

    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);
    public string ReadText() => SourceText.Read(FullPath);
    public string Extension => System.IO.Path.GetExtension(Path).ToLowerInvariant();
    public override string ToString() => DisplayPath;
}

/// <summary>A source that cannot be built, with the line of the fault when known.</summary>
public sealed class ContentError : Exception
{
    public int Line { get; }
    public ContentError(string message, int line = 0) : base(message) => Line = line;
}

/// <summary>Collects the entries of both archives and the warnings of a build.</summary>
public sealed class ContentOutput
{
    internal readonly SortedDictionary<string, byte[]>[] Entries = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    internal readonly Dictionary<(ContentStore, string), ContentFile> Producers = new();
    internal readonly List<string> Warnings = new();
    internal ContentFile Current;
    /// <summary>The game's tables as the table generator compiled them, for the reference check; null without tables.</summary>
    internal Brimvale.Game.TableCompiler.GameTablesBuild Tables;
    internal string TablesDisplayPath;

    /// <summary>Adds an entry to the current file's store, at <paramref name="path"/> inside it.</summary>
    public void Add(string path, byte[] data) => Add(Current.Store, path, data);

    public void Add(ContentStore store, string path, byte[] data)
    {
        path = path.Replace('\\', '/');
        if (Producers.TryGetValue((store, path), out var other) && other != Current)
            throw new ContentError($"{path} is also built from {other.DisplayPath}");
        Entries[(int)store][path] = data;
        Producers[(store, path)] = Current;
    }

    public void Warn(string message, int line = 0) => Warnings.Add(Format(Current.DisplayPath, line, "warning", message));

    public bool Has(ContentStore store, string path) => Entries[(int)store].ContainsKey(path);
    public IEnumerable<string> Paths(ContentStore store) => Entries[(int)store].Keys;

    internal static string Format(string file, int line, string level, string message)
        => line > 0 ? $"{file}({line}): {level} BVC001: {message}" : $"{file}: {level} BVC001: {message}";
}

/// <summary>
/// Reads a text source as strict UTF-8: a byte that is not UTF-8 would otherwise turn silently into
/// U+FFFD in the built content, so it is an error naming its line.
/// </summary>
public static class SourceText
{
    static readonly System.Text.UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <exception cref="ContentError">with the line of the first invalid byte.</exception>
    public static string Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try { return Strict.GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException e)
        {
            int at = Math.Clamp(e.Index < 0 ? 0 : e.Index, 0, bytes.Length - start) + start;
            int line = 1;
            for (int i = 0; i < at && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
            throw new ContentError($"{System.IO.Path.GetFileName(path)}: byte 0x{bytes[Math.Min(at, bytes.Length - 1)]:X2} on line {line} is not UTF-8", line);
        }
    }
}
