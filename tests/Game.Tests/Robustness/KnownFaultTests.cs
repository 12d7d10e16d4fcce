using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.Templates;
using Brimvale.Game.Tests.Services;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Robustness;

/// <summary>
/// Faults once found by attacking the readers, writers and the advert path, one row each, so that
/// none comes back. Each row builds the smallest input that showed the fault and checks the sound
/// behaviour: the declared error naming the file (and line or row), nothing lost, the game going on.
/// The content builder's own rows are in the builder's tests.
/// </summary>
public sealed class KnownFaultTests
{
    /// <summary>The shared game fixture, for rows that need a world with a settings store.</summary>
    sealed class Game : GameTestBase
    {
        public World World => world;
        public MemorySettingsStore Settings => settings;
        public bool Has(string part) => Logged(part);

        /// <summary>The store as the game loads it from this saved record.</summary>
        public DataManager Load(string record)
        {
            world.MakeCurrent();
            settings.SetString(DataManager.UserDataKey, record);
            return DataManager.GetInstance();
        }
    }

    public static TheoryData<string> Faults => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Stays_mended(string fault) => Rows[fault]();

    static readonly Dictionary<string, Action> Rows = new()
    {
        ["1a record with a lone surrogate name is kept aside, a new player starts"] = () =>
        {
            using var g = new Game();
            const string text = "{\"\\ud800\":1,\"gold\":5.0,\"diamond\":77}";
            var dm = g.Load(text);
            Assert.Equal((0.0, ConstType.nearLowestId), (dm.ud.gold, dm.ud.actorDict[3]));
            Assert.Contains((DataManager.BrokenUserDataKey, text), g.Settings.KeptAside);
            Assert.True(g.Has("USER_DATA can't be read"));
        },
        ["1b local-ads.json with a lone surrogate leaves the boot whole"] = () =>
        {
            using var g = new Game();
            var dir = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            try
            {
                File.WriteAllText(Path.Combine(dir, LocalAdSettings.FileName), "{\"notReady\": [\"\\ud800\"]}");
                using var game = new HeadlessGame(new HeadlessOptions { DataDir = dir });
                game.Step(2);
                Assert.NotNull(game.World.GetService<IPublishingSdk>());
                Assert.True(((LocalAnalytics)game.World.GetService<IAnalyticsSdk>()).EventLog.Flush());
                Assert.True(File.Exists(Path.Combine(dir, LocalEventLog.FileName)));
                Assert.True(g.Has(LocalAdSettings.FileName + " holds a text that is not valid UTF-8"));
            }
            finally { Directory.Delete(dir, true); }
        },
        ["1c template with a byte that is not UTF-8 in a key names the template and line"] = () =>
        {
            using var g = new Game();
            var bytes = Encoding.ASCII.GetBytes("{\n  \"name\": \"a\",\n  \"na?e\": 1\n}");
            bytes[Array.IndexOf(bytes, (byte)'?')] = 0xC3;
            var issues = new List<TemplateIssue>();
            Assert.Null(TemplateLoader.Load(bytes, "Prefab/Broken.prefab", issues: issues));
            Assert.Equal(3, Assert.Single(issues).Line);
            Assert.True(g.Has("template Prefab/Broken.prefab: bad JSON at line 3"));
        },
        ["1d JSON table with a lone surrogate names the file and row"] = () =>
        {
            using var g = new Game();
            var rows = new Dictionary<int, RoleData>();
            Assert.False(ExcelManager.ReadJson("[{\"ID\":1},{\"ID\":2,\"model\":\"\\udc00\"}]", "Bin/RoleData.json", rows));
            Assert.True(g.Has("table Bin/RoleData.json: row 2"));
        },
        ["2 PNG header asking for a huge picture is refused before the allocation"] = () =>
        {
            foreach (var (side, depth) in new[] { (16384, 16), (16384, 8), (8192, 8) })
            {
                var png = HugePng(side, depth);
                long before = GC.GetAllocatedBytesForCurrentThread();
                Assert.Null(PngDecoder.Decode(png, out var problem));
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{side} px at {depth} bits allocated too much");
                Assert.False(string.IsNullOrEmpty(problem));
            }
        },
        ["3 log, event log, outbox, data folder and set-aside files are the player's alone"] = () =>
        {
            using var g = new Game();
            var root = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            uint old = umask(0);
            try
            {
                var dir = Path.Combine(root, "data");
                using (new FileLog(dir)) { }
                var events = new LocalEventLog(dir, () => 0);
                events.Event("analytics", "x", null);
                events.Dispose();
                var outbox = new AppendWriter(Path.Combine(dir, "feedback-outbox.jsonl"));
                outbox.Append("{}");
                outbox.Dispose();
                var settings = Path.Combine(dir, FileSettingsStore.FileName);
                File.WriteAllText(settings, "garbage");
                File.SetUnixFileMode(settings, (UnixFileMode)0b110_110_110);
                new FileSettingsStore(dir).Dispose();
                Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(dir));
                var files = Directory.GetFiles(dir);
                Assert.Contains(files, f => Path.GetFileName(f).StartsWith("settings.corrupt-", StringComparison.Ordinal));
                Assert.Equal(4, files.Length);
                foreach (var f in files) Assert.True(File.GetUnixFileMode(f) == PrivateFiles.FileMode, Path.GetFileName(f) + " is " + File.GetUnixFileMode(f));
            }
            finally { umask(old); Directory.Delete(root, true); }
        },
        ["4 two rewarded requests in one frame with adverts off each pay once, their own"] = () =>
        {
            using var f = new AdFixture(RunMode.Debug, haveAd: false);
            int first = 0, second = 0;
            AdsController.PlayRewardAd(() => first++, "a", AdType.dj_mfzs);
            AdsController.PlayRewardAd(() => second++, "b", AdType.box_mfzs);
            f.Step(3);
            Assert.Equal((1, 1), (first, second));
            Assert.Equal(new object[] { "a", "b" }, f.Analytics.Events.Where(e => e.id == "video_success").Select(e => e.p[0].Value));
        },
        ["5a record with gold 1e400 is kept aside, not loaded as infinity and saved as 0"] = () =>
        {
            using var g = new Game();
            const string text = "{\"gold\":1e400,\"diamond\":3}";
            var dm = g.Load(text);
            Assert.Equal(0.0, dm.ud.gold);
            Assert.Contains((DataManager.BrokenUserDataKey, text), g.Settings.KeptAside);
            Assert.True(g.Has("member gold holds 1e400"));
        },
        ["5b tables refuse NaN and numbers past the type's range, naming the line"] = () =>
        {
            using var g = new Game();
            foreach (var bad in new[] { "NaN", "1e39", "Infinity" })
            {
                var rows = new Dictionary<int, RoleData>();
                ExcelManager.ReadCsv($"ID,speed\r\nint,float\r\nd\r\n1,{bad}\r\n", "Bin/RoleData.csv", rows);
                Assert.Equal(0f, rows[1].speed);
                Assert.True(g.Has($"\"{bad}\" in column speed of data line 4"));
                Assert.False(ExcelManager.ReadJson("[{\"ID\":1,\"speed\":1e39}]", "Bin/RoleData.json", rows) && rows[1].speed != 0);
            }
            Assert.True(g.Has("table Bin/RoleData.json: member speed of row 1 has the wrong type"));
        },
        ["7 WAV chunk declaring about 2^31 bytes before the data gives the declared error"] = () =>
        {
            var wav = new MemoryStream();
            var w = new BinaryWriter(wav);
            w.Write("RIFF"u8); w.Write(100); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
            w.Write("junk"u8); w.Write(0x7FFFFFF0); w.Write(new byte[8]);
            w.Write("data"u8); w.Write(4); w.Write(new byte[4]);
            Assert.Null(WavDecoder.Decode(wav.ToArray(), "x", out var problem));
            Assert.Equal("no data chunk", problem);
        },
        ["8 PNG 16-bit colour keys and Adam7 pictures decode like the reference"] = () =>
        {
            // The full table of pictures is the decoder's conformance test; these are the two that failed.
            foreach (var name in new[] { "ct2-16bit-trns", "ct6-8bit-adam7" })
            {
                var t = PngDecoder.Decode(File.ReadAllBytes(Picture(name + ".png")), out var problem);
                Assert.True(t != null, problem);
                var reference = File.ReadAllBytes(Picture(name + ".rgba16"));
                for (int i = 0; i < t.pixels.Length; i++)
                    Assert.InRange(t.pixels[i] - BinaryPrimitives.ReadUInt16BigEndian(reference.AsSpan(i * 2)) / 257.0, -1, 1);
            }
        },
        ["9 template mesh with a part that is not an object is an error, not a crash"] = () =>
        {
            using var g = new Game();
            var issues = new List<TemplateIssue>();
            var go = TemplateLoader.Load("{\"name\":\"a\",\"components\":[{\"type\":\"MeshRenderer\",\"mesh\":{\"parts\":[{\"shape\":\"box\"},0]}}]}", "Effect/m.prefab", issues: issues);
            Assert.Contains(issues, i => i.Message.Contains("part 1 is not a solid object"));
        },
        ["10 bundle entry claiming far more than its packed bytes is refused before the allocation"] = () =>
        {
            var zip = new MemoryStream();
            using (var a = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, true))
            using (var s = a.CreateEntry("Bin/x.bytes").Open()) s.Write(new byte[100]);
            var bytes = zip.ToArray();
            // Both size fields (local header and directory) now claim 256 MiB.
            for (int i = 0; i + 4 <= bytes.Length; i++)
                if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i)) == 100) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i), 256 << 20);
            var archive = new ContentArchive("indata", bytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<InvalidDataException>(() => archive.Read("Bin/x.bytes"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        },
    };

    static byte[] HugePng(int side, int depth)
    {
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = (byte)depth; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", [0x78, 0x9C, 0x63, 0, 0, 0, 1, 0, 1, 0]);
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] body)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            s.Write(len); s.Write(Encoding.ASCII.GetBytes(type)); s.Write(body); s.Write(new byte[4]);
        }
    }

    static string Picture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Resources", "Pictures", name);
        throw new DirectoryNotFoundException("the repository root is not above the test binaries");
    }

    [DllImport("libc", SetLastError = true)]
    static extern uint umask(uint mask);
}
