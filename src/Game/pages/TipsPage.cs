using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

public enum TipsType { OK = 0, OK_Cancel = 1 }

/// <summary>
/// The general confirmation dialog: title, message, OK and an optional Cancel, each with its step.
/// The pusher fills it with <see cref="InitTips"/> right after the push. OK closes with the scale
/// transition; once either button has been pressed the other does nothing, so a second click during
/// the closing transition cannot pop the page below this one.
/// </summary>
public sealed class TipsPage : UIPage, IBackKeyHandler
{
    public const string PageName = "TipsPage";
    public static string GetPrefabPath() => "Prefab/Stay/TipsPage";
    public override string GetPageName() => PageName;

    public Button okBtn, cancelBtn;
    public Text titleText, okText, cancelText, contentText;
    public Action okCallBack, cancelCallBack;

    bool answered;
    TipsType type = TipsType.OK;

    public override void OnReceiveData(List<object> data)
    {
        type = data is { Count: > 0 } && data[0] is TipsType t ? t : TipsType.OK;
    }

    protected override void Start()
    {
        okBtn?.onClick.AddListener(OnOkClicked);
        cancelBtn?.onClick.AddListener(OnCancelClicked);
        if (type == TipsType.OK_Cancel) cancelBtn?.gameObject.SetActive(true);
        else
        {
            cancelBtn?.gameObject.SetActive(false);
            if (okBtn?.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
        }
    }

    protected override void OnDestroy()
    {
        okBtn?.onClick.RemoveListener(OnOkClicked);
        cancelBtn?.onClick.RemoveListener(OnCancelClicked);
    }

    public void InitTips(string title, string contentStr, string okStr, Action okCallBack, string cancelStr, Action cancelCallBack)
    {
        if (titleText != null) titleText.text = title ?? "";
        if (contentText != null) contentText.text = contentStr ?? "";
        if (okText != null) okText.text = okStr ?? "";
        if (cancelText != null) cancelText.text = cancelStr ?? "";
        this.okCallBack = okCallBack;
        this.cancelCallBack = cancelCallBack;
    }

    public void OnOkClicked()
    {
        if (answered) return;
        answered = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(PageName, AnimationType.Scale);
        var step = okCallBack;
        okCallBack = null;
        step?.Invoke();
    }

    public void OnCancelClicked()
    {
        if (answered) return;
        answered = true;
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
        var step = cancelCallBack;
        cancelCallBack = null;
        step?.Invoke();
    }

    // The back key is the cancel answer; a page with OK alone is answered by OK.
    public bool OnBackKey()
    {
        if (type == TipsType.OK_Cancel) OnCancelClicked();
        else OnOkClicked();
        return true;
    }
}
