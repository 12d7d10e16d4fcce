using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The shared frame of the summon page and the handbook: a near-unit tab and a far-unit tab, each
/// with its own scroll list filled from the cell template <see cref="item"/>, and the two looks of
/// each tab header. Subclasses say which rows go into each list and what component a cell gets.
/// </summary>
public abstract class UnitTabsPage : UIPage, IBackKeyHandler
{
    public Toggle shortToggle, longToggle;
    public ScrollRect shortSV, longSV;
    public GameObject item;
    public bool isShort;
    public GameObject shortUnselected, shortSelected, longUnselected, longSelected;

    protected abstract List<RoleData> Rows(int type);
    protected abstract void AddCell(GameObject cell, RoleData rd);
    public abstract void OnCloseClicked();

    public bool OnBackKey()
    {
        OnCloseClicked();
        return true;
    }

    protected void ConnectTabs()
    {
        // One tab is always on: turning one on turns the other off, and the open tab cannot be turned off.
        var group = gameObject.GetComponent<ToggleGroup>() ?? gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        shortToggle?.SetIsOnWithoutNotify(true);
        longToggle?.SetIsOnWithoutNotify(false);
        if (shortToggle != null) shortToggle.group = group;
        if (longToggle != null) longToggle.group = group;
        shortToggle?.onValueChanged.AddListener(ShortChanged);
        longToggle?.onValueChanged.AddListener(LongChanged);
    }

    protected void DisconnectTabs()
    {
        shortToggle?.onValueChanged.RemoveListener(ShortChanged);
        longToggle?.onValueChanged.RemoveListener(LongChanged);
    }

    /// <summary>Fills both lists from scratch.</summary>
    public void Init()
    {
        item?.SetActive(false);
        Fill(shortSV, Rows(UnitLists.Near));
        Fill(longSV, Rows(UnitLists.Far));
    }

    void Fill(ScrollRect sv, List<RoleData> rows)
    {
        if (sv?.content == null || item == null) return;
        foreach (var rd in rows)
        {
            var cell = GameObject.Instantiate(item, sv.content);
            cell.name = "cell_" + rd.ID;
            AddCell(cell, rd);
            cell.SetActive(true);
        }
    }

    /// <summary>The cells of one list, top first.</summary>
    public List<T> Cells<T>(bool near) where T : Component
    {
        var sv = near ? shortSV : longSV;
        var cells = new List<T>();
        if (sv?.content == null) return cells;
        foreach (var child in sv.content.children)
        {
            var c = child.gameObject.GetComponent<T>();
            if (c != null) cells.Add(c);
        }
        return cells;
    }

    public void RefreshUI()
    {
        shortSV?.gameObject.SetActive(isShort);
        longSV?.gameObject.SetActive(!isShort);
        shortSelected?.SetActive(isShort);
        shortUnselected?.SetActive(!isShort);
        longSelected?.SetActive(!isShort);
        longUnselected?.SetActive(isShort);
    }

    public void ShortChanged(bool v) => TabChanged(v, near: true);
    public void LongChanged(bool v) => TabChanged(v, near: false);

    void TabChanged(bool on, bool near)
    {
        AlwaysAdHere.instance?.PlayEffect(ConstType.BUTTON_SOUND_EFFECT);
        var selected = near ? shortSelected : longSelected;
        var unselected = near ? shortUnselected : longUnselected;
        if (on)
        {
            if (isShort != near)
            {
                isShort = near;
                RefreshUI();
            }
            selected?.SetActive(true);
            unselected?.SetActive(false);
        }
        else
        {
            selected?.SetActive(false);
            unselected?.SetActive(true);
        }
    }

    /// <summary>The level badge of a cell ("Lv.3"), locked or not: the level is what the player merges towards.</summary>
    internal static void ShowLevel(Transform cell, RoleData rd)
    {
        foreach (var path in new[] { "locked/level", "unlocked/level" })
        {
            var level = cell.Find(path)?.GetComponent<Text>();
            if (level != null) level.text = "Lv." + rd.level;
        }
    }

    /// <summary>Shows a sprite loaded in the background on an image, if the image is still there then.</summary>
    internal static void LoadSpriteInto(string path, Image target)
    {
        if (string.IsNullOrEmpty(path) || target == null) return;
        ResourcesManager.GetInstance().GetResourcesAsync<Sprite>(path, sprite =>
        {
            if (target == null || target.IsDestroyed) return;
            if (sprite == null) { Log.Warning("unit icon " + path + " is missing"); return; }
            target.sprite = sprite;
            target.color = Color.white;
        });
    }
}

/// <summary>
/// One unit of a unit list: finds its picture, name, life, attack and lock parts by path, fills them
/// from the row and shows the unlocked or the locked face. The summon and handbook cells differ in
/// their pictures and what else they carry.
/// </summary>
public abstract class UnitCell : Component
{
    public RoleData rd;
    public new Text name;
    public Image icon;
    public Text life;
    public Text attack;
    public GameObject unlocked;
    public GameObject locked;
    public Image lockIcon;

    public void InitData(RoleData rd) => this.rd = rd;

    /// <summary>Finds the shared parts; false (with a log line naming the list) when the cell has no row.</summary>
    protected bool FindParts(string list)
    {
        name = transform.Find("unlocked/name")?.GetComponent<Text>();
        icon = transform.Find("unlocked/icon")?.GetComponent<Image>();
        life = transform.Find("unlocked/lifeImage/life")?.GetComponent<Text>();
        attack = transform.Find("unlocked/attackImage/attack")?.GetComponent<Text>();
        locked = transform.Find("locked")?.gameObject;
        unlocked = transform.Find("unlocked")?.gameObject;
        lockIcon = transform.Find("locked/icon")?.GetComponent<Image>();
        if (rd != null) return true;
        Log.Error("a " + list + " cell has no unit row");
        return false;
    }

    /// <summary>Name, pictures, stats, the face for the player's progress and the level badge.</summary>
    protected void Fill(string iconPath, string lockIconPath)
    {
        if (name != null) name.text = Texts.ById(rd.roleName);
        UnitTabsPage.LoadSpriteInto(iconPath, icon);
        UnitTabsPage.LoadSpriteInto(lockIconPath, lockIcon);
        if (life != null) life.text = GameCommon.getStr(rd.lifeValueShow);
        if (attack != null) attack.text = GameCommon.getStr(rd.attackValueShow);
        bool open = UnitLists.IsUnlocked(DataManager.GetInstance().ud, rd);
        locked?.SetActive(!open);
        unlocked?.SetActive(open);
        UnitTabsPage.ShowLevel(transform, rd);
    }
}
