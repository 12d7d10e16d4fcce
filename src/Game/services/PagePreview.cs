using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Opens one page straight after the boot (the "--page NAME[:N]" option), to look at it or try it
/// without playing up to it: once the tables are loaded and the main screen is up it pushes the page class of that name with
/// N as its only data item. A name that is no page is logged with the pages there are.
/// </summary>
public sealed class PagePreview : Component
{
    public string pageName;
    public List<object> data = new();
    /// <summary>Seconds to wait at most for the tables before the page is pushed without them.</summary>
    public float patience = 30f;
    bool done;

    /// <summary>Parses "NAME" or "NAME:N"; false for an empty name or a data item that is no whole number.</summary>
    public static bool TryParse(string text, out string name, out List<object> data)
    {
        name = null;
        data = new List<object>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.IndexOf(':');
        name = (colon < 0 ? text : text[..colon]).Trim();
        if (name.Length == 0) return false;
        if (colon < 0) return true;
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        data.Add(n);
        return true;
    }

    protected override void Update()
    {
        if (done) return;
        patience -= Time.UnscaledDeltaTime;
        // The page comes over the main screen, as it would in play.
        bool ready = DataManager.GetInstance().GetStageData().Count > 0 && (ShowInfoPage.instance != null || !StartScene.opensMainScreen);
        if (!ready && patience > 0) return;
        done = true;
        if (PageLauncher.Find(pageName) == null && pageName != FeedBackPanel.PrefabPath && pageName != SDKDebugManager.PageName)
        {
            var names = typeof(UIPage).Assembly.GetTypes().Where(t => !t.IsAbstract && typeof(UIPage).IsAssignableFrom(t) && PageRegistry.PathOf(t) != null).Select(t => t.Name).OrderBy(n => n);
            Log.Error("--page: no page \"" + pageName + "\"; pages: " + string.Join(", ", names));
            return;
        }
        bool opened = PageLauncher.Open(pageName, data);
        Log.Info("--page: opened " + pageName + (opened ? "" : " (failed)"));
    }
}
