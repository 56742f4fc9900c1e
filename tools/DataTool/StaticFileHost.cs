using System.Net;
using System.Net.Sockets;
using Engine.Services;

namespace DataTool;

/// <summary>
/// A static file host on 127.0.0.1 for a folder of documents. Only GET and HEAD; a request can reach only regular
/// files inside the folder (no "..", no encoded separators, no links pointing out of it, no pipes or devices).
/// </summary>
/// <remarks>
/// No client can stop or block it: each request is served on its own, at most <see cref="MaxConcurrent"/> at once
/// (a request beyond that is answered 503 at once), each within <see cref="RequestTimeout"/> after which its
/// connection is cut, and whatever goes wrong in one request ends that request only, with an error status when the
/// answer has not begun yet.
/// <para>Port 0 asks for any free port: <see cref="Start"/> binds one and <see cref="Port"/> and <see cref="BaseUrl"/>
/// name it from then on.</para>
/// </remarks>
public sealed class StaticFileHost : IDisposable
{
    public const int DefaultMaxConcurrent = 16;
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    // How long stopping waits for requests still in flight; a stuck one must not keep the process alive.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    // A free port is found by binding one and releasing it; until the listener binds it, anything else on the machine
    // may take it, so a taken one is given up for another this many times.
    private const int BindAttempts = 20;

    private HttpListener _listener = new();
    private readonly SemaphoreSlim _slots;
    private readonly TextWriter _log;
    private readonly HashSet<Task> _inFlight = new();

    public StaticFileHost(string folder, int port, TimeSpan? requestTimeout = null, int maxConcurrent = DefaultMaxConcurrent, TextWriter? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        Root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        Port = port;
        RequestTimeout = requestTimeout ?? DefaultRequestTimeout;
        MaxConcurrent = maxConcurrent;
        _slots = new SemaphoreSlim(maxConcurrent, maxConcurrent);
        _log = log ?? Console.Out;
    }

    public string Root { get; }
    /// <summary>The port served on; 0 until <see cref="Start"/> has bound a free one when any was asked for.</summary>
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public TimeSpan RequestTimeout { get; }
    public int MaxConcurrent { get; }

    /// <summary>Binds the port; a port given by number that is taken throws <see cref="HttpListenerException"/>.</summary>
    public void Start()
    {
        if (Port != 0)
        {
            Listen(Port);
            return;
        }
        for (int attempt = 1; ; attempt++)
        {
            int candidate = FreePort();
            try
            {
                Listen(candidate);
                Port = candidate;
                return;
            }
            catch (HttpListenerException) when (attempt < BindAttempts) { }
        }
    }

