/*
 * Opens and closes pages as template copies under the active scene's root object "Canvas", and
 * keeps a list per scene name whose last entry is the top page. A scene needs its entry in
 * scenePageInfo before a page can be pushed, and InitScene, PushScene and ReplaceScene make it.
 * Scene loads run asynchronously, and the world's scene-loaded event then makes the scene active
 * and announces it. Pushes and pops end in Deliver, which tells the pages subscribed to that page
 * or scene name. Panels and toasts go on the same canvas but stay off the stacks, so PopPage does
 * not find them.
 */
using System.Numerics;
using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Page stacks per scene, scene loading, page messages and toasts. One manager per running game,
/// made on the first <see cref="GetInstance"/>. Messages reach the subscribers of a name in the order
/// they subscribed. A page popped with the scale transition stays on its stack until the transition ends.
/// </summary>
public sealed class UIManager
{
    /// <summary>
    /// Seconds for the scale transition, used by both push and pop. It is read when a transition
    /// starts, so a change affects the next one and not one already running.
    /// </summary>
    public static float scaleAnimationTime = 0.2f;
    public static UIManager instance => WorldLocal<UIManager>.Get();

    /// <summary>
    /// Scene name to its pages, bottom first. The key is the name and not the Scene object, so an
    /// entry can exist before its scene has loaded.
    /// </summary>
    public readonly Dictionary<string, List<UIPage>> scenePageInfo = new();
    /// <summary>
    /// Loaded scenes in the order they came up. PopScene goes back to the last one left here.
    /// </summary>
    public readonly List<Scene> runningScene = new();
    /// <summary>
    /// These four maps share one shape: the page or scene name a message is about, to the pages
    /// that want to hear it. MapOf picks the map for a message type.
    /// </summary>
    public readonly Dictionary<string, List<UIPage>> pushSceneMessage = new();
    public readonly Dictionary<string, List<UIPage>> popSceneMessage = new();
    public readonly Dictionary<string, List<UIPage>> pushPageMessage = new();
    public readonly Dictionary<string, List<UIPage>> popPageMessage = new();

    // Pages whose scale-out is running; a second pop of one of them is ignored.
    readonly HashSet<UIPage> closing = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null when no world was current at creation. ActiveScene and GetCanvas then give null, so
    /// page calls stop at their canvas check.
    /// </summary>
    readonly World world;

    UIManager(World world)
    {
        this.world = world;
        if (world == null) return;
        world.Scenes.sceneLoaded += OnSceneLoaded;
        world.Scenes.sceneUnloaded += OnSceneUnloaded;
        world.Scenes.activeSceneChanged += OnActiveSceneChanged;
    }

    public static UIManager GetInstance() => WorldLocal<UIManager>.GetOrCreate(() => new UIManager(World.Current));

    Scene ActiveScene => world?.Scenes.ActiveScene;

    // ---- scenes ----

    public void InitScene(string sceneName)
    {
        // An existing stack is kept, so a repeated call does not lose pages already pushed.
        if (!scenePageInfo.ContainsKey(sceneName)) scenePageInfo[sceneName] = new List<UIPage>();
        // The scene-loaded notice may already have listed it; a scene is listed once.
        if (ActiveScene != null && !runningScene.Contains(ActiveScene)) runningScene.Add(ActiveScene);
    }

    public void PushScene(string name)
    {
        // The entry is made before the load starts, so pages can be pushed as soon as the scene is
        // active.
        if (!scenePageInfo.ContainsKey(name)) scenePageInfo[name] = new List<UIPage>();
        world.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
    }

    public void PopScene()
    {
        var scene = ActiveScene;
        if (scene == null || !scene.IsValid) return;
        // Pages are announced while they are still on the stack, bottom to top, and before the
        // scene itself. The loop runs over a copy because a subscriber may change the stack.
        if (scenePageInfo.TryGetValue(scene.name, out var pages))
            foreach (var p in pages.ToArray()) Deliver(popPageMessage, UIMessageType.PopPage, SafeName(p));
        scenePageInfo.Remove(scene.name);
        Deliver(popSceneMessage, UIMessageType.PopScene, scene.name);
        // The scene leaves the list before the next one is chosen, or [^1] could pick the scene
        // being closed. With [A, B] and B active, the list becomes [A], A is made active, and only
        // then is B unloaded.
        runningScene.Remove(scene);
        if (runningScene.Count > 0) world.Scenes.SetActiveScene(runningScene[^1]);
        world.Scenes.UnloadSceneAsync(scene);
    }

