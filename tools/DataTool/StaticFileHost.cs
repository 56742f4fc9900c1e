using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Services;

namespace DataTool;

/// <summary>
/// A static file host on 127.0.0.1 for a folder of documents: HTTP/1.1, GET and HEAD only, kept-alive connections. A
/// request can reach only regular files inside the folder (no "..", no encoded separators, no links pointing out of
/// it, no pipes or devices).
/// </summary>
/// <remarks>
/// <para>No client can stop or block it, nor shut other clients out:</para>
/// <list type="bullet">
/// <item>A connection must send a complete request head within <see cref="IdleTimeout"/> of opening (or of its last
/// answer), in at most 8 KiB; otherwise it is closed.</item>
/// <item>At most <see cref="MaxConnections"/> connections are open, <see cref="MaxConnectionsPerClient"/> from one
/// address. A connection beyond that takes the place of the longest-waiting idle one (one that has sent no request),
/// or is closed at once when every one is busy.</item>
/// <item>An answer larger than <see cref="SmallAnswerBytes"/> (not a document: those go into the socket's buffer at
/// once) takes one of <see cref="MaxConcurrent"/> slots; a request beyond them is answered 503 at once.</item>
/// <item>An answer is cut when the client takes nothing of it for <see cref="StallTimeout"/>, or when it is not done
/// within <see cref="RequestTimeout"/>, so a slow reader holds a slot for seconds at most.</item>
/// </list>
/// <para>Whatever goes wrong in one request ends that connection only, with an error status when the answer has not
/// begun yet. Port 0 asks for any free port: <see cref="Start"/> binds one and <see cref="Port"/> and
/// <see cref="BaseUrl"/> name it from then on.</para>
/// </remarks>
public sealed class StaticFileHost : IDisposable
{
    public const int DefaultMaxConcurrent = 16;
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Connections open at once, and from one client address.</summary>
    public const int MaxConnections = 512, MaxConnectionsPerClient = 128;

    /// <summary>The largest answer served without a slot: it fits the socket's buffer, so no reader can hold it up.</summary>
    public const int SmallAnswerBytes = 64 * 1024;

    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(2);

    private const int MaxHeadBytes = 8 * 1024;
    private const int ChunkBytes = 64 * 1024;

    // How long stopping waits for requests still in flight; a stuck one must not keep the process alive.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    // A free port is found by binding one and releasing it; until the listener binds it, anything else on the machine
    // may take it, so a taken one is given up for another this many times.
    private const int BindAttempts = 20;

    private Socket? _listener;
    private readonly TextWriter _log;
    private readonly object _gate = new();
    private readonly LinkedList<Connection> _connections = new();
    private readonly Dictionary<IPAddress, int> _perClient = new();
    private readonly HashSet<Task> _inFlight = new();
    private int _busySlots;
    private long _refusedConnections, _lastRefusalLog;

    public StaticFileHost(string folder, int port, TimeSpan? requestTimeout = null, int maxConcurrent = DefaultMaxConcurrent, TextWriter? log = null,
        TimeSpan? idleTimeout = null, TimeSpan? stallTimeout = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        Root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        Port = port;
        RequestTimeout = requestTimeout ?? DefaultRequestTimeout;
        MaxConcurrent = maxConcurrent;
        IdleTimeout = idleTimeout ?? DefaultIdleTimeout;
        var stall = stallTimeout ?? DefaultStallTimeout;
        StallTimeout = stall < RequestTimeout ? stall : RequestTimeout;
        _log = log ?? Console.Out;
    }

    public string Root { get; }
    /// <summary>The port served on; 0 until <see cref="Start"/> has bound a free one when any was asked for.</summary>
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public TimeSpan RequestTimeout { get; }
    public int MaxConcurrent { get; }

    /// <summary>How long a connection may take to send a complete request head, from its opening or its last answer.</summary>
    public TimeSpan IdleTimeout { get; }

    /// <summary>How long a client may take nothing of an answer before it is cut.</summary>
    public TimeSpan StallTimeout { get; }

