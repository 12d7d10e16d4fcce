/*
 * Runs a table of regression checks against the game's loaders, decoders, settings store, advert
 * path and data folder. Faults hands the names in Rows to xunit, and Stays_mended looks a name up
 * and runs its delegate, so a row stands alone and builds its own fixture, bytes or temporary
 * folder. Many rows check the log through the Game fixture, even where the real subject is a
 * HeadlessGame or a settings store. Rows that make a temporary folder or change the process's file
 * mask undo that in a finally block. HugePng and Picture supply the PNG input.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.Templates;
using Brimvale.Game.Tests.Board;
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
        /// <summary>
        /// Counts matching lines, so a row can demand exactly one line, or none, where Has would
        /// also accept repeats.
        /// </summary>
        public int Count(string part) => logs.Count(l => l.Message.Contains(part));

        /// <summary>The store as the game loads it from this saved record.</summary>
        public DataManager Load(string record)
        {
            // GetInstance takes no arguments, so both the current world and the saved record must
            // be in place before it is called.
            world.MakeCurrent();
            settings.SetString(DataManager.UserDataKey, record);
            return DataManager.GetInstance();
        }
    }

    /// <summary>
    /// A property, so Rows is read when xunit asks for the data, after the static fields are set.
    /// Only the names travel as test data; the delegates stay in Rows.
    /// </summary>
    public static TheoryData<string> Faults => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Stays_mended(string fault) => Rows[fault]();

    /// <summary>
    /// A row's name is both its key and the test's display name, so names must differ: the indexer
    /// form of initializer replaces an earlier row of the same name without an error.
    /// </summary>
    static readonly Dictionary<string, Action> Rows = new()
    {
        ["1a record with a lone surrogate name is kept aside, a new player starts"] = () =>
        {
            using var g = new Game();
            // The doubled backslash leaves a JSON escape in the text, so the JSON reader itself
            // meets half a surrogate pair, in a member name. The gold and diamond beside it are
            // sound, and gold coming back as 0 below shows that the record is dropped whole rather
            // than loaded in part.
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
                // Declared inside the try, so the game is disposed, and its files closed, before
                // the finally block deletes the folder.
                using var game = new HeadlessGame(new HeadlessOptions { DataDir = dir });
                game.Step(2);
                Assert.NotNull(game.World.GetService<IPublishingSdk>());
                // The cast also checks that the local analytics service is the one in place. Flush
                // has to succeed before the file is looked for, or the file check could run ahead
                // of the write.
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
            // Here the lone half is a low surrogate in a value, where row 1a has a high one in a
            // name. The first row is sound, so the message has to point past it to row 2.
            Assert.False(ExcelManager.ReadJson("[{\"ID\":1},{\"ID\":2,\"model\":\"\\udc00\"}]", "Bin/RoleData.json", rows));
            Assert.True(g.Has("table Bin/RoleData.json: row 2"));
        },
        ["2 PNG header asking for a huge picture is refused before the allocation"] = () =>
        {
            // At four channels these would need 2 GiB (16384 x 16384 x 8 bytes), 1 GiB and 256
            // MiB, so sizes that come near the int limit and one well inside it are both tried.
            foreach (var (side, depth) in new[] { (16384, 16), (16384, 8), (8192, 8) })
            {
                var png = HugePng(side, depth);
                // The counter is a running total for this thread that a collection does not lower,
                // so even a buffer freed at once would show. The PNG is built before it is read,
                // to keep its own bytes out of the 1 MiB allowance.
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
            // With an empty mask the system strips no permission bits, so the modes checked below
            // come from the game's own code and not from the mask of whoever runs the tests.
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
                // Opened up to read and write for everybody, so the set-aside file passes only if
                // its mode is tightened; keeping the old mode on a rename would fail.
                File.SetUnixFileMode(settings, (UnixFileMode)0b110_110_110);
                new FileSettingsStore(dir).Dispose();
                Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(dir));
                var files = Directory.GetFiles(dir);
                Assert.Contains(files, f => Path.GetFileName(f).StartsWith("settings.corrupt-", StringComparison.Ordinal));
                // The log, the event log, the outbox and the set-aside settings. Opening and
                // closing the store on garbage therefore leaves no new settings file behind.
                Assert.Equal(4, files.Length);
                foreach (var f in files) Assert.True(File.GetUnixFileMode(f) == PrivateFiles.FileMode, Path.GetFileName(f) + " is " + File.GetUnixFileMode(f));
            }
            finally { umask(old); Directory.Delete(root, true); }
        },
        ["4 two rewarded requests in one frame with adverts off each pay once, their own"] = () =>
        {
            using var f = new AdFixture(RunMode.Debug, haveAd: false);
            // Counters rather than flags, so a reward paid twice shows as 2. Both requests go out
            // before any frame is stepped, and the event check then ties each success to its own
            // label, in request order.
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
            // 1e400 is past the largest double, about 1.8e308, and .NET parses such a number to
            // infinity instead of failing. The reader has to refuse it by itself, and the message
            // quotes the number as it was written.
            const string text = "{\"gold\":1e400,\"diamond\":3}";
            var dm = g.Load(text);
            Assert.Equal(0.0, dm.ud.gold);
            Assert.Contains((DataManager.BrokenUserDataKey, text), g.Settings.KeptAside);
            Assert.True(g.Has("member gold holds 1e400"));
        },
        ["5b tables refuse NaN and numbers past the type's range, naming the line"] = () =>
        {
            using var g = new Game();
            // 1e39 fits a double but not a float, whose limit is about 3.4e38, so a check made
            // before narrowing would miss it. NaN and Infinity are words that .NET's float parser
            // accepts.
            foreach (var bad in new[] { "NaN", "1e39", "Infinity" })
            {
                var rows = new Dictionary<int, RoleData>();
                ExcelManager.ReadCsv($"ID,speed\r\nint,float\r\nd\r\n1,{bad}\r\n", "Bin/RoleData.csv", rows);
                Assert.Equal(0f, rows[1].speed);
                Assert.True(g.Has($"\"{bad}\" in column speed of data line 4"));
                // Passes if the reader reports failure or leaves speed at 0. Because of the short
                // circuit, rows[1] is looked up only after a successful read.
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
            // The junk body starts at byte 44 (12 for the RIFF heading, 24 for fmt, 8 for this
            // chunk's heading). Adding 0x7FFFFFF0, or 2147483632, passes int.MaxValue, so a 32-bit
            // sum would wrap to a negative position. The true data chunk lies inside the length
            // claimed here, hence the expected "no data chunk".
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
                // Sample i of the reference is the big-endian pair at bytes 2i and 2i + 1.
                // Dividing by 257 brings 16 bits down to 8 (65535 becomes 255), and a difference
                // of 1 is allowed for rounding.
                for (int i = 0; i < t.pixels.Length; i++)
                    Assert.InRange(t.pixels[i] - BinaryPrimitives.ReadUInt16BigEndian(reference.AsSpan(i * 2)) / 257.0, -1, 1);
            }
        },
        ["9 template mesh with a part that is not an object is an error, not a crash"] = () =>
        {
            using var g = new Game();
            var issues = new List<TemplateIssue>();
            // The first part is a proper object and the second is the bare number 0. Parts are
            // counted from 0, so the message names part 1.
            var go = TemplateLoader.Load("{\"name\":\"a\",\"components\":[{\"type\":\"MeshRenderer\",\"mesh\":{\"parts\":[{\"shape\":\"box\"},0]}}]}", "Effect/m.prefab", issues: issues);
            Assert.Contains(issues, i => i.Message.Contains("part 1 is not a solid object"));
        },
        ["10 bundle entry claiming far more than its packed bytes is refused before the allocation"] = () =>
        {
            // A hundred zero bytes pack into far fewer, so the number 100 marks the unpacked size
            // and the packed size is left alone by the patching below.
            var zip = new MemoryStream();
            using (var a = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, true))
            using (var s = a.CreateEntry("Bin/x.bytes").Open()) s.Write(new byte[100]);
            // Taken after the using block, because the zip directory is written when the archive
            // is disposed.
            var bytes = zip.ToArray();
            // Both size fields (local header and directory) now claim 256 MiB.
            for (int i = 0; i + 4 <= bytes.Length; i++)
                if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i)) == 100) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i), 256 << 20);
            var archive = new ContentArchive("indata", bytes);
            // Measured after the archive is opened, so only Read is charged. Its refusal,
            // exception included, must stay under 1 MiB against the 256 MiB claimed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<InvalidDataException>(() => archive.Read("Bin/x.bytes"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        },
        ["11a saved board of 1,500 cells outside 1-15 boots at once, set aside whole with one line"] = () =>
        {
            using var g = new Game();
            var dir = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            try
            {
                // Entry i becomes cell 1000000 + i holding unit 2000000 + i. With the sound entry
                // for cell 3 added below, the board has 1,501 entries, the count the log line must
                // give.
                var cells = string.Join(",", Enumerable.Range(0, 1500).Select(i => $"\"{1_000_000 + i}\":{2_000_000 + i}"));
                // The store is closed before the game opens the same folder, so the record is on
                // disk when the boot reads it.
                using (var s = new FileSettingsStore(dir)) s.SetString(DataManager.UserDataKey, "{\"gold\":1000.0,\"diamond\":10,\"currentStage\":3,\"actorDict\":{\"3\":101," + cells + "}}");
                using var game = new HeadlessGame(new HeadlessOptions { DataDir = dir });
                Assert.True(game.WaitForMainScreen(), "the main screen never came up");
                var ud = DataManager.GetInstance().ud;
                // The rest of the record stays; the board starts empty; no model is looked for per entry.
                Assert.Equal((1000.0, 10, 3, 0), (ud.gold, ud.diamond, ud.currentStage, ud.actorDict.Count));
                Assert.Equal(1, g.Count("saved board: 1501 entries"));
                Assert.Equal(0, g.Count("preload: unit"));
                // One file takes the whole board, the sound cell 3 included, as cell:unit pairs in
                // their saved order. The last check makes sure the bulk is not also left in the
                // settings.
                var kept = Assert.Single(Directory.GetFiles(dir, "kept-" + SavedBoardCheck.DroppedCellsKey + "-*"));
                Assert.StartsWith("3:101,1000000:2000000,", File.ReadAllText(kept));
                Assert.DoesNotContain("1000000", game.Settings.GetString(DataManager.UserDataKey));
            }
            finally { Directory.Delete(dir, true); }
        },
        ["11b board entries the board cannot show leave in one pass, one line naming the first few"] = () =>
        {
            using var g = new Game();
            // Cell 3 is sound, cell 5 holds a unit the test's rule rejects, and cells 16 to 45 lie
            // off the board though their unit is known. That gives 1 + 30 = 31 entries to drop;
            // the log names five and counts the other 26.
            var board = new Dictionary<int, int> { [3] = 101, [5] = 999 };
            for (int c = 16; c < 46; c++) board[c] = 101;
            Assert.True(SavedBoardCheck.SetAsideInvalid(board, id => id == 101, g.Settings));
            Assert.Equal(new Dictionary<int, int> { [3] = 101 }, board);
            Assert.Equal(1, g.Count("saved board:"));
            Assert.True(g.Has("31 entries the board cannot show"));
            Assert.True(g.Has("cell 5 holds unit 999, cell 16 holds unit 101"));
            Assert.True(g.Has("and 26 more"));
            // A drop this small stays in the settings under its key, unlike the board past the cap
            // below, which goes to KeptAside.
            Assert.StartsWith("5:999,16:101,17:101,", g.Settings.GetString(SavedBoardCheck.DroppedCellsKey));
            // Past the cap (lowered here) the board goes whole, out of the settings.
            var big = Enumerable.Range(1, 11).ToDictionary(c => c, c => 101);
            // Eleven entries against a cap of 10. Each one has a cell on the board and a known
            // unit, so the size alone makes the board go.
            Assert.True(SavedBoardCheck.SetAsideInvalid(big, id => id == 101, g.Settings, maxEntries: 10));
            Assert.Empty(big);
            Assert.Contains(g.Settings.KeptAside, k => k.key == SavedBoardCheck.DroppedCellsKey && k.text.StartsWith("1:101,2:101,", StringComparison.Ordinal));
        },
        ["12 the default data folder is made under the home folder, never the temp folder"] = () =>
        {
            if (OperatingSystem.IsWindows()) return;
            var root = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            // Takes write away from group and others, so a folder made with default permissions
            // gets 755, the value of Shared. Fixing the mask makes that predictable on any
            // machine.
            uint old = umask(0b000_010_010);
            try
            {
                const UnixFileMode Shared = (UnixFileMode)0b111_101_101;
                File.WriteAllText(Path.Combine(root, "file"), "");
                Directory.CreateDirectory(Path.Combine(root, "home"));
                // An absolute XDG_DATA_HOME is used even when its folders are missing, and a
                // relative one is passed over for the home folder. With neither set there is
                // nowhere to go, and a home that is a plain file cannot hold a folder. In the last
                // two cases the result is null and the problem text says why.
                var cases = new (string xdg, string home, string expected, string error)[]
                {
                    (root + "/xdg/deep", null, root + "/xdg/deep/Brimvale", null),
                    ("relative", root + "/home", root + "/home/.local/share/Brimvale", null),
                    (null, null, null, "no home folder"),
                    (null, root + "/file", null, "cannot be made"),
                };
                foreach (var (xdg, home, expected, error) in cases)
                {
                    // The variables come from a lambda, so the row needs no change to the real
                    // environment, which the whole test process shares.
                    var dir = DataDirectory.Prepare(null, name => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? home : null, out var problem);
                    Assert.Equal(expected, dir);
                    if (error != null) { Assert.Contains(error, problem); continue; }
                    Assert.Equal(PrivateFiles.DirectoryMode, File.GetUnixFileMode(dir));
                    // Climbs from the folder's parent to the ones the row made itself. Folders
                    // created on the way, such as .local and share, must keep ordinary
                    // permissions; the private mode belongs to the last folder alone.
                    for (var parent = Path.GetDirectoryName(dir); parent != root && parent != root + "/home"; parent = Path.GetDirectoryName(parent))
                        Assert.True(File.GetUnixFileMode(parent) == Shared, parent + " is " + File.GetUnixFileMode(parent));
                }
            }
            finally { umask(old); Directory.Delete(root, true); }
        },
        ["13 an oversized setting or unreadable record is kept in a file of its own once, not in the settings"] = () =>
        {
            using var g = new Game();
            var dir = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            try
            {
                var big = new string('x', 5000);
                // Written without the lowered cap, so the file holds a value that the capped store
                // then finds too long on loading. The copy keeps that state for a second read
                // further down.
                using (var s = new FileSettingsStore(dir)) { s.SetString("BIG", big); s.SetInt("stage", 4); }
                File.Copy(Path.Combine(dir, FileSettingsStore.FileName), Path.Combine(dir, "copy"));
                // The cap, lowered here, is millions of characters in the game.
                using (var s = new FileSettingsStore(dir, maxValueChars: 1000))
                {
                    Assert.False(s.HasKey("BIG"));
                    Assert.Equal(4, s.GetInt("stage"));
                    // One character past the cap. A value too long on writing is refused and
                    // logged, while one found on loading is moved to a file of its own.
                    s.SetString("LONG", new string('y', 1001));
                    Assert.False(s.HasKey("LONG"));
                }
                Assert.True(g.Has("BIG holds 5000 characters"));
                Assert.True(g.Has("refused to store LONG"));
                Assert.False(new FileSettingsStore(dir).HasKey("BIG"));
                // The same file read again keeps the value once.
                File.Copy(Path.Combine(dir, "copy"), Path.Combine(dir, FileSettingsStore.FileName), overwrite: true);
                // The settings hold BIG once more, so this load sets it aside a second time. The
                // single kept file below shows that the same text is not kept twice.
                new FileSettingsStore(dir, maxValueChars: 1000).Dispose();
                var kept = Assert.Single(Directory.GetFiles(dir, "kept-BIG-*"));
                Assert.Equal(big, File.ReadAllText(kept));
                if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(kept));

                // An unreadable record goes the same way; the settings hold the new player.
                using var store = new FileSettingsStore(dir);
                // The world gets the new store and is made current before the reset, so that the
                // GetInstance call below loads from this store.
                g.World.Settings = store;
                g.World.MakeCurrent();
                store.SetString(DataManager.UserDataKey, "{not a record");
                // Those an older build kept in the settings move out too.
                store.SetString(DataManager.BrokenUserDataKey, "{old one");
                store.SetString(DataManager.BrokenUserDataKey + "_2", "{old two");
                DataManager.ResetForTests();
                Assert.Equal(ConstType.nearLowestId, DataManager.GetInstance().ud.actorDict[3]);
                // Sorted, because the order in which a folder lists its files is not fixed. Three
                // records are expected: the unreadable one and the two older ones.
                var keptRecords = Directory.GetFiles(dir, "kept-" + DataManager.BrokenUserDataKey + "-*").Select(File.ReadAllText).Order().ToArray();
                Assert.Equal(["{not a record", "{old one", "{old two"], keptRecords);
                Assert.False(store.HasKey(DataManager.BrokenUserDataKey) || store.HasKey(DataManager.BrokenUserDataKey + "_2"));

                // A save on the frame hands the writer what changed and allocates nothing.
                store.SetInt("PLAYED_TIME", 1);
                store.SetFloat("ACTIVE", 1.5f);
                store.FlushNow();
                long before = GC.GetAllocatedBytesForCurrentThread();
                store.SetInt("PLAYED_TIME", 2);
                store.SetFloat("ACTIVE", 2.5f);
                store.Flush();
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                // The measured part uses Flush; FlushNow follows so that the file is known to be
                // written before a second store reads it.
                store.FlushNow();
                Assert.Equal(2, new FileSettingsStore(dir).GetInt("PLAYED_TIME"));
            }
            finally { Directory.Delete(dir, true); }
        },
        ["14 links planted in the data folder are replaced by files, never written through"] = () =>
        {
            if (OperatingSystem.IsWindows()) return;
            using var g = new Game();
            var root = Directory.CreateTempSubdirectory("brimvale-fault-").FullName;
            try
            {
                // The links' target sits beside the data folder, not in it. Its text and its 644
                // mode are both checked at the end, since following a link could change either.
                var dir = Path.Combine(root, "data");
                Directory.CreateDirectory(dir);
                var outside = Path.Combine(root, "outside.txt");
                File.WriteAllText(outside, "theirs");
                File.SetUnixFileMode(outside, (UnixFileMode)0b110_100_100);
                foreach (var name in new[] { "brimvale.log", LocalEventLog.FileName, FileSettingsStore.FileName + ".tmp" })
                    File.CreateSymbolicLink(Path.Combine(dir, name), outside);
                using (var log = new FileLog(dir)) log.Write(new LogEntry(LogLevel.Info, "a line", null, 0));
                var events = new LocalEventLog(dir, () => 0);
                events.Event("analytics", "x", null);
                events.Dispose();
                var store = new FileSettingsStore(dir);
                store.SetInt("a", 1);
                store.FlushNow();
                // Planted while the game runs, and over the settings file itself.
                File.CreateSymbolicLink(Path.Combine(dir, FileSettingsStore.FileName + ".tmp"), outside);
                store.SetInt("a", 2);
                store.FlushNow();
                store.Dispose();
                File.Delete(Path.Combine(dir, FileSettingsStore.FileName));
                File.CreateSymbolicLink(Path.Combine(dir, FileSettingsStore.FileName), outside);
                using (var again = new FileSettingsStore(dir))
                {
                    // The second save left the earlier one, a = 1, in the backup, and the settings
                    // file that held 2 was deleted above.
                    Assert.Equal(1, again.GetInt("a")); // the backup, not the link's target
                    again.SetInt("a", 3);
                }
                Assert.Equal("theirs", File.ReadAllText(outside));
                Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(outside));
                // LinkTarget is null for a plain file, so each name must now be a real file and
                // not a surviving link.
                foreach (var name in new[] { "brimvale.log", LocalEventLog.FileName, FileSettingsStore.FileName, FileSettingsStore.FileName + ".bak" })
                    Assert.True(new FileInfo(Path.Combine(dir, name)) is { Exists: true, LinkTarget: null }, name + " is not a file of the game's own");
                Assert.Equal(3, new FileSettingsStore(dir).GetInt("a"));
                Assert.True(g.Has("was a link to " + outside));
            }
            finally { Directory.Delete(root, true); }
        },
        ["15 F5 in Debug on a stage past the table's end pays nothing"] = () =>
        {
            using var b = new BoardGame();
            b.Lay(3, (3, 201), (8, 201));
            b.Click(b.Page.playBtn.gameObject);
            // The fight has to be running first, or F5 might do nothing for that reason and the
            // gold check would prove little.
            Assert.True(b.Data.gameStart);
            // One past the highest key, so the stage is missing from the table whatever its
            // length.
            b.Record.currentStage = b.Data.GetStageData().Keys.Max() + 1;
            b.Record.gold = 100;
            b.Game.PressKey(KeyCode.F5);
            b.Game.Step(2);
            Assert.Equal(100, b.Record.gold);
            Assert.Contains(b.Lines, l => l.Message.Contains("is not in the stage table; F5 ends nothing and pays nothing"));
        },
        ["17 bundle entry whose data disagrees with its header is the bundle's error naming it"] = () =>
        {
            foreach (var how in new[] { "size", "crc" })
            {
                // The 1,000 bytes run through 0 to 255 again and again, so they pack well below
                // 1,000 and a search for that number meets the unpacked size, not the packed one.
                var zip = new MemoryStream();
                using (var a = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, true))
                using (var s = a.CreateEntry("Bin/x.bytes").Open()) s.Write(Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
                var bytes = zip.ToArray();
                uint crc;
                // Read back from the finished archive, so the patching below can find the stored
                // checksum by value. Flipping its lowest bit is enough to make it wrong while the
                // data stays whole.
                using (var a = new System.IO.Compression.ZipArchive(new MemoryStream(bytes))) crc = a.Entries[0].Crc32;
                // Both headers (local and directory) claim 5 bytes, or another checksum.
                for (int i = 0; i + 4 <= bytes.Length; i++)
                {
                    if (how == "size" && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i)) == 1000) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i), 5);
                    if (how == "crc" && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) == crc) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i), crc ^ 1);
                }
                var e = Assert.Throws<InvalidDataException>(() => new ContentArchive("indata", bytes).Read("Bin/x.bytes"));
                Assert.True(e.Message.Contains("entry Bin/x.bytes"), e.Message);
                Assert.True(e.Message.Contains("does not match its header"), how + ": " + e.Message);
            }
        },
        ["18 a negative fightBoxCount reads as 0, logged"] = () =>
        {
            using var g = new Game();
            // The count is corrected while the record loads, so FightBoxRules already sees 0 and
            // the rest of the record is kept.
            var dm = g.Load("{\"currentStage\":6,\"fightBoxCount\":-5,\"fightCDTime\":0}");
            Assert.Equal(0, dm.ud.fightBoxCount);
            Assert.False(FightBoxRules.IsShown(dm.ud));
            Assert.True(g.Has("fightBoxCount -5 is below 0; read as 0"));
        },
    };

    /// <summary>
    /// Builds a PNG whose header claims side x side pixels at the given depth, with a data chunk of
    /// ten bytes. Width and height are big-endian at bytes 0 and 4, then come the depth and colour
    /// type 6 (RGBA); the last three bytes stay 0, so the picture is not interlaced.
    /// </summary>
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

        // Writes length, type, body and checksum, the PNG chunk order. The length covers the body
        // alone, and the checksum is left as four zero bytes, not computed.
        static void Chunk(Stream s, string type, byte[] body)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            s.Write(len); s.Write(Encoding.ASCII.GetBytes(type)); s.Write(body); s.Write(new byte[4]);
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so the pictures
    /// are read from the source tree and need no copying. It throws when no folder above has that
    /// file.
    /// </summary>
    static string Picture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brimvale.sln")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Resources", "Pictures", name);
        throw new DirectoryNotFoundException("the repository root is not above the test binaries");
    }

    /// <summary>
    /// Sets the process's file mask and returns the one before it. The mask is shared by all
    /// threads, so a caller must keep the old value and put it back in a finally block.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern uint umask(uint mask);
}
