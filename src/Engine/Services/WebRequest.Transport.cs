using System.Net;

namespace Engine.Services;

public sealed partial class WebRequest
{
    // One client for the process: HttpClient is made to be shared, and one per request would leak sockets.
    // Its own time-out is off; each request carries its own through a cancellation token.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private async Task ReadHttpAsync(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in _headers)
            if (!request.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"'{name}' cannot be sent as a request header.");

        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        var status = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        bool ok = response.IsSuccessStatusCode;

        if (response.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
        {
            Finish(ok ? WebRequestResult.DataProcessingError : WebRequestResult.ProtocolError,
                ok ? BodyTooLarge(declared) : status, code);
            return;
        }

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var data = await ReadCappedAsync(body, token).ConfigureAwait(false);
        if (!ok) Finish(WebRequestResult.ProtocolError, status, code, data ?? []);
        else if (data == null) Finish(WebRequestResult.DataProcessingError, BodyTooLarge(null), code);
        else Finish(WebRequestResult.Success, null, code, data);
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        // A plain open of a named pipe blocks until a writer comes, past any time-out, and a device never ends:
        // only a regular file is a document, as for the documents' host.
        FileStream? stream;
        try
        {
            stream = RegularFile.OpenRead(uri.LocalPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(WebRequestResult.ProtocolError, $"404 Not Found: {uri.LocalPath}", 404);
            return;
        }
        catch (UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ProtocolError, $"403 Forbidden: {uri.LocalPath}", 403);
            return;
        }
        if (stream == null)
        {
            Finish(WebRequestResult.ProtocolError, $"404 Not Found: {uri.LocalPath} is not a regular file", 404);
            return;
        }

        await using (stream)
        {
            if (stream.Length > MaxBodyBytes)
            {
                Finish(WebRequestResult.DataProcessingError, BodyTooLarge(stream.Length), 200);
                return;
            }
            var data = await ReadCappedAsync(stream, token).ConfigureAwait(false);
            if (data == null) Finish(WebRequestResult.DataProcessingError, BodyTooLarge(null), 200);
            else Finish(WebRequestResult.Success, null, 200, data);
        }
    }

    /// <summary>The whole stream, or null as soon as it proves longer than <see cref="MaxBodyBytes"/>.</summary>
    private async Task<byte[]?> ReadCappedAsync(Stream source, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await source.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private string BodyTooLarge(long? size) =>
        size is long s
            ? $"The body ({s} bytes) is larger than the cap of {MaxBodyBytes} bytes"
            : $"The body is larger than the cap of {MaxBodyBytes} bytes";
}
