using System.Net;

namespace DataTool;

/// <summary>
/// A static file host on 127.0.0.1 for a folder of documents. Only GET and HEAD; a request can reach only regular
/// files inside the folder (no "..", no encoded separators, no links pointing out of it).
/// </summary>
public sealed class StaticFileHost : IDisposable
{
    private readonly HttpListener _listener = new();

    public StaticFileHost(string folder, int port)
    {
        Root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
    }

    public string Root { get; }
    public string BaseUrl { get; }

    public void Start() => _listener.Start();

    public async Task RunAsync(CancellationToken stop)
    {
        using var registration = stop.Register(() => _listener.Stop());
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { break; }
            Serve(context);
        }
    }

    /// <summary>The file a request path names inside <paramref name="root"/> (which ends in a separator), or null when
    /// the path is malformed, leaves the root, or names no regular file there.</summary>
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

    private void Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var method = context.Request.HttpMethod;
            if (method is not ("GET" or "HEAD"))
            {
                response.StatusCode = 405;
                return;
            }
            var file = Resolve(Root, context.Request.RawUrl ?? "/");
            if (file == null)
            {
                response.StatusCode = 404;
                Console.WriteLine($"404 {context.Request.RawUrl}");
                return;
            }
            var bytes = File.ReadAllBytes(file);
            response.StatusCode = 200;
            response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json; charset=utf-8" : "application/octet-stream";
            response.ContentLength64 = bytes.Length;
            response.Headers["Cache-Control"] = "no-store";
            if (method == "GET") response.OutputStream.Write(bytes);
            Console.WriteLine($"200 {context.Request.RawUrl} ({bytes.Length} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpListenerException)
        {
            response.StatusCode = 500;
        }
        finally
        {
            try { response.Close(); } catch (HttpListenerException) { }
        }
    }

    public void Dispose() => ((IDisposable)_listener).Dispose();
}
