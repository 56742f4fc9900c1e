/*
 * Tests the data tool's static file host over real sockets, in process and once as a separate tool
 * process, with clients that stall, stay idle, send odd requests or try to leave the folder. The
 * constructor lays out a served folder with files and links beside files that must stay out of
 * reach. Most tests start the host through RunningHost, misbehave with raw sockets, and then check
 * that an ordinary client is still served. Since the host logs a request after it has ended, tests
 * wait for log lines to learn that a request was cut. Limits a test does not study are set long,
 * so that the limit under test is the one that acts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using DataTool;
using Xunit;

namespace Game.Tests.GameData;

public sealed class StaticFileHostTests : IDisposable
{
    /// <summary>
    /// The parent of the served folder. It also holds what must not be served, so deleting this one
    /// folder cleans up everything.
    /// </summary>
    private readonly string _base = Directory.CreateTempSubdirectory("snapcourse-serve-").FullName;
    private readonly string _root;

    public StaticFileHostTests()
    {
        // The root ends in a separator, so Path.Combine adds none when the Resolve test builds its
        // expected paths from it.
        _root = Path.Combine(_base, "docs") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "mapdata.json"), "{\"map\":[]}");
        File.WriteAllText(Path.Combine(_root, "sub", "a.json"), "{}");
        File.WriteAllText(Path.Combine(_base, "secret.txt"), "keep out");
        Directory.CreateDirectory(Path.Combine(_base, "outside"));
        File.WriteAllText(Path.Combine(_base, "outside", "b.txt"), "keep out");
        // Two links lead out of the served folder, one to a file and one to a folder; the third,
        // "inner", leads to a folder inside it and must keep working.
        File.CreateSymbolicLink(Path.Combine(_root, "linked.txt"), Path.Combine(_base, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linkdir"), Path.Combine(_base, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "inner"), Path.Combine(_root, "sub"));
    }

    public void Dispose() => Directory.Delete(_base, recursive: true);

    // Large enough that no pair of socket buffers can take it in while the client does not read.
    private const long BigFileBytes = 256L * 1024 * 1024;

    private string MakeBigFile()
    {
        var path = Path.Combine(_root, "big.bin");
        using var f = File.Create(path);
        // Sets the length without writing any content, which is far quicker than writing 256 MB;
        // what the bytes are does not matter to the tests.
        f.SetLength(BigFileBytes);
        return path;
    }

    /// <summary>
    /// Makes a pipe that nobody writes to. An ordinary open for reading would wait for a writer, so
    /// a host that opened it like a file would hang. The mkfifo command is a Unix one, so callers
    /// return early on Windows.
    /// </summary>
    private string MakePipe()
    {
        var path = Path.Combine(_root, "pipe.json");
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>A client that sends <paramref name="head"/> and then reads nothing more than the status line, if asked.</summary>
    private static async Task<Socket> RawRequest(int port, string head, bool waitForStatus)
    {
        // The small receive buffer is set before connecting, so the client takes in little and the
        // server's sending soon comes to a halt. The caller owns the returned socket and disposes
        // it.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(head));
        // Having the status line proves that the host has begun its answer. Twelve characters
        // reach to the end of the code, as in "HTTP/1.1 200"; the rest is left unread.
        if (waitForStatus) Assert.StartsWith("HTTP/1.1 ", await ReadSome(socket, 12));
        return socket;
    }

    private static async Task<string> ReadSome(Socket socket, int count)
    {
        var buffer = new byte[count];
        int got = 0;
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // One receive may bring fewer bytes than asked for, hence the loop. Zero bytes mean that
        // the server closed the connection; the shorter text is returned and the caller's
        // comparison fails on it.
        while (got < count)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(got), giveUp.Token);
            if (n == 0) break;
            got += n;
        }
        return Encoding.ASCII.GetString(buffer, 0, got);
    }

    /// <summary>Everything the server still sends before it closes or cuts the connection.</summary>
    private static async Task<long> Drain(Socket socket)
    {
        // The content is thrown away and just the number of bytes is kept. A reset counts as an
        // end like a normal close, but a connection still open after 30 seconds ends in an
        // OperationCanceledException.
        var buffer = new byte[1 << 16];
        long total = 0;
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, giveUp.Token)) > 0) total += n;
        }
        catch (SocketException) { }
        return total;
    }

    /// <summary>The host's log, which a test can wait on: a line is written after the request it tells of has ended,
    /// so it may come a moment after the client saw the end.</summary>
    private sealed class WatchedLog : TextWriter
    {
        /// <summary>
        /// Also serves as the lock for the text and for the signal below; both have to change
        /// together.
        /// </summary>
        private readonly StringBuilder _text = new();
        /// <summary>
        /// Completed and replaced with each line. Its waiters continue asynchronously, so test code
        /// does not run inside the host's logging call.
        /// </summary>
        private TaskCompletionSource _written = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// Adds text without waking a waiter; the signal is given by WriteLine.
        /// </summary>
        public override void Write(char value)
        {
            lock (_text) _text.Append(value);
        }

        public override void WriteLine(string? value)
        {
            // The line is added and the signal swapped under one lock. Whoever looked at the text
            // before this line holds the old signal, and exactly that one is completed, after the
            // lock is released.
            TaskCompletionSource written;
            lock (_text)
            {
                _text.AppendLine(value);
                written = _written;
                _written = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            written.SetResult();
        }

        public override string ToString()
        {
            lock (_text) return _text.ToString();
        }

        public async Task WaitFor(string text, TimeSpan within)
        {
            using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            giveUp.CancelAfter(within);
            // The text is searched and the signal taken under the same lock, so a line written in
            // between cannot be missed. A wake-up says just that some line came, so the text is
            // searched again each time.
            while (true)
            {
                Task written;
                lock (_text)
                {
                    if (_text.ToString().Contains(text, StringComparison.Ordinal)) return;
                    written = _written.Task;
                }
                try { await written.WaitAsync(giveUp.Token); }
                catch (OperationCanceledException) { Assert.Fail($"the host logged no \"{text}\" within {within.TotalSeconds} s:\n{this}"); }
            }
        }
    }

    // Bounds on waits that only keep a broken host from hanging the run; a busy machine may take long.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Bundles a started host with its log, its running task and an ordinary client. Disposing it
    /// asserts that the host stops in time and without an error.
    /// </summary>
    private sealed class RunningHost : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly WatchedLog _log = new();

        public RunningHost(string root, TimeSpan timeout, int maxConcurrent, TimeSpan? idle = null, TimeSpan? stall = null)
        {
            // Port 0 lets the system pick a free port, so tests do not collide. The stall limit
            // takes the value of the request time-out unless a test sets it apart.
            Host = new StaticFileHost(root, 0, timeout, maxConcurrent, _log, idle, stall ?? timeout);
            Host.Start();
            // Not awaited here: the task runs alongside the test, is looked at by OthersAreServed
            // and is awaited on disposal.
            Run = Host.RunAsync(_stop.Token);
        }

        public int Port => Host.Port;
        public StaticFileHost Host { get; }
        public Task Run { get; }
        /// <summary>The host's lines so far.</summary>
        public string Log => _log.ToString();
        public Task LogShows(string text) => _log.WaitFor(text, Patience);

        /// <summary>Waits until <paramref name="condition"/> holds, failing after the test's patience.</summary>
        public async Task Within(Func<bool> condition)
        {
            var giveUp = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(giveUp.Elapsed < Patience, $"not so within {Patience.TotalSeconds} s:\n{Log}");
                await Task.Delay(20, TestContext.Current.CancellationToken);
            }
        }
        public HttpClient Http { get; } = new() { Timeout = Patience };

        /// <summary>Another client fetches a document and gets it, while whatever else is going on goes on.</summary>
        public async Task OthersAreServed()
        {
            // Checked before the request, so that a host that has died is reported with its own
            // exception and log rather than as a refused connection.
            Assert.False(Run.IsCompleted, $"the host stopped: {Run.Exception?.InnerException}\n{Log}");
            Assert.Equal("{\"map\":[]}", await Http.GetStringAsync($"{Host.BaseUrl}mapdata.json"));
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            // Awaiting the task brings out any exception the host ended with; a host that ignores
            // the stop request fails here after 10 seconds. The client and the host are disposed
            // after that.
            await Run.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            Http.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public async Task A_POST_without_a_body_gets_an_error_status_and_the_host_goes_on()
    {
        await using var host = new RunningHost(_root, TimeSpan.FromSeconds(5), 4);

        // Twenty requests are five times the bound of 4 given to the host, so a refused request
        // that kept a slot would be noticed.
        for (int i = 0; i < 20; i++)
        {
            // The request states no length for its body. Both 411 (length required) and 405
            // (method not allowed) are proper refusals, so either passes.
            using var socket = await RawRequest(host.Port, "POST /mapdata.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: false);
            var status = await ReadSome(socket, 12);
            Assert.True(status is "HTTP/1.1 411" or "HTTP/1.1 405", status);
        }
        // HttpClient sends "Content-Length: 0" for a POST without content, so a missing length is
        // no reason for refusal here and 405 is the one right answer.
        using var curlLike = new HttpRequestMessage(HttpMethod.Post, $"{host.Host.BaseUrl}mapdata.json");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await host.Http.SendAsync(curlLike, TestContext.Current.CancellationToken)).StatusCode);

        await host.OthersAreServed();
    }

    [Fact]
    public async Task A_client_that_never_reads_a_large_file_blocks_no_one()
    {
        MakeBigFile();
        // Time-outs far beyond the test, so that the stalled request is surely still going on while others are served.
        await using var host = new RunningHost(_root, TimeSpan.FromMinutes(5), 4, stall: TimeSpan.FromMinutes(5));

        using var stalled = await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true);
        await host.OthersAreServed();
        await host.OthersAreServed();

        // A request is logged once it has ended, so the missing line proves that the stalled one
        // was still open while the others were served.
        Assert.DoesNotContain("/big.bin", host.Log);
    }

    [Fact]
    public async Task A_client_that_never_reads_a_large_file_is_cut_at_its_time_out()
    {
        MakeBigFile();
        var timeout = TimeSpan.FromSeconds(1);
        // No stall limit is given, so it is 1 second too. The log text waited for below holds no
        // reason, and a cut by either limit matches it.
        await using var host = new RunningHost(_root, timeout, 4);
        // Started before the request, so the measured time can be longer than the host's own but
        // not shorter; the lower bound is 980 ms.
        var clock = Stopwatch.StartNew();

        using var stalled = await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true);
        await host.LogShows("cut GET /big.bin");

        // A timer may fire a tick early; a cut well before the time-out is the fault this looks for.
        Assert.True(clock.Elapsed >= timeout - TimeSpan.FromMilliseconds(20), $"cut after {clock.Elapsed}");
        // A full answer would leave at least the file's 268435456 bytes to read, because the
        // headers left over come on top. One byte less is thus the most that a cut answer may
        // show.
        Assert.InRange(await Drain(stalled), 0, BigFileBytes - 1);
        await host.OthersAreServed();
    }

    [Fact]
    public async Task Large_answers_beyond_the_concurrency_bound_are_answered_busy_at_once_and_documents_are_still_served()
    {
        MakeBigFile();
        // The two slots stay taken until the host stops, however slowly the busy request comes.
        await using var host = new RunningHost(_root, TimeSpan.FromMinutes(5), 2);
        // Waiting for the status of both requests makes sure that both slots are taken before the
        // third client asks.
        using var first = await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true);
        using var second = await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true);

        // Does not wait for the status here, because the status is what the next line compares.
        using var third = await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: false);
        Assert.Equal("HTTP/1.1 503", await ReadSome(third, 12));
        await host.OthersAreServed();
    }

    [Fact]
    public async Task Slow_readers_are_cut_when_they_stall_and_never_shut_documents_out()
    {
        MakeBigFile();
        // The request time-out of 5 minutes lies far beyond the test, so a cut after about a
        // second can come from nothing but the stall limit.
        await using var host = new RunningHost(_root, TimeSpan.FromMinutes(5), StaticFileHost.DefaultMaxConcurrent, stall: TimeSpan.FromSeconds(1));
        var readers = new List<Socket>();
        // As many stalled readers as the host has slots by default: with all of them connected,
        // one more large answer would find no room.
        for (int i = 0; i < StaticFileHost.DefaultMaxConcurrent; i++)
            readers.Add(await RawRequest(host.Port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true));
        try
        {
            await host.OthersAreServed();
            // Every slow reader is cut once the socket's buffers are full and it takes nothing more: each slot is free again.
            await host.Within(() => Regex.Count(host.Log, "cut GET /big.bin: the client took nothing for 1 s") == readers.Count);
            foreach (var reader in readers) Assert.InRange(await Drain(reader), 0, BigFileBytes - 1);
            // A 200 rather than a 503 shows that a slot is free again. HEAD asks for the headers
            // alone, so the large body does not have to be sent.
            using var normal = await RawRequest(host.Port, "HEAD /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: false);
            Assert.Equal("HTTP/1.1 200", await ReadSome(normal, 12));
        }
        finally { readers.ForEach(r => r.Dispose()); }
    }

    [Fact]
    public async Task Idle_connections_are_closed_give_way_to_new_ones_and_keep_no_one_out()
    {
        // The short idle limit is what closes the silent connections below; they send no request,
        // so the request time-out is not the one under test.
        await using var host = new RunningHost(_root, TimeSpan.FromSeconds(5), 4, idle: TimeSpan.FromSeconds(1));
        var idle = new List<Socket>();
        try
        {
            // More half-open connections than one client may hold: the oldest give way, and the newest still count.
            for (int i = 0; i < StaticFileHost.MaxConnectionsPerClient + 72; i++)
            {
                // These sockets connect and send nothing. They go 72 over the allowed number, so
                // the host has to drop some of them to take the later ones.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(IPAddress.Loopback, host.Port, TestContext.Current.CancellationToken);
                idle.Add(s);
            }
            await host.OthersAreServed();
            Assert.InRange(host.Host.OpenConnections, 0, StaticFileHost.MaxConnectionsPerClient);

            // Each is closed by the host once it has sent no request for the idle time-out, as is the kept-alive one.
            foreach (var s in idle) Assert.Equal(0, await Drain(s));
            // The client's own kept-alive connection counts too, so zero is reached after that one
            // has also been idle for its second. The last fetch then has to open a new connection.
            await host.Within(() => host.Host.OpenConnections == 0);
            await host.OthersAreServed();
        }
        finally { idle.ForEach(s => s.Dispose()); }
    }

    [Fact]
    public async Task A_named_pipe_in_the_folder_is_not_found_and_blocks_no_one()
    {
        if (OperatingSystem.IsWindows()) return;
        MakePipe();
        await using var host = new RunningHost(_root, TimeSpan.FromSeconds(5), 4);

        var pipe = await host.Http.GetAsync($"{host.Host.BaseUrl}pipe.json", TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.NotFound, pipe.StatusCode);
        Assert.Contains("404 /pipe.json (not a regular file)", host.Log);
        await host.OthersAreServed();
    }

    [Fact]
    public async Task SIGTERM_stops_the_serving_tool_while_a_client_stalls_and_a_pipe_is_asked_for()
    {
        if (OperatingSystem.IsWindows()) return;
        MakeBigFile();
        MakePipe();
        // The tool's executable lies beside its assembly under the same name, so dropping the
        // extension gives its path.
        var tool = Path.ChangeExtension(typeof(StaticFileHost).Assembly.Location, null);
        using var serve = Process.Start(new ProcessStartInfo(tool, ["serve", _root, "--port", "0"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        try
        {
            // The banner line is how the test learns that the tool is listening, and on which
            // port, since port 0 leaves the choice to the system.
            var banner = await serve.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
            Assert.StartsWith("serving ", banner);
            int port = int.Parse(Regex.Match(banner!, @" on http://127\.0\.0\.1:(\d+)/ ").Groups[1].Value);
            using var stalled = await RawRequest(port, "GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: true);
            using var piped = await RawRequest(port, "GET /pipe.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", waitForStatus: false);
            using var http = new HttpClient { Timeout = Patience };
            // An ordinary fetch succeeds while the stalled client and the pipe request are both
            // open, so the signal below reaches a tool that is at work.
            Assert.Equal("{\"map\":[]}", await http.GetStringAsync($"http://127.0.0.1:{port}/mapdata.json", TestContext.Current.CancellationToken));

            // The signal asks for an orderly stop. The exit code 0 checked below tells that from a
            // process ended by the signal itself, which reports a non-zero code.
            using (var kill = Process.Start("kill", ["-TERM", serve.Id.ToString()])) await kill.WaitForExitAsync(TestContext.Current.CancellationToken);
            await serve.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(Patience, TestContext.Current.CancellationToken);

            Assert.Equal(0, serve.ExitCode);
        }
        finally
        {
            // Without this, a failed assertion would leave the tool running after the test, with
            // the port and the folder in use.
            if (!serve.HasExited) serve.Kill();
        }
    }

    [Theory]
    [InlineData("/mapdata.json", "mapdata.json")]
    [InlineData("/sub/a.json?x=1", "sub/a.json")]
    [InlineData("/inner/a.json", "inner/a.json")]          // a link that stays inside is fine
    [InlineData("/../secret.txt", null)]
    [InlineData("/%2e%2e/secret.txt", null)]
    [InlineData("/sub%2f..%2f..%2fsecret.txt", null)]
    [InlineData("/sub%5c..%5c..%5csecret.txt", null)]
    [InlineData("/linked.txt", null)]                        // a linked file pointing out
    [InlineData("/linkdir/b.txt", null)]                     // a linked folder pointing out
    [InlineData("/missing.json", null)]
    [InlineData("/", null)]
    public void Requests_reach_only_files_inside_the_folder(string raw, string? expected)
    {
        // Null stands for both "outside" and "not there". A link that stays inside resolves to the
        // path through the link, inner/a.json, not to its target in sub, and the query string is
        // dropped. The encoded rows spell "..", "/" and "\" as %2e, %2f and %5c.
        var resolved = StaticFileHost.Resolve(_root, raw);
        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), resolved);
    }

    [Fact]
    public async Task It_serves_a_document_over_http_and_refuses_other_methods()
    {
        using var host = new StaticFileHost(_root, 0);
        host.Start();
        // The port is chosen on Start, so Port and BaseUrl are read after it.
        Assert.NotEqual(0, host.Port);
        using var stop = new CancellationTokenSource();
        var run = host.RunAsync(stop.Token);
        using var http = new HttpClient();
        var ct = TestContext.Current.CancellationToken;

        Assert.Equal("{\"map\":[]}", await http.GetStringAsync($"{host.BaseUrl}mapdata.json", ct));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{host.BaseUrl}linkdir/b.txt", ct)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync($"{host.BaseUrl}mapdata.json", new StringContent(""), ct)).StatusCode);

        await stop.CancelAsync();
        // Cancelling has to end the run normally: an exception from it, even one for the
        // cancellation, would fail the test here.
        await run;
    }

    [Fact]
    public async Task A_stopped_host_lets_go_of_its_port_for_good()
    {
        // Has no using, because the moment of disposal is what is tested: it must come after
        // another listener holds the port.
        var host = new StaticFileHost(_root, 0);
        host.Start();
        using (var stop = new CancellationTokenSource())
        {
            var run = host.RunAsync(stop.Token);
            await stop.CancelAsync();
            await run;
        }
        // Something else takes the port the moment it is free; disposing the host afterwards must not reach for it.
        using var next = new TcpListener(IPAddress.Loopback, host.Port);
        // Throws if the host still holds the port, so getting past this line proves that ending
        // the run released it, before any Dispose.
        next.Start();

        host.Dispose();
    }

    [Fact]
    public void A_port_asked_for_by_number_that_is_taken_fails_to_start_rather_than_moving()
    {
        // Stays open for the whole test, so the number read from it is surely taken when the host
        // tries to start.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var host = new StaticFileHost(_root, port);

        Assert.Throws<HttpListenerException>(host.Start);
        // The port still reads as the number asked for: the failed start has not swapped it for a
        // free one, as asking for port 0 would allow.
        Assert.Equal(port, host.Port);
    }
}
