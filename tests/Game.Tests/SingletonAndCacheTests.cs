/*
 * Checks two engine helpers: a cache with a fixed capacity and a scene-wide singleton component.
 * The cache test runs one instance through a chain of reads and writes, so each assertion depends
 * on the order of use left by the calls before it. The singleton tests create game objects, ask
 * for Instance, and judge the result by object identity and the log.
 */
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
        // Reading A made B the least recently used, so the third key in a cache of two pushes out
        // B; Keys lists the latest use first.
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

    /// <summary>
    /// Each case has its own type argument, so an instance found for one type cannot answer for
    /// another.
    /// </summary>
    public sealed class Probe : MonoSingleton<Probe> { }
    public sealed class Made : MonoSingleton<Made> { }
    public sealed class Twice : MonoSingleton<Twice> { }

    [Fact]
    public void MonoSingleton_with_two_in_the_scene_logs_the_duplicate_error_and_keeps_the_first()
    {
        var first = new GameObject("one").AddComponent<Twice>();
        new GameObject("two").AddComponent<Twice>();
        Assert.Same(first, Twice.Instance);
        Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message == "不能重复创建单例");
        Assert.DoesNotContain(logs, l => l.Message.StartsWith("单例已经创建过了"));
    }

    [Fact]
    public void MonoSingleton_finds_the_scene_instance_or_makes_a_named_persistent_one()
    {
        var existing = new GameObject("holder").AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
        Assert.True(Logged("单例已经创建过了 holder"));
        Assert.Same(existing, Probe.Instance);

        var made = Made.Instance;
        Assert.Equal("(Singleton) " + typeof(Made).FullName, made.gameObject.name);
        Assert.Same(world.Scenes.Persistent, made.gameObject.scene);
    }
}
