using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The supply plane over the board: it flies in after every result from stage 4 on, a tap on it
/// opens the supply cash page, and every sixth appearance without a payout opens that page by
/// itself, provided only the main screen is up. The main screen calls <see cref="ShowFlyingModel"/>
/// when the result page closes, <see cref="CheckPlaneTouch"/> first in its frame step (a tap that
/// hit the plane is not a drag), and <see cref="TakeOut"/> on Play.
/// </summary>
public sealed class SupplyPlane : Component
{
    public const string SupplyPageName = "ExtraCashPage";
    public const string MainPageName = "ShowInfoPage";
    /// <summary>Physics layer of the plane's collider (mask 1024).</summary>
    public const int PlaneLayer = 10;

    /// <summary>The plane is on show.</summary>
    public bool isFlyShow;

    /// <summary>Pushes the supply cash page (no page data).</summary>
    public Action openSupplyPage;

    /// <summary>After a result page closed: one more appearance; the sixth opens the page 2 s later by itself.</summary>
    public void ShowFlyingModel()
    {
        var dm = DataManager.GetInstance();
        DataManager.extraPageCalc += 1;
        isFlyShow = true;
        dm.FlyPlane(2);
        Tweens.DelayedCall(2f, () =>
        {
            if (!SupplyPlaneRules.OpensByItself(DataManager.extraPageCalc, TopPageName())) return;
            DataManager.GetInstance().OutPlane();
            isFlyShow = false;
            OnPlaneClicked();
            DataManager.extraPageCalc = 0;
        }).SetTarget(this);
    }

    /// <summary>
    /// Frame step: a press on the plane while no battle runs and only the main screen is up takes the
    /// plane out and opens the supply page. True when the press was the plane's. A press on an
    /// interface element over the plane, or any press while a page or panel is up, is not the plane's.
    /// </summary>
    public bool CheckPlaneTouch()
    {
        if (DataManager.GetInstance().gameStart || !Input.GetMouseButtonDown(0)) return false;
        var p = Input.mousePosition;
        if (!EventSystem.Of(World).RaycastWorld(new System.Numerics.Vector2(p.X, p.Y), 1 << PlaneLayer, out var hit))
            return false;
        if (!IsPlane(hit.transform) || TopPageName() != MainPageName) return false;
        isFlyShow = false;
        DataManager.GetInstance().OutPlane();
        OnPlaneClicked();
        return true;
    }

    static bool IsPlane(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.name == "airplane") return true;
        return false;
    }

    public void OnPlaneClicked()
    {
        if (UIManager.GetInstance().GetActiveUIPageByName(SupplyPageName) != null) return;
        if (openSupplyPage == null)
        {
            Log.Error("the supply plane has no supply page to open");
            return;
        }
        openSupplyPage();
    }

    /// <summary>Play takes the plane out of the sky.</summary>
    public void TakeOut()
    {
        DataManager.GetInstance().OutPlane();
        isFlyShow = false;
    }

    static string TopPageName()
    {
        var ui = UIManager.GetInstance();
        return ui.GetCanvas() == null ? null : ui.GetPageByNameOrTop()?.GetPageName();
    }
}
