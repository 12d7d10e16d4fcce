using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Music, sound effect and vibration switches, the platform's privacy policy and user agreement,
/// and the support contact line. Every change is stored at once, so it survives closing and restarts.
/// </summary>
public sealed class SettingPage : UIPage, IBackKeyHandler
{
    public const string PageName = "SettingPage";
    public static string GetPrefabPath() => "Prefab/SettingPage";
    public override string GetPageName() => PageName;

    public Button closeBtn;
    public Toggle musicToggle, effectToggle, vibrateToggle;
    public GameObject musicon, musicoff;
    public GameObject soundon, soundoff;
    public GameObject shakeon, shakeoff;
    public float leftPos = -129.4f;
    public float rightPos = -10.2f;

    public const float KnobTime = 0.2f;

    Button privacyBtn, agreementBtn;
    bool closed;

    protected override void Start()
    {
        InitToggle(musicToggle, SettingType.Sound, musicon, musicoff);
        InitToggle(effectToggle, SettingType.Effect, soundon, soundoff);
        InitToggle(vibrateToggle, SettingType.Vibrate, shakeon, shakeoff);

        closeBtn?.onClick.AddListener(OnCloseClicked);
        musicToggle?.onValueChanged.AddListener(OnValueChangedMusic);
        effectToggle?.onValueChanged.AddListener(OnValueChangedEffect);
        vibrateToggle?.onValueChanged.AddListener(OnValueChangedVibrate);

        AnalyticsController.Event("ui_open", "ui_name", "set");
        QuillonSDKControl.Instance.ShowYsAd(MsgShowType.T1);

        privacyBtn = UiClick.Bind(transform.Find("ItemBg/Text_0"), OpenPrivacyPolicy);
        agreementBtn = UiClick.Bind(transform.Find("ItemBg/Text_1"), OpenUserAgreement);
        var contact = transform.Find("ItemBg/Text_2")?.GetComponent<Text>();
        if (contact != null) contact.text = QuillonSDKControl.Instance.GetFeedbackEmail();
        // Without a contact line the two buttons sit in the middle of their panel, not above a blank strip.
        if (contact == null || contact.text.Length == 0)
        {
            CentreVertically(transform.Find("ItemBg/Text_0"));
            CentreVertically(transform.Find("ItemBg/Text_1"));
        }
    }

    static void CentreVertically(Transform t)
    {
        if (t is not RectTransform rt) return;
        rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, 0);
    }

    void InitToggle(Toggle toggle, SettingType type, GameObject on, GameObject off)
    {
        bool isOn = DataManager.GetSettingByType(type) == 1;
        if (toggle != null)
        {
            // Without notifying: opening the page plays nothing and stores nothing.
            toggle.SetIsOnWithoutNotify(isOn);
            SetToggleState(toggle);
        }
        ShowPair(on, off, isOn);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(OnCloseClicked);
        musicToggle?.onValueChanged.RemoveListener(OnValueChangedMusic);
        effectToggle?.onValueChanged.RemoveListener(OnValueChangedEffect);
        vibrateToggle?.onValueChanged.RemoveListener(OnValueChangedVibrate);
        privacyBtn?.onClick.RemoveListener(OpenPrivacyPolicy);
        agreementBtn?.onClick.RemoveListener(OpenUserAgreement);
        QuillonSDKControl.Instance.CloseYsAd();
    }

    static RectTransform Knob(Toggle toggle) => toggle?.transform.Find("Checkmark") as RectTransform;
    static GameObject Fill(Toggle toggle) => toggle?.transform.Find("Background")?.gameObject;

    /// <summary>Puts the knob and the fill where the toggle's state says, at once.</summary>
    public void SetToggleState(Toggle toggle)
    {
        var knob = Knob(toggle);
        if (knob != null)
        {
            Tweens.Kill(knob);
            knob.anchoredPosition = new Vector2(toggle.isOn ? rightPos : leftPos, knob.anchoredPosition.Y);
        }
        Fill(toggle)?.SetActive(toggle.isOn);
    }

    /// <summary>Slides the knob to the toggle's state over 0.2 s; the fill follows when the slide ends.</summary>
    public void SetToggleAnimation(Toggle toggle)
    {
        var knob = Knob(toggle);
        bool on = toggle.isOn;
        var fill = Fill(toggle);
        if (knob == null) { fill?.SetActive(on); return; }
        // A quick second tap replaces the running slide; the fill follows the slide that completes.
        Tweens.Kill(knob);
        knob.TweenAnchorPos(new Vector2(on ? rightPos : leftPos, knob.anchoredPosition.Y), KnobTime)
            .OnComplete(() => { if (GameObject.IsAlive(fill)) fill.SetActive(on); });
    }

    static void ShowPair(GameObject on, GameObject off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    static void Click() => AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);

    public void OnValueChangedMusic(bool value)
    {
        SetToggleAnimation(musicToggle);
        Click();
        DataManager.SetSettingByType(SettingType.Sound, value ? 1 : 0);
        var audio = AlwaysAdHere.instance;
        if (value)
        {
            audio?.ResumeMusic(ConstType.BG_MUSIC);
            // Switching off stopped the player, and a stopped player does not continue: start the music again.
            if (audio?.musicSource != null && !audio.musicSource.isPlaying) audio.PlayMusic(ConstType.BG_MUSIC);
        }
        else
        {
            audio?.PauseMusic();
            audio?.StopMusic();
        }
        ShowPair(musicon, musicoff, value);
    }

    public void OnValueChangedEffect(bool value)
    {
        SetToggleAnimation(effectToggle);
        // Before the setting changes, so switching effects off still clicks.
        Click();
        DataManager.SetSettingByType(SettingType.Effect, value ? 1 : 0);
        GameEvents.EffectSettingChange.Send(value ? 1 : 0);
        ShowPair(soundon, soundoff, value);
    }

    public void OnValueChangedVibrate(bool value)
    {
        Click();
        SetToggleAnimation(vibrateToggle);
        DataManager.SetSettingByType(SettingType.Vibrate, value ? 1 : 0);
        ShowPair(shakeon, shakeoff, value);
    }

    void OpenPrivacyPolicy() => QuillonSDKControl.Instance.OpenPrivacyPolicy();
    void OpenUserAgreement() => QuillonSDKControl.Instance.OpenUserAgreement();

    public void OnCloseClicked()
    {
        // A second press in the same frame would pop the page below.
        if (closed) return;
        closed = true;
        Click();
        UIManager.GetInstance().PopPage(null, AnimationType.None);
        QuillonSDKControl.Instance.OpenInsterAd(AdType.activity_fail);
    }

    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }
}
