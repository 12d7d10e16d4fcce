using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Pushes a page by its class name ("SettingPage"), for menu buttons that only know the name and for
/// "--page NAME" (<see cref="PagePreview"/>), which opens a page straight after the boot.
/// </summary>
public static class PageLauncher
{
    static readonly MethodInfo PushGeneric = typeof(UIManager).GetMethod(nameof(UIManager.PushPage))!;

    /// <summary>The page class of that name in the game, or null.</summary>
    public static Type Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = typeof(UIPage).Assembly.GetType(typeof(UIPage).Namespace + "." + name, throwOnError: false);
        if (t != null && typeof(UIPage).IsAssignableFrom(t) && !t.IsAbstract) return t;
        // Typed by hand ("--page offlinepage"): the case may differ.
        foreach (var c in typeof(UIPage).Assembly.GetTypes())
            if (!c.IsAbstract && typeof(UIPage).IsAssignableFrom(c) && string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    /// <summary>Pushes page <paramref name="name"/>; false (and a log line) when there is no such page or the push failed.</summary>
    public static bool Open(string name, List<object> data = null)
    {
        var t = Find(name);
        // The feedback form is not a stacked page; it lies over the canvas.
        if (t == null && name == FeedBackPanel.PrefabPath) return UIManager.GetInstance().AddCommonPage(name) != null;
        // Nor is the SDK panel of developers.
        if (t == null && name == SDKDebugManager.PageName) return SDKDebugManager.Open() != null;
        if (t == null)
        {
            Log.Error("there is no page named " + name);
            return false;
        }
        var page = PushGeneric.MakeGenericMethod(t).Invoke(UIManager.GetInstance(), new object[] { data });
        return page != null;
    }
}
