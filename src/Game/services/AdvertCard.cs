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
    public enum Kind { Rewarded, Interstitial, Banner, Native, TextScreen }

    public Kind kind;
    public string placement = "";
    public float remaining;
    public bool coversGame;
    public Text countdown;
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
        UiBuild.Fill(root, full ? new Color(0.06f, 0.07f, 0.12f, 0.96f) : new Color(0.16f, 0.2f, 0.32f, 0.95f), full ? 0 : 16);
        if (full)
        {
            var panel = UiBuild.Centered("panel", root.transform, new Vector2(900, 1100), new Vector2(0, 40), false);
            UiBuild.Fill(panel, new Color(0.95f, 0.93f, 0.86f, 1f), 40);
            string title = kind switch
            {
                Kind.Rewarded => "示例激励广告\nSample rewarded advert",
                Kind.Interstitial => "示例插屏广告\nSample interstitial advert",
                _ => "",
            };
            string body = text ?? "这是 Brimvale 自己的本地示例广告。\nThis is a sample advert of Brimvale's own local advert service.\n\n[" + placement + "]";
            if (title.Length > 0)
                UiBuild.Label(UiBuild.Centered("title", panel.transform, new Vector2(820, 200), new Vector2(0, 400), false), title, 60, new Color(0.25f, 0.2f, 0.45f, 1f));
            var bodyText = UiBuild.Label(UiBuild.Centered("body", panel.transform, new Vector2(800, 560), new Vector2(0, 20), false), body, 42, new Color(0.2f, 0.2f, 0.25f, 1f));
            if (title.Length == 0) bodyText.alignment = TextAnchor.UpperLeft;
            if (kind == Kind.Rewarded)
                card.countdown = UiBuild.Label(UiBuild.Centered("countdown", panel.transform, new Vector2(820, 140), new Vector2(0, -400), false), "", 56, new Color(0.75f, 0.35f, 0.1f, 1f));
            var close = UiBuild.Node("closeBtn", root.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 120), new Vector2(-90, -90), false);
            UiBuild.Fill(close, new Color(0.4f, 0.4f, 0.45f, 0.9f), 60);
            UiBuild.Label(UiBuild.Stretched("x", close.transform, false), "X", 64, Color.white);
            UiClick.Bind(close.transform, card.Close);
        }
        else
        {
            UiBuild.Label(UiBuild.Stretched("label", root.transform, false),
                kind == Kind.Banner ? "示例横幅广告 · Sample banner" : "示例原生广告 · Sample native advert [" + placement + "]", 34, Color.white);
        }
        card.UpdateCountdown();
        return card;
    }

    void UpdateCountdown()
    {
        if (countdown != null) countdown.text = "奖励倒计时 " + MathF.Ceiling(MathF.Max(0, remaining)) + " 秒\nReward in " + MathF.Ceiling(MathF.Max(0, remaining)) + " s";
    }

    protected override void Update()
    {
        if (done) return;
        if (coversGame && DeviceInput.BackPressed())
        {
            Close();
            return;
        }
        if (kind != Kind.Rewarded) return;
        remaining -= World.Time.UnscaledDeltaTime;
        UpdateCountdown();
        if (remaining <= 0) Finish(AdResult.Success);
    }

    /// <summary>The close button: a rewarded advert closed before its end fails.</summary>
    public void Close() => Finish(kind == Kind.Rewarded && remaining > 0 ? AdResult.Failed : AdResult.Success);

    /// <summary>Taken away by the game (native adverts, a replaced card).</summary>
    internal void Remove() => Finish(AdResult.Failed);

    void Finish(int code)
    {
        if (done) return;
        done = true;
        GameObject.Destroy(gameObject);
        try { finished?.Invoke(code); }
        catch (Exception e) { Log.Exception(e, "advert result of " + placement); }
    }
}
