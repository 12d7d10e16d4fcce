/*
 * Checks how UIManager binds marked children to page fields, and how toasts and common pages are
 * shown. Binding tests build a small tree with Node, where a name ending in "@" marks an object,
 * and bind it to a Bound component. The other tests use the UI of a UiFixture and look at its
 * canvas, page stack and logged errors.
 */
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.UI;

public class BindingAndToastTests
{
    /// <summary>
    /// A field is matched by the object's name without the "@". Its type decides what it receives:
    /// the GameObject itself, its Transform, or a component on it.
    /// </summary>
    public sealed class Bound : Component
    {
        public GameObject panel;
        public Text title;
        public Image icon;
        public Image missing;   // marked, but the object has no image
        public Text notMarked;
        public Transform deep;
    }

    /// <summary>
    /// A null parent leaves the node as the root of its own tree.
    /// </summary>
    static GameObject Node(string name, GameObject parent)
    {
        var go = GameObject.CreatePrototype(name, true);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Marked_children_bind_to_public_fields_by_object_or_component()
    {
        using var f = new UiFixture();
        var root = Node("page", null);
        var panel = Node("panel@", root);
        Node("title@", panel).AddComponent<Text>();
        Node("icon@", root).AddComponent<Image>();
        Node("missing@", root);
        Node("notMarked", root).AddComponent<Text>();
        Node("deep@", Node("a", Node("b", root)));
        Node("@", root); // a bare mark binds nothing

        var names = UIManager.GetAllNames(root.transform);
        // The order is depth first, parent before children: title lies inside panel and so comes
        // before icon. Names are listed even where no component will fit, as with missing.
        Assert.Equal(new[] { "panel", "title", "icon", "missing", "deep" }, names.Keys);

        var b = new Bound();
        UIManager.BindingFields(b, root.transform);
        Assert.Same(panel, b.panel);
        Assert.Equal("title@", b.title.gameObject.name);
        Assert.NotNull(b.icon);
        Assert.Null(b.missing);
        Assert.Null(b.notMarked);
        Assert.Equal("deep@", b.deep.gameObject.name);
    }

    [Fact]
    public void Two_marks_of_one_name_are_logged_and_the_first_is_bound()
    {
        using var f = new UiFixture();
        var root = Node("page", null);
        var first = Node("panel@", root);
        // This one lies a level deeper and later in the walk, so the direct child is met first and
        // keeps the field.
        Node("panel@", Node("x", root));
        var b = new Bound();
        UIManager.BindingFields(b, root.transform);
        Assert.Same(first, b.panel);
        Assert.Contains(f.Errors(), e => e.Contains("two objects marked panel@"));
    }

    [Fact]
    public void Toasts_show_their_text_and_each_lives_its_own_time()
    {
        using var f = new UiFixture();
        f.UI.ShowToast("short", 1);
        f.UI.ShowToast("long", 3);
        var toasts = f.Canvas.GetComponentsInChildren<Toast>();
        Assert.Equal(new[] { "short", "long" }, toasts.Select(t => t.GetComponentInChildren<Text>().text));
        // 1.05 s is just past the first toast's one second and leaves the second toast 1.95 s,
        // which the 2 s step below covers.
        f.StepSeconds(1.05f);
        Assert.True(toasts[0].IsDestroyed);
        Assert.False(toasts[1].IsDestroyed);
        f.World.Time.TimeScale = 0; // paused games still lose their toasts
        f.StepSeconds(2f);
        Assert.True(toasts[1].IsDestroyed);
    }

    [Fact]
    public void A_toast_by_a_missing_text_id_shows_empty_and_logs_the_id()
    {
        using var f = new UiFixture();
        // No text is loaded under this id. The toast still appears, with empty text, and the id
        // goes to the log.
        f.UI.ShowToast(424242);
        var toast = Assert.Single(f.Canvas.GetComponentsInChildren<Toast>());
        Assert.Equal("", toast.GetComponentInChildren<Text>().text);
        Assert.Contains("language key 424242 not exist!", f.Errors());
    }

    [Fact]
    public void A_common_page_goes_under_the_canvas_off_the_stack_and_needs_a_canvas_and_a_template()
    {
        using (var f = new UiFixture())
        {
            var toast = f.UI.AddCommonPage(Toast.PrefabPath);
            Assert.NotNull(toast);
            Assert.Same(f.Canvas.transform, toast.transform.parent);
            // Unlike a pushed page, a common page is not entered in the scene's stack, so popping
            // pages will not remove it.
            Assert.Empty(f.UI.scenePageInfo["StartScene"]);
            Assert.Null(f.UI.AddCommonPage("Prefab/NoSuchPage"));
            Assert.Contains("can't load the template Prefab/NoSuchPage", f.Errors());
        }
        using (var bare = new UiFixture(withCanvas: false))
        {
            // The same path loaded in the block above, so null here comes from the missing canvas
            // and not from the template.
            Assert.Null(bare.UI.AddCommonPage(Toast.PrefabPath));
            Assert.Contains("that scene don't have canvas", bare.Errors());
        }
    }
}
