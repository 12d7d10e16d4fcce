/*
 * Parses the command line, starts a Server on the given file and port, and blocks until Ctrl+C.
 * Bad arguments or a missing file end with exit code 2, a port that cannot be opened with 1, and a
 * normal stop with 0. Server does the listening and answering; its reports go to the console.
 */
using System.Globalization;

namespace Brimvale.ConfigServer;

/// <summary>
/// The designers' configuration server: dotnet run --project tools/ConfigServer -- FILE [--port N]
/// then start the game with --config-url http://127.0.0.1:N/ and watch its log or SDK panel.
/// </summary>
public static class Program
{
    public const int DefaultPort = 8765;
    const string Usage = "usage: ConfigServer FILE [--port N]   (FILE: a JSON object of tunables, or the service's answer form)";

    public static int Main(string[] args)
    {
        string file = null;
        int port = DefaultPort;
        for (int i = 0; i < args.Length; i++)
        {
            // Only plain digits from 1 to 65535 pass, and the extra i++ then skips the value. With
            // "--port 70000" the test fails and the "--" prefix rules out a file name, so usage is
            // printed.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536) i++;
            else if (!args[i].StartsWith("--") && file == null) file = args[i];
            else { Console.Error.WriteLine(Usage); return 2; }
        }
        if (file == null) { Console.Error.WriteLine(Usage); return 2; }
        if (!File.Exists(file)) { Console.Error.WriteLine($"ConfigServer: no file {file}"); return 2; }

        Server server;
        try { server = new Server(file, port, Console.WriteLine); }
        catch (System.Net.HttpListenerException e)
        {
            Console.Error.WriteLine($"ConfigServer: cannot listen on port {port}: {e.Message} (try --port N)");
            return 1;
        }
        using (server)
        {
            using var stop = new CancellationTokenSource();
            // Cancelling the key press keeps the process alive, so Run can return and the server
            // is disposed.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            Console.WriteLine($"serving {Path.GetFullPath(file)} at {server.Url} (read again on every request); Ctrl+C stops");
            Console.WriteLine($"start the game with: --config-url {server.Url}");
            server.Run(stop.Token).GetAwaiter().GetResult();
        }
        return 0;
    }
}
