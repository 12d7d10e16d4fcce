using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The game's loader of content entries by path. The bundle "indata" is opened once at boot
/// (<see cref="LoadAssetBundle"/>); entries are then read from it as text, templates, sprites or
/// clips, now or in the background. Nothing is cached here: callers keep their own caches.
/// </summary>
public sealed class ResourcesManager : IGameResources
{
    /// <summary>While false every synchronous load is written to the log.</summary>
    public static bool testAssetBundle
    {
        get => WorldLocal<Quiet>.Get()?.on ?? false;
        set => WorldLocal<Quiet>.GetOrCreate(static () => new Quiet()).on = value;
    }

    sealed class Quiet { public bool on; }

    readonly ResourceSystem system;

    ResourcesManager(ResourceSystem system) => this.system = system;

    public static ResourcesManager GetInstance()
        => WorldLocal<ResourcesManager>.GetOrCreate(() =>
        {
            var world = World.Current ?? throw new InvalidOperationException("resources need a running world");
            var manager = new ResourcesManager(ResourceSystem.Of(world));
            world.SetService<IGameResources>(manager);
            return manager;
        });

    /// <summary>The opened bundle's loader, or none before <see cref="LoadAssetBundle"/> has finished.</summary>
    public ResourceSystem bundleindata => system.BundleLoaded ? system : null;

    /// <summary>Opens the bundle in the background and calls <paramref name="callback"/> on the main thread once it is done.</summary>
    public void LoadAssetBundle(Action callback)
    {
        system.LoadBundleAsync(null, ok =>
        {
            // The boot waits on this callback; a bundle that failed to open is already logged by the loader.
            if (!ok) Log.Error("the content bundle \"indata\" could not be opened; the game has no content");
            callback?.Invoke();
        });
    }

    public T GetResources<T>(string name) where T : class
    {
        string entry = ResourceSystem.BundleEntryName(name);
        if (!testAssetBundle) Log.Info("Android GetResources:" + entry);
        return system.BundleLoaded ? system.Load<T>(name) : null;
    }

    public void GetResourcesAsync<T>(string name, Action<T> callback) where T : class
    {
        string entry = ResourceSystem.BundleEntryName(name);
        Log.Info("Async GetResources:" + entry);
        if (!system.BundleLoaded)
        {
            // Deliver in a later frame all the same, so callers never see a callback inside their own call.
            system.LoadAsync<T>(name, _ => callback?.Invoke(null));
            return;
        }
        system.LoadAsync<T>(name, asset => callback?.Invoke(asset));
    }

    /// <summary>A built-in resource by path without extension (page templates, the toast, audio clips).</summary>
    public T GetBuiltin<T>(string path) where T : class => system.LoadBuiltin<T>(path);
}
