using System.Collections.Frozen;

namespace Brimvale.Game;

/// <summary>A bus event without values: its name, and sending and listening with the one right signature.</summary>
public sealed class GameEvent
{
    public readonly string name;

    public GameEvent(string name) => this.name = name;

    public void Send() => EventManager.GetInstance().TriggerEvent(name);
    public void Listen(Action handler, int priority = 0) => EventManager.GetInstance().AddListener(name, handler, priority);
    public void Unlisten(Action handler) => EventManager.GetInstance().RemoveListener(name, handler);

    public override string ToString() => name;
}

/// <summary>A bus event with one value of type <typeparamref name="T"/>.</summary>
public sealed class GameEvent<T>
{
    public readonly string name;

    public GameEvent(string name) => this.name = name;

    public void Send(T value) => EventManager.GetInstance().TriggerEvent(name, value);
    public void Listen(Action<T> handler, int priority = 0) => EventManager.GetInstance().AddListener(name, handler, priority);
    public void Unlisten(Action<T> handler) => EventManager.GetInstance().RemoveListener(name, handler);

    public override string ToString() => name;
}

/// <summary>
/// Every event of the game's bus, by its name and the values it carries. Send and listen through
/// these, so a name cannot be misspelt and a value cannot have the wrong type; in a Debug run the
/// bus logs an error for a name not listed here, or a send that listeners of the name cannot hear
/// because their values differ.
/// </summary>
public static class GameEvents
{
    /// <summary>A board cell was pressed (the cell index).</summary>
    public static readonly GameEvent<int> FloorPointerDown = new("FloorPointerDown");
    public static readonly GameEvent<int> FloorPointerEnter = new("FloorPointerEnter");
    public static readonly GameEvent<int> FloorPointerExit = new("FloorPointerExit");
    public static readonly GameEvent<int> FloorPointerUp = new("FloorPointerUp");
    /// <summary>The finger came up over the trash icon (the cell index of the press).</summary>
    public static readonly GameEvent<int> FloorPointerUpInTrash = new("FloorPointerUpInTrash");
    public static readonly GameEvent BossStageStart = new("BossStageStart");
    public static readonly GameEvent StageEnd = new("StageEnd");
    public static readonly GameEvent HideShowInfoPage = new("HideShowInfoPage");
    public static readonly GameEvent ShowShowInfoPage = new("ShowShowInfoPage");
    public static readonly GameEvent ShowChangeScene = new("ShowChangeScene");
    public static readonly GameEvent RefreshMainUI = new("RefreshMainUI");
    public static readonly GameEvent GetOffLineReward = new("GetOffLineReward");
    /// <summary>The supply drop was earned (the stage id).</summary>
    public static readonly GameEvent<int> GetExtraReward = new("GetExtraReward");
    /// <summary>A unit bought for diamonds (the unit id).</summary>
    public static readonly GameEvent<int> SummonHero = new("SummonHero");
    /// <summary>The treasure box's recruit (the box's cell index).</summary>
    public static readonly GameEvent<int> RecuitHero = new("RecuitHero");
    /// <summary>The effects switch of the settings page (1 on, 0 off).</summary>
    public static readonly GameEvent<int> EffectSettingChange = new("EffectSettingChange");
    public static readonly GameEvent LanguageChanged = new("LanguageChanged");
    public static readonly GameEvent RefreshBuyPage = new("RefreshBuyPage");

    static readonly FrozenSet<string> names = new[]
    {
        FloorPointerDown.name, FloorPointerEnter.name, FloorPointerExit.name, FloorPointerUp.name, FloorPointerUpInTrash.name,
        BossStageStart.name, StageEnd.name, HideShowInfoPage.name, ShowShowInfoPage.name, ShowChangeScene.name,
        RefreshMainUI.name, GetOffLineReward.name, GetExtraReward.name, SummonHero.name, RecuitHero.name,
        EffectSettingChange.name, LanguageChanged.name, RefreshBuyPage.name,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Whether the game has an event of this name.</summary>
    public static bool IsKnown(string name) => name != null && names.Contains(name);
}
