using System.Runtime.CompilerServices;
using System.Text;

namespace Brimvale.Game;

/// <summary>How one request for the remote configuration ended.</summary>
public enum ConfigAttemptOutcome
{
    /// <summary>Status 200 and the whole body within the time-out.</summary>
    Answered,
    /// <summary>A status other than 200.</summary>
    Status,
    /// <summary>No (complete) answer: refused, unreachable, or the time-out ran out before the body ended.</summary>
    NoResponse,
    /// <summary>The body passed <see cref="ConfigHttp.MaxBodyBytes"/>; it was cut off as it came.</summary>
    TooLarge,
}

public readonly record struct ConfigAttempt(ConfigAttemptOutcome outcome, int status, string body, string detail);

/// <summary>
/// The GET of the remote configuration. One client serves the whole process (it holds connections,
/// no game state); each attempt has its own time-out covering the connection, the headers and the
/// body, and a body is read only up to <see cref="MaxBodyBytes"/>.
/// </summary>
public static class ConfigHttp
{
    /// <summary>A configuration is a few hundred bytes; an answer past this is refused as it streams.</summary>
    public const int MaxBodyBytes = 64 * 1024;
    public const string ContentType = "application/json;charset=utf-8";

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxAutomaticRedirections = 3,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    /// <summary>One attempt; never throws.</summary>
    public static async Task<ConfigAttempt> GetAsync(string url, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // The service wants the JSON content type on the request; a GET carries it on an empty body.
            request.Content = new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status != 200) return new ConfigAttempt(ConfigAttemptOutcome.Status, status, null, response.ReasonPhrase);
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
                return new ConfigAttempt(ConfigAttemptOutcome.TooLarge, status, null, "announces " + response.Content.Headers.ContentLength + " bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var (body, tooLarge) = await ReadCapped(stream, MaxBodyBytes, cts.Token).ConfigureAwait(false);
            return tooLarge
                ? new ConfigAttempt(ConfigAttemptOutcome.TooLarge, status, null, "more than " + MaxBodyBytes + " bytes")
                : new ConfigAttempt(ConfigAttemptOutcome.Answered, status, body, null);
        }
        catch (OperationCanceledException)
        {
            return new ConfigAttempt(ConfigAttemptOutcome.NoResponse, 0, null, "no whole answer within " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return new ConfigAttempt(ConfigAttemptOutcome.NoResponse, 0, null, e.GetBaseException().Message);
        }
    }

    /// <summary>Reads the body as UTF-8 up to <paramref name="cap"/> bytes; a longer body stops the read at once (nothing beyond the cap is kept).</summary>
    public static async Task<(string body, bool tooLarge)> ReadCapped(Stream stream, int cap, CancellationToken token)
    {
        var buffer = new byte[Math.Min(cap + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (kept.Length + n > cap) return (null, true);
            kept.Write(buffer, 0, n);
        }
        var bytes = kept.GetBuffer().AsSpan(0, (int)kept.Length);
        // A byte-order mark is no part of the JSON text.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return (Encoding.UTF8.GetString(bytes), false);
    }

    /// <summary>Awaits <paramref name="task"/> and resumes on the game's main thread, at the start of a frame.</summary>
    public static MainThreadAwaitable<T> OnMainThread<T>(this Task<T> task, MainThreadContext context) => new(task, context);
}

/// <summary>An await that resumes through the world's <see cref="MainThreadContext"/>, whatever context the thread has.</summary>
public readonly struct MainThreadAwaitable<T> : INotifyCompletion
{
    readonly Task<T> task;
    readonly MainThreadContext context;

    public MainThreadAwaitable(Task<T> task, MainThreadContext context)
    {
        this.task = task;
        this.context = context;
    }

    public MainThreadAwaitable<T> GetAwaiter() => this;
    public bool IsCompleted => false;
    public T GetResult() => task.GetAwaiter().GetResult();

    public void OnCompleted(Action continuation)
    {
        var ctx = context;
        task.ContinueWith(_ => ctx.Post(static k => ((Action)k)(), continuation), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
