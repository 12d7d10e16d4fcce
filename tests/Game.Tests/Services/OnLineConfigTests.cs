/*
 * Tests the game's fetch of its remote configuration: which answers are applied, which are
 * refused, and how retries, time-outs and the size cap behave. ConfigRig holds a UI fixture with
 * recorded analytics, creates the OnLineConfig component and steps frames until the fetch task
 * ends; its Tunables text then shows the values in force. Most tests pair a rig with a
 * LoopbackHttpServer or a RawServer, then compare tunables, log lines and request counts. The
 * tunables are static and follow the current world, so a test with two games has to switch worlds
 * before stepping or reading.
 */
using System.Diagnostics;
using System.Text;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Game.Tests.UI;

namespace Brimvale.Game.Tests.Services;

/// <summary>A scene with recorded analytics in which the remote configuration is fetched for real over loopback.</summary>
sealed class ConfigRig : IDisposable
{
    public readonly UiFixture Ui = new();
    public readonly RecordingAnalytics Analytics = new();
    /// <summary>
    /// What Tunables returns when nothing was applied: the four single values, then the nature
    /// list, then the buyer list.
    /// </summary>
    public const string BuiltIn = "4,25,1,1|60,60,60|60,60,60";
    public int FramesWhileWaiting;
    public double LongestFrameMs;
    public OnLineConfig Config;

    public ConfigRig(RunMode mode = RunMode.Debug)
    {
        Ui.World.SetService<IAnalyticsSdk>(Analytics);
        GameConfig.Create(mode, false);
    }

    /// <summary>Starts the component on <paramref name="url"/> and steps frames until its fetch ends; its result.
    /// The servers that answer do so at once; the generous default time-out only keeps a busy machine
    /// from turning a slow answer into a retry.</summary>
    public bool Fetch(string url, double timeoutSeconds = 10)
    {
        Config = OnLineConfig.Create(url, TimeSpan.FromSeconds(timeoutSeconds), fetchAtStart: true);
        // The component starts its fetch in this frame; only then does CurrentStatus hold a task
        // to wait for.
        Ui.Step();
        return Wait(OnLineConfig.CurrentStatus.fetch);
    }

    /// <summary>
    /// Steps frames instead of blocking on the task, as the game's own loop would, and gives up
    /// after 30 seconds. The longest frame covers the step alone, without the pause after it. Both
    /// measurements go on adding up if the rig waits a second time.
    /// </summary>
    public bool Wait(Task<bool> fetch)
    {
        Assert.NotNull(fetch);
        var budget = Stopwatch.StartNew();
        while (!fetch.IsCompleted && budget.Elapsed < TimeSpan.FromSeconds(30))
        {
            var frame = Stopwatch.StartNew();
            Ui.Step();
            LongestFrameMs = Math.Max(LongestFrameMs, frame.Elapsed.TotalMilliseconds);
            FramesWhileWaiting++;
            Thread.Sleep(2);
        }
        // Checked before Result is read, since Result on an unfinished task would block the test
        // for good.
        Assert.True(fetch.IsCompleted, "the fetch never ended");
        return fetch.Result;
    }

    public string Tunables
    {
        get
        {
            // Util answers for the current world, so the rig selects its own first. Reading this
            // property therefore changes which world is current.
            Ui.World.MakeCurrent();
            return $"{Util.savedThreshold},{Util.startInsertTime},{Util.isShowInsert},{Util.extraAdSwitch}|{string.Join(",", Util.nature)}|{string.Join(",", Util.buyer)}";
        }
    }

    /// <summary>
    /// Returns a copy in the order logged, taken under the lock because the list can be added to
    /// while it is read. A null level means all levels.
    /// </summary>
    public List<string> Messages(LogLevel? level = null) { lock (Ui.Lines) return Ui.Lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList(); }
    public int Count(string line) => Messages().Count(m => m == line);

    public void Dispose() => Ui.Dispose();
}

public class OnLineConfigTests
{
    /// <summary>
    /// The game's exact log texts: configuration fetched, fetch failed so the local configuration
    /// is used, and request failed so check the network.
    /// </summary>
    const string Ok = "获取在线配置成功！", Failed = "获取在线配置失败，使用本地配置！", NoNetwork = "请求配置失败，请检查网络！";

