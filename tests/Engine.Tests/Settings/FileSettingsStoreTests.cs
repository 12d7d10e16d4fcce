/*
 * Tests FileSettingsStore in temporary folders, mostly by saving with one instance and opening a
 * second on the same folder, which plays the part of a restart. Flush may leave the write to
 * finish later and Dispose waits for it, while FlushNow is relied on to be done when it returns. A
 * second save turns the first into the ".bak" file, and the damage tests use that to tell which
 * file was read. LogCapture keeps lines that mention its folder, so it is created before the store
 * whose messages it should catch.
 */
namespace Brimvale.Engine.Tests.Settings;

public class FileSettingsStoreTests
{
    /// <summary>
    /// Returns the store still open after one finished save, so the caller owns it and has to
    /// dispose it.
    /// </summary>
    static FileSettingsStore Saved(string dir, Action<FileSettingsStore> change)
    {
        var s = new FileSettingsStore(dir);
        change(s);
        s.FlushNow();
        return s;
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using var tmp = new TempDir();
        using (var s = new FileSettingsStore(tmp.Path))
        {
            s.SetInt("gold", -42);
            s.SetFloat("volume", 0.1f);
            // NaN has no number form in JSON and is not equal to itself under ==, so it is stored
            // as a special case to check and read back with IsNaN.
            s.SetFloat("odd", float.NaN);
            // Quotes, a line break and non-ASCII text are the characters that escaping or encoding
            // could damage on the way to disk and back.
            s.SetString("USER_DATA", "{\"actorDict\":{\"3\":101}}\n\"quoted\" 珀利斯");
            s.SetString("gone", "x");
            s.DeleteKey("gone");
            s.Flush();
        } // Dispose waits for the write

        var r = new FileSettingsStore(tmp.Path);
        Assert.Equal(-42, r.GetInt("gold"));
        Assert.Equal(0.1f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.Equal("{\"actorDict\":{\"3\":101}}\n\"quoted\" 珀利斯", r.GetString("USER_DATA"));
        Assert.False(r.HasKey("gone"));
        // A key read as another type gives the default, like the in-memory store.
        Assert.Equal(7, r.GetInt("volume", 7));
        Assert.Equal("d", r.GetString("gold", "d"));

        // No Flush comes before Dispose here, so a pending deletion must still reach the disk by
        // the time Dispose returns.
        r.DeleteAll();
        r.Dispose();
        Assert.False(new FileSettingsStore(tmp.Path).HasKey("gold"));
    }

    [Fact]
    public void Coalesced_flushes_end_with_the_latest_values_on_disk()
    {
        using var tmp = new TempDir();
        var s = new FileSettingsStore(tmp.Path);
        for (int i = 1; i <= 300; i++)
        {
            s.SetInt("PLAYED_TIME", i);
            s.Flush();
        }
        s.Flush(); // nothing changed: no extra write
        s.Dispose();
        // How many flushes merge depends on timing, so only a range can be checked. The upper
        // bound is one write per changed value; if none merged, a write for the extra Flush would
        // make 301.
        Assert.InRange(s.DiskWrites, 1, 300);
        Assert.Equal(300, new FileSettingsStore(tmp.Path).GetInt("PLAYED_TIME"));
    }

    public static TheoryData<string> Damages => new() { "truncate", "flip", "garbage", "empty" };

    /// <summary>
    /// Rewrites the file in place. A name without a case here leaves the file intact, and the test
    /// would then read stage 2 instead of 1, so a new entry in Damages needs its own case.
    /// </summary>
    static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncate": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;  // a torn write
            case "flip": bytes[^5] ^= 0x20; File.WriteAllBytes(path, bytes); break;          // same length, bad checksum
            case "garbage": File.WriteAllText(path, "{\"ints\":{\"gold\":1}}"); break;       // no header
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_falls_back_to_the_backup_and_is_kept_aside(string how)
    {
        using var tmp = new TempDir();
        using var log = new LogCapture(tmp.Path);
        using (var s = Saved(tmp.Path, s => s.SetInt("stage", 1)))
        {
            // The second save moves stage 1 into the backup and puts stage 2 in the main file.
            // Reading 1 later therefore proves that the backup was used.
            s.SetInt("stage", 2);
            s.FlushNow();
        }
        Damage(Path.Combine(tmp.Path, FileSettingsStore.FileName), how);
        // Read before the next store opens, because opening moves the damaged file aside; the
        // bytes serve to check that it was kept unchanged.
        var damaged = File.ReadAllBytes(Path.Combine(tmp.Path, FileSettingsStore.FileName));

        var r = new FileSettingsStore(tmp.Path);
        Assert.Equal(1, r.GetInt("stage"));
        var aside = Directory.GetFiles(tmp.Path, "settings.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.True(log.Has(LogLevel.Error, "unreadable"));

        // The next flush writes a good main file again.
        r.FlushNow();
        Assert.Equal(1, new FileSettingsStore(tmp.Path).GetInt("stage"));
    }

    [Fact]
    public void With_both_files_damaged_the_game_starts_from_defaults_and_nothing_is_lost()
    {
        using var tmp = new TempDir();
        using var log = new LogCapture(tmp.Path);
        using (var s = Saved(tmp.Path, s => s.SetInt("stage", 1)))
        {
            s.SetInt("stage", 2);
            s.FlushNow();
        }
        var main = Path.Combine(tmp.Path, FileSettingsStore.FileName);
        Damage(main, "truncate");
        // The two files get different kinds of damage, so their contents differ and each can be
        // recognised among the files kept aside.
        Damage(main + ".bak", "flip");
        var originals = new[] { File.ReadAllBytes(main), File.ReadAllBytes(main + ".bak") };

        var r = new FileSettingsStore(tmp.Path);
        Assert.False(r.HasKey("stage"));
        var aside = Directory.GetFiles(tmp.Path, "settings.corrupt-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, aside.Count);
        // Matched by content, since neither the order of GetFiles nor the names tell which file
        // was the main one.
        foreach (var o in originals) Assert.Contains(aside, a => a.SequenceEqual(o));
        Assert.True(log.Has(LogLevel.Error, "starting from defaults"));
    }

    [Fact]
    public void A_crash_between_the_two_renames_or_before_the_rename_leaves_the_old_settings()
    {
        using var tmp = new TempDir();
        // Saved only once, so there is no backup yet. The later File.Move onto the ".bak" name
        // depends on that, as it throws when the target exists.
        Saved(tmp.Path, s => s.SetInt("stage", 1)).Dispose();
        var main = Path.Combine(tmp.Path, FileSettingsStore.FileName);

        // Killed before the rename: a half-written temporary file next to the intact main file.
        File.WriteAllText(main + ".tmp", "brimvale-settings 1 999 0");
        Assert.Equal(1, new FileSettingsStore(tmp.Path).GetInt("stage"));
        Assert.False(File.Exists(main + ".tmp"));

        // Killed after the old file became the backup, before the new one took its place.
        File.Move(main, main + ".bak");
        // Only the backup is left at this point, so a missing main file has to be handled like an
        // unreadable one and not as a first start.
        Assert.Equal(1, new FileSettingsStore(tmp.Path).GetInt("stage"));
    }

    [Fact]
    public void Files_are_private_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return;
        using var tmp = new TempDir();
        // This folder does not exist yet, so the store creates it and the mode checked below is
        // the store's choice, not that of TempDir.
        var dir = Path.Combine(tmp.Path, "data");
        Saved(dir, s => s.SetInt("a", 1)).Dispose();
        // In octal the folder must be 700 and the file 600: nothing for group or others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, FileSettingsStore.FileName)));
    }

    [Fact]
    public void An_unusable_data_folder_keeps_settings_in_memory_with_a_log_line()
    {
        using var tmp = new TempDir();
        // A file already has this path, so the store can neither create the folder nor write into
        // it.
        var notADir = tmp.File("occupied");
        File.WriteAllText(notADir, "a file where the folder should be");
        using var log = new LogCapture(notADir);
        using var s = new FileSettingsStore(notADir);
        s.SetInt("a", 5);
        s.FlushNow();
        Assert.Equal(5, s.GetInt("a"));
        Assert.True(log.Has(LogLevel.Error, "in memory"));
        Assert.Equal("a file where the folder should be", File.ReadAllText(notADir));
    }

    [Theory]
    [InlineData("/given/dir", null, "/given/dir")]
    [InlineData(null, "/xdg", "/xdg/Brimvale")]
    [InlineData(null, "relative/ignored", null)]
    public void Data_folder_resolution(string overrideDir, string xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when the assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var got = DataDirectory.Resolve(overrideDir);
            // A null expectation stands for the default below HOME. A relative XDG_DATA_HOME such
            // as "relative/ignored" must lead there too, as only an absolute path counts.
            Assert.Equal(expected ?? Path.Combine(Environment.GetEnvironmentVariable("HOME"), ".local/share/Brimvale"), got);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    /// <summary>
    /// The value may follow as the next argument or after an equals sign. When the option comes
    /// last with nothing after it, the result is null and not an index error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/a" }, "/a")]
    [InlineData(new[] { "-x", "--data-dir=/b" }, "/b")]
    [InlineData(new[] { "--data-dir" }, null)]
    public void Data_folder_argument(string[] args, string expected) => Assert.Equal(expected, DataDirectory.FromArgs(args));
}
