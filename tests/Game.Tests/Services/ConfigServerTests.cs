/*
 * Checks the server that feeds tunables to the game, from the text of a tunables file to values in
 * force in a running game. The pure tests call Tunables.Answer and read its body back with
 * CommonConfigAnswer.Analyse, so writer and reader are held to the same form. The last test starts
 * a real Server on a free loopback port, points a HeadlessGame at it and steps frames until the
 * fetch ends. The helpers find repository files and the project id that the requested address must
 * contain.
 */
using System.Text.Json;
using Brimvale.ConfigServer;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Services;

public class ConfigServerTests
{
    /// <summary>
    /// Walks up from the test binaries' folder to the one holding Brimvale.sln, so it works from
    /// any build output depth. It throws only when no such folder exists; whether the wanted file
    /// is there is left to the caller's read.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    static string ProjectId()
        => Brimvale.Game.OnLineConfigSettings.Parse(File.ReadAllText(RepoFile("content/builtin/Config/OnLineConfig.json")), out _, out _).projectId;

    /// <summary>
    /// For status 200 the last argument is the parsed entries as key=value joined by spaces;
    /// otherwise it is how the error starts. Giving only savedThreshold 3 yields
    /// 100_config=3,25,1,1, because that entry carries four values and the absent three are filled
    /// in, while an absent list gets no entry. 2147483648 is one more than an int holds.
    /// </summary>
    [Theory]
    [InlineData("""{"savedThreshold": 3, "nature": [30, 45, 90]}""", 200, "100_config=3,25,1,1 100_ad_interval_forNatural=30,45,90")]
    [InlineData("""{"buyer": [1, 2, 3]}""", 200, "100_ad_interval_forBuyer=1,2,3")]
    [InlineData("""{}""", 200, "")]
    [InlineData("""{"savedTreshold": 3}""", 500, "unknown tunable \"savedTreshold\"")]
    [InlineData("""{"nature": [30, 45]}""", 500, "\"nature\" must be a list of three whole numbers")]
    [InlineData("""{"isShowInsert": 1.5}""", 500, "\"isShowInsert\" must be a whole number that fits an int")]
    [InlineData("""{"extraAdSwitch": 2147483648}""", 500, "\"extraAdSwitch\" must be a whole number that fits an int")]
    [InlineData("""[1]""", 500, "the file must hold a JSON object")]
    [InlineData("""{"savedThreshold": """, 500, "the file is not valid JSON")]
    public void A_tunables_file_becomes_the_services_answer(string file, int status, string expected)
    {
        var (code, body, error) = Tunables.Answer(file, 100);
        Assert.Equal(status, code);
        if (status != 200)
        {
            Assert.StartsWith(expected, error);
            return;
        }
        var r = CommonConfigAnswer.Analyse(body, 100);
        Assert.True(r.ok, r.error);
        Assert.Equal(expected, string.Join(" ", r.entries.Select(e => e.configKey + "=" + e.configValue)));
    }

    [Fact]
    public void The_answer_form_is_served_as_it_stands_and_the_version_comes_from_the_path()
    {
        const string answer = """{"code": 200, "data": [{"configKey": "101_config", "configValue": "1,2,3,4"}]}""";
        // The body comes back unchanged although its key is for 101 and version 100 was asked for:
        // a file already in answer form is not rewritten.
        Assert.Equal((200, answer, (string)null), Tunables.Answer(answer, 100));
        Assert.Equal(123, Tunables.VersionInPath("/api/tolmo/game/config/v1/abc/123/prefix"));
        Assert.Null(Tunables.VersionInPath("/"));
        var (_, body, _) = Tunables.Answer("""{"savedThreshold": 2}""", 123);
        Assert.Contains("\"123_config\"", body);
    }

    [Fact]
    public void The_game_takes_the_example_tunables_from_the_server_it_is_pointed_at()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-configserver-").FullName;
        var file = Path.Combine(dir, "tunables.json");
        File.Copy(RepoFile("content/tunables/example.json"), file);
        var requests = new List<string>();
        using var log = Log.CaptureThisThread();
        Server server = null;
        // FreePort has let go of its port before Server binds it, so another process may take it
        // in between. Five failures are swallowed; the sixth escapes the filter and fails the
        // test.
        for (int tries = 0; server == null; tries++)
        {
            try { server = new Server(file, LoopbackHttpServer.FreePort(), l => { lock (requests) requests.Add(l); }); }
            catch (System.Net.HttpListenerException) when (tries < 5) { }
        }
        using var stop = new CancellationTokenSource();
        using (server)
        using (var game = new HeadlessGame(new HeadlessOptions { Game = new GameOptions { RunMode = RunMode.Debug, ConfigUrl = server.Url + "api/tolmo/game/config/v1/{0}/prefix", NoMainScreen = true } }))
        {
            // Not awaited: the server has to run beside the frames that this thread steps below.
            _ = server.Run(stop.Token);
            game.Step();
            Assert.True(game.StepUntil(() => OnLineConfig.CurrentStatus.fetch?.IsCompleted == true, 600));
            Assert.True(OnLineConfig.CurrentStatus.fetch.IsCompletedSuccessfully);
            Assert.Equal(OnLineConfig.CurrentStatus.url, server.Url + "api/tolmo/game/config/v1/" + ProjectId() + "/100/prefix");
            // The Util values are read through static members that follow the current world, so
            // this game's world is made current first.
            game.World.MakeCurrent();
            Assert.Equal((3, 25f, 1, 0), (Util.savedThreshold, Util.startInsertTime, Util.isShowInsert, Util.extraAdSwitch));
            Assert.Equal(new[] { 30, 45, 90 }, Util.nature);
            Assert.Contains(log.Lines, l => l.Message == "online config 100_ad_interval_forNatural = 30,45,90");
            lock (requests) Assert.Contains(requests, r => r.Contains("GET /api/tolmo/game/config/v1/") && r.Contains("/100/prefix (version 100) -> 200"));
            stop.Cancel();
        }
        // Clean-up is best effort; a file still held open must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
