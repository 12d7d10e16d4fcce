using System.Globalization;
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The single game data store: the three tables, the player's record <see cref="ud"/> and its JSON
/// persistence, the on/off settings, the board and battle unit lists, the model cache and the shared
/// run-time counters. Made on the first <see cref="GetInstance"/>; every record change is followed by
/// <see cref="SaveUserData"/>.
/// </summary>
public sealed partial class DataManager
{
    public const string UserDataKey = "USER_DATA";
    /// <summary>The name a stored record that cannot be read is kept aside under (in a file of its own), so that nothing of it is lost.</summary>
    public const string BrokenUserDataKey = "USER_DATA_UNREADABLE";

    /// <summary>The current world's store (none before the first <see cref="GetInstance"/>).</summary>
    static DataManager instance
    {
        get => WorldLocal<DataManager>.Get();
        set => WorldLocal<DataManager>.Set(value);
    }

    readonly Dictionary<int, Language> languageConfig = new(32);
    readonly Dictionary<int, RoleData> roleConfig = new(32);
    readonly Dictionary<int, StageData> stageConfig = new(256);

    public string abFlag = "";
    public bool showInsertAd = true;
    public bool showRewardAd = true;
    public bool showFPS = true;
    public GameObject attackedLabel;
    public GameObject upgradeEffect;
    public GameObject bornEffect;
    /// <summary>The victory effect under the unit node; its component type is the particle player's.</summary>
    public Component ps;
    public UserData ud;
    public bool gameStart;
    public List<Role> mySelfActors;
    public List<Role> enemyActors;
    // The specified 100-path list of models in use; the templates themselves are the resource
    // system's one cache, so a path dropped here and asked for again is not read a second time.
    LRUCache<string, GameObject> actorCache;
    public float superAdTimeCold = GlobalData.superAdTime;
    public bool reduceSuperAdTime;
    public string superAdType = "";
    public GameObject airplane;
    public float treasureBoxTime = ConstType.treasureBoxGapTime;
    /// <summary>The treasure box now on the board, or none; the box clears it when it goes.</summary>
    public TreasureBox treasureBox;
    public float stayShowInfoPage;
    public bool isPriorResultWin;
    public float combineTime;
    public float fightTime;
    public float enterShowInfoTime;
    string nowLanguage = "English";

    GameObject sameNoticePrefab, combineNoticePrefab;

    /// <summary>The store's shared counters, one set per world, zero when the world starts.</summary>
    sealed class Counters
    {
        public int skill1End, extraPageCalc, farInventory, nearInventory;
        public int skill1UseCount, skill2UseCount, skill3UseCount;
        public string deviceLanguage = SystemLanguage.English;
    }

    static Counters C => WorldLocal<Counters>.GetOrCreate(static () => new Counters());

    public static int skill1End { get => C.skill1End; set => C.skill1End = value; }
    public static int extraPageCalc { get => C.extraPageCalc; set => C.extraPageCalc = value; }
    public static int farInventory { get => C.farInventory; set => C.farInventory = value; }
    public static int nearInventory { get => C.nearInventory; set => C.nearInventory = value; }
    public static int skill1UseCount { get => C.skill1UseCount; set => C.skill1UseCount = value; }
    public static int skill2UseCount { get => C.skill2UseCount; set => C.skill2UseCount = value; }
    public static int skill3UseCount { get => C.skill3UseCount; set => C.skill3UseCount = value; }

    public static DataManager GetInstance() => instance ?? new DataManager();

    /// <summary>Whether this world has made its store yet (so a reset does not make one).</summary>
    internal static bool HasInstance => instance != null;

