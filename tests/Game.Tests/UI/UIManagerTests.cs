/*
 * Exercises the UI manager's page stacks, its message subscriptions and its scene stack. Pages are
 * pushed from templates registered in Prefabs, and small UIPage subclasses write what reaches them
 * into lists, so a test can compare the exact order of calls. Messages go out during the push or
 * pop call itself, whereas Start, destruction and scene changes are checked after the fixture has
 * been stepped. Pages are kept per scene in scenePageInfo, under the scene's name.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.UI;

public class UIManagerTests
{
    // Records what happens to pages, in order, across all instances.
    public sealed class RecPage : UIPage
    {
        /// <summary>
        /// Key under which the static constructor registers the template; GetPrefabPath returns it
        /// so that PushPage can find that template.
        /// </summary>
        public static string Path = "Prefab/Test/RecPage";
        public static string GetPrefabPath() => Path;
        public List<string> log = Shared;
        /// <summary>
        /// One list per thread, so tests running in parallel do not mix their records. It is
        /// created on first use in Shared because an initializer on a ThreadStatic field runs for
        /// one thread only. Tests on the same thread share it and have to clear it before
        /// comparing.
        /// </summary>
        [ThreadStatic] static List<string> shared;
        public static List<string> Shared => shared ??= new List<string>();
        public string tag = "";
        public override string GetPageName() => "RecPage";
        public override void OnReceiveData(List<object> data) => log.Add("data:" + string.Join(",", data));
        protected override void Start() => log.Add("start");
        public override void OnUIMessage(UIMessageType type, string name) => log.Add(tag + type + ":" + name);
    }

    public sealed class Listener : UIPage
    {
        /// <summary>
        /// Set by NewListener after AddComponent, since a component gets no constructor arguments;
        /// no message may arrive before both fields are filled. The tag also becomes part of the
        /// page name that shows up in error lines.
        /// </summary>
        public string tag;
        public List<string> log;
        public override string GetPageName() => "Listener" + tag;
        public override void OnUIMessage(UIMessageType type, string name) => log.Add(tag + ":" + type + ":" + name);
    }

    public sealed class NoPathPage : UIPage
    {
        /// <summary>
        /// Deliberately without a static GetPrefabPath, so that pushing it fails.
        /// </summary>
        public override string GetPageName() => "NoPathPage";
    }

    static UIManagerTests()
    {
        // Runs once, before the first test, and the template then serves each fixture. The child
        // bg has to stay the first child, because the scale test fetches it with GetChild(0).
        var t = GameObject.CreatePrototype("RecPage", true);
        var bg = GameObject.CreatePrototype("bg", true);
        bg.transform.SetParent(t.transform, false);
        Prefabs.Register(RecPage.Path, t);
    }

    static Listener NewListener(string tag, List<string> log)
    {
        // The listener is never pushed as a page; it only subscribes, so it appears on no stack
        // and does not disturb checks of the top page.
        var l = new GameObject("l" + tag).AddComponent<Listener>();
        l.tag = tag;
        l.log = log;
        return l;
    }

    [Fact]
    public void Push_hands_data_before_start_and_tells_subscribers_in_order()
    {
        using var f = new UiFixture();
        RecPage.Shared.Clear();
        var log = new List<string>();
        var a = NewListener("a", log);
        var b = NewListener("b", log);
        // b subscribes first although a was created first, which tells order of subscription apart
        // from order of creation.
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PushPage, b);
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PushPage, a);

        var page = f.UI.PushPage<RecPage>(new List<object> { 1, "x" });

        // Checked before any step: the data arrives inside PushPage, and Start follows in the next
        // step, so a page can rely on its data in Start.
        Assert.Equal(new[] { "data:1,x" }, RecPage.Shared);
        Assert.Equal(new[] { "b:PushPage:RecPage", "a:PushPage:RecPage" }, log);
        Assert.Same(page, f.UI.GetPageByNameOrTop());
        Assert.Equal("RecPage", page.gameObject.name);
        Assert.Same(f.Canvas.transform, page.transform.parent);
        f.Step();
        Assert.Equal(new[] { "data:1,x", "start" }, RecPage.Shared);
    }

    [Fact]
    public void Pop_by_name_takes_the_older_of_two_pages_and_tells_every_subscriber()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var first = f.UI.PushPage<RecPage>();
        var second = f.UI.PushPage<RecPage>();
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, NewListener("a", log));
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, NewListener("b", log));

        // Both pages carry the same name, and the search by name finds the one pushed first, not
        // the top one. The second must stay on the stack as its only entry.
        f.UI.PopPage("RecPage");
        f.Step();

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal(new UIPage[] { second }, f.UI.scenePageInfo["StartScene"]);
        Assert.Equal(new[] { "a:PopPage:RecPage", "b:PopPage:RecPage" }, log);
    }

    [Fact]
    public void Pop_of_an_empty_stack_does_nothing_and_logs_nothing()
    {
        using var f = new UiFixture();
        f.UI.PopPage();
        f.Step();
        // Info lines are allowed here; a warning or an error would fail the test.
        Assert.DoesNotContain(f.Lines, l => l.Level != LogLevel.Info);
        Assert.Null(f.UI.GetPageByNameOrTop());
    }

    [Fact]
    public void Subscriptions_reject_doubles_and_report_unknown_removals()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var a = NewListener("a", log);
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, a);
        // The repeat is refused with an error and adds no second entry, so the pop below sends one
        // message, not two.
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, a);
        f.UI.PushPage<RecPage>();
        f.UI.PopPage();
        Assert.Equal(new[] { "a:PopPage:RecPage" }, log);

        var b = NewListener("b", log);
        // Two different failures: here the page and message type are known but b is not among the
        // subscribers, while the next call names something nobody has subscribed to. Each has its
        // own error text.
        f.UI.UnRegisterUIMessage("RecPage", UIMessageType.PopPage, b);
        f.UI.UnRegisterUIMessage("Other", UIMessageType.PushScene, b);
        Assert.Equal(new[]
        {
            "please do not register RecPage PopPage again",
            "Listenerb don't registered PopPage RecPage",
            "the PushScene don;t have Other registered",
        }, f.Errors());
    }

    [Fact]
    public void Scale_transition_hides_the_background_and_a_closing_page_stays_until_it_ends()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, NewListener("a", log));
        var page = f.UI.PushPageWithAnimation<RecPage>(AnimationType.Scale);
        var bg = page.transform.GetChild(0).gameObject;
        // The background stays hidden while the page grows from zero to full size, and is shown
        // again once the transition is over, at the latest after 0.25 seconds.
        Assert.False(bg.activeSelf);
        Assert.Equal(Vector3.Zero, page.transform.localScale);
        f.StepSeconds(0.25f);
        Assert.True(bg.activeSelf);
        Assert.Equal(Vector3.One, page.transform.localScale);

        // A null name means the top page. The page stays on the stack while it shrinks, so the
        // second call meets the same page again and must neither restart the closing nor send
        // another message.
        f.UI.PopPage(null, AnimationType.Scale);
        f.UI.PopPage(null, AnimationType.Scale); // a second tap while it closes
        f.StepSeconds(0.1f);
        Assert.Same(page, f.UI.GetPageByNameOrTop());
        Assert.False(bg.activeSelf);
        // 0.1 + 0.15 = 0.25 seconds since the pop: the transition has ended, and only now is the
        // page destroyed and off the stack.
        f.StepSeconds(0.15f);
        Assert.True(page.IsDestroyed);
        Assert.Empty(f.UI.scenePageInfo["StartScene"]);
        Assert.Equal(new[] { "a:PopPage:RecPage" }, log);
    }

    [Fact]
    public void Push_failures_are_logged_and_push_nothing()
    {
        using (var f = new UiFixture(withCanvas: false))
        {
            // Both the push and the toast need a canvas, and each logs the same error, which is
            // why the line is expected twice.
            Assert.Null(f.UI.PushPage<RecPage>());
            f.UI.ShowToast("hi");
            Assert.Equal(new[] { "that scene don't have canvas", "that scene don't have canvas" }, f.Errors());
        }
        using (var f = new UiFixture())
        {
            Assert.Null(f.UI.PushPage<NoPathPage>());
            Assert.Contains("NoPathPage has no static GetPrefabPath method", f.Errors());
        }
        using (var f = new UiFixture())
        {
            // Takes away the scene's stack while its canvas remains. The page object is already on
            // the canvas when the lookup fails, so null is returned although an object was made.
            f.UI.scenePageInfo.Remove("StartScene");
            Assert.Null(f.UI.PushPage<RecPage>());
            Assert.Contains("can't find scene page info " + RecPage.Path, f.Errors());
            Assert.NotNull(f.Canvas.transform.Find("RecPage")); // left on the canvas, on no stack
        }
    }

    public sealed class MadePage : UIPage
    {
        /// <summary>
        /// Empty by default, so the value "factory" proves that the page came from the registered
        /// function and not from a plain AddComponent.
        /// </summary>
        public string madeBy = "";
        public GameObject panel; // bound from "panel@" of the template
        public override string GetPageName() => "MadePage";
    }

    [Fact]
    public void A_registered_factory_makes_the_page_of_a_template_without_one_and_its_marks_are_bound()
    {
        // The template carries no page component, only a marked child. MadePage has no
        // GetPrefabPath either, yet it can be pushed once a factory is registered for its
        // template's path.
        var t = GameObject.CreatePrototype("MadePage", true);
        GameObject.CreatePrototype("panel@", true).transform.SetParent(t.transform, false);
        Prefabs.Register("Prefab/Test/MadePage", t);
        using var f = new UiFixture();
        PageRegistry.Register("Prefab/Test/MadePage", go =>
        {
            var p = go.AddComponent<MadePage>();
            p.madeBy = "factory";
            return p;
        });
        var page = f.UI.PushPage<MadePage>();
        Assert.Equal("factory", page.madeBy);
        // The child keeps its name with the @; only the field name leaves the mark out.
        Assert.Equal("panel@", page.panel.name);
        Assert.Same(page, f.UI.GetPageByNameOrTop());
    }

    [Fact]
    public void Scenes_pushed_and_popped_send_their_messages()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // The second scene needs a canvas of its own, or the push of RecPage into it would fail.
        f.World.Scenes.Register("Second", _ => { var c = new GameObject("Canvas", true); c.AddComponent<Canvas>(); });
        var watcher = NewListener("w", log);
        // Keeps the watcher alive across the scene changes, so that it can still receive the last
        // message.
        GameObject.DontDestroyOnLoad(watcher.gameObject);
        f.UI.RegisterUIMessage("Second", UIMessageType.PushScene, watcher);
        f.UI.RegisterUIMessage("Second", UIMessageType.PopScene, watcher);
        f.UI.RegisterUIMessage("RecPage", UIMessageType.PopPage, watcher);

        f.UI.PushScene("Second");
        f.Step();
        Assert.Equal("Second", f.World.Scenes.ActiveScene.name);
        f.UI.PushPage<RecPage>();
        // Popping the scene first closes the page still open in it, so the PopPage message comes
        // before PopScene. StartScene stayed loaded underneath, as the push was additive, and
        // becomes active again after the step.
        f.UI.PopScene();
        f.Step();
        Assert.Equal("StartScene", f.World.Scenes.ActiveScene.name);
        Assert.Equal(new[] { "w:PushScene:Second", "w:PopPage:RecPage", "w:PopScene:Second" }, log);
        Assert.Contains(f.Lines, l => l.Message == "UIManager Second loaded mode is Additive");
        Assert.Contains(f.Lines, l => l.Message == "UIManager Second unloaded");
    }
}
