/*
 * Answers HTTP requests one at a time on a loopback port. The constructor opens the listener, Run
 * waits for requests until its token is cancelled, and Answer has Tunables turn the file's text
 * into a status and body. Each outcome goes to the report callback, and Dispose closes the
 * listener.
 */
using System.Net;
using System.Text;
using Brimvale.Game;

namespace Brimvale.ConfigServer;

/// <summary>
/// Serves a tunables file on loopback in the configuration service's answer form, reading the file
/// again for every request, and reports each request it answers.
/// </summary>
public sealed class Server : IDisposable
{
    readonly HttpListener listener = new();
    readonly string file;
    readonly Action<string> report;
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    public Server(string file, int port, Action<string> report)
    {
        this.file = Path.GetFullPath(file);
        this.report = report ?? (_ => { });
        Port = port;
        // Url is built from Port, so Port has to be assigned first.
        listener.Prefixes.Add(Url);
        listener.Start();
    }

    public async Task Run(CancellationToken stop)
    {
        // GetContextAsync takes no token; stopping the listener makes the pending wait throw,
        // which the loop below takes as its signal to return.
        using var _ = stop.Register(() => { try { listener.Stop(); } catch (ObjectDisposedException) { } });
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // A client that disconnects mid-answer costs only its own request; the loop goes on.
            try { Answer(ctx); }
            catch (Exception e) when (e is HttpListenerException or IOException) { report($"{ctx.Request.Url?.AbsolutePath}: the game hung up ({e.Message})"); }
        }
    }

    void Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url?.AbsolutePath ?? "/";
        // A path ending "/100/prefix" in the service's form gives 100; other paths use the game's
        // own version code.
        int version = Tunables.VersionInPath(path) ?? CurrentBundleVersion.bunldeVersionCode;
        int status;
        string body, error;
        // Invalid JSON comes back as a 500 result, while a failed read throws and is turned into
        // one here, its reason reported but not sent.
        try { (status, body, error) = Tunables.Answer(File.ReadAllText(file), version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (status, body, error) = (500, "{\"code\":500}", "cannot read " + file + ": " + e.Message);
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // The length counts encoded bytes, not characters, and must be set before the body is
        // written.
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
        string time = DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        report(error == null
            ? $"{time} {ctx.Request.HttpMethod} {path} (version {version}) -> {status}, {bytes.Length} bytes: {body}"
            : $"{time} {ctx.Request.HttpMethod} {path} -> {status}: {error}");
    }

    public void Dispose()
    {
        try { listener.Close(); } catch (ObjectDisposedException) { }
    }
}
