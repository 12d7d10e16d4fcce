using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The one instance of a process-wide object, kept per running world: the game has one world, and
/// tests that each build their own world never share it. Without a world a plain static stands in.
/// </summary>
internal static class WorldLocal<T> where T : class
{
    sealed class Holder { public T value; }
    static readonly Holder NoWorld = new();

    static Holder Slot(bool create)
    {
        var world = World.Current;
        if (world == null) return NoWorld;
        var h = world.GetService<Holder>();
        if (h == null && create) world.SetService(h = new Holder());
        return h;
    }

    public static T Get() => Slot(false)?.value;

    public static T GetOrCreate(Func<T> make)
    {
        var slot = Slot(true);
        return slot.value ??= make();
    }

    public static void Set(T value) => Slot(true).value = value;
}
