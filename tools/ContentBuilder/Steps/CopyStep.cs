namespace Brimvale.ContentBuilder;

/// <summary>Files no other step claims go in unchanged.</summary>
public sealed class CopyStep : IContentStep
{
    public int Order => int.MaxValue;
    public bool Accepts(ContentFile file) => true;
    public void Build(ContentFile file, ContentOutput output) => output.Add(file.Path, file.ReadBytes());
}
