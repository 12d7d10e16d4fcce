using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>A network notice that takes itself away on its first frame.</summary>
public sealed class CheckNetWorkPage : UIPage, IBackKeyHandler
{
    public const string PageName = "CheckNetWorkPage";
    public static string GetPrefabPath() => "Prefab/Stay/CheckNetWorkPage";
    public override string GetPageName() => PageName;

    bool popped;

    protected override void Update()
    {
        if (popped) return;
        popped = true;
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
    }

    // It goes by itself within a frame; the back key must not open the exit dialog meanwhile.
    public bool OnBackKey() => true;
}
