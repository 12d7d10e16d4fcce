using System.Globalization;

namespace Brimvale.Game;

/// <summary>What a press on a skill button comes to.</summary>
public enum SkillPress { Locked, UseCharge, WatchAdvert }

/// <summary>How a skill button looks during a battle.</summary>
public readonly record struct SkillLook(bool unlocked, bool showBadge, bool showAdIcon, string countText);

/// <summary>
/// The three battle skills' rules: which stage unlocks each, what a press costs and which skill a boss
/// stage suggests. Skills are numbered 1 to 3.
/// </summary>
public static class SkillRules
{
    /// <summary>Below this stage the battle shows no skill buttons at all.</summary>
    public const int buttonsFromStage = 3;

    public static int UnlockStage(int skill) => skill switch
    {
        1 => 5,
        2 => 10,
        3 => 15,
        _ => throw new ArgumentOutOfRangeException(nameof(skill), skill, "skills are 1 to 3"),
    };

    /// <summary>The analytics label of a skill's advert.</summary>
    public static string AdvertSource(int skill) => "技能" + UnlockStage(skill) switch { 5 => "1", 10 => "2", _ => "3" };

    public static bool ButtonsShown(int currentStage) => currentStage >= buttonsFromStage;

    /// <summary>Presses on the skill row this soon after Play (seconds of game time) are ignored: a double click on Play is not a skill.</summary>
    public const float pressGuardSeconds = 0.3f;

    public static bool TooSoonAfterPlay(double now, double battleStart)
    {
        // The start is kept in single precision: it may read a hair later than now.
        double since = now - battleStart;
        return since > -0.01 && since < pressGuardSeconds;
    }

    public static bool IsUnlocked(int skill, int currentStage) => currentStage >= UnlockStage(skill);

    /// <summary>A press pays with a held charge, else with an advert; a locked skill only explains itself.</summary>
    public static SkillPress Press(int skill, int currentStage, int charges)
    {
        if (!IsUnlocked(skill, currentStage)) return SkillPress.Locked;
        return charges > 0 ? SkillPress.UseCharge : SkillPress.WatchAdvert;
    }

    public static SkillLook Look(int skill, int currentStage, int charges)
        => new(IsUnlocked(skill, currentStage), charges > 0, charges <= 0, charges.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The skill whose button glows at the start of a boss battle, drawn from <paramref name="random"/>:
    /// stage 5 always skill one (the only one unlocked), stage 10 one or two, later boss stages any of
    /// the three. 0 for a stage that is not a boss stage (multiples of 5).
    /// </summary>
    public static int DrawBossGlow(int stage, Random random)
    {
        if (stage <= 0 || stage % 5 != 0) return 0;
        if (stage == 5) return 1;
        if (stage == 10) return 1 + random.Next(2);
        return 1 + random.Next(3);
    }
}

/// <summary>What a press on the fight box comes to.</summary>
public enum FightBoxPress { Hide, OpenNow, WatchAdvert }

/// <summary>
/// The fight box: boxes held and the start of the running cool-down, in Unix seconds so that the wait
/// goes on while the game is closed. One cool-down of 300 s serves the boxes one after another.
/// </summary>
public static class FightBoxRules
{
    /// <summary>The button appears from this stage on.</summary>
    public const int fromStage = 3;

    public static bool IsShown(UserData ud) => ud.fightCDTime != -1 && ud.fightBoxCount != 0 && ud.currentStage >= fromStage;

    /// <summary>Seconds still to wait; 0 or less means ready.</summary>
    public static long Remaining(UserData ud, long now) => ud.fightCDTime + ConstType.fightBoxCDTime - now;

    public static bool IsReady(UserData ud, long now) => Remaining(ud, now) <= 0;

    /// <summary>The remaining-time label: empty when ready, else minutes and seconds.</summary>
    public static string CountdownText(UserData ud, long now)
    {
        long r = Remaining(ud, now);
        return r <= 0 ? "" : GameCommon.GetTimeFormat(r);
    }

