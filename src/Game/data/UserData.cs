using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The player's progress record, stored as one JSON object under "USER_DATA". Members are written in
/// field order; reading starts from a new record and sets the members present.
/// </summary>
public sealed class UserData
{
    public double gold = 0;
    public int diamond = 0;
    public int currentStage = 1;
    public int longMaxLevel = 1;
    public int shortMaxLevel = 1;
    public int nearIndex = 1;
    public int farIndex = 1;
    public int stageFarIndex = 1;
    public int stageNearIndex = 1;
    public int stageIndex = 0;
    public int skill1Count = 0;
    public int skill2Count = 0;
    public int skill3Count = 0;
    public int useWheelTimes = 0;
    public int longAdd2 = 0;
    public int longAdd4 = 0;
    public int shortAdd2 = 0;
    public int shortAdd4 = 0;
    public Dictionary<int, int> actorDict = new(16);
    public int fightBoxCount = 0;
    public long fightCDTime = -1;

    /// <summary>A stored record longer than this is not the game's (one is well under a kilobyte): it is kept aside, not read.</summary>
    public const int MaxRecordChars = FileSettingsStore.DefaultMaxValueChars;

    /// <summary>A brand-new player: one level-1 melee unit on cell 3.</summary>
    public static UserData NewPlayer()
    {
        var ud = new UserData { gold = 0, diamond = 0 };
        ud.actorDict[3] = ConstType.nearLowestId;
        return ud;
    }

    /// <summary>After a won stage: this stage's purchases join the lifetime counts and the stage counts restart at 1.</summary>
    public void FoldStagePurchases()
    {
        nearIndex += stageNearIndex - 1;
        farIndex += stageFarIndex - 1;
        stageNearIndex = 1;
        stageFarIndex = 1;
    }

