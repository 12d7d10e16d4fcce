using Brimvale.Game;

namespace Brimvale.ContentBuilder;

/// <summary>
/// The remote configuration's deployment settings (built-in Config/OnLineConfig.json) go in as
/// written once the game's own reader accepts them: https URL formats ending in the service's path
/// and a 32-character project id. A file the game could not use stops the build.
/// </summary>
public sealed class OnLineConfigStep : IContentStep
{
    public int Order => 0;
    public bool Accepts(ContentFile file) => file.Store == ContentStore.Builtin && file.Path == OnLineConfigSettings.ResourcePath + ".json";

    public void Build(ContentFile file, ContentOutput output)
    {
        var text = file.ReadText();
        if (OnLineConfigSettings.Parse(text, out string error, out int line) == null) throw new ContentError(error, line);
        output.Add(file.Path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
