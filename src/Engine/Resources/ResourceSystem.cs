using System.Collections.Concurrent;
using Brimvale.Engine.Templates;

namespace Brimvale.Engine;

/// <summary>A background load: <see cref="asset"/> is set (or stays none) when it completes.</summary>
public sealed class ResourceRequest<T> : AsyncOperation where T : class
{
    public T asset { get; internal set; }
}

/// <summary>
/// Path-addressed content from two zip archives in the content folder: the bundle "indata", whose
/// entries are "Assets/AssetsPackage/" + path (paths with extension, "Bin/RoleData.bytes"), and the
/// built-in resources "builtin", asked for without extension ("Prefab/Stay/Toast", "Audio/click").
/// Pictures are the one exception in the bundle: asked for without extension, they are found by
/// stem, so the table's icon path "UIRes/Icon/melee_01" loads "UIRes/Icon/melee_01.png".
///
/// Entries load as <see cref="TextAsset"/> (text and tables), <see cref="GameObject"/> (templates,
/// ".prefab", as new prototype trees), <see cref="Sprite"/> or <see cref="Texture"/> (".png"),
/// <see cref="AudioClip"/> (".wav"), <see cref="Mesh"/> (".mesh") and <see cref="Material"/> (".mat").
/// Pictures may be named without ".png" in the bundle too. A missing entry, or one of another type, gives none.
///
/// Everything but text is kept once loaded, by store, entry and type: a template is read, parsed
/// and built into its prototype once, and the pictures, meshes and materials it names are shared
/// by every template that names them. Callers get the same prototype each time and make live
/// copies with Instantiate; a prototype itself never enters a scene. Text is read afresh (tables
/// are read once and may be large). A miss is not kept, so a bundle opened later is seen.
///
/// Background loads read and decode on a worker thread; their callbacks run on the main thread in
/// the next frame step (the <see cref="FramePhase.BeforeUpdate"/> phase) after the work is done.
/// </summary>
public sealed class ResourceSystem
{
    public const string BundlePrefix = "Assets/AssetsPackage/";
    public const string BundleFileName = "indata";
    public const string BuiltinFileName = "builtin";

    /// <summary>The "content" folder next to the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }

    readonly ConcurrentQueue<Action> completions = new();

    // The one cache of loaded content: asked-for path to entry, and entry to the finished asset.
    readonly Dictionary<(Store store, string path, Type type), string> entryOf = new();
    readonly Dictionary<(Store store, string entry, Type type), object> assets = new();
    readonly object cacheGate = new();

    /// <summary>How many assets are kept (for tests and the debug overlay).</summary>
    public int CachedCount { get { lock (cacheGate) return assets.Count; } }

    static bool Keeps(Type type) => type != typeof(TextAsset);

    bool TryCached(Store store, string path, Type type, out object asset)
    {
        asset = null;
        if (path == null || !Keeps(type)) return false;
        lock (cacheGate)
            return entryOf.TryGetValue((store, path, type), out var entry) && assets.TryGetValue((store, entry, type), out asset);
    }

    /// <summary>The kept asset of an entry, or the one <paramref name="make"/> finishes now (kept when it is not none).</summary>
    object Kept(Store store, string entry, Type type, Func<object> make)
    {
        if (!Keeps(type)) return make();
        lock (cacheGate)
            if (assets.TryGetValue((store, entry, type), out var held)) return held;
        var made = make();
        if (made == null) return null;
        lock (cacheGate)
        {
            // A background load of the same entry may have finished first: one asset per entry.
            if (assets.TryGetValue((store, entry, type), out var held)) return held;
            assets[(store, entry, type)] = made;
        }
        return made;
    }

    void Remember(Store store, string path, Type type, string entry)
    {
        if (path == null || !Keeps(type)) return;
        lock (cacheGate) entryOf[(store, path, type)] = entry;
    }
    volatile ContentArchive bundle;
    ContentArchive builtin;
    bool builtinFailed;
    int pending;

