using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.Services;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Pages;

/// <summary>
/// The game scene with adverts and recorded analytics (<see cref="AdFixture"/>), fresh game state,
/// a recording audio component, a small unit table (near and far units of levels 1-5, one near
/// row not listed) with its names, and the real page templates.
/// </summary>
public sealed class MetaPageFixture : AdSceneFixture
{
    public AdFixture Ads => scene;
    public readonly RecordingPlayer Effects = new(), Music = new();
    public readonly List<(string name, object[] values)> Events = new();

    public MetaPageFixture(RunMode mode = RunMode.Release, LocalAdSettings ads = null)
        : base(new AdFixture(mode, settings: ads))
    {
        var audio = new GameObject("AlwaysAdHere").AddComponent<AlwaysAdHere>();
        audio.audioSource = Effects;
        audio.musicSource = Music;
        audio.library = new KeyLibrary();

        var dm = DataManager.GetInstance();
        var roles = dm.GetRoleData();
        for (int level = 1; level <= 5; level++)
        {
            Add(roles, 100 + level, 1, level, card: true);
            Add(roles, 200 + level, 2, level, card: true);
        }
        Add(roles, 150, 1, 2, card: false);
        foreach (var rd in roles.Values)
            dm.GetLanguageData()[rd.roleName] = new Language { ID = rd.roleName, English = "Unit " + rd.ID, SimplifiedChinese = "单位" + rd.ID };
        dm.GetLanguageData()[10032] = new Language { ID = 10032, English = "The board is full!", SimplifiedChinese = "战场已满！" };
        dm.GetLanguageData()[10316] = new Language { ID = 10316, English = "Thank you for your feedback!", SimplifiedChinese = "感谢你的反馈！" };

        var events = EventManager.GetInstance();
        events.AddListener("RefreshMainUI", () => Events.Add(("RefreshMainUI", [])));
        events.AddListener<int>("SummonHero", id => Events.Add(("SummonHero", [id])));
        events.AddListener<int>("EffectSettingChange", v => Events.Add(("EffectSettingChange", [v])));
        Step();
    }

    static void Add(Dictionary<int, RoleData> roles, int id, int type, int level, bool card)
        => roles[id] = new RoleData
        {
            ID = id, type = type, level = level, card = card, roleName = 20000 + id, price = 10 * level,
            lifeValueShow = 100 * level, attackValueShow = 1500 * level,
            icon = "UIRes/Icon/none_" + id, iconoff = "UIRes/Icon/none_off", buyIcon = "UIRes/Icon/none_buy",
        };

    public UiFixture Ui => Ads.Ui;
    public UserData Record => DataManager.GetInstance().ud;
    public ISettingsStore Settings => World.Settings;

    /// <summary>Pushes a page and runs two frames: its start step, then that of the cells it made.</summary>
    public T Open<T>(List<object> data = null) where T : UIPage
    {
        var page = UI.PushPage<T>(data);
        Assert.NotNull(page);
        Step(2);
        return page;
    }

    public List<string> PageNames() => UI.scenePageInfo["StartScene"].Select(p => p.GetPageName()).ToList();
    public int Clicks => Effects.Shots("Audio/click");
    public bool Shown(string placement) => Ads.Ads.CardOf(placement) != null;

    /// <summary>Puts player units on the given board cells.</summary>
    public void FillCells(IEnumerable<int> cells)
    {
        foreach (var cell in cells)
        {
            var role = new GameObject("unit" + cell).AddComponent<Role>();
            role.brickIndex = cell;
            DataManager.GetInstance().mySelfActors.Add(role);
            Progress.GetInstance().Board.Put(cell, ConstType.nearLowestId);
        }
    }
}
