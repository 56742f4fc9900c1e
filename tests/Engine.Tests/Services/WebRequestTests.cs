/*
 * Checks how a web request turns answers and failures into a result class, a response code, a text
 * and an error. Requests go to a small HTTP server inside the test, to local files, or to places
 * that cannot be used. Run sends a request and polls it until it is done, so limits such as
 * MaxBodyBytes and Timeout are set before the request is handed to Run. The last test calls Send
 * itself, to look at a request that is still under way.
 */
using Engine.Services;
using Snapcourse.Testing;
using Xunit;

namespace Engine.Tests.Services;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Maps each path to a canned answer. The tests add paths to BaseUrl without a slash, so
    /// BaseUrl has to end in one.
    /// </summary>
    private readonly LocalHttpServer _server = new(path => path switch
    {
        "/doc" => new(200, "{\"a\": 1}"),
        "/empty" => new(200, ""),
        "/bom" => new(200, "\uFEFFtext"),
        "/missing" => new(404, "nope", Reason: "Not Found"),
        "/broken" => new(500, "", Reason: "Internal Server Error"),
        "/big" => new(200, new string('x', 5000)),
        "/hang" => new(200, Hang: true),
        _ => new(404),
    });

    public void Dispose() => _server.Dispose();

    /// <summary>Polls like a frame routine would, but from the test's own thread.</summary>
    private static async Task<WebRequest> Run(WebRequest req)
    {
        req.Send();
        // The limit turns a request that never finishes into a failed test instead of a stuck test
        // run.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!req.IsDone)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("The request never finished.");
            await Task.Delay(5);
        }
        return req;
    }

    [Theory]
    [InlineData("doc", WebRequestResult.Success, 200, "{\"a\": 1}")]
    [InlineData("empty", WebRequestResult.Success, 200, "")]
    [InlineData("bom", WebRequestResult.Success, 200, "text")]
    [InlineData("missing", WebRequestResult.ProtocolError, 404, "nope")]
    [InlineData("broken", WebRequestResult.ProtocolError, 500, "")]
    [InlineData("big", WebRequestResult.DataProcessingError, 200, "")]
    public async Task Http_answers_map_to_result_classes(string path, WebRequestResult result, long code, string text)
    {
        using var req = WebRequest.Get(_server.BaseUrl + path);
        // The cap lies between the small answers and the 5000 characters of "/big". That case
        // keeps its code 200 but ends as a DataProcessingError with no text.
        req.MaxBodyBytes = 1000;
        await Run(req);

        Assert.Equal(result, req.Result);
        Assert.Equal(code, req.ResponseCode);
        Assert.Equal(text, req.Text);
        Assert.Equal(result == WebRequestResult.Success, req.Error is null);
        // For an HTTP error the message must name the code, for example 404, so that a log line is
        // of use by itself.
        if (result == WebRequestResult.ProtocolError) Assert.Contains(code.ToString(), req.Error);
    }

    [Fact]
    public async Task Request_headers_arrive_at_the_host()
    {
        using var req = WebRequest.Get(_server.BaseUrl + "doc", new Dictionary<string, string> { ["Cache-Control"] = "no-store" });
        await Run(req);

        Assert.Equal(WebRequestResult.Success, req.Result);
        // The line breaks on both sides make the match cover a whole header line, and case is
        // ignored because header names have none.
        Assert.Contains(_server.Requests, h => h.Contains("\r\nCache-Control: no-store\r\n", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_host_that_never_answers_times_out_as_a_connection_error()
    {
        using var req = WebRequest.Get(_server.BaseUrl + "hang");
        req.Timeout = TimeSpan.FromMilliseconds(300);
        await Run(req);

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
        // No answer came, so there is no status to report and the code stays 0.
        Assert.Equal(0, req.ResponseCode);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public async Task Unreachable_or_unusable_locations_are_connection_errors(string url)
    {
        // Attribute arguments must be constants, so "refused" stands in for an address whose free
        // port is only known at run time. With nothing listening there, the connection is refused.
        if (url == "refused") url = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/doc";
        using var req = WebRequest.Get(url);
        await Run(req);

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.False(string.IsNullOrEmpty(req.Error));
    }

    [Fact]
    public async Task Local_files_are_read_and_a_missing_one_is_a_404()
    {
        var folder = Directory.CreateTempSubdirectory("web-file-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "doc.json"), "[1]");
            File.WriteAllText(Path.Combine(folder, "big.json"), new string('x', 2000));
            // The slash at the end lets file names be appended, and going through Uri escapes
            // characters that a file URL cannot hold as they are.
            var baseUrl = new Uri(folder + "/").AbsoluteUri;

            using var ok = await Run(WebRequest.Get(baseUrl + "doc.json"));
            using var missing = await Run(WebRequest.Get(baseUrl + "none.json"));
            var bigReq = WebRequest.Get(baseUrl + "big.json");
            // The cap has to be set before Run, which sends the request at once. The file has 2000
            // characters, twice what is allowed.
            bigReq.MaxBodyBytes = 1000;
            using var big = await Run(bigReq);

            // A file has no HTTP status of its own, so success is reported as 200 and a missing
            // file as 404, and callers can treat both sources alike.
            Assert.Equal((WebRequestResult.Success, 200L, "[1]"), (ok.Result, ok.ResponseCode, ok.Text));
            Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
            Assert.Equal(WebRequestResult.DataProcessingError, big.Result);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task A_pipe_a_device_or_a_folder_at_a_file_location_is_refused_at_once()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes and /dev/zero are a Linux matter here");
        var folder = Directory.CreateTempSubdirectory("web-pipe-").FullName;
        try
        {
            var pipe = Path.Combine(folder, "leveldata.json");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
            // File.Exists says true for a pipe, so a check for existence alone would not keep the
            // request from opening it.
            Assert.True(File.Exists(pipe));
            var linked = Path.Combine(folder, "linked.json");
            File.CreateSymbolicLink(linked, pipe);

            // The link shows that the target is what counts, /dev/zero would deliver bytes without
            // end, and the folder is no file at all.
            foreach (var path in new[] { pipe, linked, "/dev/zero", folder })
            {
                // A plain open of the pipe would wait for a writer past any time-out; the request must not.
                var req = WebRequest.Get(new Uri(path).AbsoluteUri);
                // This is longer than the 30 seconds Run waits, so a blocked open fails the test
                // there and cannot end as an ordinary time-out.
                req.Timeout = TimeSpan.FromSeconds(60);
                using var done = await Run(req);
                Assert.Equal((WebRequestResult.ProtocolError, 404L), (done.Result, done.ResponseCode));
                Assert.Contains("not a regular file", done.Error);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Results_stay_empty_until_done_and_a_request_is_sent_once()
    {
        // The host never answers this path, so the request is still under way while the calls
        // below are made.
        using var req = WebRequest.Get(_server.BaseUrl + "hang");
        // InProgress is also the result before Send, so it does not tell whether a request has
        // been sent.
        Assert.Equal(WebRequestResult.InProgress, req.Result);
        req.Send();
        Assert.Throws<InvalidOperationException>(req.Send);
        // Headers can no longer be changed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("X", "y"));
    }
}