    /// <summary>
    /// A press opens the reward page once the wait is over; at exactly 0 s left (already shown as
    /// ready) it still asks for the advert, as the button's own rule has it.
    /// </summary>
    public static FightBoxPress Press(UserData ud, long now)
    {
        if (ud.fightCDTime == -1 || ud.fightBoxCount == 0 || ud.currentStage < fromStage) return FightBoxPress.Hide;
        return Remaining(ud, now) < 0 ? FightBoxPress.OpenNow : FightBoxPress.WatchAdvert;
    }

    /// <summary>Whether the stage just closed wins a box: a win of a stage whose row has <c>skillBox</c>.</summary>
    public static bool WinsBox(bool lastWin, int currentStage, StageData justWon)
        => lastWin && currentStage > 1 && justWon != null && justWon.skillBox;

    /// <summary>One more box. The first one starts the cool-down; later ones wait behind the running one.</summary>
    public static void Grant(UserData ud, long now)
    {
        if (ud.fightBoxCount <= 0)
        {
            ud.fightBoxCount = 1;
            ud.fightCDTime = now;
        }
        else ud.fightBoxCount += 1;
    }

    /// <summary>The reward page took a box: one fewer, and the next one's wait starts now. False when none was held.</summary>
    public static bool Collect(UserData ud, long now)
    {
        if (ud.fightBoxCount <= 0) return false;
        ud.fightBoxCount -= 1;
        ud.fightCDTime = now;
        return true;
    }
}

/// <summary>When a lost battle leaves a treasure box on the board.</summary>
public static class TreasureBoxRules
{
    public const float lifeSeconds = 30;

    /// <summary>
    /// A box follows only a loss, once the gap since the last box has run out, with at least three free
    /// cells and on a stage that allows boxes.
    /// </summary>
    public static bool CanPlace(bool lastWin, float treasureBoxTime, int emptyCount, bool stageAllows)
        => !lastWin && treasureBoxTime < 0 && emptyCount > 2 && stageAllows;

    /// <summary>The count-down label: the whole seconds left.</summary>
    public static string CountdownText(float existTime)
        => ((int)MathF.Floor(MathF.Max(existTime, 0))).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The supply plane's appearances and when the supply page opens by itself.</summary>
public static class SupplyPlaneRules
{
    /// <summary>After every result from this stage on the plane flies in.</summary>
    public static bool FliesIn(int currentStage) => currentStage > 3;

    public const int appearancesToOpen = 6;

    /// <summary>The sixth appearance since the page last opened by itself or paid opens it, if only the main screen is up.</summary>
    public static bool OpensByItself(int extraPageCalc, string topPageName)
        => extraPageCalc >= appearancesToOpen && topPageName == "ShowInfoPage";
}

/// <summary>
/// Whole hours spent away, from the last-seen time in Unix seconds. Hours are floored in single
/// precision as the game has always counted them, added to the hours not yet collected, and capped.
/// A clock set back gives no hours and takes none of the stored ones away.
/// </summary>
public static class OfflineRules
{
    public const string lastTimeKey = "LAST_TIME";
    public const string offlineKey = "OFFLINE";

    public static int HoursAway(long now, long last)
    {
        float hours = MathF.Floor((now - last) / 3600f);
        return hours > 0 ? (int)MathF.Min(hours, int.MaxValue / 2) : 0;
    }

    /// <summary>The hours to store: what was stored (never less than 0) plus the hours away, at most <paramref name="maxHour"/>.</summary>
    public static int Accumulate(int stored, int hoursAway, int maxHour)
    {
        long total = (long)Math.Max(stored, 0) + Math.Max(hoursAway, 0);
        return (int)Math.Min(total, Math.Max(maxHour, 0));
    }

    /// <summary>Reads the stored last-seen text; false for an empty or unreadable one.</summary>
    public static bool TryReadLastTime(string text, out long last)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out last);
}
