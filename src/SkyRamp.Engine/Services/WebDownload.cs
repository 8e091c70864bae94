namespace SkyRamp.Engine.Services;

using SkyRamp.Engine.Core;

/// <summary>
/// One GET running on a worker. Yield it from a timed sequence to wait for it; the frame never blocks on it.
/// What the worker finds becomes visible on the main thread, the first time the main thread looks after it has
/// finished, so a sequence sees a download either still running or complete with all of its fields set.
/// </summary>
public sealed class WebDownload : IYieldable
{
    public string url { get; }
    private readonly Task<WebResult> work;
    private readonly CancellationTokenSource cancel = new();
    private long received;
    private long total = -1;
    private WebResult? outcome;

    internal WebDownload(string url, long maxBytes, TimeSpan timeout)
    {
        this.url = url;
        void Progress(long got, long? expected) { Interlocked.Exchange(ref received, got); Interlocked.Exchange(ref total, expected ?? -1); }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
            work = Task.Run(() => ContentFiles.Read(url, uri, maxBytes, Progress, cancel.Token));
        else if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !Device.IsOnline)
            work = Task.FromResult(new WebResult(null, $"{url}: no internet connection", 0));
        else
            work = Task.Run(() => Web.GetBytesAsync(url, timeout, maxBytes, Progress, cancel.Token));
    }

    private WebResult? Settled()
    {
        if (outcome == null && work.IsCompleted)
            outcome = work.IsCompletedSuccessfully ? work.Result : new WebResult(null, $"{url}: {work.Exception?.GetBaseException().Message ?? "cancelled"}", 0);
        return outcome;
    }

    public bool isDone => Settled() != null;
    public bool keepWaiting => !isDone;

    /// <summary>The error text, or null while running and after success.</summary>
    public string? error => Settled()?.Error;
    public byte[]? bytes => Settled()?.Bytes;
    /// <summary>The body decoded as UTF-8.</summary>
    public string? text => Settled()?.Text;

    public long bytesReceived => Interlocked.Read(ref received);

    /// <summary>0 … 1 while the size is known; 0 until the first bytes when it is not; 1 once done.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long t = Interlocked.Read(ref total);
            return t > 0 ? Math.Clamp((float)bytesReceived / t, 0f, 1f) : 0f;
        }
    }

    /// <summary>Gives up; the download then ends with the error "download cancelled".</summary>
    public void Abort() => cancel.Cancel();
}

/// <summary>Reads file addresses, only for files inside <see cref="Web.ContentRoot"/>.</summary>
internal static class ContentFiles
{
    public static async Task<WebResult> Read(string url, Uri uri, long maxBytes, Action<long, long?> progress, CancellationToken cancel)
    {
        if (!string.IsNullOrEmpty(uri.Host) && uri.Host != "localhost")
            return new WebResult(null, $"'{url}' names another machine; only the game's own content folder is read", 0);
        string path, root;
        try
        {
            path = RealPath(Path.GetFullPath(uri.LocalPath));
            root = RealPath(Path.GetFullPath(Web.ContentRoot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new WebResult(null, $"'{url}' cannot be resolved ({e.Message})", 0);
        }
        var inside = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(inside, StringComparison.Ordinal))
            return new WebResult(null, $"'{url}' lies outside the game's content folder; refused", 0);
        try
        {
            await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16384, useAsync: true);
            long len = f.Length;
            if (len > maxBytes) return new WebResult(null, $"{url} holds {len} bytes, more than the limit of {maxBytes}", 0);
            var data = new byte[len];
            int got = 0;
            while (got < len)
            {
                int n = await f.ReadAsync(data.AsMemory(got, (int)Math.Min(65536, len - got)), cancel).ConfigureAwait(false);
                if (n == 0) break;
                got += n;
                progress(got, len);
            }
            if (got != len) return new WebResult(null, $"{url}: the file shrank while it was read", 0);
            return new WebResult(data, null, 200);
        }
        catch (OperationCanceledException) { return new WebResult(null, $"{url}: download cancelled", 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WebResult(null, $"{url} cannot be read ({e.Message})", 0);
        }
    }

    /// <summary>The path with every symbolic link along it followed (as the operating system would open it).</summary>
    internal static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                // a link may point at a path that itself runs through links; resolve that path in turn
                next = target == null ? next : RealPath(Path.GetFullPath(target.FullName));
            }
            current = next;
        }
        return current;
    }
}
