using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Path-addressed loading of content entries ("Bin/RoleData.bytes", "Effect/change.prefab"...).
/// The resource loader installs itself as a world service; game code asks through <see cref="GameResources"/>.
/// </summary>
public interface IGameResources
{
    /// <summary>The entry as T, or null when it is missing or of another type.</summary>
    T GetResources<T>(string name) where T : class;
}

public static class GameResources
{
    public static IGameResources Current => World.Current?.GetService<IGameResources>();

    public static T Get<T>(string name) where T : class
    {
        var res = Current;
        if (res == null)
        {
            Log.Error("no resource loader for " + name);
            return null;
        }
        return res.GetResources<T>(name);
    }
}

/// <summary>Entries held in memory by path (tests, the headless host, tools).</summary>
public sealed class MemoryResources : IGameResources
{
    readonly Dictionary<string, object> entries = new();
    public readonly List<string> requests = new();

    public MemoryResources Add(string name, object entry)
    {
        entries[name] = entry;
        return this;
    }

    public T GetResources<T>(string name) where T : class
    {
        requests.Add(name);
        return name != null && entries.TryGetValue(name, out var e) ? e as T : null;
    }
}