    public ResourceSystem(string contentRoot = null, ComponentRegistry registry = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot ?? DefaultContentRoot);
        Registry = registry ?? ComponentRegistry.Default;
    }

    /// <summary>Makes the world's resource system and the frame step that delivers background loads.</summary>
    public static ResourceSystem Install(World world, string contentRoot = null)
    {
        var system = new ResourceSystem(contentRoot);
        // A system installed before (over the default folder) hands over: one pump per world.
        var old = world.GetService<ResourceSystem>();
        if (old?.pump != null) world.RemoveSystem(old.pump);
        world.SetService(system);
        world.AddSystem(system.pump = new Pump(system));
        return system;
    }

    /// <summary>The world's resource system, installed over the default content folder on first use.</summary>
    public static ResourceSystem Of(World world) => world.GetService<ResourceSystem>() ?? Install(world);

    public static string BundleEntryName(string path) => BundlePrefix + path;

    public bool BundleLoaded => bundle != null;
    /// <summary>Background loads started and not yet delivered.</summary>
    public int PendingLoads => Volatile.Read(ref pending);

    /// <summary>Opens the bundle now (tools and tests). False, with a log line, when it cannot be opened.</summary>
    public bool LoadBundle(string path = null)
    {
        path ??= Path.Combine(ContentRoot, BundleFileName);
        try { bundle = ContentArchive.Open(path); return true; }
        catch (Exception e) { Log.Error($"resources: cannot open the content bundle {path}: {e.Message}"); return false; }
    }

    /// <summary>Opens the bundle on a worker thread, then calls back on the main thread with whether it opened.</summary>
    public AsyncOperation LoadBundleAsync(string path, Action<bool> callback)
    {
        path ??= Path.Combine(ContentRoot, BundleFileName);
        var op = new AsyncOperation();
        Background(() =>
        {
            ContentArchive opened = null;
            string problem = null;
            try { opened = ContentArchive.Open(path); }
            catch (Exception e) { problem = e.Message; }
            return () =>
            {
                if (opened != null) bundle = opened;
                else Log.Error($"resources: cannot open the content bundle {path}: {problem}");
                op.Complete();
                try { callback?.Invoke(opened != null); }
                catch (Exception e) { Log.Exception(e, "content bundle callback"); }
            };
        });
        return op;
    }

    /// <summary>
    /// The paths in the bundle (without the entry prefix; empty while it is not open) or in the
    /// built-in resources (with their extensions), for tools that browse the content.
    /// </summary>
    public IEnumerable<string> ListPaths(bool builtinStore)
    {
        var archive = Archive(builtinStore ? Store.Builtin : Store.Bundle);
        if (archive == null) return [];
        if (builtinStore) return archive.EntryNames.OrderBy(n => n, StringComparer.Ordinal).ToList();
        return archive.EntryNames.Where(n => n.StartsWith(BundlePrefix, StringComparison.Ordinal))
            .Select(n => n[BundlePrefix.Length..]).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The bundle entry <see cref="BundlePrefix"/> + <paramref name="path"/> as <typeparamref name="T"/>, or none.</summary>
    public T Load<T>(string path) where T : class => LoadNow<T>(Store.Bundle, path);

    public ResourceRequest<T> LoadAsync<T>(string path, Action<T> callback = null) where T : class => LoadLater(Store.Bundle, path, callback);

    /// <summary>A built-in resource by path without extension, or none.</summary>
    public T LoadBuiltin<T>(string path) where T : class => LoadNow<T>(Store.Builtin, path);

    public ResourceRequest<T> LoadBuiltinAsync<T>(string path, Action<T> callback = null) where T : class => LoadLater(Store.Builtin, path, callback);

    /// <summary>Delivers finished background loads; the frame step calls it, tests may too.</summary>
    public void PumpCompletions()
    {
        while (completions.TryDequeue(out var done))
        {
            Interlocked.Decrement(ref pending);
            try { done(); }
            catch (Exception e) { Log.Exception(e, "resource load completion"); }
        }
    }

    enum Store { Bundle, Builtin }

    IFrameSystem pump;

    sealed class Pump(ResourceSystem system) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.BeforeUpdate;
        public int Order => FrameOrder.ResourceLoads;
        public void Tick(World world) => system.PumpCompletions();
    }

    ContentArchive Archive(Store store)
    {
        if (store == Store.Bundle) return bundle;
        lock (completions)
        {
            if (builtin != null || builtinFailed) return builtin;
            var path = Path.Combine(ContentRoot, BuiltinFileName);
            try { builtin = ContentArchive.Open(path); }
            catch (Exception e)
            {
                builtinFailed = true;
                Log.Error($"resources: cannot open the built-in resources {path}: {e.Message}");
            }
            return builtin;
        }
    }

    /// <summary>Finds the entry for a path, or says why there is none.</summary>
    string Locate(Store store, string path, Type type, bool stemFallback, out string problem)
    {
        problem = null;
        var archive = Archive(store);
        if (archive == null)
        {
            problem = store == Store.Bundle ? $"the content bundle is not loaded (asked for {path})" : "no built-in resources";
            return null;
        }
        if (string.IsNullOrEmpty(path)) { problem = "empty resource path"; return null; }
        string exact = store == Store.Bundle ? BundleEntryName(path) : path;
        if (archive.Contains(exact))
        {
            var kind = ContentArchive.KindOf(exact);
            if (ContentArchive.Fits(kind, type)) return exact;
            problem = $"\"{exact}\" in {archive.Name} is {kind}, not {type.Name}";
            return null;
        }
        if (store == Store.Builtin || stemFallback)
        {
            string stem = store == Store.Bundle ? BundleEntryName(path) : path;
            string other = null;
            foreach (var name in archive.WithStem(stem))
            {
                if (ContentArchive.Fits(ContentArchive.KindOf(name), type)) return name;
                other = name;
            }
            if (other != null) { problem = $"\"{other}\" in {archive.Name} is {ContentArchive.KindOf(other)}, not {type.Name}"; return null; }
        }
        problem = $"no entry \"{exact}\" in {archive.Name}";
        return null;
    }

    // Bundle paths name their extension, except pictures: the tables name icons without one
    // ("UIRes/Icon/melee_01"), so a picture asked for without extension is looked up by its stem.
    static bool ByStem(string path, Type type)
        => (type == typeof(Sprite) || type == typeof(Texture)) && !string.IsNullOrEmpty(path) && !Path.HasExtension(path);

    T LoadNow<T>(Store store, string path) where T : class
    {
        if (TryCached(store, path, typeof(T), out var held)) return held as T;
        var entry = Locate(store, path, typeof(T), ByStem(path, typeof(T)), out var problem);
        if (entry == null) { Log.Warning("resources: " + problem); return null; }
        var asset = Kept(store, entry, typeof(T), () => Finish(store, entry, typeof(T), Decode(store, entry)));
        if (asset != null) Remember(store, path, typeof(T), entry);
        return asset as T;
    }

    ResourceRequest<T> LoadLater<T>(Store store, string path, Action<T> callback) where T : class
    {
        var request = new ResourceRequest<T>();
        if (callback != null) request.OnCompleted(_ => callback(request.asset));
        if (TryCached(store, path, typeof(T), out var held))
        {
            // Kept already: no work, but the callback still comes in a later frame, as for any load.
            Interlocked.Increment(ref pending);
            completions.Enqueue(() => { request.asset = held as T; request.Complete(); });
            return request;
        }
        Background(() =>
        {
            var entry = Locate(store, path, typeof(T), ByStem(path, typeof(T)), out var problem);
            var decoded = entry != null ? Decode(store, entry) : null;
            return () =>
            {
                if (entry == null) Log.Warning("resources: " + problem);
                else
                {
                    request.asset = Kept(store, entry, typeof(T), () => Finish(store, entry, typeof(T), decoded)) as T;
                    if (request.asset != null) Remember(store, path, typeof(T), entry);
                }
                request.Complete();
            };
        });
        return request;
    }

    void Background(Func<Action> work)
    {
        Interlocked.Increment(ref pending);
        Task.Run(() =>
        {
            Action finish;
            try { finish = work(); }
            catch (Exception e) { finish = () => Log.Exception(e, "background resource load"); }
            completions.Enqueue(finish);
        });
    }

    static string DisplayName(string entry)
    {
        var stem = ContentArchive.Stem(entry);
        return stem[(stem.LastIndexOf('/') + 1)..];
    }

    /// <summary>The thread-safe part of a load: read and decode. Templates are only parsed here.</summary>
    object Decode(Store store, string entry)
    {
        byte[] bytes;
        var archive = Archive(store);
        try { bytes = archive.Read(entry); }
        catch (Exception e) { Log.Error($"resources: cannot read \"{entry}\" from {archive.Name}: {e.Message}"); return null; }
        string problem;
        switch (ContentArchive.KindOf(entry))
        {
            case ResourceKind.Text:
                return new TextAsset(DisplayName(entry), bytes);
            case ResourceKind.Image:
                var texture = PngDecoder.Decode(bytes, out problem);
                if (texture == null) { Log.Error($"resources: picture \"{entry}\" cannot be decoded: {problem}"); return null; }
                texture.name = DisplayName(entry);
                return texture;
            case ResourceKind.Audio:
                var clip = WavDecoder.Decode(bytes, DisplayName(entry), out problem);
                if (clip == null) Log.Error($"resources: sound \"{entry}\" cannot be decoded: {problem}");
                return clip;
            default:
                try { return JsonTree.Parse(bytes); }
                catch (JsonSyntaxError e)
                {
                    Log.Error($"template {TemplatePath(store, entry)}: bad JSON at line {e.Line}: {e.Message}");
                    return null;
                }
        }
    }

    /// <summary>The main-thread part: builds object trees and wraps pictures.</summary>
    object Finish(Store store, string entry, Type type, object decoded)
    {
        switch (decoded)
        {
            case null: return null;
            // A sprite wraps the entry's one texture, so a picture is decoded and uploaded once.
            case Texture t when type == typeof(Sprite): return new Sprite((Texture)Kept(store, entry, typeof(Texture), () => t), name: t.name);
            case JsonNode node:
                var ctx = new TemplateContext(TemplatePath(store, entry), new Resolver(this, store), Registry);
                if (type == typeof(GameObject))
                {
                    var go = TemplateLoader.Build(node, ctx);
                    if (go != null && node["name"] == null) go.name = DisplayName(entry);
                    return go;
                }
                var value = TemplateValues.Read(node, type, ctx);
                if (value == TemplateValues.Failed) return null;
                if (value is Mesh m && m.name == "") m.name = DisplayName(entry);
                if (value is Material mat && mat.name == "") mat.name = DisplayName(entry);
                return value;
            default: return decoded;
        }
    }

    static string TemplatePath(Store store, string entry) => store == Store.Bundle && entry.StartsWith(BundlePrefix, StringComparison.Ordinal) ? entry[BundlePrefix.Length..] : entry;

    /// <summary>
    /// What templates name with {"res"} and {"template"}: the template's own store first (exact
    /// path, then without extension), then the other store.
    /// </summary>
    sealed class Resolver(ResourceSystem system, Store home) : ITemplateResources
    {
        public object LoadResource(string path, Type type)
        {
            foreach (var store in new[] { home, home == Store.Bundle ? Store.Builtin : Store.Bundle })
            {
                if (store == Store.Bundle && system.bundle == null) continue;
                var entry = system.Locate(store, path, type, true, out _);
                if (entry != null) return system.Kept(store, entry, type, () => system.Finish(store, entry, type, system.Decode(store, entry)));
            }
            return null;
        }
    }
}
