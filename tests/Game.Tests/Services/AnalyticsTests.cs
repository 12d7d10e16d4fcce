/*
 * Pins the events the game reports, first at the AnalyticsController front and then in the files
 * LocalAnalytics writes. The short tests register a RecordingAnalytics and look at ids, keys and
 * value types. The long ones start LocalAnalytics on a temporary directory, flush it and parse the
 * JSON lines back, because the written form and its order are what they check. Time comes from the
 * fixture's world, so durations and callbacks move only when a test steps it.
 */
using System.Text.Json;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why each user binds it to
    /// a using variable.
    /// </summary>
    static (UiFixture f, RecordingAnalytics a) Setup()
    {
        var f = new UiFixture();
        var a = new RecordingAnalytics();
        f.World.SetService<IAnalyticsSdk>(a);
        return (f, a);
    }

    [Fact]
    public void Pair_form_needs_an_even_count_and_keys_become_text()
    {
        var (f, a) = Setup();
        using var _ = f;
        // Three arguments after the id cannot form pairs, so nothing is sent and one error is
        // logged instead of an exception.
        AnalyticsController.Event("x", "k", 1, "k2");
        Assert.Empty(a.Events);
        Assert.Equal(new[] { "[BuriedPoint] Event( string eventID, params object[] args ) Error: args length % 2 != 0" }, f.Errors());

        // The int key 7 is turned into the text 7, while the values 1 and true keep their own
        // types.
        AnalyticsController.Event("x", "a", 1, 7, true);
        var e = Assert.Single(a.Events);
        Assert.Equal(new[] { "a", "7" }, e.p.Select(p => p.Key));
        Assert.Equal(new object[] { 1, true }, e.p.Select(p => p.Value));
    }

    /// <summary>
    /// Numbers are cast to the enum so that values without an id can be tried: 6 and -1 still send
    /// one event, with an empty id.
    /// </summary>
    [Theory]
    [InlineData(1, "video_click")]
    [InlineData(5, "video_fail")]
    [InlineData(6, "")]
    [InlineData(-1, "")]
    public void Reward_event_ids(int type, string id)
    {
        var (f, a) = Setup();
        using var _ = f;
        // CurrentLevelSource is static, so the old delegate is put back in finally; otherwise
        // later tests would also report level 4.
        var level = AnalyticsController.CurrentLevelSource;
        AnalyticsController.CurrentLevelSource = () => 4;
        try { AnalyticsController.UploadRewardAdEvent((RewardAdEventType)type, "src"); }
        finally { AnalyticsController.CurrentLevelSource = level; }
        var e = Assert.Single(a.Events);
        Assert.Equal(id, e.id);
        Assert.Equal(new[] { "video_name", "mode_level" }, e.p.Select(p => p.Key));
        Assert.Equal(4, e.p[1].Value);
    }

    /// <summary>
    /// InsertEventId is tested directly, with no world, since it only maps a type to text; 4 has no
    /// id and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "insert_all")]
    [InlineData(3, "insert_show")]
    [InlineData(4, "")]
    public void Insert_event_ids(int type, string id) => Assert.Equal(id, AnalyticsController.InsertEventId((InsertAdEventType)type));

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; 2.6 is no tie and simply
    /// rounds to 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    public void Loading_over_rounds_halves_to_even(float seconds, int reported)
    {
        var (f, a) = Setup();
        using var _ = f;
        AnalyticsController.UploadLoadingOverEvent(seconds);
        Assert.Equal(reported, Assert.Single(a.Events).p[0].Value);
    }

    [Fact]
    public void Local_analytics_writes_typed_lines_and_reports_launches_and_active_time()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-analytics-").FullName;
        try
        {
            using var f = new UiFixture();
            var log = new LocalEventLog(dir, () => f.World.Time.UnixMilliseconds);
            var analytics = LocalAnalytics.Start(f.World, log, dir, "1.0.0");
            AnalyticsController.Event("gaming", new Dictionary<string, object> { ["mode_name"] = "合成", ["_duration"] = 1.5f, ["n"] = 3L });
            // The advert service shares the same log, so its custom event lands in the same file,
            // marked with the platform channel instead of analytics.
            new LocalAdService(f.World, log, null).CustomEvent("app_loading_show");
            // Passing 20 seconds and then losing focus yields two _active_duration lines in all,
            // the first with the value 20.
            f.StepSeconds(20.1f);
            analytics.OnFocusChanged(false);
            analytics.Flush();

            var lines = File.ReadAllLines(Path.Combine(dir, LocalEventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Lines come in two shapes: an event has an id at the top, a property has its key one
            // level down. The prefix lets both be compared in one ordered list.
            string Id(JsonElement e) => e.TryGetProperty("id", out var id) ? id.GetString() : "property:" + e.GetProperty("property").GetProperty("key").GetString();
            Assert.Equal(new[] { "property:_inst_ver", "property:_app_version", "app_open", "gaming", "app_loading_show", "property:_active_duration", "property:_active_duration" }, lines.Select(Id));

            var open = lines[2].GetProperty("params");
            Assert.Equal("count int 1 | life_first bool True | day_first bool True",
                string.Join(" | ", open.EnumerateArray().Select(p => p.GetProperty("key").GetString() + " " + p.GetProperty("type").GetString() + " " + p.GetProperty("value"))));
            var gaming = lines[3].GetProperty("params").EnumerateArray().ToList();
            // The C# type of each value decides the written type, so 1.5f becomes float and 3L
            // long.
            Assert.Equal(new[] { "string", "float", "long" }, gaming.Select(p => p.GetProperty("type").GetString()));
            Assert.Equal("合成", gaming[0].GetProperty("value").GetString());
            Assert.Equal("platform", lines[4].GetProperty("channel").GetString());
            Assert.Equal("analytics", lines[3].GetProperty("channel").GetString());
            Assert.Equal(20, lines[5].GetProperty("property").GetProperty("value").GetInt32());

            // The next launch of the same day counts 2 and is no first launch.
            var again = new RecordingAnalytics();
            using var g = new UiFixture();
            // Sharing the settings is what makes this world a second launch of the same install:
            // the count goes from 1 to 2, both first-time flags turn false and _inst_ver is not
            // sent again.
            g.World.Settings = f.World.Settings;
            // A separate directory keeps the second launch's lines apart from the first's, so the
            // list below can be compared whole.
            var log2 = new LocalEventLog(Path.Combine(dir, "second"), () => g.World.Time.UnixMilliseconds);
            LocalAnalytics.Start(g.World, log2, dir, "1.0.0").Flush();
            var second = File.ReadAllLines(Path.Combine(dir, "second", LocalEventLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(new[] { "property:_app_version", "app_open" }, second.Select(Id));
            Assert.Equal(new[] { "2", "False", "False" }, second[1].GetProperty("params").EnumerateArray().Select(p => p.GetProperty("value").ToString()));
            // Both logs are closed before finally removes the directory, since a file still open
            // could block the deletion on Windows.
            log.Dispose();
            log2.Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Feedback_goes_to_the_outbox_and_completes_on_the_main_thread()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-feedback-").FullName;
        try
        {
            using var f = new UiFixture();
            var log = new LocalEventLog(dir, () => 0);
            var analytics = LocalAnalytics.Start(f.World, log, dir, "1.0.0");
            bool done = false;
            analytics.UploadFeedback(2, "a@b.c(Email)", "太难了", () => done = true);
            analytics.Flush();
            // Flushing finishes the write but must not run the callback; that waits for the next
            // world step, which keeps it on the main thread.
            Assert.False(done);
            f.Step();
            Assert.True(done);
            // Single also proves that one upload writes exactly one line to the outbox.
            var line = JsonDocument.Parse(File.ReadAllLines(Path.Combine(dir, "feedback-outbox.jsonl")).Single()).RootElement;
            Assert.Equal("太难了", line.GetProperty("message").GetString());
            analytics.Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }
}
