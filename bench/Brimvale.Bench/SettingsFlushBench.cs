using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// What a settings flush costs the frame (the Flush call: snapshot and hand-over) against the disk
/// work the writer thread does for it (temporary file, fsync, rename, folder fsync).
/// </summary>
[MemoryDiagnoser]
public class SettingsFlushBench
{
    string dir;
    FileSettingsStore store;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N")[..8]);
        store = new FileSettingsStore(dir);
        // About the size of a real player's settings: a progress record and a dozen small keys.
        store.SetString("USER_DATA", "{\"gold\":12345.0,\"diamond\":50,\"stage\":37,\"actorDict\":{" +
            string.Join(",", Enumerable.Range(1, 15).Select(i => $"\"{i}\":{100 + i}")) + "}," + new string('x', 1200) + "}");
        foreach (var k in new[] { "SETTING_SOUND", "SETTING_EFFECT", "SETTING_VIBRATE", "farInventory", "nearInventory", "PLAYED_TIME", "OFFLINE", "SAVE_PIC", "RATE_SEE", "AB_Test_2023_10_7" })
            store.SetInt(k, 1);
        store.SetString("LAST_TIME", "1767225600");
        store.FlushNow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark(Description = "Flush() as the frame sees it")]
    public void FlushCall()
    {
        store.SetInt("PLAYED_TIME", ++n);
        store.Flush();
    }

    [Benchmark(Description = "Durable write (FlushNow waits for the writer)")]
    public void DurableWrite()
    {
        store.SetInt("PLAYED_TIME", ++n);
        store.FlushNow();
    }
}
