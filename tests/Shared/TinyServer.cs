namespace SkyRamp.Tests.Support;

/// <summary>A one-page HTTP server on 127.0.0.1 that answers every request the same way (a <see cref="RouteServer"/> with only its fallback).</summary>
internal sealed class TinyServer : IDisposable
{
    private readonly RouteServer server = new();
    public string Url { get; }

    /// <param name="status">HTTP status line code.</param>
    /// <param name="body">Body bytes.</param>
    /// <param name="sendLength">Whether a Content-Length header is sent (else the body ends when the connection closes).</param>
    /// <param name="never">Never answers (a server that hangs): the client's time-out is what ends the request.</param>
    public TinyServer(int status, byte[] body, bool sendLength = true, bool never = false)
    {
        server.Fallback = new RouteServer.Route(status, body, SendLength: sendLength, Hold: never ? new TaskCompletionSource().Task : null);
        Url = server.Url("/remote-settings.json");
    }

    public void Dispose() => server.Dispose();
}
