/*
 * Builds a scratch content folder holding one online config file and checks whether the build
 * accepts it. A refusal must give exactly one error, starting with the file's content path;
 * accepted text is also parsed with the game's own class to show that it yields a usable address.
 */
namespace Brimvale.ContentBuilder.Tests;

public class OnLineConfigSettingsTests
{
    const string Good = "https://config.example.org/api/tolmo/game/config/v1/{0}/prefix";
    /// <summary>
    /// 10 + 10 + 10 + 2 = 32 letters and digits, so it passes both the length and the character
    /// rule.
    /// </summary>
    const string Id = "0123456789abcdefghijABCDEFGHIJ01";

    static string File(string debug = Good, string release = Good, string id = Id)
        => $"{{\n  \"debugUrl\": \"{debug}\",\n  \"releaseUrl\": \"{release}\",\n  \"projectId\": \"{id}\"\n}}";

    /// <summary>
    /// Each row spoils one value and keeps the other two good, so the single error must come from
    /// that value. The last id is still 32 characters long and fails only on its hyphen.
    /// </summary>
    [Theory]
    [InlineData("http://config.example.org/api/tolmo/game/config/v1/{0}/prefix", Good, Id, "\"debugUrl\" must be an https URL")]
    [InlineData(Good, "https://config.example.org/config", Id, "\"releaseUrl\" must end with the path")]
    [InlineData(Good, Good, "short", "\"projectId\" must be 32 characters long")]
    [InlineData(Good, Good, "0123456789abcdefghijABCDEFGHIJ0-", "\"projectId\" may hold only letters and digits")]
    public void A_deployment_file_the_game_could_not_use_stops_the_build(string debug, string release, string id, string what)
    {
        using var c = new ScratchContent();
        c.Write("builtin/Config/OnLineConfig.json", File(debug, release, id));
        var (ok, b) = c.Build();
        Assert.False(ok);
        var error = Assert.Single(b.Errors);
        Assert.StartsWith("content/builtin/Config/OnLineConfig.json", error);
        Assert.Contains(what, error);
    }

    [Fact]
    public void Broken_json_names_its_line_and_a_good_file_goes_in_as_written()
    {
        using (var c = new ScratchContent())
        {
            // The colon after "releaseUrl" is missing on the third line of the text, hence the (3)
            // expected after the path.
            c.Write("builtin/Config/OnLineConfig.json", "{\n  \"debugUrl\": \"x\",\n  \"releaseUrl\" \"y\"\n}");
            var (ok, b) = c.Build();
            Assert.False(ok);
            Assert.StartsWith("content/builtin/Config/OnLineConfig.json(3)", Assert.Single(b.Errors));
        }
        using (var c = new ScratchContent())
        {
            c.Write("builtin/Config/OnLineConfig.json", File());
            var (ok, b) = c.Build();
            Assert.True(ok, string.Join("\n", b.Errors));
            var s = Brimvale.Game.OnLineConfigSettings.Parse(File(), out _, out _);
            // The id replaces {0} and the number 100 goes in as a segment of its own before the
            // last one.
            Assert.Equal("https://config.example.org/api/tolmo/game/config/v1/" + Id + "/100/prefix", s.UrlFor(Brimvale.Game.RunMode.Release, 100));
        }
    }
}
