using Brimvale.Engine.Desktop;
using Brimvale.Game;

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
        var host = new DesktopHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            DataDirectory = options.ResolveDataDir(),
            Uncapped = options.Bench,
            FrameStats = options.RunMode == RunMode.Debug || options.Bench,
        };
        return DesktopHost.Run(host, world =>
        {
            if (options.Seed is int seed) world.Random = new Random(seed);
            DemoScene.Build(world, fullBoard: options.Bench);
        });
    }
}