    public void ReplaceScene(string name)
    {
        // The keys are copied because the loop removes entries from the same dictionary.
        foreach (var sceneName in scenePageInfo.Keys.ToArray())
        {
            foreach (var p in scenePageInfo[sceneName].ToArray()) Deliver(popPageMessage, UIMessageType.PopPage, SafeName(p));
            Deliver(popSceneMessage, UIMessageType.PopScene, sceneName);
            scenePageInfo.Remove(sceneName);
        }
        runningScene.Clear();
        // Made after the loop, so a scene replaced by one of the same name starts with an empty
        // stack.
        scenePageInfo[name] = new List<UIPage>();
        world.Scenes.LoadSceneAsync(name, LoadSceneMode.Single);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info("UIManager " + scene.name + " loaded mode is " + mode);
        // The scene is made active before PushScene is delivered, so a subscriber that calls
        // GetCanvas or PushPage works on the new scene.
        world.Scenes.SetActiveScene(scene);
        runningScene.Add(scene);
        Deliver(pushSceneMessage, UIMessageType.PushScene, scene.name);
    }

    void OnSceneUnloaded(Scene scene) => Log.Info("UIManager " + scene.name + " unloaded");

    void OnActiveSceneChanged(Scene previous, Scene next)
        => Log.Info("Scenes: " + (previous?.name ?? "Replaced") + ", " + next?.name);

