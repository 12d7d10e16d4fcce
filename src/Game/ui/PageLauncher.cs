using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Pushes a page by its class name ("SettingPage"), for menu buttons that only know the name and for
/// "--page NAME", which opens a page straight after the boot (to look at it or try it out).
/// </summary>
public static class PageLauncher
{
    static readonly MethodInfo PushGeneric = typeof(UIManager).GetMethod(nameof(UIManager.PushPage))!;

    /// <summary>The page class of that name in the game, or null.</summary>
    public static Type Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = typeof(UIPage).Assembly.GetType(typeof(UIPage).Namespace + "." + name, throwOnError: false);
        return t != null && typeof(UIPage).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    /// <summary>Pushes page <paramref name="name"/>; false (and a log line) when there is no such page or the push failed.</summary>
    public static bool Open(string name, List<object> data = null)
    {
        var t = Find(name);
        // The feedback form is not a stacked page; it lies over the canvas.
        if (t == null && name == FeedBackPanel.PrefabPath) return UIManager.GetInstance().AddCommonPage(name) != null;
        if (t == null)
        {
            Log.Error("there is no page named " + name);
            return false;
        }
        var page = PushGeneric.MakeGenericMethod(t).Invoke(UIManager.GetInstance(), new object[] { data });
        return page != null;
    }

    /// <summary>Opens <paramref name="name"/> once the tables are loaded (a page needs its texts and units).</summary>
    public static void OpenAfterBoot(string name)
    {
        var go = new GameObject("PageAtBoot");
        go.AddComponent<PageAtBoot>().pageName = name;
    }

    sealed class PageAtBoot : Component
    {
        public string pageName;
        float waited;

        protected override void Update()
        {
            waited += Time.UnscaledDeltaTime;
            bool ready = DataManager.GetInstance().GetRoleData().Count > 0;
            if (!ready && waited < 10) return;
            if (!ready) Log.Error("the tables are not loaded; " + pageName + " opens without them");
            Open(pageName);
            GameObject.Destroy(gameObject);
        }
    }
}
