using System.Text;

namespace Engine.Services;

/// <summary>
/// One GET request for an <c>http(s)://</c> or <c>file://</c> location, run on the thread pool and polled from the
/// main thread. Never blocks the caller.
/// </summary>
/// <example>
/// <code>
/// using var req = WebRequest.Get(url, new Dictionary&lt;string, string&gt; { ["Cache-Control"] = "no-store" });
/// req.Send();
/// yield return Wait.Until(() => req.IsDone);
/// if (req.Result == WebRequestResult.Success) Use(req.Text);
/// </code>
/// </example>
/// <remarks>
/// Every http request goes through one shared <see cref="HttpClient"/>, so connections are pooled and sockets are
/// not exhausted. The results (<see cref="Result"/>, <see cref="Error"/>, <see cref="Text"/>, <see cref="Data"/>,
/// <see cref="ResponseCode"/>) are written before <see cref="IsDone"/> turns true and never change after it, so a
/// reader that has seen <see cref="IsDone"/> sees them complete.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>How long a request may take unless its <see cref="Timeout"/> says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The default cap on a body: 4 MB.</summary>
    internal const long DefaultMaxBodyBytes = 4L * 1024 * 1024;

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private int _sent;
    private volatile bool _done;
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private byte[] _data = [];
    private string? _text;

    private WebRequest(string url) => Url = url;

    /// <summary>A GET request for <paramref name="url"/> with the given request headers; call <see cref="Send"/>.</summary>
    public static WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var req = new WebRequest(url);
        if (headers != null)
            foreach (var (name, value) in headers) req.SetRequestHeader(name, value);
        return req;
    }

    internal string Url { get; }

    /// <summary>How long the whole request (connect, headers, body) may take; 15 s unless set before <see cref="Send"/>.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The largest body taken in; a larger one ends the request with
    /// <see cref="WebRequestResult.DataProcessingError"/> without reading it all.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    internal IReadOnlyDictionary<string, string> RequestHeaders => _headers;

    internal void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("Request headers must be set before Send.");
        _headers[name] = value;
    }

    /// <summary>True once the request has ended, however it ended.</summary>
    public bool IsDone => _done;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public WebRequestResult Result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status code (404 for a missing local file or one that is no regular file, 200 for a read one); 0
    /// when no answer came.</summary>
    internal long ResponseCode => _done ? _responseCode : 0;

    /// <summary>The body's bytes as received (also for an error status); empty when none was taken in.</summary>
    public byte[] Data => _done ? _data : [];

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped, invalid bytes replaced).</summary>
    public string Text
    {
        get
        {
            if (!_done) return "";
            return _text ??= Decode(_data);
        }
    }

    /// <summary>Starts the request on the thread pool. A request is sent once.</summary>
    /// <exception cref="InvalidOperationException">Already sent.</exception>
    public void Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent only once.");
        if (Timeout <= TimeSpan.Zero) throw new InvalidOperationException("The time-out must be positive.");
        _ = Task.Run(RunAsync);
    }

    /// <summary>Aborts a running request (it ends as a connection error) and releases it.</summary>
    public void Dispose()
    {
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        using var timeout = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                Finish(WebRequestResult.ConnectionError, $"Malformed URL: {Url}");
            else if (uri.IsFile)
                await ReadFileAsync(uri, linked.Token).ConfigureAwait(false);
            else if (uri.Scheme is "http" or "https")
                await ReadHttpAsync(uri, linked.Token).ConfigureAwait(false);
            else
                Finish(WebRequestResult.ConnectionError, $"Unsupported URL scheme '{uri.Scheme}': {Url}");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, $"Request timeout after {Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception e)
        {
            // Anything else (socket, TLS, name lookup, a reset mid-body) is a failure to get an answer.
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        finally
        {
            if (!_done) Finish(WebRequestResult.ConnectionError, "Request ended without an answer");
        }
    }

    private void Finish(WebRequestResult result, string? error, long code = 0, byte[]? data = null)
    {
        if (_done) return;
        _result = result;
        _error = error;
        _responseCode = code;
        _data = data ?? [];
        _done = true;
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null && inner is HttpRequestException) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
