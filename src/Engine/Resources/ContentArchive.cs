using System.IO.Compression;

namespace Brimvale.Engine;

/// <summary>What an entry holds, told by its extension.</summary>
public enum ResourceKind { Text, Template, Image, Audio, Mesh, Material }

/// <summary>
/// One zip archive of content, read into memory; its directory is indexed once. Entries are found
/// by full name, or by name without extension (built-in resources are asked for that way).
/// Reading is safe from any thread.
/// </summary>
public sealed class ContentArchive
{
    readonly ZipArchive zip;
    readonly Dictionary<string, ZipArchiveEntry> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<ZipArchiveEntry>> byStem = new(StringComparer.Ordinal);

    public string Name { get; }

    /// <summary>Largest entry read, and the most deflate can expand a byte (about 1032:1).</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;
    const long DeflateMaxRatio = 1032;
    readonly long archiveBytes;

    public ContentArchive(string name, byte[] zipBytes)
    {
        Name = name;
        archiveBytes = zipBytes.LongLength;
        zip = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            byName[e.FullName] = e;
            var stem = Stem(e.FullName);
            if (!byStem.TryGetValue(stem, out var list)) byStem[stem] = list = new List<ZipArchiveEntry>(1);
            list.Add(e);
        }
    }

    /// <exception cref="IOException">when the file is missing or not a zip archive.</exception>
    public static ContentArchive Open(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try { return new ContentArchive(Path.GetFileName(path), bytes); }
        catch (InvalidDataException e) { throw new IOException($"{path} is not a content archive: {e.Message}", e); }
    }

    public IEnumerable<string> EntryNames => byName.Keys;
    public bool Contains(string fullName) => byName.ContainsKey(fullName);

    /// <summary>Entry names whose name without extension is <paramref name="stem"/>.</summary>
    public IEnumerable<string> WithStem(string stem)
        => byStem.TryGetValue(stem, out var list) ? list.Select(e => e.FullName) : Enumerable.Empty<string>();

    public byte[] Read(string fullName)
    {
        if (!byName.TryGetValue(fullName, out var entry)) return null;
        // ZipArchive is not thread-safe; the decode that follows runs unlocked.
        lock (zip)
        {
            // The directory's sizes are not trusted: an entry cannot unpack to more than its packed bytes allow.
            long packed = Math.Min(entry.CompressedLength, archiveBytes);
            if (entry.Length > MaxEntryBytes || entry.Length > packed * DeflateMaxRatio + 1024)
                throw new InvalidDataException($"entry {fullName} claims {entry.Length} bytes from {entry.CompressedLength} packed");
            using var s = entry.Open();
            var buffer = new byte[entry.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new InvalidDataException($"entry {fullName} is cut short");
                read += n;
            }
            // The data must agree with its header: an entry holding more (or other) bytes than its size
            // claims unpacks to just that size, which only the checksum tells from the real thing.
            uint crc = Crc32.Compute(buffer);
            if (crc != entry.Crc32)
                throw new InvalidDataException($"entry {fullName} does not match its header: its {entry.Length} bytes have the checksum {crc:x8}, the header says {entry.Crc32:x8}");
            return buffer;
        }
    }

    public static string Stem(string name)
    {
        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        return dot > slash + 1 ? name[..dot] : name;
    }

    public static ResourceKind KindOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".prefab" => ResourceKind.Template,
        ".png" => ResourceKind.Image,
        ".wav" => ResourceKind.Audio,
        ".mesh" => ResourceKind.Mesh,
        ".mat" => ResourceKind.Material,
        _ => ResourceKind.Text,
    };

    /// <summary>Whether an entry of <paramref name="kind"/> can be loaded as <paramref name="type"/>.</summary>
    public static bool Fits(ResourceKind kind, Type type) => kind switch
    {
        ResourceKind.Text => type == typeof(TextAsset),
        ResourceKind.Template => type == typeof(GameObject),
        ResourceKind.Image => type == typeof(Sprite) || type == typeof(Texture),
        ResourceKind.Audio => type == typeof(AudioClip),
        ResourceKind.Mesh => type == typeof(Mesh),
        ResourceKind.Material => type == typeof(Material),
        _ => false,
    };
}