    private void Listen(int port)
    {
        // A listener that failed to start is disposed; each attempt needs its own.
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled, then waits briefly for the requests in flight.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        // Closed, not stopped: disposing a stopped listener binds its port again for a moment to unregister it, which
        // fails once anything else has taken the port. The requests in flight are cut by the same token anyway.
        using (stop.Register(() => _listener.Close()))
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    if (stop.IsCancellationRequested || !_listener.IsListening) break;
                    Log($"could not take a request: {e.Message}");
                    continue;
                }
                Dispatch(context, stop);
            }
        }
        Task[] pending;
        lock (_inFlight) pending = _inFlight.ToArray();
        await Task.WhenAny(Task.WhenAll(pending), Task.Delay(StopGrace, CancellationToken.None));
    }

    /// <summary>The file a request path names inside <paramref name="root"/> (which ends in a separator), or null when
    /// the path is malformed, leaves the root, or names nothing there. Whether it is a regular file is checked when it
    /// is opened.</summary>
    public static string? Resolve(string root, string rawPath)
    {
        string path;
        try { path = Uri.UnescapeDataString(rawPath.Split('?', '#')[0]); }
        catch (UriFormatException) { return null; }
        if (path.Contains('\0') || path.Contains('\\')) return null;

        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or "..")) return null;

        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;

        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // A link anywhere on the way (a linked folder as much as a linked file) must stay inside the root.
        var step = root;
        foreach (var segment in segments)
        {
            step = Path.Combine(step, segment);
            FileSystemInfo entry = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (entry.LinkTarget == null) continue;
            var target = entry.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !Path.GetFullPath(target.FullName).StartsWith(root, StringComparison.Ordinal)) return null;
        }
        return full;
    }

    private void Dispatch(HttpListenerContext context, CancellationToken stop)
    {
        if (!_slots.Wait(0))
        {
            _ = Track(Task.Run(() => Refuse(context, 503, $"all {MaxConcurrent} slots busy", stop)));
            return;
        }
        _ = Track(Task.Run(async () =>
        {
            try { await HandleAsync(context, stop); }
            finally { _slots.Release(); }
        }));
    }

    private Task Track(Task task)
    {
        lock (_inFlight) _inFlight.Add(task);
        task.ContinueWith(t => { lock (_inFlight) _inFlight.Remove(t); }, TaskScheduler.Default);
        return task;
    }

    private async Task HandleAsync(HttpListenerContext context, CancellationToken stop)
    {
        var response = context.Response;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(RequestTimeout);
        // Cutting the connection is what ends a write that a client never reads.
        using var cut = deadline.Token.Register(() => Abort(response));
        var what = $"{SafeMethod(context)} {SafeUrl(context)}";
        try
        {
            await ServeAsync(context, deadline.Token);
        }
        catch (Exception e)
        {
            if (deadline.IsCancellationRequested)
            {
                Log($"cut {what}: {(stop.IsCancellationRequested ? "the host is stopping" : $"not done within {RequestTimeout.TotalSeconds:0.#} s")}");
                return;
            }
            // The client went away, the listener had answered the request itself, or something unforeseen: this
            // request ends here, the host goes on.
            Log($"500 {what}: {e.GetType().Name}: {e.Message}");
            if (!TrySetStatus(response, 500)) Abort(response);
        }
        finally
        {
            Close(response);
        }
    }

    private async Task ServeAsync(HttpListenerContext context, CancellationToken token)
    {
        var request = context.Request;
        var response = context.Response;
        var method = request.HttpMethod;
        if (method is not ("GET" or "HEAD"))
        {
            response.StatusCode = 405;
            response.Headers["Allow"] = "GET, HEAD";
            // The body, if any, is not read; the connection cannot be reused after it.
            response.KeepAlive = false;
            Log($"405 {method} {request.RawUrl}");
            return;
        }

        var file = Resolve(Root, request.RawUrl ?? "/");
        await using var stream = file == null ? null : RegularFile.OpenRead(file);
        if (stream == null)
        {
            response.StatusCode = 404;
            Log($"404 {request.RawUrl}{(file != null ? " (not a regular file)" : "")}");
            return;
        }

        long length = stream.Length;
        response.StatusCode = 200;
        response.ContentType = file!.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json; charset=utf-8" : "application/octet-stream";
        response.ContentLength64 = length;
        response.Headers["Cache-Control"] = "no-store";
        if (method == "GET") await CopyAsync(stream, response.OutputStream, length, token);
        Log($"200 {request.RawUrl} ({length} bytes)");
    }

    // Exactly the announced length, even if the file grows while it is sent.
    private static async Task CopyAsync(Stream source, Stream target, long length, CancellationToken token)
    {
        var buffer = new byte[81920];
        for (long left = length; left > 0;)
        {
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token);
            if (n == 0) throw new IOException("the file became shorter while it was sent");
            await target.WriteAsync(buffer.AsMemory(0, n), token);
            left -= n;
        }
    }

    private void Refuse(HttpListenerContext context, int status, string why, CancellationToken stop)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(RequestTimeout);
        using var cut = deadline.Token.Register(() => Abort(context.Response));
        Log($"{status} {SafeMethod(context)} {SafeUrl(context)} ({why})");
        if (TrySetStatus(context.Response, status)) context.Response.Headers["Retry-After"] = "1";
        Close(context.Response);
    }

    private static bool TrySetStatus(HttpListenerResponse response, int status)
    {
        try
        {
            response.StatusCode = status;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or HttpListenerException) { return false; }
    }

    private static void Close(HttpListenerResponse response)
    {
        try { response.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { Abort(response); }
    }

    private static void Abort(HttpListenerResponse response)
    {
        try { response.Abort(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
    }

    private static string SafeMethod(HttpListenerContext context)
    {
        try { return context.Request.HttpMethod; }
        catch (ObjectDisposedException) { return "?"; }
    }

    private static string SafeUrl(HttpListenerContext context)
    {
        try { return context.Request.RawUrl ?? "/"; }
        catch (ObjectDisposedException) { return "?"; }
    }

    private void Log(string line)
    {
        // Writers are not thread-safe in general; the requests run side by side.
        lock (_log) _log.WriteLine(line);
    }

    public void Dispose()
    {
        ((IDisposable)_listener).Dispose();
    }
}
