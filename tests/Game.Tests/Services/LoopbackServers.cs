/*
 * Two loopback servers for tests that need real sockets. LoopbackHttpServer answers well-formed
 * HTTP from a delegate and queues what was asked; RawServer accepts bare connections and lets a
 * delegate misbehave on them. Both listen as soon as they are constructed, run their loops as
 * unawaited tasks beside the test thread, and share results through concurrent queues. Disposing
 * them makes the pending accept fail, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brimvale.Game.Tests.Services;

/// <summary>A real HTTP server on loopback answering every request with the status and body <see cref="Answer"/> gives.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly ConcurrentQueue<(string method, string path, string contentType)> Requests = new();
    /// <summary>
    /// Called anew for each request, so its reply may change between requests. A null body is sent
    /// as an empty one.
    /// </summary>
    public Func<(int status, string body)> Answer = () => (200, "");
    public string Url { get; }

    public LoopbackHttpServer(string path = "/api/tolmo/game/config/v1/p/100/prefix")
    {
        // The port may be taken between FreePort and Start, so up to five failures lead to another
        // try with a new port; a sixth is thrown to the test.
        for (int tries = 0; ; tries++)
        {
            int port = FreePort();
            try
            {
                // The prefix of a failed try is still in the list and would be bound again along
                // with the new one.
                listener.Prefixes.Clear();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                listener.Start();
                // The listener takes any path on its port; the path only completes the address
                // handed to the client.
                Url = $"http://127.0.0.1:{port}{path}";
                break;
            }
            catch (HttpListenerException) when (tries < 5) { }
        }
        _ = Serve();
    }

    /// <summary>
    /// Serves one request at a time until the listener is stopped, when the pending wait throws and
    /// the loop returns quietly.
    /// </summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Queued before the reply is sent, so a client that has its answer can count on
            // finding the request here.
            Requests.Enqueue((ctx.Request.HttpMethod, ctx.Request.Url.AbsolutePath, ctx.Request.ContentType));
            var (status, body) = Answer();
            var bytes = Encoding.UTF8.GetBytes(body ?? "");
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            // A client that hangs up mid-answer, as one that timed out does, must not end the loop
            // for later requests.
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Binding port 0 makes the system choose a port, which is released again before it is
    /// returned. Nothing reserves it, so callers either retry their bind or want a port that
    /// refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// A raw socket server for the faults HTTP servers do not make: it reads each request's head and
/// hands the connection to <see cref="Serve"/> (hold it silent, trickle a body, stream forever).
/// </summary>
public sealed class RawServer : IDisposable
{
    /// <summary>
    /// Holds its system-chosen port from Start onwards, so no retry is needed here.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    public readonly ConcurrentQueue<double> ConnectedAt = new();
    public readonly ConcurrentQueue<double> ClosedAt = new();
    /// <summary>
    /// Gets the connection once the request head has been read. By default it stays silent until
    /// the server is disposed; when it returns, the connection is closed.
    /// </summary>
    public Func<NetworkStream, CancellationToken, Task> Serve = (_, t) => Task.Delay(Timeout.Infinite, t);
    public string Url { get; }

    /// <summary>The connections accepted so far, waiting up to two seconds for <paramref name="expected"/>
    /// of them (and a moment longer, so that one too many shows).</summary>
    public int ConnectionsWithin(int expected)
    {
        var wait = Stopwatch.StartNew();
        while (ConnectedAt.Count < expected && wait.Elapsed.TotalSeconds < 2) Thread.Sleep(10);
        Thread.Sleep(50);
        return ConnectedAt.Count;
    }

    public RawServer()
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/api/tolmo/game/config/v1/p/100/prefix";
        _ = Accept();
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            ConnectedAt.Enqueue(clock.Elapsed.TotalSeconds);
            // Not awaited, so a connection held open does not keep the next one from being
            // accepted and counted.
            _ = Handle(client);
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            var s = client.GetStream();
            try
            {
                // Reads one byte at a time up to the blank line that ends the head, so nothing
                // after it is taken from the stream before Serve gets it.
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one, stop.Token) == 1) head.Append((char)one[0]);
                await Serve(s, stop.Token);
            }
            catch (Exception) { }
            // Reached whether Serve returned, was cancelled or failed because the client went
            // away.
            ClosedAt.Enqueue(clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>
    /// The extra text must be whole header lines, each with its own line end, such as
    /// "Content-Length: 5000\r\n"; the last line end written here closes the head.
    /// </summary>
    public static byte[] Head(int status, string extra) => Encoding.ASCII.GetBytes($"HTTP/1.1 {status} OK\r\nContent-Type: application/json\r\n{extra}\r\n");

    public void Dispose()
    {
        // Cancelling first releases delegates that wait on the token, then the listener lets go of
        // its port.
        stop.Cancel();
        listener.Stop();
    }
}