    public string GetJsonString()
    {
        var sb = new StringBuilder(512);
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\"gold\":").Append(GoldText(gold));
        void Int(string name, long v) => sb.Append(",\"").Append(name).Append("\":").Append(v.ToString(inv));
        Int("diamond", diamond);
        Int("currentStage", currentStage);
        Int("longMaxLevel", longMaxLevel);
        Int("shortMaxLevel", shortMaxLevel);
        Int("nearIndex", nearIndex);
        Int("farIndex", farIndex);
        Int("stageFarIndex", stageFarIndex);
        Int("stageNearIndex", stageNearIndex);
        Int("stageIndex", stageIndex);
        Int("skill1Count", skill1Count);
        Int("skill2Count", skill2Count);
        Int("skill3Count", skill3Count);
        Int("useWheelTimes", useWheelTimes);
        Int("longAdd2", longAdd2);
        Int("longAdd4", longAdd4);
        Int("shortAdd2", shortAdd2);
        Int("shortAdd4", shortAdd4);
        sb.Append(",\"actorDict\":{");
        bool first = true;
        foreach (var kv in actorDict)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('"').Append(kv.Key.ToString(inv)).Append("\":").Append(kv.Value.ToString(inv));
        }
        sb.Append('}');
        Int("fightBoxCount", fightBoxCount);
        Int("fightCDTime", fightCDTime);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Shortest text that reads back to the same double, always with a decimal point or exponent.</summary>
    static string GoldText(double v)
    {
        // JSON has no such numbers and a record that could not be read back would cost the whole save.
        // Past the largest double the player keeps the largest; NaN never gets here (SaveUserData refuses it).
        if (double.IsPositiveInfinity(v))
        {
            Log.Error("gold overflowed; saved as the largest amount");
            v = double.MaxValue;
        }
        else if (double.IsNaN(v) || double.IsNegativeInfinity(v))
        {
            Log.Error("gold was " + v.ToString(CultureInfo.InvariantCulture) + ", saved as 0.0");
            return "0.0";
        }
        string s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) >= 0 ? s : s + ".0";
    }

    /// <summary>Reads a record; null (with a log line) when the text is not a record.</summary>
    public static UserData GetUserData(string str) => TryRead(str, out var ud, out var error) ? ud : LogNull(error);

    static UserData LogNull(string error)
    {
        Log.Error("USER_DATA can't be read: " + error);
        return null;
    }

    public static bool TryRead(string str, out UserData ud, out string error)
    {
        ud = null;
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(str ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var r = new UserData();
            foreach (var m in root.EnumerateObject())
            {
                var v = m.Value;
                switch (m.Name)
                {
                    case "gold": r.gold = Number(m); break;
                    case "diamond": r.diamond = Int32(m); break;
                    case "currentStage": r.currentStage = Int32(m); break;
                    case "longMaxLevel": r.longMaxLevel = Int32(m); break;
                    case "shortMaxLevel": r.shortMaxLevel = Int32(m); break;
                    case "nearIndex": r.nearIndex = Int32(m); break;
                    case "farIndex": r.farIndex = Int32(m); break;
                    case "stageFarIndex": r.stageFarIndex = Int32(m); break;
                    case "stageNearIndex": r.stageNearIndex = Int32(m); break;
                    case "stageIndex": r.stageIndex = Int32(m); break;
                    case "skill1Count": r.skill1Count = Int32(m); break;
                    case "skill2Count": r.skill2Count = Int32(m); break;
                    case "skill3Count": r.skill3Count = Int32(m); break;
                    case "useWheelTimes": r.useWheelTimes = Int32(m); break;
                    case "longAdd2": r.longAdd2 = Int32(m); break;
                    case "longAdd4": r.longAdd4 = Int32(m); break;
                    case "shortAdd2": r.shortAdd2 = Int32(m); break;
                    case "shortAdd4": r.shortAdd4 = Int32(m); break;
                    case "fightBoxCount":
                        r.fightBoxCount = Int32(m);
                        if (r.fightBoxCount < 0)
                        {
                            // No play takes the count below 0; read as it stands it would show the button and pay a box.
                            Log.Warning("saved fightBoxCount " + r.fightBoxCount.ToString(CultureInfo.InvariantCulture) + " is below 0; read as 0");
                            r.fightBoxCount = 0;
                        }
                        break;
                    case "fightCDTime":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out r.fightCDTime)) throw Bad(m);
                        break;
                    case "actorDict":
                        if (v.ValueKind != JsonValueKind.Object) throw Bad(m);
                        foreach (var cell in v.EnumerateObject())
                        {
                            if (!int.TryParse(cell.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key))
                                throw new FormatException("actorDict key \"" + cell.Name + "\" is not a cell number");
                            r.actorDict[key] = Int32(cell);
                        }
                        break;
                }
            }
            CheckPossible(r);
            ud = r;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape or a byte that is not UTF-8 shows only when a name is decoded.
            error = "a member name or text is not valid UTF-8 (or holds a lone surrogate escape)";
            return false;
        }
    }

    /// <summary>What no played game can reach; such a record is kept aside rather than loaded half right.</summary>
    static void CheckPossible(UserData r)
    {
        // Gold may stand below 0: the test builds' gold entries take it there on purpose.
        if (r.diamond < 0) throw new FormatException("diamond " + r.diamond.ToString(CultureInfo.InvariantCulture) + " is below 0");
        if (r.currentStage < 1) throw new FormatException("currentStage " + r.currentStage.ToString(CultureInfo.InvariantCulture) + " is below 1");
    }

    // 1e400 reads as infinity; a record holding it was not written by the game and must not load as if it were.
    static double Number(JsonProperty m) => m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetDouble(out double d) && double.IsFinite(d) ? d : throw Bad(m);

    static int Int32(JsonProperty m) => m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int i) ? i : throw Bad(m);

    static FormatException Bad(JsonProperty m) => new("member " + m.Name + " holds " + m.Value.GetRawText() + ", not the expected value");
}
