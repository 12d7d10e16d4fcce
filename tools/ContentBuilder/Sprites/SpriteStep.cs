using Brimvale.Engine;

namespace Brimvale.ContentBuilder.Sprites;

/// <summary>
/// *.sprite recipes under content/bundle or content/builtin become pictures of the same path with
/// ".png", so "UIRes/Common/skil_1.sprite" is loaded as the sprite "UIRes/Common/skil_1".
/// </summary>
public sealed class SpriteStep : IContentStep
{
    public int Order => 10;
    public bool Accepts(ContentFile file) => file.Extension == ".sprite";

    public void Build(ContentFile file, ContentOutput output)
    {
        var recipe = SpriteRecipe.Parse(file.ReadText());
        var png = PngEncoder.Encode(recipe.Render());
        output.Add(Path.ChangeExtension(file.Path, ".png").Replace('\\', '/'), png);
    }
}