    /// <summary>
    /// Forgets this world's store and counters, as a restart of the game would (tests read a saved
    /// record back this way). Other worlds are untouched.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        WorldLocal<Counters>.Set(null);
    }

    // Only code running with no world at all lands here; it gets a store of its own thread.
    [ThreadStatic] static MemorySettingsStore fallbackSettings;
    static ISettingsStore Settings => World.Current?.Settings ?? (fallbackSettings ??= new MemorySettingsStore());

    DataManager()
    {
        instance = this;
        InitLanguage();
        ud = LoadUserData();
        actorCache = new LRUCache<string, GameObject>(100);
        mySelfActors = new List<Role>();
        enemyActors = new List<Role>();
        airplane = GameObject.Find("airplane");
        if (airplane != null)
        {
            airplane.SetActive(false);
            var p = airplane.transform.localPosition;
            airplane.transform.localPosition = new Vector3(-16, p.Y, p.Z);
        }
        treasureBoxTime = 30;
    }

    static UserData LoadUserData()
    {
        var settings = Settings;
        MoveOldUnreadableRecords(settings);
        string text = settings.GetString(UserDataKey, "");
        if (string.IsNullOrEmpty(text)) return UserData.NewPlayer();
        string error;
        if (text.Length > UserData.MaxRecordChars)
            error = text.Length + " characters, far more than a record holds";
        else if (UserData.TryRead(text, out var ud, out error)) return ud;
        // Keep the unreadable text where a later fix can still reach it, out of the settings, then start over.
        string where = settings.KeepAside(BrokenUserDataKey, text) ?? KeepUnderKey(settings, text);
        Log.Error($"USER_DATA can't be read ({error}); its text is kept in {where}; starting a new player");
        var fresh = UserData.NewPlayer();
        settings.SetString(UserDataKey, fresh.GetJsonString());
        settings.Flush();
        return fresh;
    }

    // Where the store has no place of its own: a key of its own, never overwriting an earlier one.
    static string KeepUnderKey(ISettingsStore settings, string text)
    {
        string key = BrokenUserDataKey;
        for (int n = 2; settings.HasKey(key) && settings.GetString(key, "") != text; n++) key = BrokenUserDataKey + "_" + n;
        settings.SetString(key, text);
        return "the settings key " + key;
    }

    // Older builds kept unreadable records under USER_DATA_UNREADABLE, USER_DATA_UNREADABLE_2...,
    // where every save carried them: they move to files of their own.
    static void MoveOldUnreadableRecords(ISettingsStore settings)
    {
        bool moved = false;
        for (int n = 1; ; n++)
        {
            string key = n == 1 ? BrokenUserDataKey : BrokenUserDataKey + "_" + n;
            if (!settings.HasKey(key))
            {
                if (n == 1) continue;
                break;
            }
            string where = settings.KeepAside(BrokenUserDataKey, settings.GetString(key, ""));
            if (where == null) return;
            settings.DeleteKey(key);
            Log.Info($"the unreadable record kept under {key} now lives in {where}");
            moved = true;
        }
        if (moved) settings.Flush();
    }

    public void SaveUserData()
    {
        if (ud == null) return;
        if (double.IsNaN(ud.gold))
        {
            // Writing it would lose the gold for good; the last saved record stays until the value is sane again.
            Log.Error("gold is NaN; the progress record was not saved");
            return;
        }
        var text = ud.GetJsonString();
        if (text.Length > UserData.MaxRecordChars)
        {
            Log.Error($"the progress record is {text.Length} characters, more than a record may hold; it was not saved");
            return;
        }
        var settings = Settings;
        settings.SetString(UserDataKey, text);
        settings.Flush();
    }

    static string SettingKey(SettingType type) => type switch
    {
        SettingType.Sound => "SETTING_SOUND",
        SettingType.Effect => "SETTING_EFFECT",
        SettingType.Vibrate => "SETTING_VIBRATE",
        _ => null,
    };

    public static int GetSettingByType(SettingType type)
    {
        var key = SettingKey(type);
        return key == null ? 0 : Settings.GetInt(key, 1);
    }

    public static void SetSettingByType(SettingType type, int value)
    {
        var key = SettingKey(type);
        var settings = Settings;
        if (key != null) settings.SetInt(key, value);
        settings.Flush();
    }

    public GameObject SameNoticePrefab
    {
        get => sameNoticePrefab ??= GetActor("Effect/sameNotice.prefab");
        set => sameNoticePrefab = value;
    }

    public GameObject CombineNoticePrefab
    {
        get => combineNoticePrefab ??= GetActor("Effect/combineNotice.prefab");
        set => combineNoticePrefab = value;
    }

    public void DeleteMyActor(int index)
    {
        int i = mySelfActors.FindIndex(r => r != null && r.brickIndex == index);
        if (i >= 0) mySelfActors.RemoveAt(i);
    }

    public Role GetMySelfRoleByIndex(int index)
    {
        foreach (var r in mySelfActors)
            if (r != null && r.brickIndex == index) return r;
        return null;
    }

    public int GetMySelfHeroIdByIndex(int index) => GetMySelfRoleByIndex(index)?.roleData?.ID ?? 0;

    public void PreloadModel(string path)
    {
        if (!IsHaveModel(path)) GetActor(path);
    }

    public void AddModel(string path, GameObject go)
    {
        if (path == null || go == null || IsHaveModel(path)) return;
        actorCache.Set(path, go);
    }

    public bool IsHaveModel(string path) => path != null && GameObject.IsAlive(actorCache.Get(path));

    /// <summary>The cached template of a path, loaded and cached on a miss; null when the path resolves to nothing.</summary>
    public GameObject GetActor(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cached = actorCache.Get(path);
        if (GameObject.IsAlive(cached)) return cached;
        var go = GameResources.Get<GameObject>(path);
        if (go == null)
        {
            Log.Error("model " + path + " not found");
            return null;
        }
        actorCache.Set(path, go);
        return go;
    }

    internal IEnumerable<string> CachedModelPaths => actorCache.Keys;

    /// <summary>Where the supply plane parks across: over the scenery at the top right, clear of the enemy line-up and the counters.</summary>
    public const float PlaneParkX = 6.2f;

    /// <summary>Brings the supply plane in from the left after a short real-time pause.</summary>
    public void FlyPlane(float flyTime = 2)
    {
        if (!GameObject.IsAlive(airplane)) return;
        var t = airplane.transform;
        airplane.SetActive(false);
        var p = t.localPosition;
        t.localPosition = new Vector3(-16, p.Y, p.Z);
        var target = new Vector3(PlaneParkX, p.Y, p.Z);
        var tweens = GameTweens.Current;
        if (tweens == null)
        {
            // No world to animate in: the plane still arrives, just without its flight.
            airplane.SetActive(true);
            t.localPosition = target;
            return;
        }
        // A plane sent out before the pause ends must not set off: the pause belongs to the plane.
        tweens.Kill(t);
        tweens.DelayedCall(0.1f, () =>
        {
            if (!GameObject.IsAlive(airplane)) return;
            airplane.SetActive(true);
            tweens.MoveLocal(t, target, flyTime, () => { if (GameObject.IsAlive(airplane)) airplane.SetActive(true); });
        }, t);
    }

    public void OutPlane()
    {
        if (!GameObject.IsAlive(airplane)) return;
        GameTweens.Current?.Kill(airplane.transform);
        airplane.SetActive(false);
        var p = airplane.transform.localPosition;
        airplane.transform.localPosition = new Vector3(13, p.Y, p.Z);
    }

    public Dictionary<int, StageData> GetStageData() => stageConfig;
    public Dictionary<int, RoleData> GetRoleData() => roleConfig;
    public Dictionary<int, Language> GetLanguageData() => languageConfig;

    /// <summary>Loads the three tables of the content bundle, texts first.</summary>
    public void LoadingJson()
    {
        var excel = ExcelManager.GetInstance();
        excel.LoadDataBin("Bin/Language.bytes", languageConfig);
        excel.LoadDataBin("Bin/RoleData.bytes", roleConfig);
        excel.LoadDataBin("Bin/StageData.bytes", stageConfig);
    }

    public RoleData GetRoleByID(int id) => roleConfig.GetValueOrDefault(id);

    public StageData GetStageByID(int id) => stageConfig.GetValueOrDefault(id);

    /// <summary>The stage's enemy line-up, cell to unit id; empty (with an error line) when the row is malformed.</summary>
    public Dictionary<int, int> GetEnemyInfo(StageData sd)
    {
        var map = new Dictionary<int, int>();
        if (sd == null) return map;
        if (string.IsNullOrEmpty(sd.roleIds) || string.IsNullOrEmpty(sd.cellIndex))
        {
            Log.Error(sd.ID + " StageData 表错误，roleIds或者cellIndex");
            return map;
        }
        var ids = sd.roleIds.Split(',');
        var cells = sd.cellIndex.Split(',');
        if (ids.Length != cells.Length)
        {
            Log.Error(sd.ID + "StageData 表错误，roleIds或者cellIndex长度不一致");
            return map;
        }
        for (int i = 0; i < ids.Length; i++)
        {
            if (!int.TryParse(cells[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cell)
                || !int.TryParse(ids[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Log.Error($"{sd.ID} StageData 表错误: \"{ids[i]}\" on cell \"{cells[i]}\" is not a number; stage has no enemies");
                return new Dictionary<int, int>();
            }
            if (!map.TryAdd(cell, id))
            {
                Log.Error($"{sd.ID} StageData 表错误: cell {cell} is used twice; stage has no enemies");
                return new Dictionary<int, int>();
            }
        }
        return map;
    }

    /// <summary>Gold price of the next recruit: every earlier purchase adds buyCoefficient, each one in this stage half of buyRate.</summary>
    public double GetBuyRoleNeed(int stageId, int heroType)
    {
        var s = GetStageByID(stageId);
        // Winning the last stage leaves the record one past the table until the board comes back
        // and puts it back: the recruit area shown meanwhile keeps the last stage's prices.
        if (s == null && stageId > 0 && stageConfig.Count > 0)
        {
            int last = stageConfig.Keys.Max();
            if (stageId == last + 1) s = GetStageByID(last);
        }
        if (s == null || ud == null)
        {
            Log.Error("GetBuyRoleNeed: no stage " + stageId);
            return double.MaxValue;
        }
        float a = (ud.nearIndex + ud.farIndex - 2) * 0.5f * 2 + 2;
        float b = (ud.stageFarIndex + ud.stageNearIndex - 2) * 0.5f;
        return s.buyCoefficient * a + s.buyRate * b;
    }
}
