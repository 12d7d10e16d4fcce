using Brimvale.Engine;

namespace Brimvale.Game.Tests;

/// <summary>The game's loader over the real content bundle that the build puts beside the tests.</summary>
public class ResourcesManagerTests : GameTestBase
{
    ResourcesManager OpenBundle()
    {
        var manager = ResourcesManager.GetInstance();
        bool called = false;
        manager.LoadAssetBundle(() => called = true);
        // The load runs on a worker thread: wait on real time, which a busy machine stretches.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!called && waited.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(1); world.Step(1 / 60f); }
        Assert.True(called);
        return manager;
    }

    [Fact]
    public void Tables_are_read_from_the_prefixed_bundle_entry_and_the_load_is_logged()
    {
        var manager = OpenBundle();
        Assert.NotNull(manager.bundleindata);
        var table = manager.GetResources<TextAsset>("Bin/StageData.bytes");
        Assert.NotNull(table);
        Assert.True(table.bytes.Length > 4);
        Assert.Contains(logs, l => l.Message == "Android GetResources:Assets/AssetsPackage/Bin/StageData.bytes");
        Assert.Same(manager, GameResources.Current);
    }

    [Fact]
    public void A_background_load_of_a_missing_icon_calls_back_with_none_in_a_later_frame()
    {
        var manager = OpenBundle();
        bool called = false;
        Sprite received = new Sprite(new Texture(1, 1));
        manager.GetResourcesAsync<Sprite>("UIRes/Icon/no_such_icon", s => { called = true; received = s; });
        Assert.False(called);
        // The load runs on a worker thread: wait on real time, which a busy machine stretches.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!called && waited.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(1); world.Step(1 / 60f); }
        Assert.True(called);
        Assert.Null(received); // none, so the caller keeps its old picture
        Assert.Contains(logs, l => l.Message == "Async GetResources:Assets/AssetsPackage/UIRes/Icon/no_such_icon");
    }

    [Fact]
    public void Loads_before_the_bundle_is_open_yield_none()
    {
        var manager = ResourcesManager.GetInstance();
        Assert.Null(manager.bundleindata);
        Assert.Null(manager.GetResources<TextAsset>("Bin/RoleData.bytes"));
    }
}
