using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brimvale.Game;

/// <summary>One entry of the configuration service's answer.</summary>
public sealed record CommonConfigData(string configKey, string configValue);

/// <summary>The service's generic answer record (data, code, message); the game reads the answer through <see cref="CommonConfigAnswer"/>.</summary>
public sealed record RequestCallbackData(string data, int code, string message);

/// <summary>
/// The tunables an answer sets, each table whole or absent: <see cref="config"/> is savedThreshold,
/// startInsertTime, isShowInsert, extraAdSwitch; <see cref="natural"/> and <see cref="buyer"/> are the
/// three interstitial timings of organic and acquired players.
/// </summary>
public sealed class OnlineTunables
{
    public int[] config;
    public int[] natural;
    public int[] buyer;

    public bool IsEmpty => config == null && natural == null && buyer == null;

    /// <summary>Writes every table this answer holds into <see cref="Util"/>; the others keep their values.</summary>
    public void Apply()
    {
        if (config != null)
        {
            Util.savedThreshold = config[0];
            Util.startInsertTime = config[1];
            Util.isShowInsert = config[2];
            Util.extraAdSwitch = config[3];
        }
        if (natural != null) Util.nature = [natural[0], natural[1], natural[2]];
        if (buyer != null) Util.buyer = [buyer[0], buyer[1], buyer[2]];
    }

    /// <summary>The values in force, one line ("savedThreshold 4, startInsertTime 25, ...").</summary>
    public static string Describe()
    {
        static string Table(int[] t) => t == null ? "-" : string.Join(",", t);
        return "savedThreshold " + Util.savedThreshold + ", startInsertTime " + Util.startInsertTime.ToString(CultureInfo.InvariantCulture)
            + ", isShowInsert " + Util.isShowInsert + ", extraAdSwitch " + Util.extraAdSwitch
            + ", nature " + Table(Util.nature) + ", buyer " + Table(Util.buyer);
    }
}

/// <summary>
/// Reads the configuration service's answer: the body un-escaped, then JSON with "code" (200 by its
/// text form) and "data" (entries of "configKey" and "configValue", both strings). Of the entries only
/// the three keys of this build's version code V count: V_config (four whole numbers), and
/// V_ad_interval_forNatural and V_ad_interval_forBuyer (three each); a later entry with the same key
/// wins. The whole answer is checked before anything is applied, so a bad value leaves every tunable
/// as it was rather than half of them changed. Nothing here throws.
/// </summary>
public static class CommonConfigAnswer
{
    public const string ConfigSuffix = "_config", NaturalSuffix = "_ad_interval_forNatural", BuyerSuffix = "_ad_interval_forBuyer";
    public const string ParseFailed = "配置解析失败，请检查配置格式";
    public const string CodeFailed = "配置获取失败，错误码：";

    /// <summary>What a read found: the entries and the checked tunables, or the error line to log.</summary>
    public sealed class Result
    {
        public bool ok;
        public List<CommonConfigData> entries = new();
        public OnlineTunables tunables;
        /// <summary>The error line for the log when not <see cref="ok"/>; null for an empty answer (nothing to say beyond the failure).</summary>
        public string error;
    }

