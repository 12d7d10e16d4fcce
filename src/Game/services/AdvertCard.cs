using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// One sample advert of the local advert service on screen. A rewarded card counts down in real time
/// and reports success when it runs out; its close button (or the back key) before that reports a
/// failure. Other cards report success when closed. The result is reported once.
/// </summary>
public sealed class AdvertCard : Component
{
    /// <summary>
    /// TextScreen covers the game like the two full-screen adverts but has no title or countdown.
    /// Banner and Native are drawn as small cards inside their area.
    /// </summary>
    public enum Kind { Rewarded, Interstitial, Banner, Native, TextScreen }

    public Kind kind;
    public string placement = "";
    /// <summary>
    /// Seconds left, counted down only for rewarded cards. It stays 0 for other kinds, which is why
    /// Close reports success for them. The last frame can take it below zero, so the display clamps
    /// it.
    /// </summary>
    public float remaining;
    /// <summary>
    /// Also decides whether Update lets the back key close this card.
    /// </summary>
    public bool coversGame;
    public Text countdown;
    /// <summary>The bar that fills while a rewarded advert runs.</summary>
    public Image progress;
    /// <summary>
    /// Full length in seconds, the divisor of the progress bar, so it must never be 0.
    /// </summary>
    float total = 1;
    /// <summary>
    /// Receives the result code. While it is null, a finished card is destroyed and its result is
    /// dropped.
    /// </summary>
    internal Action<int> finished;
    bool done;

    public bool IsDone => done;

    /// <summary>A full-screen platform screen from a template whose "panel/closeBtn" closes it.</summary>
    internal static AdvertCard FromTemplate(Transform parent, string placement, GameObject template)
    {
        var root = GameObject.Instantiate(template, parent);
        root.name = "Ad_" + placement;
        var card = root.AddComponent<AdvertCard>();
        card.kind = Kind.TextScreen;
        card.placement = placement;
        card.coversGame = true;
        root.AddComponent<WorldInputBlocker>();
        var close = root.transform.Find("panel/closeBtn");
        if (close == null) Log.Error("the screen " + template.name + " has no panel/closeBtn; only the back key closes it");
        UiClick.Bind(close, card.Close);
        return card;
    }

