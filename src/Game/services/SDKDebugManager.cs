using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>How long a vibration the host is asked for.</summary>
public enum VibrateType { Short = 0, Medium = 1, Long = 2 }

/// <summary>
/// The developers' SDK panel (template "Prefab/SDKDebugManager", laid over the canvas, not a stacked
/// page): eight rows telling whether each platform service has reported its start ("成功" green,
/// "失败" red), buttons that try the vibration and log the network type, the remote configuration in
/// force and the device lines it logs at its start. Reached from the Debug run's test panel ("SDK")
/// and with "--page SDKDebugManager"; its close button or the back key closes it.
///
/// Rows start false. At its start the analytics row turns true, it listens for the start notification
/// and takes in the notifications already sent before it opened. Teardown stops listening.
/// </summary>
public sealed class SDKDebugManager : Component, IBackKeyHandler
{
    public const string PageName = "SDKDebugManager";
    public const string PrefabPath = "Prefab/SDKDebugManager";
    public const string Success = "成功", Failure = "失败";
    public static readonly Color SuccessColor = new(0.12f, 0.65f, 0.05f, 1f);
    public static readonly Color FailureColor = new(0.65f, 0.05f, 0.07f, 1f);

    /// <summary>The rows' text elements, in the order of <see cref="Rows"/>.</summary>
    public Text crashText, attributionText, analytics2Text, analyticsText, mediationText, rewardText, insertText, bannerText;
    public bool crashState, attributionState, analytics2State, analyticsState, mediationState, rewardState, insertState, bannerState;
    public Button shortVibrateBtn, midVibrateBtn, longVibrateBtn, insertAdBtn, rewardAdBtn, networkBtn, closeBtn;
    public Text deviceText, configText;

    /// <summary>The rows by name, as a developer reads them top to bottom.</summary>
    public static readonly string[] Rows = ["crash", "attribution", "analytics2", "analytics", "mediation", "reward", "insert", "banner"];

    readonly List<(Button b, Action a)> bound = new();
    readonly bool[] shown = new bool[8];
    bool anyShown;
    int shownConfig = -1;
    bool listening;

    /// <summary>Opens the panel over the current canvas, or brings an open one to the front.</summary>
    public static SDKDebugManager Open()
    {
        var canvas = UIManager.GetInstance().GetCanvas();
        var open = canvas?.GetComponentInChildren<SDKDebugManager>();
        if (open != null)
        {
            open.transform.SetAsLastSibling();
            return open;
        }
        var go = UIManager.GetInstance().AddCommonPage(PrefabPath);
        if (go == null) return null;
        return go.GetComponent<SDKDebugManager>() ?? go.AddComponent<SDKDebugManager>();
    }

    protected override void Awake() => UIManager.BindingFields(this, transform);

    protected override void Start()
    {
        analyticsState = true;
        SDKEvents.AddListener(SDKInitType.InitSuccess, SetSDKState);
        listening = true;
        foreach (var sent in SDKEvents.Sent(SDKInitType.InitSuccess)) SetSDKState(sent);
        Bind(shortVibrateBtn, OnClickPlayShortVibrateButton);
        Bind(midVibrateBtn, OnClickPlayMidVibrateButton);
        Bind(longVibrateBtn, OnClickPlayLongVibrateButton);
        Bind(insertAdBtn, OnClickPlayInsertAdButton);
        Bind(rewardAdBtn, OnClickPlayRewardAdButton);
        Bind(networkBtn, OnClickGetNetworkButton);
        Bind(closeBtn, Close);
        DebugDeviceInfos();
        Update();
    }

    void Bind(Button b, Action a)
    {
        if (b == null) return;
        b.onClick.AddListener(a);
        bound.Add((b, a));
    }

    protected override void OnDestroy()
    {
        if (listening) SDKEvents.RemoveListener(SDKInitType.InitSuccess, SetSDKState);
        listening = false;
        foreach (var (b, a) in bound) b?.onClick.RemoveListener(a);
        bound.Clear();
    }

    /// <summary>The start notification: 0 attribution; 2, 3, 4 the advert kinds (each also marks the mediation row).</summary>
    public void SetSDKState(SDKInitSuccessType type)
    {
        switch (type)
        {
            case SDKInitSuccessType.AttributionInitSuccess: attributionState = true; break;
            case SDKInitSuccessType.RewardInitSuccess: rewardState = mediationState = true; break;
            case SDKInitSuccessType.InsertInitSuccess: insertState = mediationState = true; break;
            case SDKInitSuccessType.BannerInitSuccess: bannerState = mediationState = true; break;
        }
    }

    protected override void Update()
    {
        Row(0, crashText, crashState);
        Row(1, attributionText, attributionState);
        Row(2, analytics2Text, analytics2State);
        Row(3, analyticsText, analyticsState);
        Row(4, mediationText, mediationState);
        Row(5, rewardText, rewardState);
        Row(6, insertText, insertState);
        Row(7, bannerText, bannerState);
        anyShown = true;
        var status = OnLineConfig.CurrentStatus;
        if (configText != null && status.version != shownConfig)
        {
            shownConfig = status.version;
            configText.text = status.state + "\n" + OnlineTunables.Describe();
        }
    }

    void Row(int i, Text text, bool state)
    {
        if (text == null || (anyShown && shown[i] == state)) return;
        shown[i] = state;
        text.text = state ? Success : Failure;
        text.color = state ? SuccessColor : FailureColor;
    }

    /// <summary>The device block, one line each, logged and shown on the panel.</summary>
    public void DebugDeviceInfos()
    {
        var d = Device.deviceInfo;
        string[] lines =
        [
            "设备ID：" + d.deviceId,
            "设备制造商：" + d.manufacturer,
            "设备品牌：" + d.brand,
            "设备处理器：" + d.board,
            "设备型号：" + d.model,
            "国家：" + d.country,
            "是否是平板：" + (d.isTablet ? "True" : "False"),
            "当前网络类型：" + d.networkType,
            "服务提供商：" + d.carrier,
            "设备内存：" + d.memoryGB + " GB",
            "项目发行渠道：" + "Google",
            "系统语言：" + d.systemLanguage,
        ];
        foreach (var line in lines) Log.Info(line);
        if (deviceText != null) deviceText.text = string.Join("\n", lines);
    }

    public void OnClickPlayShortVibrateButton() => Vibrate(VibrateType.Short);
    public void OnClickPlayMidVibrateButton() => Vibrate(VibrateType.Medium);
    public void OnClickPlayLongVibrateButton() => Vibrate(VibrateType.Long);

    /// <summary>Milliseconds of each vibration the host is asked for.</summary>
    public static int VibrateMilliseconds(VibrateType type) => type switch { VibrateType.Short => 20, VibrateType.Medium => 100, _ => 400 };

    static void Vibrate(VibrateType type)
    {
        Log.Info("vibrate " + type + " (" + VibrateMilliseconds(type) + " ms)");
        AlwaysAdHere.instance?.doVibrator(VibrateMilliseconds(type));
    }

    public void OnClickPlayInsertAdButton() { }
    public void OnClickPlayRewardAdButton() { }

    public void OnClickGetNetworkButton() => Log.Info("当前网络类型：" + Device.networkType);

    void Close()
    {
        if (!IsDestroyed) GameObject.Destroy(gameObject);
    }

    public bool OnBackKey()
    {
        Close();
        return true;
    }
}