    /// <summary>
    /// Searched afresh on each call, so the result follows the active scene. Only root objects
    /// count; a "Canvas" deeper in the scene is not found.
    /// </summary>
    public GameObject GetCanvas()
    {
        var scene = ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.GetRootGameObjects())
            if (root.name == "Canvas" && !root.IsDestroyed) return root;
        return null;
    }

    // ---- pages ----

    public T PushPage<T>(List<object> data = null) where T : UIPage
        => PushPageWithAnimation<T>(AnimationType.None, data);

    public T PushPageWithAnimation<T>(AnimationType animationType, List<object> data = null) where T : UIPage
    {
        var canvas = GetCanvas();
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return null;
        }
        string path = PageRegistry.PathOf(typeof(T));
        if (path == null)
        {
            Log.Error(typeof(T).Name + " has no static GetPrefabPath method");
            return null;
        }
        var template = Prefabs.Load(path);
        if (template == null)
        {
            Log.Error("can't load the page template " + path);
            return null;
        }
        var go = GameObject.Instantiate(template, canvas.transform);
        // A template may already carry its page component, which is then used as it is. Fields are
        // bound by name only for a component made here.
        var page = go.GetComponent<T>();
        if (page == null)
        {
            page = PageRegistry.Create(typeof(T), go) as T;
            if (page == null)
            {
                Log.Error("the factory of " + typeof(T).Name + " made no page");
                GameObject.Destroy(go);
                return null;
            }
            BindingFields(page, go.transform);
        }
        // Runs after the binding, so the page can use its bound fields in GetPageName and
        // OnReceiveData. OnReceiveData gets an empty list, not null, when the caller passed no
        // data.
        string name = page.GetPageName();
        page.OnReceiveData(data ?? new List<object>());
        // PopPage looks for the object under the canvas by this name, so GetPageName must give the
        // same name for as long as the page is open.
        go.name = name;

        if (!scenePageInfo.TryGetValue(ActiveScene.name, out var stack))
        {
            Log.Error("can't find scene page info " + path);
            return null;
        }
        // A page over another one (the main screen at the bottom) keeps taps from the 3D world below.
        if (stack.Count > 0 && go.GetComponent<WorldInputBlocker>() == null) go.AddComponent<WorldInputBlocker>();
        // Stacked before the message goes out, so a subscriber that looks the page up finds it.
        stack.Add(page);
        Deliver(pushPageMessage, UIMessageType.PushPage, name);

        if (animationType == AnimationType.Scale)
        {
            // The first child is taken as the background and hidden while the page grows, so it
            // does not scale with it. Templates opened or closed with Scale depend on this child
            // order.
            var background = go.transform.childCount > 0 ? go.transform.GetChild(0).gameObject : null;
            background?.SetActive(false);
            go.transform.localScale = Vector3.Zero;
            go.transform.TweenScale(Vector3.One, scaleAnimationTime)
                .OnComplete(() => { if (GameObject.IsAlive(background)) background.SetActive(true); });
        }
        return page;
    }

    /// <summary>
    /// Closes the named page, or the top one for null. The checks come first and change nothing;
    /// the work is in Complete, run at once or when the scale-out ends.
    /// </summary>
    public void PopPage(string pageName = null, AnimationType animationType = AnimationType.None)
    {
        var page = GetPageByNameOrTop(pageName);
        if (page == null) return;
        var canvas = GetCanvas();
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return;
        }
        // The closing page is still on top, so a second PopPage() within the 0.2 seconds finds it
        // again and stops here instead of closing the page below.
        if (closing.Contains(page))
        {
            Log.Warning("page " + page.GetPageName() + " is already closing");
            return;
        }
        var sceneName = ActiveScene.name;
        var stack = scenePageInfo[sceneName];
        string name = page.GetPageName();
        var child = canvas.transform.Find(name)?.gameObject;
        if (child == null)
        {
            Log.Error("poppage can't find " + name);
            return;
        }

        // Uses the stack and scene name captured at the call, so a scene change during the
        // transition does not make it touch another scene's stack. The page is off the stack
        // before subscribers hear of it.
        void Complete()
        {
            closing.Remove(page);
            GameObject.Destroy(child);
            stack.Remove(page);
            // The entry is gone if the scene was popped or replaced during the transition. That
            // path already announced the page, so no second message is sent.
            if (!scenePageInfo.ContainsKey(sceneName))
            {
                Log.Error("current scene do not contain the scene: " + sceneName);
                return;
            }
            Deliver(popPageMessage, UIMessageType.PopPage, name);
        }

        if (animationType != AnimationType.Scale)
        {
            Complete();
            return;
        }
        closing.Add(page);
        var pageObject = page.gameObject;
        if (pageObject.transform.childCount > 0) pageObject.transform.GetChild(0).gameObject.SetActive(false);
        // OnKill covers a transition stopped before its end: the page is still stacked, and
        // clearing the mark lets it be popped again. Removing the mark twice does no harm.
        pageObject.transform.TweenScale(Vector3.Zero, scaleAnimationTime)
            .OnComplete(Complete)
            .OnKill(() => closing.Remove(page));
    }

    public UIPage GetPageByNameOrTop(string pageName = null)
    {
        if (GetCanvas() == null)
        {
            Log.Error("that scene don't have canvas");
            return null;
        }
        if (!scenePageInfo.TryGetValue(ActiveScene.name, out var stack))
        {
            Log.Error("can't find scene page info poppage");
            return null;
        }
        // An empty stack gives null without a log line, unlike the other failures here.
        if (stack.Count == 0) return null;
        if (pageName == null) return stack[^1];
        var page = GetUIPageByName(ActiveScene, pageName);
        if (page == null) Log.Error("can't find the uipage by the name:" + pageName);
        return page;
    }

    /// <summary>
    /// Searches from the bottom up, so of two pages with the same name the lower one is returned.
    /// </summary>
    public UIPage GetUIPageByName(Scene scene, string name)
    {
        if (scene == null || !scenePageInfo.TryGetValue(scene.name, out var stack)) return null;
        foreach (var p in stack)
            if (SafeName(p) == name) return p;
        return null;
    }

    public UIPage GetActiveUIPageByName(string pageName) => GetUIPageByName(ActiveScene, pageName);

    /// <summary>
    /// Only switches the object off. The page keeps its place on the stack and no message is sent.
    /// </summary>
    public void HidePage(string pageName = null) => GetPageByNameOrTop(pageName)?.gameObject.SetActive(false);

    public void ShowPage(string pageName = null) => GetPageByNameOrTop(pageName)?.gameObject.SetActive(true);

    public void RefreshPageByName(string name, List<object> obj = null)
    {
        var page = GetActiveUIPageByName(name);
        if (page == null)
        {
            Log.Error("can't find the uipage by the name");
            return;
        }
        // The list is passed on as given, so Refresh can receive null here, unlike OnReceiveData
        // on a push.
        page.Refresh(obj);
    }

    public void RefreshSceneByName(string name, object obj = null)
    {
        if (ActiveScene?.name != name) return;
        // Refreshes the UIPage component on the canvas object itself, not a stacked page. A null
        // argument arrives as a list holding one null.
        GetCanvas()?.GetComponent<UIPage>()?.Refresh(new List<object> { obj });
    }

    /// <summary>
    /// The panel gets no stack entry and no push message, so the caller has to keep the returned
    /// object to close it.
    /// </summary>
    public GameObject AddCommonPage(string path)
    {
        var canvas = GetCanvas();
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return null;
        }
        var template = Prefabs.Load(path);
        if (template == null)
        {
            Log.Error("can't load the template " + path);
            return null;
        }
        var panel = GameObject.Instantiate(template, canvas.transform);
        // A panel over the screen (the feedback form) keeps taps from the 3D world below, as a page does.
        if (panel.GetComponent<WorldInputBlocker>() == null) panel.AddComponent<WorldInputBlocker>();
        return panel;
    }

    // ---- messages ----

    Dictionary<string, List<UIPage>> MapOf(UIMessageType type) => type switch
    {
        UIMessageType.PushScene => pushSceneMessage,
        UIMessageType.PopScene => popSceneMessage,
        UIMessageType.PushPage => pushPageMessage,
        _ => popPageMessage,
    };

    public void RegisterUIMessage(string name, UIMessageType type, UIPage page)
    {
        var map = MapOf(type);
        if (!map.TryGetValue(name, out var list))
        {
            map[name] = new List<UIPage> { page };
            return;
        }
        // A page listed twice would be told twice, so the second registration is refused.
        if (list.Contains(page))
        {
            Log.Error("please do not register " + name + " " + type + " again");
            return;
        }
        list.Add(page);
    }

    public void UnRegisterUIMessage(string name, UIMessageType type, UIPage page)
    {
        var map = MapOf(type);
        if (!map.TryGetValue(name, out var list))
        {
            Log.Error("the " + type + " don;t have " + name + " registered");
            return;
        }
        // An emptied list stays in the map, so the error above means that nobody ever registered
        // for this name.
        if (!list.Remove(page)) Log.Error(SafeName(page) + " don't registered " + type + " " + name);
    }

    void Deliver(Dictionary<string, List<UIPage>> map, UIMessageType type, string name)
    {
        if (name == null || !map.TryGetValue(name, out var list)) return;
        // A subscriber may unsubscribe while it is told.
        foreach (var page in list.ToArray())
        {
            // Destroyed subscribers are skipped but stay listed until they unregister.
            if (page == null || page.IsDestroyed) continue;
            // Caught per page, so one failing subscriber does not keep the message from those
            // after it.
            try { page.OnUIMessage(type, name); }
            catch (Exception e) { Log.Exception(e, "OnUIMessage " + type + " " + name + " of " + page.GetType().Name); }
        }
    }

    /// <summary>
    /// Null for a null page or one whose GetPageName throws, and Deliver ignores a null name. One
    /// broken page therefore does not stop a scene from closing.
    /// </summary>
    static string SafeName(UIPage page)
    {
        try { return page?.GetPageName(); }
        catch (Exception e) { Log.Exception(e, "GetPageName of " + page.GetType().Name); return null; }
    }

    // ---- toasts ----

    public void ShowToast(string str, float time = 2)
    {
        var canvas = GetCanvas();
        if (canvas == null)
        {
            Log.Error("that scene don't have canvas");
            return;
        }
        Toast.Create(canvas.transform)?.Show(str, time);
    }

    public void ShowToast(int strId, float time = 2) => ShowToast(Texts.ById(strId), time);

    // ---- binding of marked children ----

    /// <summary>The objects below <paramref name="trans"/> whose names end with "@", by name without it, depth first.</summary>
    public static Dictionary<string, GameObject> GetAllNames(Transform trans)
    {
        var found = new Dictionary<string, GameObject>();
        Collect(trans, found, trans);
        return found;
    }

    /// <summary>
    /// The top transform is passed down only to name the template in the error line.
    /// </summary>
    static void Collect(Transform t, Dictionary<string, GameObject> found, Transform top)
    {
        foreach (var child in t.children)
        {
            string n = child.gameObject.name;
            // A name of just "@" is skipped, as it would leave an empty key. "closeBtn@" is stored
            // as "closeBtn".
            if (n.Length > 1 && n.EndsWith('@'))
            {
                string key = n[..^1];
                if (!found.TryAdd(key, child.gameObject))
                    Log.Error("template " + top.gameObject.name + " has two objects marked " + n + "; the first one is bound");
            }
            // The search goes on below marked objects too, so they can be nested. A parent is
            // added before its children and wins a name they share.
            Collect(child, found, top);
        }
    }

    /// <summary>Sets every public field of the page named like a marked object: the object, or its component of the field's type.</summary>
    public static void BindingFields(object page, Transform trans)
    {
        var marked = GetAllNames(trans);
        foreach (var field in page.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The match is case-sensitive. A field with no marked object keeps the value it had.
            if (!marked.TryGetValue(field.Name, out var go)) continue;
            var ft = field.FieldType;
            // Fields that are neither a GameObject nor a component type are left alone, even when
            // a marked object has their name.
            if (ft.IsAssignableFrom(typeof(GameObject))) field.SetValue(page, go);
            else if (typeof(Component).IsAssignableFrom(ft)) field.SetValue(page, go.GetComponent(ft));
        }
    }
}