    /// <summary>
    /// Keys and values are pasted in without escaping, so they must not contain quotes or
    /// backslashes. Rows that need those write their body out in full.
    /// </summary>
    static string Answer(params (string key, string value)[] entries)
        => "{\"code\":200,\"data\":[" + string.Join(",", entries.Select(e => $"{{\"configKey\":\"{e.key}\",\"configValue\":\"{e.value}\"}}")) + "]}";

    /// <summary>
    /// Rows use version 100, so 1.0.0_config and 101_config change nothing. When a key comes twice
    /// the later one wins: 10,20,30 then 40,50,60 leaves 40,50,60. A fifth part of 100_config is
    /// ignored, but three parts are an error, and so is a number beyond int. The code may be the
    /// number 200 or the text "200".
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        // body, tunables afterwards, the error line that must be logged (null: success)
        { Answer(("100_config", "3,25,1,0")), "3,25,1,0|60,60,60|60,60,60", null },
        { Answer(("1.0.0_config", "9,9,9,9"), ("101_config", "8,8,8,8"), ("100_ad_interval_forNatural", "30,45,90")), "4,25,1,1|30,45,90|60,60,60", null },
        { Answer(("100_ad_interval_forBuyer", "10,20,30"), ("100_ad_interval_forBuyer", "40,50,60")), "4,25,1,1|60,60,60|40,50,60", null },
        { Answer(("100_config", "5,30,0,1,extra")), "5,30,0,1|60,60,60|60,60,60", null },
        { "{\"code\":\"200\",\"data\":[{\"configKey\":\"100_config\",\"configValue\":\"2,25,1,1\"}]}", "2,25,1,1|60,60,60|60,60,60", null },
        // The whole body arrives escaped; it is un-escaped before it is read.
        { "{\\\"code\\\":200,\\\"data\\\":[{\\\"configKey\\\":\\\"100_config\\\",\\\"configValue\\\":\\\"\\u0037,25,1,1\\\"}]}", "7,25,1,1|60,60,60|60,60,60", null },
        { "{\"code\":500,\"data\":[]}", ConfigRig.BuiltIn, "配置获取失败，错误码：500" },
        { "{\"code\":200,\"data\":{}}", ConfigRig.BuiltIn, "配置解析失败，请检查配置格式" },
        { "{\"code\":200,\"data\":[{\"configKey\":\"100_config\",\"configValue\":3}]}", ConfigRig.BuiltIn, "配置解析失败，请检查配置格式" },
        { "{\"code\":200,\"data\":[", ConfigRig.BuiltIn, "配置解析失败，请检查配置格式" },
        // Escapes that stand for half a character, in the body and inside a JSON text.
        { "{\"code\":200,\"data\":[{\"configKey\":\"\\uD800\",\"configValue\":\"1\"}]}", ConfigRig.BuiltIn, "配置解析失败，请检查配置格式" },
        { "{\"code\":200,\"data\":[{\"configKey\":\"\\\\ud800\",\"configValue\":\"1\"}]}", ConfigRig.BuiltIn, "配置解析失败，请检查配置格式" },
        // A bad value leaves everything as it was, the good entries before it included; the line names its key.
        { Answer(("100_ad_interval_forNatural", "30,45,90"), ("100_config", "3,25,1")), ConfigRig.BuiltIn, "100_config = \"3,25,1\" has 3 parts" },
        { Answer(("100_ad_interval_forNatural", "30,45,90"), ("100_ad_interval_forBuyer", "1,x,3")), ConfigRig.BuiltIn, "100_ad_interval_forBuyer = \"1,x,3\" part 2" },
        { Answer(("100_config", "3,2147483648,1,0"), ("100_ad_interval_forBuyer", "1,2,3")), ConfigRig.BuiltIn, "100_config = \"3,2147483648,1,0\" part 2" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_applied_whole_or_not_at_all(string body, string after, string error)
    {
        using var server = new LoopbackHttpServer { Answer = () => (200, body) };
        using var rig = new ConfigRig();
        bool applied = rig.Fetch(server.Url);

        Assert.Equal(after, rig.Tunables);
        Assert.Equal(error == null, applied);
        // One request even for a body that is refused: a reply with HTTP status 200 is not asked
        // for again, whatever it holds.
        Assert.Single(server.Requests);
        var (method, path, contentType) = Assert.Single(server.Requests);
        Assert.Equal("GET", method);
        Assert.Equal("application/json;charset=utf-8", contentType);
        // The first line logged names the kind of server by run mode: the test one here, under
        // Debug, and the live one under Release.
        Assert.Equal("获取在线配置（测试服）", rig.Messages()[0]);
        if (error == null)
        {
            Assert.Equal(1, rig.Count(Ok));
            Assert.Contains("get_config", rig.Analytics.Ids);
            Assert.Empty(rig.Messages(LogLevel.Error));
        }
        else
        {
            Assert.Contains(rig.Messages(LogLevel.Error), m => m.Contains(error));
            // The specific reason is logged first and the general fall-back line closes the
            // failure.
            Assert.Equal(Failed, rig.Messages(LogLevel.Error).Last());
            Assert.DoesNotContain("get_config", rig.Analytics.Ids);
            Assert.Equal(0, rig.Count(Ok));
        }
    }

    [Fact]
    public void Every_entry_is_logged_with_its_key_and_value()
    {
        // The second key is unknown to the game. It is logged as ignored and does not spoil the
        // entry beside it.
        using var server = new LoopbackHttpServer { Answer = () => (200, Answer(("100_config", "3,25,1,0"), ("other", "x"))) };
        using var rig = new ConfigRig(RunMode.Release);
        Assert.True(rig.Fetch(server.Url));
        var lines = rig.Messages();
        Assert.Equal("获取在线配置（正式服）", lines[0]);
        Assert.Contains("online config 100_config = 3,25,1,0", lines);
        Assert.Contains("online config other = x (not a key of this build; ignored)", lines);
        Assert.Contains(lines, l => l.StartsWith("online config in force: savedThreshold 3,"));
    }

    [Fact]
    public void A_failing_status_is_tried_three_times_and_the_retries_are_the_games_for_good()
    {
        using var server = new LoopbackHttpServer { Answer = () => (500, "oops") };
        using var rig = new ConfigRig();
        Assert.False(rig.Fetch(server.Url));
        Assert.Equal(3, server.Requests.Count);
        // One line for each failed attempt, but the fall-back line below comes once, after the
        // last of them.
        Assert.Equal(3, rig.Count("请求配置失败，responseCode:500"));
        Assert.Equal(1, rig.Count(Failed));
        Assert.Equal(ConfigRig.BuiltIn, rig.Tunables);

        // The retries are spent: asking again makes one attempt.
        rig.Ui.World.MakeCurrent();
        Assert.False(rig.Wait(rig.Config.InitCommonConfig()));
        // Three requests from the first fetch and one from this call; a fresh set of retries would
        // have made it six.
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void Two_games_on_one_thread_each_get_their_own_answer()
    {
        // The two answers differ in their first and last values, so a mix-up between the games
        // would show in either rig's tunables.
        using var serverA = new LoopbackHttpServer { Answer = () => (200, Answer(("100_config", "1,25,1,1"))) };
        using var serverB = new LoopbackHttpServer { Answer = () => (200, Answer(("100_config", "2,25,1,0"))) };
        using var a = new ConfigRig();
        var fetchA = StartOn(a, serverA.Url);
        using var b = new ConfigRig();
        var fetchB = StartOn(b, serverB.Url);
        var budget = Stopwatch.StartNew();
        while (!(fetchA.IsCompleted && fetchB.IsCompleted) && budget.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The fetches overlap, and each game has to be current while it is stepped, or its
            // work could land in the other one's state.
            a.Ui.World.MakeCurrent();
            a.Ui.Step();
            b.Ui.World.MakeCurrent();
            b.Ui.Step();
            Thread.Sleep(2);
        }
        Assert.True(fetchA.Result && fetchB.Result);
        Assert.Equal("1,25,1,1|60,60,60|60,60,60", a.Tunables);
        Assert.Equal("2,25,1,0|60,60,60|60,60,60", b.Tunables);
        Assert.Equal(1, a.Count(Ok));
        Assert.Equal(1, b.Count(Ok));
    }

    /// <summary>
    /// Unlike Fetch it returns the running task without waiting, so that two fetches can overlap.
    /// The status has to be read here, while this rig's world is still current.
    /// </summary>
    static Task<bool> StartOn(ConfigRig rig, string url)
    {
        rig.Ui.World.MakeCurrent();
        OnLineConfig.Create(url, TimeSpan.FromSeconds(2), fetchAtStart: true);
        rig.Ui.Step();
        return OnLineConfig.CurrentStatus.fetch;
    }

    [Fact]
    public void A_refused_port_counts_as_no_network()
    {
        using var rig = new ConfigRig();
        // FreePort has already closed its listener, so connecting is refused at once. With no HTTP
        // status to report, all three attempts log the network line.
        Assert.False(rig.Fetch($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x"));
        Assert.Equal(3, rig.Count(NoNetwork));
        Assert.Equal(1, rig.Count(Failed));
        Assert.Equal(ConfigRig.BuiltIn, rig.Tunables);
    }

    /// <summary>
    /// Silent keeps RawServer's default of never replying. Trickle replies at once and then keeps
    /// bytes coming, so a limit on waiting for the headers, or on the gap between bytes, would not
    /// end it.
    /// </summary>
    public static TheoryData<string> SlowServers => new() { "silent", "trickle" };

    [Theory]
    [MemberData(nameof(SlowServers))]
    public void A_slow_server_ends_each_attempt_at_its_time_out_while_frames_go_on(string kind)
    {
        using var server = new RawServer();
        if (kind == "trickle")
            server.Serve = async (s, t) =>
            {
                // Headers at once, then a byte every 50 ms of a body that claims 5000.
                await s.WriteAsync(RawServer.Head(200, "Content-Length: 5000\r\n"), t);
                await s.WriteAsync(Encoding.ASCII.GetBytes("{\"code\":200,"), t);
                // Has no end of its own: the loop stops when a write fails on a closed connection
                // or the server is disposed, and Handle swallows either exception. At this pace
                // the promised body would take over four minutes.
                while (true)
                {
                    await Task.Delay(50, t);
                    await s.WriteAsync(" "u8.ToArray(), t);
                }
            };
        using var rig = new ConfigRig();
        // Three attempts should take about 3 × 0.6 = 1.8 s. The check below accepts 1.75 s to 7.8
        // s, tight underneath to catch an attempt that ends early and loose above for a busy
        // machine.
        const double timeout = 0.6;
        var watch = Stopwatch.StartNew();
        Assert.False(rig.Fetch(server.Url, timeout));
        var elapsed = watch.Elapsed.TotalSeconds;

        // Three attempts by the game's own count. The server may see fewer connections: on a busy
        // machine a connection still opening when its attempt times out goes to the client's pool
        // and carries the next attempt. Never more than one an attempt.
        Assert.Equal(3, rig.Count(NoNetwork));
        Assert.InRange(server.ConnectionsWithin(3), 1, 3);
        // Three attempts, each ended by its own time-out (the server would have gone on for ever).
        Assert.InRange(elapsed, 3 * timeout - 0.05, 3 * timeout + 6);
        // No frame waited for the network.
        Assert.True(rig.FramesWhileWaiting > 60, $"only {rig.FramesWhileWaiting} frames ran");
        // A frame that waited on an attempt would last as long as the attempt's time-out.
        Assert.True(rig.LongestFrameMs < timeout * 1000, $"a frame took {rig.LongestFrameMs:0} ms");
        Assert.Equal(ConfigRig.BuiltIn, rig.Tunables);
    }

    [Fact]
    public void An_answer_over_64_KiB_is_refused_as_it_streams_and_not_asked_again()
    {
        using var server = new RawServer();
        long sent = 0;
        // Each chunk is hexadecimal 4000, or 16384 bytes, of spaces. Chunked encoding announces no
        // total length, so the client can learn that the answer is too big only by counting as it
        // reads.
        server.Serve = async (s, t) =>
        {
            await s.WriteAsync(RawServer.Head(200, "Transfer-Encoding: chunked\r\n"), t);
            var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string(' ', 0x4000) + "\r\n");
            for (int i = 0; i < 3200; i++) // 50 MB unless the client hangs up
            {
                await s.WriteAsync(chunk, t);
                // Counted once the write has gone through. The server's task adds while the test
                // thread reads, hence Interlocked on both sides.
                Interlocked.Add(ref sent, 0x4000);
            }
        };
        using var rig = new ConfigRig();
        Assert.False(rig.Fetch(server.Url));
        // An oversized answer is final: where a failing status leads to three requests, this makes
        // one connection.
        Assert.Equal(1, server.ConnectionsWithin(1));
        Assert.Contains(rig.Messages(LogLevel.Error), m => m.StartsWith("online config: the answer is over 64 KiB"));
        Assert.Equal(ConfigRig.BuiltIn, rig.Tunables);
        // The limit is far above 64 KiB because socket buffers accept data the client never reads,
        // yet far below the 50 MB that a client reading to the end would take.
        Assert.True(Interlocked.Read(ref sent) < 8 * 1024 * 1024, $"the server got to send {Interlocked.Read(ref sent)} bytes");
    }

    /// <summary>
    /// A body without end, for calling the capped read directly. Reads fill the whole buffer with
    /// spaces and complete at once, and Served counts the bytes handed out.
    /// </summary>
    sealed class EndlessStream : Stream
    {
        public long Served;
        public override int Read(byte[] buffer, int offset, int count) { buffer.AsSpan(offset, count).Fill((byte)' '); Served += count; return count; }
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) { buffer.Span.Fill((byte)' '); Served += buffer.Length; return new(buffer.Length); }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task The_capped_read_keeps_its_memory_to_the_cap()
    {
        var endless = new EndlessStream();
        // This counter covers the current thread only, so the measurement holds only if the read
        // never moves to another one; the completion check below makes sure of that.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The stream answers at once, so the read completes on this thread and its allocations count here.
        var read = ConfigHttp.ReadCapped(endless, ConfigHttp.MaxBodyBytes, CancellationToken.None);
        Assert.True(read.IsCompletedSuccessfully);
        var (body, tooLarge) = await read; // already done: this thread goes straight on
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(tooLarge);
        // What was read before the cap is dropped, so a caller cannot take part of an answer for
        // the whole.
        Assert.Null(body);
        // The lower bound shows that the read did not give up before the cap, the upper one that
        // it stopped within 32 KiB after it.
        Assert.InRange(endless.Served, ConfigHttp.MaxBodyBytes, ConfigHttp.MaxBodyBytes + 32 * 1024);
        Assert.True(allocated < 400 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void The_deployment_default_is_five_seconds_an_attempt()
    {
        Assert.Equal(TimeSpan.FromSeconds(5), OnLineConfig.DefaultAttemptTimeout);
        // A null option means that no time-out was chosen; the component created below with null
        // then takes the five-second default.
        Assert.Null(new GameOptions().ConfigAttemptTimeout);
        using var rig = new ConfigRig();
        // With fetchAtStart false and no step taken, the address is never asked; only the stored
        // time-out matters.
        var c = OnLineConfig.Create("http://127.0.0.1:1/x", null, fetchAtStart: false);
        Assert.Equal(TimeSpan.FromSeconds(5), c.attemptTimeout);
    }

    [Fact]
    public void Without_a_url_nothing_is_asked_and_the_failure_is_logged()
    {
        using var rig = new ConfigRig();
        var c = OnLineConfig.Create(null, null, fetchAtStart: false);
        // The fetch is started by hand here. A missing address ends it with false instead of an
        // exception, and the usual fall-back line still closes the log.
        Assert.False(rig.Wait(c.InitCommonConfig()));
        Assert.Contains("online config: no URL to ask", rig.Messages(LogLevel.Error));
        Assert.Equal(Failed, rig.Messages(LogLevel.Error).Last());
    }
}
