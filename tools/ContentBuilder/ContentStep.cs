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
    public string ReadText() => File.ReadAllText(FullPath);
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