    internal static AdvertCard Build(Transform parent, string placement, Kind kind, Rect area, float seconds, string text)
    {
        var root = UiBuild.Node("Ad_" + placement, parent, new Vector2(area.x, area.y), new Vector2(area.xMax, area.yMax), Vector2.Zero, Vector2.Zero, false);
        var card = root.AddComponent<AdvertCard>();
        card.kind = kind;
        card.placement = placement;
        card.remaining = kind == Kind.Rewarded ? seconds : 0;
        card.coversGame = kind is Kind.Rewarded or Kind.Interstitial or Kind.TextScreen;

        bool full = card.coversGame;
        if (full) root.AddComponent<WorldInputBlocker>();
        var rootImage = UiBuild.Fill(root, full ? new Color(0.06f, 0.07f, 0.12f, 0.96f) : new Color(0.16f, 0.2f, 0.32f, 0.95f), full ? 0 : 16);
        if (full)
        {
            var panel = UiBuild.Centered("panel", root.transform, new Vector2(900, 1160), new Vector2(0, 20), false);
            var panelImage = UiBuild.Fill(panel, new Color(1f, 0.97f, 0.9f, 1f), 48);
            panelImage.borderWidth = 8;
            panelImage.borderColor = Color.FromHex("#2E4A86");

            // A badge that says what this is: an advert, and a sample one.
            var badge = UiBuild.Node("badge", panel.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(190, 70), new Vector2(130, -70), false);
            UiBuild.Fill(badge, Color.FromHex("#F2B705"), 35);
            UiBuild.Label(UiBuild.Stretched("Text", badge.transform, false), "广告 AD", 36, Color.FromHex("#3A2A00")).bold = true;

            string title = kind switch
            {
                Kind.Rewarded => "示例激励广告\nSample rewarded advert",
                Kind.Interstitial => "示例插屏广告\nSample interstitial advert",
                _ => "",
            };
            if (title.Length > 0)
            {
                var t = UiBuild.Label(UiBuild.Centered("title", panel.transform, new Vector2(820, 170), new Vector2(0, 380), false), title, 58, Color.FromHex("#2E4A86"));
                t.bold = true;
                // The "product" of the sample: our own game's name on a bright tile.
                var art = UiBuild.Centered("art", panel.transform, new Vector2(560, 250), new Vector2(0, 150), false);
                var artImage = UiBuild.Fill(art, Color.FromHex("#7CC46A"), 40);
                artImage.borderWidth = 6;
                artImage.borderColor = Color.FromHex("#3E8A3A");
                var logo = UiBuild.Label(UiBuild.Stretched("logo", art.transform, false), "Brimvale", 84, Color.white);
                logo.bold = true;
                logo.outlineWidth = 4;
                logo.outlineColor = Color.FromHex("#2C5E2A");
            }
            string body = text ?? "这是 Brimvale 自己的本地示例广告。\nThis is a sample advert of Brimvale's own local advert service.\n[" + placement + "]";
            var bodyText = title.Length > 0
                ? UiBuild.Label(UiBuild.Centered("body", panel.transform, new Vector2(800, 260), new Vector2(0, -110), false), body, 38, new Color(0.22f, 0.2f, 0.2f, 1f))
                : UiBuild.Label(UiBuild.Centered("body", panel.transform, new Vector2(800, 900), new Vector2(0, -40), false), body, 40, new Color(0.22f, 0.2f, 0.2f, 1f), TextAnchor.UpperLeft);
            if (kind == Kind.Interstitial)
            {
                // Where a rewarded card counts down, an interstitial says how to go on.
                var hint = UiBuild.Label(UiBuild.Centered("hint", panel.transform, new Vector2(820, 130), new Vector2(0, -330), false),
                    "点击 × 继续游戏\nClose with × to go on", 44, Color.FromHex("#6B6257"));
                hint.bold = true;
            }
            if (kind == Kind.Rewarded)
            {
                card.countdown = UiBuild.Label(UiBuild.Centered("countdown", panel.transform, new Vector2(820, 130), new Vector2(0, -330), false), "", 50, Color.FromHex("#B4581C"));
                card.countdown.bold = true;
                var track = UiBuild.Centered("progress", panel.transform, new Vector2(760, 34), new Vector2(0, -450), false);
                UiBuild.Fill(track, Color.FromHex("#E4DCCB"), 17);
                var bar = UiBuild.Node("fill", track.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, false);
                card.progress = UiBuild.Fill(bar, Color.FromHex("#F08A3C"), 17);
                card.progress.type = ImageType.Filled;
                card.progress.fillMethod = FillMethod.Horizontal;
                card.total = MathF.Max(seconds, 0.001f);
            }
            var close = UiBuild.Node("closeBtn", root.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 120), new Vector2(-90, -90), false);
            var closeImage = UiBuild.Fill(close, new Color(0.32f, 0.34f, 0.42f, 0.95f), 60);
            closeImage.borderWidth = 5;
            closeImage.borderColor = new Color(1, 1, 1, 0.85f);
            UiBuild.Label(UiBuild.Stretched("x", close.transform, false), "×", 76, Color.white).bold = true;
            UiClick.Bind(close.transform, card.Close);
        }
        else
        {
            rootImage.borderWidth = 4;
            rootImage.borderColor = Color.FromHex("#F2B705");
            // A native card is an icon-sized tile: a short text shrunk to fit, not a sentence that spills out of it.
            var label = UiBuild.Label(UiBuild.Stretched("label", root.transform, false),
                kind == Kind.Banner ? "广告 AD · 示例横幅广告 · Sample banner"
                : area.width < 0.3f ? "广告 AD\n示例广告\nSample" : "广告 AD\n示例原生广告 · Sample native advert", 34, Color.white);
            label.bestFit = true;
        }
        card.UpdateCountdown();
        return card;
    }

    /// <summary>
    /// The bar fills as time runs out while the text rounds up, so 0 appears only at the end. With
    /// 15 seconds in total and 4.2 left, the bar stands at 1 - 4.2 / 15 = 0.72 and the text says 5.
    /// </summary>
    void UpdateCountdown()
    {
        if (progress != null) progress.fillAmount = 1 - MathF.Max(0, remaining) / total;
        if (countdown != null) countdown.text = "奖励倒计时 " + MathF.Ceiling(MathF.Max(0, remaining)) + " 秒\nReward in " + MathF.Ceiling(MathF.Max(0, remaining)) + " s";
    }

    protected override void Update()
    {
        if (done) return;
        // Checked before the countdown moves, so a back press in the frame that would have used up
        // the time still counts as closing early.
        if (coversGame && DeviceInput.BackPressed())
        {
            Close();
            return;
        }
        if (kind != Kind.Rewarded) return;
        // Unscaled time keeps the countdown independent of the game's time scale.
        remaining -= World.Time.UnscaledDeltaTime;
        UpdateCountdown();
        if (remaining <= 0) Finish(AdResult.Success);
    }

    /// <summary>The close button: a rewarded advert closed before its end reports that, and pays nothing.</summary>
    public void Close() => Finish(kind == Kind.Rewarded && remaining > 0 ? AdResult.Closed : AdResult.Success);

    /// <summary>Taken away by the game (native adverts, a replaced card).</summary>
    internal void Remove() => Finish(AdResult.Failed);

    /// <summary>
    /// The flag is set before the handler runs, so a handler that calls Close or Remove on this
    /// card does nothing more. An exception from the handler is logged and does not reach Update or
    /// the click that ended the card.
    /// </summary>
    void Finish(int code)
    {
        if (done) return;
        done = true;
        GameObject.Destroy(gameObject);
        try { finished?.Invoke(code); }
        catch (Exception e) { Log.Exception(e, "advert result of " + placement); }
    }
}
