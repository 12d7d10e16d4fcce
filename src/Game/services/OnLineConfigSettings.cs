using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Where the remote configuration lives, a deployment setting shipped with the content
/// (built-in "Config/OnLineConfig", source content/builtin/Config/OnLineConfig.json): the URL formats
/// of the test and the production service and the game's 32-character project id there.
/// </summary>
public sealed class OnLineConfigSettings
{
    public const string ResourcePath = "Config/OnLineConfig";
    public const string PathFormat = "/api/tolmo/game/config/v1/{0}/prefix";

    public string debugUrl = "";
    public string releaseUrl = "";
    public string projectId = "";

    /// <summary>Reads and checks the file; null with <paramref name="error"/> (and the line when known) for a file that cannot serve.</summary>
    public static OnLineConfigSettings Parse(string json, out string error, out int line)
    {
        error = null;
        line = 0;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            line = (int)(e.LineNumber ?? -1) + 1;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "must hold an object"; return null; }
            var s = new OnLineConfigSettings();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                switch (p.Name)
                {
                    case "debugUrl": s.debugUrl = value; break;
                    case "releaseUrl": s.releaseUrl = value; break;
                    case "projectId": s.projectId = value; break;
                    default: error = "unknown member \"" + p.Name + "\" (debugUrl, releaseUrl, projectId)"; return null;
                }
                if (value == null) { error = "\"" + p.Name + "\" must be a text"; return null; }
            }
            error = CheckUrl("debugUrl", s.debugUrl) ?? CheckUrl("releaseUrl", s.releaseUrl) ?? CheckId(s.projectId);
            return error == null ? s : null;
        }
    }

    static string CheckUrl(string name, string format)
    {
        if (string.IsNullOrEmpty(format)) return "\"" + name + "\" is missing";
        if (!format.EndsWith(PathFormat, StringComparison.Ordinal)) return "\"" + name + "\" must end with the path " + PathFormat;
        if (!Uri.TryCreate(format.Replace("{0}", "id/100"), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
            return "\"" + name + "\" must be an https URL with a host";
        return null;
    }

    static string CheckId(string id)
    {
        if (id == null || id.Length != 32) return "\"projectId\" must be 32 characters long";
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c)) return "\"projectId\" may hold only letters and digits";
        return null;
    }

    /// <summary>The URL of this build in <paramref name="mode"/>: the format with {0} = project id + "/" + version code.</summary>
    public string UrlFor(RunMode mode, int versionCode)
        => (mode == RunMode.Release ? releaseUrl : debugUrl).Replace("{0}", projectId + "/" + versionCode.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The settings shipped with the content; null (logged) when they are missing or broken.</summary>
    public static OnLineConfigSettings Load()
    {
        var world = World.Current;
        var text = world == null ? null : ResourceSystem.Of(world).LoadBuiltin<TextAsset>(ResourcePath);
        if (text == null)
        {
            Log.Error("the remote configuration settings " + ResourcePath + " are missing; the built-in values stay");
            return null;
        }
        var s = Parse(text.text, out string error, out _);
        if (s == null) Log.Error(ResourcePath + ": " + error + "; the built-in values stay");
        return s;
    }
}
