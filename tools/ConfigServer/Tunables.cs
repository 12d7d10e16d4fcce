using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brimvale.Game;

namespace Brimvale.ConfigServer;

/// <summary>
/// Turns a designer's file of tunables into the configuration service's answer. The file is either a
/// plain object of tunables, { "savedThreshold": 3, "nature": [30, 45, 90], ... }, or already the
/// answer form { "code": 200, "data": [...] }, which is served as it stands.
/// </summary>
public static partial class Tunables
{
    /// <summary>The tunables a plain file may set, with the game's built-in values for the ones it leaves out of "_config".</summary>
    public static readonly string[] ConfigMembers = ["savedThreshold", "startInsertTime", "isShowInsert", "extraAdSwitch"];
    static readonly int[] ConfigDefaults = [4, 25, 1, 1];

    /// <summary>The answer's status and body for build <paramref name="versionCode"/>; 500 and the reason when the file cannot serve.</summary>
    public static (int status, string body, string error) Answer(string fileText, int versionCode)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(fileText ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { return Refuse("the file is not valid JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("the file must hold a JSON object");
            if (root.TryGetProperty("code", out _)) return (200, fileText, null);

            string v = versionCode.ToString(CultureInfo.InvariantCulture);
            var config = (int[])ConfigDefaults.Clone();
            bool anyConfig = false;
            var data = new List<Dictionary<string, string>>();
            foreach (var p in root.EnumerateObject())
            {
                int slot = Array.IndexOf(ConfigMembers, p.Name);
                if (slot >= 0)
                {
                    if (!WholeNumber(p.Value, out config[slot])) return Refuse($"\"{p.Name}\" must be a whole number that fits an int");
                    anyConfig = true;
                }
                else if (p.Name is "nature" or "buyer")
                {
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3)
                        return Refuse($"\"{p.Name}\" must be a list of three whole numbers");
                    var values = new int[3];
                    int i = 0;
                    foreach (var item in p.Value.EnumerateArray())
                        if (!WholeNumber(item, out values[i++])) return Refuse($"\"{p.Name}\" must be a list of three whole numbers");
                    string key = v + (p.Name == "nature" ? CommonConfigAnswer.NaturalSuffix : CommonConfigAnswer.BuyerSuffix);
                    data.Add(Entry(key, string.Join(",", values)));
                }
                else return Refuse($"unknown tunable \"{p.Name}\" (savedThreshold, startInsertTime, isShowInsert, extraAdSwitch, nature, buyer)");
            }
            if (anyConfig) data.Insert(0, Entry(v + CommonConfigAnswer.ConfigSuffix, string.Join(",", config)));
            return (200, JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = 200, ["data"] = data }), null);
        }
    }

    static Dictionary<string, string> Entry(string key, string value) => new() { ["configKey"] = key, ["configValue"] = value };

    static bool WholeNumber(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    static (int, string, string) Refuse(string why)
        => (500, JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = 500, ["message"] = why }), why);

    /// <summary>The version code in a request path ".../config/v1/ID/100/prefix"; null for another path.</summary>
    public static int? VersionInPath(string path)
    {
        var m = PathPattern().Match(path ?? "");
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    [GeneratedRegex(@"/api/tolmo/game/config/v1/[^/]+/([0-9]{1,9})/prefix$")]
    private static partial Regex PathPattern();
}
