using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Settings of the local advert service, read from "local-ads.json" in the data directory:
/// placements that are not ready, placements whose adverts fail, the server switches and
/// configuration values, how long a rewarded advert runs, whether Debug run mode has adverts, and the
/// frequency cap of interstitials. Missing file: every rewarded advert ready, interstitials ready as
/// the cap allows, no switches, no adverts in Debug.
/// </summary>
public sealed class LocalAdSettings
{
    public const string FileName = "local-ads.json";

    public HashSet<string> notReady = new();
    public HashSet<string> failing = new();
    public Dictionary<string, string> config = new();
    /// <summary>The platform's result code of a configuration load; "0" is success.</summary>
    public string configResultCode = "0";
    public float rewardSeconds = 5f;
    /// <summary>Adverts in Debug run mode (Release always has them); off unless the file says so.</summary>
    public bool haveAd;
    /// <summary>After an interstitial, the next one is ready only this many seconds later (a network's frequency cap).</summary>
    public float interstitialCapSeconds = 90f;
    /// <summary>No interstitial is ready in the first this many seconds of a run.</summary>
    public float interstitialGraceSeconds = 120f;

    public static LocalAdSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new LocalAdSettings();
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot read " + FileName + ": " + e.Message + "; advert defaults are used");
            return new LocalAdSettings();
        }
    }

    /// <summary>Reads the settings; a malformed file or entry is logged and the defaults stand in for it.</summary>
    public static LocalAdSettings Parse(string json)
    {
        var s = new LocalAdSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e)
        {
            Log.Error(FileName + " is not valid JSON (" + e.Message + "); advert defaults are used");
            return s;
        }
        using (doc)
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error(FileName + " must hold an object; advert defaults are used");
                return s;
            }
            ReadNames(root, "notReady", s.notReady);
            ReadNames(root, "failing", s.failing);
            if (root.TryGetProperty("config", out var cfg))
            {
                if (cfg.ValueKind == JsonValueKind.Object)
                    foreach (var p in cfg.EnumerateObject())
                        s.config[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                else Log.Error(FileName + ": \"config\" must be an object; ignored");
            }
            if (root.TryGetProperty("configResultCode", out var code)) s.configResultCode = code.ValueKind == JsonValueKind.String ? code.GetString() : code.GetRawText();
            if (root.TryGetProperty("haveAd", out var have))
            {
                if (have.ValueKind is JsonValueKind.True or JsonValueKind.False) s.haveAd = have.GetBoolean();
                else Log.Error(FileName + ": \"haveAd\" must be true or false; false is used");
            }
            ReadSeconds(root, "interstitialCapSeconds", ref s.interstitialCapSeconds);
            ReadSeconds(root, "interstitialGraceSeconds", ref s.interstitialGraceSeconds);
            if (root.TryGetProperty("rewardSeconds", out var secs))
            {
                if (secs.ValueKind == JsonValueKind.Number && secs.TryGetSingle(out var f) && f >= 0 && f <= 120) s.rewardSeconds = f;
                else Log.Error(FileName + ": \"rewardSeconds\" must be a number from 0 to 120; 5 is used");
            }
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or a lone surrogate escape shows only when a text is decoded.
            Log.Error(FileName + " holds a text that is not valid UTF-8 (or a lone surrogate escape); advert defaults are used");
            return new LocalAdSettings();
        }
        return s;
    }

    /// <summary>A number of seconds from 0 to a day; anything else is logged and the default kept.</summary>
    static void ReadSeconds(JsonElement root, string key, ref float into)
    {
        if (!root.TryGetProperty(key, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && f >= 0 && f <= 86_400) into = f;
        else Log.Error(FileName + ": \"" + key + "\" must be a number of seconds from 0 to 86400; " + into.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used");
    }

    static void ReadNames(JsonElement root, string key, HashSet<string> into)
    {
        if (!root.TryGetProperty(key, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error(FileName + ": \"" + key + "\" must be a list of placement names; ignored");
            return;
        }
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String) into.Add(item.GetString());
            else Log.Error(FileName + ": \"" + key + "\" holds a non-text entry " + item.GetRawText() + "; ignored");
        }
    }
}
