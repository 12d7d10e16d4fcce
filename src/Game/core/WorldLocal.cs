using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The one instance of a game-wide object (the event bus, the data store, the timer's tasks...),
/// kept on the current world: two games in one process, or two tests on two threads, never share
/// one. Code that runs with no world at all (a plain helper test) gets a stand-in of its own thread.
/// </summary>
internal static class WorldLocal<T> where T : class
{
    [ThreadStatic] static T noWorld;

    public static T Get()
    {
        var world = World.Current;
        return world != null ? world.GetLocal<T>() : noWorld;
    }

    public static T GetOrCreate(Func<T> make)
    {
        var world = World.Current;
        if (world == null) return noWorld ??= make();
        var value = world.GetLocal<T>();
        if (value != null) return value;
        value = make();
        // make() may already have stored itself (a constructor that sets its own instance).
        var stored = world.GetLocal<T>();
        if (stored != null) return stored;
        world.SetLocal(value);
        return value;
    }

    /// <summary>The instance of a world other than the current one (the debug overlay and tests look across).</summary>
    public static T Of(World world) => world?.GetLocal<T>();

    public static void Set(T value)
    {
        var world = World.Current;
        if (world != null) world.SetLocal(value);
        else noWorld = value;
    }
}
