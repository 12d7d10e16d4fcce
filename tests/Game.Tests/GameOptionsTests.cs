/*
 * Checks the command-line parser on literal argument arrays. A good list yields an options object
 * and a null error, while a bad one yields null and an error text that names the option at fault.
 */
using Brimvale.Game;

namespace Brimvale.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void All_options_are_read()
    {
        // The seed shows that a value may begin with a single dash, and "debug" that the run mode
        // ignores case.
        var o = GameOptions.Parse(new[] { "--data-dir", "d", "--frames", "300", "--screenshot", "x.png", "--lang", "zh", "--run-mode", "debug", "--seed", "-4", "--gallery" }, out var error);
        Assert.Null(error);
        Assert.Equal(("d", 300, "x.png", "zh", RunMode.Debug, -4, true), (o.DataDir, o.Frames, o.Screenshot, o.Lang, o.RunMode, o.Seed.Value, o.Gallery));
        Assert.Equal("SettingPage", GameOptions.Parse(new[] { "--page", "SettingPage" }, out _).Page);
    }

    /// <summary>
    /// Without a number after it, --stats falls back to 120. An explicit 0 is kept rather than
    /// treated as absent, and the order of the flags does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench", "--stats" }, 120)]
    [InlineData(new[] { "--bench", "--stats", "900" }, 900)]
    [InlineData(new[] { "--stats", "0", "--bench" }, 0)]
    public void Stats_take_an_optional_warm_up(string[] args, int warmUp)
    {
        var o = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((true, true, warmUp), (o.Bench, o.Stats, o.StatsWarmUp));
    }

    /// <summary>
    /// An option name is not swallowed as the value of the one before it, so --screenshot followed
    /// by --frames counts as missing its value. A run mode must be given by name; a number such as
    /// 7 is refused.
    /// </summary>
    [Theory]
    [InlineData("--stats", "-1")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--run-mode", "Fast")]
    [InlineData("--run-mode", "7")]
    [InlineData("--colour")]
    [InlineData("--page")]
    [InlineData("--config-url", "ftp://127.0.0.1/x")]
    [InlineData("--config-url", "config.example.org")]
    public void Bad_options_say_what_is_wrong(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains(args[0], error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765/")]
    [InlineData("https://config.example.org/api/tolmo/game/config/v1/{0}/prefix")]
    public void A_config_url_replaces_the_deployment_one_for_the_run(string url)
    {
        var o = GameOptions.Parse(new[] { "--config-url", url }, out var error);
        Assert.Null(error);
        Assert.Equal(url, o.ConfigUrl);
        // ConfigUrl stays null when the option is absent, so null means that no override was asked
        // for.
        Assert.Null(GameOptions.Parse(System.Array.Empty<string>(), out _).ConfigUrl);
    }
}
