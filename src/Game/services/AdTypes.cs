using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Advert placements; the platform's placement name is the member name.</summary>
public enum AdType
{
    REWARD = 0, dj_mfzs = 1, double_mfzs = 2, box_mfzs = 3, buff_mfzs = 4, out_mfzs = 5, mission_mfzs = 6,
    fast_mfzs = 7, gift_mfzs = 8, Inster = 9, active_plaqueA = 10, active_plaqueB = 11, exit_game = 12,
    level_win = 13, level_fail = 14, game_win = 15, game_fail = 16, activity_win = 17, activity_fail = 18,
    Native = 19, load_msg = 20, Banner = 21,
}

public enum MsgShowType { T1 = 0, T2 = 1, T3 = 2 }

public enum QuillonEvent { GetAdsIconConfig = 0 }

/// <summary>Results of an advert as the publishing platform reports them.</summary>
public static class AdResult
{
    public const int NotReady = -1, Success = 0, Failed = 1;
    /// <summary>A rewarded advert the player closed before its end.</summary>
    public const int Closed = 2;
}

/// <summary>One native-advert slot: where the advert is drawn and where it may be clicked (canvas units, y up).</summary>
public sealed class MsgAd : Component
{
    // Above the banner strip (the bottom 7 % of the screen) and below the pages' panels.
    public Rect msgAdShowRT = new(90, 144, 900, 276);
    public List<Rect> msgAdClickRTS = new();

    /// <summary><see cref="msgAdShowRT"/> as fractions of the screen, the way native adverts are placed.</summary>
    public Rect ScreenRect => new(msgAdShowRT.x / 1080f, msgAdShowRT.y / 1920f, msgAdShowRT.width / 1080f, msgAdShowRT.height / 1920f);
}

/// <summary>Switches and counters shared by the advert glue and the advert icons.</summary>
public static class QuillonData
{
    sealed class State
    {
        public bool isShowGameAds;
        public int ClickCount = 2;
        public int ClickShowInsAdTimer;
        public int IntervalShowInsAdTime;
        public bool isShowADIcon = true;
    }

    static State S => WorldLocal<State>.GetOrCreate(() => new State());

    public static bool isShowGameAds { get => S.isShowGameAds; set => S.isShowGameAds = value; }
    public static int ClickCount { get => S.ClickCount; set => S.ClickCount = value; }
    public static int ClickShowInsAdTimer { get => S.ClickShowInsAdTimer; set => S.ClickShowInsAdTimer = value; }
    public static int IntervalShowInsAdTime { get => S.IntervalShowInsAdTime; set => S.IntervalShowInsAdTime = value; }
    public static bool isShowADIcon { get => S.isShowADIcon; set => S.isShowADIcon = value; }
}

/// <summary>The publishing platform's broadcaster of its own events (advert icon switches).</summary>
public static class QuillonEvents
{
    sealed class Listeners { public readonly List<Action<QuillonEvent>> list = new(); }
    static Listeners L => WorldLocal<Listeners>.GetOrCreate(() => new Listeners());

    public static void AddListener(Action<QuillonEvent> listener) => L.list.Add(listener);
    public static void RemoveListener(Action<QuillonEvent> listener) => L.list.Remove(listener);

    public static void Broadcast(QuillonEvent e)
    {
        foreach (var l in L.list.ToArray())
        {
            try { l(e); }
            catch (Exception ex) { Log.Exception(ex, "QuillonEvent " + e); }
        }
    }
}
