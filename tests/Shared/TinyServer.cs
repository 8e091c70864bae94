using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyRamp.Tests.Support;

/// <summary>A one-page HTTP server on 127.0.0.1 that answers every request the same way.</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    public string Url { get; }

    /// <param name="status">HTTP status line code.</param>
    /// <param name="body">Body bytes.</param>
    /// <param name="sendLength">Whether a Content-Length header is sent (else the body ends when the connection closes).</param>
    /// <param name="delay">Wait before answering.</param>
    public TinyServer(int status, byte[] body, bool sendLength = true, TimeSpan delay = default)
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/remote-settings.json";
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                _ = Task.Run(async () =>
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
                            if (delay > TimeSpan.Zero) await Task.Delay(delay, stop.Token);
                            var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nConnection: close\r\n" +
                                       (sendLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
                            await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                            await s.WriteAsync(body, stop.Token);
                        }
                        catch (Exception) { /* the client gave up */ }
                    }
                });
            }
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