    /// <summary>Parses and checks an already un-escaped answer for build <paramref name="versionCode"/>.</summary>
    public static Result Analyse(string result, int versionCode)
    {
        var r = new Result();
        if (string.IsNullOrEmpty(result)) return r;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(result, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // An escape can stand for half a character (\uD800), which no JSON text may hold.
            r.error = ParseFailed + " (the answer is not JSON: " + e.Message + ")";
            return r;
        }
        using (doc)
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                r.error = ParseFailed + " (the answer is not a JSON object)";
                return r;
            }
            string code = root.TryGetProperty("code", out var c) ? TextOf(c) : "";
            if (code != "200")
            {
                r.error = CodeFailed + code;
                return r;
            }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                r.error = ParseFailed + " (\"data\" is not a list)";
                return r;
            }
            int index = 0;
            foreach (var item in data.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("configKey", out var key) || key.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("configValue", out var value) || value.ValueKind != JsonValueKind.String)
                {
                    r.entries.Clear();
                    r.error = ParseFailed + " (entry " + index + " is not {\"configKey\": text, \"configValue\": text})";
                    return r;
                }
                r.entries.Add(new CommonConfigData(key.GetString(), value.GetString()));
                index++;
            }
        }
        catch (InvalidOperationException e)
        {
            // A text member holding half a character.
            r.entries.Clear();
            r.error = ParseFailed + " (" + e.Message + ")";
            return r;
        }
        r.tunables = Check(r.entries, versionCode, out r.error);
        r.ok = r.tunables != null;
        return r;
    }

    /// <summary>"200" for 200 and "200"; a number keeps the form it was written in.</summary>
    static string TextOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    /// <summary>
    /// The tunables of the entries that match this build's keys, later entries winning; null with
    /// <paramref name="error"/> naming the first entry whose value lacks its count of whole numbers.
    /// </summary>
    public static OnlineTunables Check(IReadOnlyList<CommonConfigData> entries, int versionCode, out string error)
    {
        error = null;
        string v = versionCode.ToString(CultureInfo.InvariantCulture);
        string configKey = v + ConfigSuffix, naturalKey = v + NaturalSuffix, buyerKey = v + BuyerSuffix;
        var t = new OnlineTunables();
        if (entries == null) return t;
        foreach (var e in entries)
        {
            if (e == null) continue;
            int count = e.configKey == configKey ? 4 : e.configKey == naturalKey || e.configKey == buyerKey ? 3 : 0;
            if (count == 0) continue;
            var values = Numbers(e.configValue, count, out string why);
            if (values == null)
            {
                error = ParseFailed + ": " + e.configKey + " = \"" + Shorten(e.configValue) + "\" " + why + "; nothing is applied";
                return null;
            }
            if (count == 4) t.config = values;
            else if (e.configKey == naturalKey) t.natural = values;
            else t.buyer = values;
        }
        return t;
    }

    /// <summary>The first <paramref name="count"/> parts of a ','-separated value as whole numbers; parts after them are not read.</summary>
    static int[] Numbers(string value, int count, out string why)
    {
        why = null;
        var parts = (value ?? "").Split(',');
        if (parts.Length < count)
        {
            why = "has " + parts.Length + " part" + (parts.Length == 1 ? "" : "s") + ", needs " + count + " whole numbers separated by ','";
            return null;
        }
        var numbers = new int[count];
        for (int i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                why = "part " + (i + 1) + " \"" + Shorten(parts[i]) + "\" is not a whole number that fits an int";
                return null;
            }
        return numbers;
    }

    static string Shorten(string s) => s == null ? "" : s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>
    /// The body with its backslash escapes replaced by what they stand for (\n, \t, \", \\, \/,
    /// \uXXXX, \xXX...). An escape that stands for nothing is kept as written.
    /// </summary>
    public static string Unescape(string body)
    {
        if (body == null || body.IndexOf('\\') < 0) return body;
        var sb = new StringBuilder(body.Length);
        for (int i = 0; i < body.Length; i++)
        {
            char ch = body[i];
            if (ch != '\\' || i + 1 >= body.Length) { sb.Append(ch); continue; }
            char n = body[i + 1];
            switch (n)
            {
                case 'n': sb.Append('\n'); i++; continue;
                case 'r': sb.Append('\r'); i++; continue;
                case 't': sb.Append('\t'); i++; continue;
                case 'b': sb.Append('\b'); i++; continue;
                case 'f': sb.Append('\f'); i++; continue;
                case 'v': sb.Append('\v'); i++; continue;
                case 'a': sb.Append('\a'); i++; continue;
                case 'e': sb.Append('\u001B'); i++; continue;
                case 'u' when Hex(body, i + 2, 4, out int u): sb.Append((char)u); i += 5; continue;
                case 'x' when Hex(body, i + 2, 2, out int x): sb.Append((char)x); i += 3; continue;
            }
            if (n >= '0' && n <= '7')
            {
                int value = 0, digits = 0;
                while (digits < 3 && i + 1 + digits < body.Length && body[i + 1 + digits] is >= '0' and <= '7')
                    value = value * 8 + (body[i + 1 + digits++] - '0');
                sb.Append((char)value);
                i += digits;
                continue;
            }
            if (!char.IsLetterOrDigit(n) && n != '_') { sb.Append(n); i++; continue; }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    static bool Hex(string s, int at, int count, out int value)
    {
        value = 0;
        if (at + count > s.Length) return false;
        for (int k = 0; k < count; k++)
        {
            int d = HexDigit(s[at + k]);
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    static int HexDigit(char c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
}
