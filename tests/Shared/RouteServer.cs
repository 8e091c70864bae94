using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyRamp.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers by path: each route has a status and a body, and may hold the answer
/// back or send only part of the body and then stall, or leave out its length (the body then ends when the
/// connection closes). It counts the requests per path. A path without a route gets <see cref="Fallback"/>, or 404.
/// A held route answers only once the test lets it go (<see cref="Release"/>), or never: a test that needs an answer
/// to be late holds it instead of delaying it, so how late it is never depends on how busy the machine is.
/// </summary>
internal sealed class RouteServer : IDisposable
{
    public sealed record Route(int Status, byte[] Body, int StallAfter = -1, bool SendLength = true, Task? Hold = null);

    /// <summary>The answer to a path without a route of its own; null answers 404.</summary>
    public Route? Fallback;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Route> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    public string Root { get; }

    public RouteServer()
    {
        listener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => Root + path;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();

    public void Set(string path, byte[] body, int status = 200, int stallAfter = -1, bool hold = false)
    {
        Task? gate = null;
        if (hold) gate = holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        routes[path] = new Route(status, body, stallAfter, Hold: gate);
    }

    /// <summary>Lets a held route answer (the requests waiting and every later one).</summary>
    public void Release(string path)
    {
        if (holds.TryGetValue(path, out var gate)) gate.TrySetResult();
    }

    /// <summary>Waits until <paramref name="path"/> has been asked for <paramref name="count"/> times.</summary>
    public void WaitForHits(string path, int count = 1) =>
        Hang.Until(() => Hits(path) >= count, $"{path} was asked for {Hits(path)} times, not {count}");
    public void Set(string path, string body, int status = 200) => Set(path, Encoding.UTF8.GetBytes(body), status);
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;
    public int TotalHits => hits.Values.Sum();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var buf = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await s.ReadAsync(buf, stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buf, 0, n));
                }
                var line = request.ToString().Split("\r\n")[0].Split(' ');
                var path = line.Length > 1 ? line[1] : "/";
                hits.AddOrUpdate(path, 1, (_, v) => v + 1);
                var r = routes.TryGetValue(path, out var found) ? found : Fallback ?? new Route(404, Encoding.ASCII.GetBytes("not found"));
                if (r.Hold != null) await r.Hold.WaitAsync(stop.Token);
                var head = $"HTTP/1.1 {r.Status} X\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n" +
                           (r.SendLength ? $"Content-Length: {r.Body.Length}\r\n" : "") + "\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                if (r.StallAfter >= 0)
                {
                    await s.WriteAsync(r.Body.AsMemory(0, Math.Min(r.StallAfter, r.Body.Length)), stop.Token);
                    await s.FlushAsync(stop.Token);
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                await s.WriteAsync(r.Body, stop.Token);
            }
            catch (Exception) { /* the client gave up, or the server stops */ }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
