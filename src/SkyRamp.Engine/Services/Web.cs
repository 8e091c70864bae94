using System.Net.Http.Headers;

namespace SkyRamp.Engine.Services;

/// <summary>The outcome of a download: the body, or the reason there is none. Never both.</summary>
public readonly record struct WebResult(byte[]? Bytes, string? Error, int Status)
{
    public string? Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>The text flavour of <see cref="WebResult"/>.</summary>
public readonly record struct WebTextResult(string? Text, string? Error, int Status)
{
}

/// <summary>
/// Downloads over http and https with a time-out and a size cap. Failures (refused connection, time-out, a status
/// other than 2xx, a body larger than the cap, an address of another scheme) come back as error text, never as
/// exceptions. <see cref="Download"/> also reads file addresses inside <see cref="ContentRoot"/> (the built-in
/// content the game ships), and hands back a <see cref="WebDownload"/> a timed sequence can wait on.
/// </summary>
public static class Web
{
    public const long DefaultMaxBytes = 1 << 20;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);
    /// <summary>No request waits longer than this, whatever it is given (a timer cannot be set much past 24 days).</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromHours(1);

    /// <summary>A time-out as a request can take it: at least a millisecond, at most <see cref="MaxTimeout"/>.</summary>
    public static TimeSpan Bounded(TimeSpan timeout) =>
        timeout < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : timeout > MaxTimeout ? MaxTimeout : timeout;

    /// <summary>A time-out in seconds as a request can take it (NaN or below a millisecond: a millisecond).</summary>
    public static TimeSpan Bounded(double seconds) =>
        seconds is >= 0.001 ? (seconds < MaxTimeout.TotalSeconds ? TimeSpan.FromSeconds(seconds) : MaxTimeout) : TimeSpan.FromMilliseconds(1);

    /// <summary>The one folder file addresses may read from; anything outside it (after "..", links) is refused.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Starts a GET of <paramref name="url"/> on a worker; the frame never waits for it. Network addresses fail at once
    /// while the device reports no network (<see cref="Device.IsOnline"/>), without a request.
    /// </summary>
    public static WebDownload Download(string url, long maxBytes = DefaultMaxBytes, TimeSpan? timeout = null) =>
        new(url ?? "", maxBytes, timeout ?? DefaultTimeout);
    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static Web() => client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SkyRamp", "1.0"));

    public static async Task<WebTextResult> GetTextAsync(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes, CancellationToken cancel = default)
    {
        var r = await GetBytesAsync(url, timeout, maxBytes, cancel).ConfigureAwait(false);
        return new WebTextResult(r.Text, r.Error, r.Status);
    }

    public static Task<WebResult> GetBytesAsync(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes, CancellationToken cancel = default) =>
        GetBytesAsync(url, timeout, maxBytes, null, cancel);

    /// <param name="progress">Told the bytes received so far and the expected total (null when the server does not say).</param>
    internal static async Task<WebResult> GetBytesAsync(string url, TimeSpan timeout, long maxBytes, Action<long, long?>? progress, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResult(null, $"'{url}' is not an http or https address", 0);
        timeout = Bounded(timeout);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (!resp.IsSuccessStatusCode) return new WebResult(null, $"{url} answered {status} {resp.ReasonPhrase}", status);
            long? total = resp.Content.Headers.ContentLength;
            if (total is long len && len > maxBytes)
                return new WebResult(null, $"{url} sent {len} bytes, more than the limit of {maxBytes}", status);
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            while (true)
            {
                int n = await body.ReadAsync(buf, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > maxBytes) return new WebResult(null, $"{url} sent more than the limit of {maxBytes} bytes", status);
                ms.Write(buf, 0, n);
                progress?.Invoke(ms.Length, total);
            }
            return new WebResult(ms.ToArray(), null, status);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResult(null, $"{url} did not answer within {timeout.TotalSeconds:0.###} s", 0);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(null, $"{url}: download cancelled", 0);
        }
        catch (HttpRequestException e)
        {
            return new WebResult(null, $"{url} could not be reached ({e.Message})", 0);
        }
        catch (IOException e)
        {
            return new WebResult(null, $"{url}: connection broke ({e.Message})", 0);
        }
    }
}
