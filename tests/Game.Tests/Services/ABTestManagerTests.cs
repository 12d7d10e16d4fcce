/*
 * Checks that a player's level-test group is drawn once, stored in the settings and reported on
 * each start. The first test runs the manager alone in a UI fixture with a fixed draw, and the
 * second boots a whole headless game twice on one data folder. Both read the outcome from the
 * stored setting, the manager and its log lines.
 */
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Services;

public class ABTestManagerTests
{
    /// <summary>
    /// Returns the given number whatever range is asked for, and counts the calls, so a needless
    /// draw shows up even when the group comes out right.
    /// </summary>
    sealed class FixedRandom(int value) : Random
    {
        public int draws;
        public override int Next(int minValue, int maxValue) { draws++; return value; }
    }

    /// <summary>
    /// The draws 49 and 50 sit on either side of the 50 percent border. The stored rows use draws
    /// that would give the other group, so they pass only if the stored one wins.
    /// </summary>
    [Theory]
    [InlineData("", 0, "A", true)]
    [InlineData("", 49, "A", true)]
    [InlineData("", 50, "B", true)]
    [InlineData("", 99, "B", true)]
    [InlineData("B", 10, "B", false)]
    [InlineData("A", 90, "A", false)]
    public void The_group_is_drawn_once_and_reported_every_start(string stored, int draw, string group, bool drawn)
    {
        using var ui = new UiFixture();
        var analytics = new RecordingAnalytics();
        ui.World.SetService<IAnalyticsSdk>(analytics);
        var settings = new MemorySettingsStore();
        ui.World.Settings = settings;
        // An empty string means nothing is stored: the key is left unset rather than set to an
        // empty text.
        if (stored != "") settings.SetString(ABTestManager.SettingKey, stored);
        var random = new FixedRandom(draw);
        ui.World.Random = random;

        // The services, settings and random source are in place before the manager exists, since
        // its start-up may use them.
        var m = new GameObject("ABTestManager").AddComponent<ABTestManager>();
        ui.Step();

        Assert.Equal(group, m.levelTestGroup);
        Assert.Equal(group, settings.GetString(ABTestManager.SettingKey, ""));
        Assert.Equal(new[] { ("A", 50, 0), ("B", 50, 1) }, m.levelTestDatas.Select(d => (d.name, d.percent, d.config)));
        // The two lines about drawing appear only when a draw took place; the line naming the
        // current group comes on each start.
        var expected = drawn
            ? new[] { "【关卡测试】分组随机值:" + draw, "【关卡测试】分配测试分组：" + group, "【关卡测试】当前测试分组：" + group }
            : new[] { "【关卡测试】当前测试分组：" + group };
        Assert.Equal(expected, ui.Lines.Select(l => l.Message).Where(l => l.StartsWith("【关卡测试】")));
        Assert.Equal(drawn ? 1 : 0, random.draws);
        Assert.Equal(("_chnl_ab", (object)group), Assert.Single(analytics.Properties));
    }

    [Fact]
    public void The_group_survives_a_restart_on_one_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-abtest-").FullName;
        // Opened outside both games, so the counts below cover the two runs together.
        using var log = Log.CaptureThisThread();
        try
        {
            string first;
            // The first game is disposed before the second opens the folder, as in a real restart.
            using (var game = new HeadlessGame(new HeadlessOptions { DataDir = dir, Seed = 5 }))
            {
                game.Step(2);
                first = game.Settings.GetString(ABTestManager.SettingKey, "");
                Assert.Contains(first, new[] { "A", "B" });
            }
            Assert.Single(log.Lines, l => l.Message.StartsWith("【关卡测试】分组随机值:"));
            // Another seed would draw anew; the stored group wins.
            using (var game = new HeadlessGame(new HeadlessOptions { DataDir = dir, Seed = 6 }))
            {
                game.Step(2);
                Assert.Equal(first, ABTestManager.Instance.levelTestGroup);
            }
            // Still one draw after two boots, while the current group is logged twice, once for
            // each.
            Assert.Single(log.Lines, l => l.Message.StartsWith("【关卡测试】分组随机值:"));
            Assert.Equal(2, log.Lines.Count(l => l.Message == "【关卡测试】当前测试分组：" + first));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
