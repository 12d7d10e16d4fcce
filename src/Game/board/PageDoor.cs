using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Opens a page of the main screen by its page name. A page whose class is not in the game yet
/// answers with a toast that it is coming, never silently: once the class (a <see cref="UIPage"/>
/// of that name) lands, the same button opens it with no change here.
/// </summary>
public static class PageDoor
{
    /// <summary>Text id of the notice that a page is not in this build yet.</summary>
    public const int NotYetTextId = 10903;

    /// <summary>The notice in the player's language; the literal text before the tables are loaded.</summary>
    public static string NotYet
    {
        get
        {
            var dm = DataManager.GetInstance();
            return dm.GetLanguageData().ContainsKey(NotYetTextId) ? dm.GetLanguageByID(NotYetTextId) : "Coming soon";
        }
    }

    // Page names whose class may be spelt another way.
    static readonly Dictionary<string, string> Aliases = new()
    {
        ["BuyDiamondPage"] = "DiamondPage",
        ["HandBookPage"] = "HandbookPage",
    };

    /// <summary>The page class named <paramref name="pageName"/> (or its other spelling), or none.</summary>
    public static Type Find(string pageName)
    {
        var t = Class(pageName);
        if (t == null && Aliases.TryGetValue(pageName, out var other)) t = Class(other);
        return t;
    }

    static Type Class(string name)
    {
        var t = typeof(PageDoor).Assembly.GetType("Brimvale.Game." + name, false);
        return t != null && typeof(UIPage).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    /// <summary>Pushes the page with <paramref name="data"/>; true when it was pushed.</summary>
    public static bool Open(string pageName, List<object> data = null)
    {
        var type = Find(pageName);
        var ui = UIManager.GetInstance();
        if (type == null)
        {
            Log.Info("page " + pageName + " is not in this build yet");
            ui.ShowToast(NotYet, 2);
            return false;
        }
        return PageLauncher.Open(type.Name, data);
    }
}
