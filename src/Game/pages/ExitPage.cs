using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The exit confirmation the back key opens over the canvas. Not a stacked page: every press makes
/// a new one, and each destroys itself when closed.
/// </summary>
public sealed class ExitPage : Component, IBackKeyHandler
{
    public const string PrefabPath = "Prefab/ExitPage";

    protected override void Start()
    {
        UiClick.Bind(transform.Find("bg/cancelBtn"), Close);
        UiClick.Bind(transform.Find("closeBtn"), Close);
        UiClick.Bind(transform.Find("bg/exitBtn"), Exit);
        QuillonSDKControl.Instance.OpenDelayInsterAd(AdType.exit_game, 0.5f);
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);
    }

    public void Exit() => QuillonSDKControl.Instance.ExitApplication();

    /// <summary>The back key over the exit dialog closes it (a desktop player expects Escape to step back).</summary>
    public bool OnBackKey()
    {
        Close();
        return true;
    }

    public void Close()
    {
        if (gameObject.IsDestroyed) return;
        QuillonSDKControl.Instance.CloseYsAd();
        GameObject.Destroy(gameObject);
    }
}