    /// <summary>Connections open now (for the attack figures).</summary>
    public int OpenConnections
    {
        get { lock (_gate) return _connections.Count; }
    }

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
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(1024);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new HttpListenerException((int)e.SocketErrorCode, $"cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
        _listener = socket;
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
        var listener = _listener ?? throw new InvalidOperationException("Start the host first.");
        using (stop.Register(listener.Dispose))
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket;
                try { socket = await listener.AcceptAsync(stop); }
                catch (OperationCanceledException) { break; }
                catch (ObjectDisposedException) { break; }
                catch (SocketException e)
                {
                    if (stop.IsCancellationRequested) break;
                    Log($"could not take a connection: {e.Message}");
                    continue;
                }
                if (Admit(socket) is { } connection) Track(Task.Run(() => ServeConnectionAsync(connection, stop), CancellationToken.None));
            }
        }
        Connection[] open;
        lock (_gate) open = _connections.ToArray();
        foreach (var c in open) c.Cut("the host is stopping");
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

    // ---- connections ---------------------------------------------------------------------------------------------

    /// <summary>One client connection; idle while it waits for a request head.</summary>
    private sealed class Connection(Socket socket, IPAddress client)
    {
        public Socket Socket { get; } = socket;
        public IPAddress Client { get; } = client;
        public LinkedListNode<Connection>? Node { get; set; }
        public bool Idle { get; set; } = true;
        public string? CutReason { get; private set; }
        public CancellationTokenSource Cancel { get; } = new();

        public void Cut(string reason)
        {
            CutReason ??= reason;
            try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
            try { Socket.Dispose(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The connection's place among the open ones, or null when it was closed for want of one.</summary>
    private Connection? Admit(Socket socket)
    {
        var client = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        Connection? evicted = null;
        Connection? admitted = null;
        lock (_gate)
        {
            int fromClient = _perClient.GetValueOrDefault(client);
            bool full = _connections.Count >= MaxConnections || fromClient >= MaxConnectionsPerClient;
            if (full)
            {
                // The longest-waiting idle connection gives way: of this client when it is at its share, else of any.
                for (var n = _connections.First; n != null; n = n.Next)
                    if (n.Value.Idle && (fromClient < MaxConnectionsPerClient || n.Value.Client.Equals(client))) { evicted = n.Value; break; }
                if (evicted != null) Remove(evicted);
            }
            if (!full || evicted != null)
            {
                admitted = new Connection(socket, client);
                admitted.Node = _connections.AddLast(admitted);
                _perClient[client] = _perClient.GetValueOrDefault(client) + 1;
            }
        }
        evicted?.Cut("it gave way to a new connection");
        if (admitted == null)
        {
            socket.Dispose();
            LogRefusal(client);
        }
        return admitted;
    }

    private void Remove(Connection c)
    {
        if (c.Node == null) return;
        _connections.Remove(c.Node);
        c.Node = null;
        int left = _perClient[c.Client] - 1;
        if (left == 0) _perClient.Remove(c.Client);
        else _perClient[c.Client] = left;
    }

    // A flood of connections would write a line each; one line a second says as much.
    private void LogRefusal(IPAddress client)
    {
        long refused = Interlocked.Increment(ref _refusedConnections);
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastRefusalLog);
        if (now - last < 1000 || Interlocked.CompareExchange(ref _lastRefusalLog, now, last) != last) return;
        Log($"refused a connection from {client}: every connection is busy ({refused} refused so far)");
    }

    private void Track(Task task)
    {
        lock (_inFlight) _inFlight.Add(task);
        task.ContinueWith(t => { lock (_inFlight) _inFlight.Remove(t); }, TaskScheduler.Default);
    }

    private async Task ServeConnectionAsync(Connection connection, CancellationToken stop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, connection.Cancel.Token);
        var head = new byte[MaxHeadBytes];
        int filled = 0;
        try
        {
            await using var stream = new NetworkStream(connection.Socket, ownsSocket: true);
            while (!linked.IsCancellationRequested)
            {
                SetIdle(connection, true);
                int end;
                (end, filled) = await ReadHeadAsync(stream, head, filled, linked.Token);
                if (end <= 0)
                {
                    if (end < 0) await AnswerAsync(stream, 431, keepAlive: false, linked.Token);
                    return;
                }
                SetIdle(connection, false);
                var request = Request.Parse(Encoding.Latin1.GetString(head, 0, end));
                // Bytes after the head belong to the next request on the connection.
                filled -= end;
                Buffer.BlockCopy(head, end, head, 0, filled);
                if (!await HandleAsync(stream, connection, request, linked.Token)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the connection was cut; a cut answer is logged where it was cut.
        }
        catch (Exception e)
        {
            // Something unforeseen ends this connection only; the host goes on.
            Log($"connection ended: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (_gate) Remove(connection);
            connection.Cut("done");
        }
    }

    private void SetIdle(Connection c, bool idle)
    {
        lock (_gate) c.Idle = idle;
    }

    /// <summary>Reads until the buffer holds a request head: the index just past its blank line and the bytes in the
    /// buffer; 0 when the client closed or took longer than <see cref="IdleTimeout"/>, -1 when the head is too large.</summary>
    private async Task<(int End, int Filled)> ReadHeadAsync(Stream stream, byte[] buffer, int filled, CancellationToken token)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(IdleTimeout);
        while (true)
        {
            int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return (end + 4, filled);
            if (filled == buffer.Length) return (-1, filled);
            int n;
            try { n = await stream.ReadAsync(buffer.AsMemory(filled), deadline.Token); }
            catch (OperationCanceledException) when (!token.IsCancellationRequested) { return (0, filled); }
            if (n == 0) return (0, filled);
            filled += n;
        }
    }

    // ---- requests ------------------------------------------------------------------------------------------------

    private sealed record Request(string Method, string Target, bool KeepAlive, bool HasBody, bool Valid)
    {
        public static Request Parse(string head)
        {
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
                return new Request(parts[0], parts.Length > 1 ? parts[1] : "?", false, false, false);
            bool http11 = parts[2] == "HTTP/1.1";
            string? connection = null;
            bool body = false;
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
                else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) body = true;
                else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && value != "0") body = true;
            }
            bool keepAlive = connection == null ? http11 : connection.Equals("keep-alive", StringComparison.OrdinalIgnoreCase);
            return new Request(parts[0], parts[1], keepAlive, body, true);
        }
    }

    /// <summary>Answers one request; false when the connection is to be closed after it.</summary>
    private async Task<bool> HandleAsync(Stream stream, Connection connection, Request request, CancellationToken token)
    {
        if (!request.Valid)
        {
            Log($"400 {request.Method} {request.Target}");
            await AnswerAsync(stream, 400, keepAlive: false, token);
            return false;
        }
        // A body is never read: the connection cannot carry another request after it.
        bool keepAlive = request.KeepAlive && !request.HasBody;
        if (request.Method is not ("GET" or "HEAD"))
        {
            Log($"405 {request.Method} {request.Target}");
            await AnswerAsync(stream, 405, keepAlive: false, token, "Allow: GET, HEAD\r\n");
            return false;
        }

        var file = Resolve(Root, request.Target);
        FileStream? content;
        try { content = file == null ? null : RegularFile.OpenRead(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"500 {request.Target}: {e.Message}");
            await AnswerAsync(stream, 500, keepAlive, token);
            return keepAlive;
        }
        await using var _ = content;
        if (content == null)
        {
            Log($"404 {request.Target}{(file != null ? " (not a regular file)" : "")}");
            await AnswerAsync(stream, 404, keepAlive, token);
            return keepAlive;
        }

        long length = content.Length;
        bool big = request.Method == "GET" && length > SmallAnswerBytes;
        if (big && !TryTakeSlot())
        {
            Log($"503 {request.Method} {request.Target} (all {MaxConcurrent} slots busy)");
            await AnswerAsync(stream, 503, keepAlive, token, "Retry-After: 1\r\n");
            return keepAlive;
        }
        try
        {
            var type = file!.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json; charset=utf-8" : "application/octet-stream";
            var header = $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\n"
                         + $"Cache-Control: no-store\r\nConnection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
            var cut = await SendAsync(stream, Encoding.ASCII.GetBytes(header), request.Method == "GET" ? content : null, length, token);
            if (cut != null)
            {
                Log($"cut {request.Method} {request.Target}: {cut}");
                connection.Cut(cut);
                return false;
            }
        }
        finally
        {
            if (big) ReleaseSlot();
        }
        Log($"200 {request.Target} ({length} bytes)");
        return keepAlive;
    }

    private bool TryTakeSlot()
    {
        lock (_gate)
        {
            if (_busySlots >= MaxConcurrent) return false;
            _busySlots++;
            return true;
        }
    }

    private void ReleaseSlot()
    {
        lock (_gate) _busySlots--;
    }

    /// <summary>Sends the head and exactly <paramref name="length"/> bytes of <paramref name="body"/> (even if the file
    /// grows meanwhile); why it was cut, or null when all was sent.</summary>
    private async Task<string?> SendAsync(Stream stream, byte[] header, Stream? body, long length, CancellationToken token)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(RequestTimeout);
        var stall = StallTimeout;
        string? Why() => token.IsCancellationRequested ? "the host is stopping"
            : deadline.IsCancellationRequested ? $"not done within {RequestTimeout.TotalSeconds:0.#} s"
            : $"the client took nothing for {stall.TotalSeconds:0.#} s";

        async Task<bool> Write(ReadOnlyMemory<byte> bytes)
        {
            using var taken = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
            taken.CancelAfter(stall);
            try { await stream.WriteAsync(bytes, taken.Token); return true; }
            catch (OperationCanceledException) { return false; }
        }

        if (!await Write(header)) return Why();
        if (body == null) return null;
        var buffer = new byte[(int)Math.Min(ChunkBytes, Math.Max(1, length))];
        for (long left = length; left > 0;)
        {
            int n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), deadline.Token);
            if (n == 0) return "the file became shorter while it was sent";
            if (!await Write(buffer.AsMemory(0, n))) return Why();
            left -= n;
        }
        return null;
    }

    private static readonly Dictionary<int, string> Reasons = new()
    {
        [400] = "Bad Request", [404] = "Not Found", [405] = "Method Not Allowed", [431] = "Request Header Fields Too Large",
        [500] = "Internal Server Error", [503] = "Service Unavailable",
    };

    private async Task AnswerAsync(Stream stream, int status, bool keepAlive, CancellationToken token, string extra = "")
    {
        var text = $"HTTP/1.1 {status} {Reasons[status]}\r\nContent-Length: 0\r\n{extra}Connection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(StallTimeout);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), deadline.Token);
    }

    private void Log(string line)
    {
        // Writers are not thread-safe in general; the requests run side by side.
        lock (_log) _log.WriteLine(line);
    }

    public void Dispose() => _listener?.Dispose();
}
