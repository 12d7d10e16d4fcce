/*
 * Loads the sample content through a ResourceSystem installed without a path, from the bundle with
 * Load and from the built-in archive with LoadBuiltin. LoadBundle has to come before the first
 * Load, and the bundle paths carry their extension while the built-in ones leave it out.
 */
namespace Brimvale.Engine.Tests.Resources;

/// <summary>The archives the build makes from content/ next to the test assembly load like the game's.</summary>
public class BuiltContentTests
{
    [Fact]
    public void The_built_archives_serve_the_sample_content()
    {
        var world = new World();
        var resources = ResourceSystem.Install(world);
        // A trailing slash on the root is accepted, hence the trim.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), resources.ContentRoot.TrimEnd('/'));
        Assert.True(resources.LoadBundle());
        Assert.StartsWith("Hello from the content bundle.", resources.Load<TextAsset>("Sample/hello.txt").text);

        var hello = resources.Load<GameObject>("Sample/hello.prefab");
        Assert.Equal("Hello", hello.name);
        Assert.Equal(Color.FromHex("#808080"), hello.GetComponent<MeshRenderer>().material.color);
        Assert.NotNull(hello.transform.Find("label").GetComponent<Light>());

        var greeting = resources.LoadBuiltin<GameObject>("Sample/Greeting");
        Assert.Equal("Hello", greeting.GetComponent<Text>().text);
        Assert.StartsWith("Hello from the built-in", resources.LoadBuiltin<TextAsset>("Sample/greeting").text);
    }
}
