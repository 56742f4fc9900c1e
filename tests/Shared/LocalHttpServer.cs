using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Snapcourse.Testing;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 and a free port, answering each request from a table of routes. A route with
/// <see cref="Route.Hang"/> reads the request and never answers, to drive time-outs; the other settings of a route
/// play a host that misbehaves.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Route(int Code, string Body = "", bool Hang = false, string Reason = "")
    {
        /// <summary>Bytes sent as they stand in place of an answer: a host that speaks no HTTP.</summary>
        public byte[]? Raw { get; init; }

        /// <summary>Resets the connection once this many bytes of the answer are out (0: before any); -1 never.</summary>
        public int ResetAfter { get; init; } = -1;

        /// <summary>The pause before each byte of the body: a host that answers slowly.</summary>
        public TimeSpan Drip { get; init; }

        /// <summary>The body length announced in the head, when it differs from the body's.</summary>
        public long? AnnouncedLength { get; init; }
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Route> _routes;

    public LocalHttpServer(Func<string, Route> routes)
    {
        _routes = routes;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = AcceptLoop();
    }

    public string BaseUrl { get; }

    /// <summary>The head (request line and headers) of every request received, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>A port on which nothing listens (bound and released at once).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // A client that gives up between connecting and sending (a short time-out on a busy machine) made no request.
                if (head.Length == 0) return;
                Requests.Enqueue(head);
                var path = head.Split(' ', 3) is { Length: >= 2 } parts ? parts[1] : "/";
                var route = _routes(path);
                if (route.Hang)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(route.Body);
                var reason = route.Reason.Length > 0 ? route.Reason : route.Code == 200 ? "OK" : "Error";
                var header = $"HTTP/1.1 {route.Code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                             $"Content-Length: {route.AnnouncedLength ?? body.Length}\r\nConnection: close\r\n\r\n";
                var start = route.Raw ?? Encoding.ASCII.GetBytes(header);
                byte[] answer = route.Raw != null ? start : [.. start, .. body];
                int cut = route.ResetAfter >= 0 ? Math.Min(route.ResetAfter, answer.Length) : answer.Length;
                if (route.Drip == TimeSpan.Zero) await stream.WriteAsync(answer.AsMemory(0, cut), _stop.Token);
                else
                {
                    int headLength = Math.Min(start.Length, cut);
                    await stream.WriteAsync(answer.AsMemory(0, headLength), _stop.Token);
                    for (int i = headLength; i < cut; i++)
                    {
                        await Task.Delay(route.Drip, _stop.Token);
                        await stream.WriteAsync(answer.AsMemory(i, 1), _stop.Token);
                    }
                }
                if (route.ResetAfter >= 0)
                {
                    // A zero linger time makes the close a reset, as a host that dies mid-answer gives.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var buf = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buf) == 0) break;
            sb.Append((char)buf[0]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
