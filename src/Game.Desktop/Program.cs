using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Game;
using Brimvale.Gallery;

namespace Brimvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine($"Brimvale: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        string dataDir = options.ResolveDataDir(out error);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"Brimvale: {error}");
            // The bench keeps its record in memory and the gallery saves nothing: they only lose the log file.
            if (!options.Bench && !options.Gallery) return 1;
        }
        var host = new DesktopHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            DataDirectory = dataDir,
            Uncapped = options.Bench,
            FrameStats = options.RunMode == RunMode.Debug || options.Bench,
            PrintStats = options.Stats,
            StatsWarmUp = options.StatsWarmUp,
            FeedInput = (world, snapshot) => InputSystem.Of(world).Feed(snapshot),
            ControlMapPath = options.Controls,
        };
        return DesktopHost.Run(host, world =>
        {
            if (options.Bench)
            {
                // The real main screen with a full board of top-level units, on a record kept in memory.
                GameBoot.Boot(world, options, dataDir: null);
                return;
            }
            if (options.Gallery)
            {
                ContentGallery.Boot(world, options.GalleryPage);
                return;
            }
            GameBoot.Boot(world, options, host.DataDirectory);
        });
    }
}
