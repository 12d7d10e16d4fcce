using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class SingletonAndCacheTests : GameTestBase
{
    [Fact]
    public void Cache_drops_the_least_recently_used_and_updates_without_dropping()
    {
        var cache = new LRUCache<string, int>(2);
        cache.Set("A", 1);
        cache.Set("B", 2);
        Assert.Equal(1, cache.Get("A"));
        cache.Set("C", 3);
        Assert.Equal(0, cache.Get("B"));
        Assert.Equal(["C", "A"], cache.Keys);

        cache.Set("A", 10);
        Assert.Equal(2, cache.Count);
        Assert.Equal(10, cache.Get("A"));
        Assert.Equal(3, cache.Get("C"));
        Assert.Equal(0, cache.Get("missing"));
        Assert.Equal(["C", "A"], cache.Keys);
    }

    public sealed class Probe : MonoSingleton<Probe> { }
    public sealed class Made : MonoSingleton<Made> { }

    [Fact]
    public void MonoSingleton_finds_the_scene_instance_or_makes_a_named_persistent_one()
    {
        Probe.ResetForTests();
        Made.ResetForTests();
        var existing = new GameObject("holder").AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
        Assert.True(Logged("单例已经创建过了 holder"));
        Assert.Same(existing, Probe.Instance);

        var made = Made.Instance;
        Assert.Equal("(Singleton) " + typeof(Made).FullName, made.gameObject.name);
        Assert.Same(world.Scenes.Persistent, made.gameObject.scene);
    }
}
