using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// What the board fixtures share: the real game booted in the headless host on a data folder (a
/// fresh one, removed afterwards, unless an existing one is given), and the log lines of the test.
/// </summary>
public abstract class BootedGameFixture : IDisposable
{
    readonly LogCaptureScope log = Log.CaptureThisThread();
    readonly bool ownsDir;

    /// <param name="dataDir">An existing data folder (a restart); null makes a fresh one named from <paramref name="prefix"/>.</param>
    protected BootedGameFixture(string prefix, string dataDir = null)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string DataDir { get; }
    public HeadlessGame Game { get; protected set; }
    public IReadOnlyList<LogEntry> Lines => log.Lines;

    /// <summary>The booted game's store (its world made current first).</summary>
    public DataManager Data
    {
        get
        {
            Game.World.MakeCurrent();
            return DataManager.GetInstance();
        }
    }

    public void Dispose()
    {
        Game?.Dispose();
        log.Dispose();
        if (ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
