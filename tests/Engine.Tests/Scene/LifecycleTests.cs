/*
 * Drives a World by hand with Step and checks what its objects went through: the order of
 * component callbacks, deferred and delayed destruction, teardown on release, a failing Update,
 * and reparenting. Recorder components write callback names into a list that the test attaches, so
 * the moment of attaching decides which callbacks are seen. Each test creates its World before its
 * GameObjects, because objects made with new GameObject join the current world. The first test has
 * two worlds and therefore picks one with MakeCurrent.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Scene;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public List<string> log;
        public string tag = "";
        /// <summary>
        /// AddComponent on an active object runs Awake and OnEnable before the caller can set log,
        /// so a null log drops the entry instead of throwing.
        /// </summary>
        void Add(string s) => log?.Add(tag + s);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Fails on every Update, so the other objects are only updated if the world catches the
    /// exception for each component.
    /// </summary>
    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Held { public int n; }

    [Fact]
    public void Each_world_keeps_its_own_locals_and_a_released_world_tears_everything_down_and_steps_no_more()
    {
        var a = new World();
        var b = new World();
        a.SetLocal(new Held { n = 1 });
        Assert.Null(b.GetLocal<Held>());
        Assert.Equal(1, a.GetLocal<Held>().n);

        a.MakeCurrent();
        a.Scenes.Register("s", _ => { });
        a.Scenes.LoadSceneNow("s");
        var log = new List<string>();
        var inScene = new GameObject("inScene").AddComponent<Recorder>();
        var kept = new GameObject("kept").AddComponent<Recorder>();
        // Takes the object out of the loaded scene, so that Release has to reach objects kept
        // across scenes as well as those in a scene.
        GameObject.DontDestroyOnLoad(kept.gameObject);
        inScene.log = kept.log = log;
        inScene.tag = "scene.";
        kept.tag = "kept.";
        // Runs the first callbacks now. With the log cleared afterwards, only what Release causes
        // is left to inspect.
        a.Step(1 / 60f);
        log.Clear();

        a.Release();
        Assert.Contains("scene.OnDestroy", log);
        Assert.Contains("kept.OnDestroy", log);
        Assert.Null(a.GetLocal<Held>());
        Assert.Null(World.Current);
        log.Clear();
        // A step after Release must do nothing rather than throw, so the freshly cleared log stays
        // empty.
        a.Step(1 / 60f);
        Assert.Empty(log);
        Assert.Empty(a.Systems);
    }

    [Fact]
    public void Steps_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var world = new World();
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.log = log;
        // Awake and OnEnable ran inside AddComponent, before the log was attached.
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        GameObject.Destroy(go);
        // Destroy only marks the object. The third step still gives it Update and LateUpdate, and
        // then OnDisable and OnDestroy run at its end, which is why the expected list has three
        // Update pairs but one Start.
        Assert.False(go.IsDestroyed);
        world.Step(1 / 60f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, log);
    }

    [Fact]
    public void Template_components_all_awake_before_any_enable_and_inactive_ones_wait()
    {
        var world = new World();
        var log = new List<string>();
        var proto = GameObject.CreatePrototype("unit");
        proto.AddComponent<Recorder>().tag = "root.";
        var child = GameObject.CreatePrototype("child");
        child.transform.SetParent(proto.transform, false);
        child.AddComponent<Recorder>().tag = "child.";
        var hidden = GameObject.CreatePrototype("hidden");
        hidden.transform.SetParent(proto.transform, false);
        hidden.AddComponent<Recorder>().tag = "hidden.";
        hidden.SetActive(false);
        // Passing true includes the inactive "hidden" child. The list is set on the prototype so
        // that the copy's recorders already hold it when their Awake runs inside Instantiate.
        foreach (var rec in proto.GetComponentsInChildren<Recorder>(true)) rec.log = log;

        var copy = GameObject.Instantiate(proto);
        // Awake goes through the whole tree first, parent before child and inactive objects
        // included. OnEnable follows as a second pass over the active objects, so an OnEnable can
        // rely on its neighbours being awake.
        Assert.Equal(new[] { "root.Awake", "child.Awake", "hidden.Awake", "root.OnEnable", "child.OnEnable" }, log);
        log.Clear();
        world.Step(0.016f);
        Assert.DoesNotContain("hidden.Start", log);
        copy.transform.Find("hidden").gameObject.SetActive(true);
        world.Step(0.016f);
        Assert.Contains("hidden.OnEnable", log);
        Assert.Contains("hidden.Start", log);
    }

    [Fact]
    public void A_failing_step_is_logged_with_the_object_path_and_the_loop_goes_on()
    {
        var world = new World();
        using var capture = Log.CaptureThisThread();
        var lines = capture.Lines;
        try
        {
            var parent = new GameObject("Canvas");
            var bad = new GameObject("bad");
            bad.transform.SetParent(parent.transform);
            bad.AddComponent<Thrower>();
            // Created after the failing object, so an exception that ended the update loop would
            // show up as missing updates here.
            var good = new GameObject("good").AddComponent<Recorder>();
            good.log = new List<string>();
            world.Step(0.016f);
            world.Step(0.016f);
            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("Canvas/bad") && l.Message.Contains("boom"));
            Assert.Equal(2, good.log.Count(s => s == "Update"));
        }
        finally { }
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        var world = new World();
        var go = new GameObject("fx");
        GameObject.Destroy(go, 0.5f);
        // 29 steps make 29/60 = 0.483 s, still short of 0.5. Two more reach 31/60 = 0.517 s, which
        // leaves one step of slack for rounding in the summed float time.
        for (int i = 0; i < 29; i++) world.Step(1 / 60f);
        Assert.False(go.IsDestroyed);
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        _ = new World();
        var a = new GameObject("a");
        a.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        a.transform.localEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var b = new GameObject("b");
        b.transform.position = new System.Numerics.Vector3(5, 0, 0);
        // With true the world position is kept and the local one is worked out again under a
        // parent that is both moved and turned, so the result is compared to three decimals only.
        b.transform.SetParent(a.transform, true);
        var p = b.transform.position;
        Assert.Equal(5, p.X, 3); Assert.Equal(0, p.Y, 3); Assert.Equal(0, p.Z, 3);
        Assert.Equal("a/b", b.GetPath());
    }
}
