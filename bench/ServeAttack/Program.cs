using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

// Measures `DataTool serve` under the two loads that shut clients out: slow readers of a large file, and a flood of
// idle connections. Loopback only; every loop is bounded in time. Usage: ServeAttack <path to DataTool.dll>
if (args is not [var tool]) { Console.Error.WriteLine("usage: ServeAttack <path to DataTool.dll>"); return 2; }

var folder = Directory.CreateTempSubdirectory("serve-attack-").FullName;
try
{
    File.WriteAllText(Path.Combine(folder, "mapdata.json"), "{\"map\":[]}");
    using (var big = File.Create(Path.Combine(folder, "big.bin"))) big.SetLength(256L * 1024 * 1024);

    Console.WriteLine("slow readers: 16 clients ask for a 256 MB file and read 1 KB a second, reconnecting when cut; a normal client asks for mapdata.json every 100 ms for 20 s");
    await WithServe(tool, folder, port => SlowReaders(port, 16, TimeSpan.FromSeconds(20)));
    Console.WriteLine("idle connections: 3,000 connections send nothing; a normal client asks for mapdata.json every 100 ms; still open after 1, 10 and 30 s");
    await WithServe(tool, folder, port => IdleFlood(port, 3000, TimeSpan.FromSeconds(30)));
    return 0;
}
finally { Directory.Delete(folder, recursive: true); }

static async Task WithServe(string tool, string folder, Func<int, Task> attack)
{
    using var serve = Process.Start(new ProcessStartInfo("dotnet", [tool, "serve", folder, "--port", "0"])
    {
        RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
    })!;
    try
    {
        var banner = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        int port = int.Parse(Regex.Match(banner!, @"127\.0\.0\.1:(\d+)/").Groups[1].Value);
        // The host's log is read so that its pipe never fills.
        _ = serve.StandardOutput.ReadToEndAsync();
        _ = serve.StandardError.ReadToEndAsync();
        await attack(port);
    }
    finally
    {
        serve.Kill(entireProcessTree: true);
        await serve.WaitForExitAsync();
    }
}

static async Task SlowReaders(int port, int count, TimeSpan length)
{
    using var stop = new CancellationTokenSource(length);
    var readers = Enumerable.Range(0, count).Select(_ => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var s = await Connect(port);
                await s.SendAsync(Encoding.ASCII.GetBytes("GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
                var buffer = new byte[1024];
                while (!stop.IsCancellationRequested && await s.ReceiveAsync(buffer, stop.Token) > 0)
                    await Task.Delay(1000, stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        }
    })).ToArray();
    await Task.Delay(500);
    var tally = await NormalClient(port, stop.Token);
    await Task.WhenAll(readers);
    Console.WriteLine($"  normal requests: {tally}");
}

static async Task IdleFlood(int port, int count, TimeSpan length)
{
    var idle = new List<Socket>();
    for (int i = 0; i < count; i++)
    {
        try { idle.Add(await Connect(port)); }
        catch (SocketException) { break; }
    }
    Console.WriteLine($"  connected: {idle.Count}");
    using var stop = new CancellationTokenSource(length);
    var normal = NormalClient(port, stop.Token);
    var clock = Stopwatch.StartNew();
    foreach (var at in new[] { 1, 10, 30 })
    {
        var wait = TimeSpan.FromSeconds(at) - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        Console.WriteLine($"  after {at,2} s: {idle.Count(s => !ClosedByHost(s))} still open");
    }
    Console.WriteLine($"  normal requests: {await normal}");
    idle.ForEach(s => s.Dispose());
}

// A socket the host has closed reads as readable with nothing to read (its end) or fails.
static bool ClosedByHost(Socket s)
{
    try { return s.Poll(0, SelectMode.SelectRead) && s.Available == 0; }
    catch (SocketException) { return true; }
}

static async Task<Socket> Connect(int port)
{
    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
    await s.ConnectAsync(IPAddress.Loopback, port);
    return s;
}

// A client as the game is: a fresh connection, one document, at most 5 s for its answer.
static async Task<string> NormalClient(int port, CancellationToken stop)
{
    int ok = 0, busy = 0, failed = 0;
    var worst = TimeSpan.Zero;
    var shutOutSince = (TimeSpan?)null;
    var longestShutOut = TimeSpan.Zero;
    var clock = Stopwatch.StartNew();
    while (!stop.IsCancellationRequested)
    {
        var start = clock.Elapsed;
        string status;
        try
        {
            using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var s = await Connect(port);
            await s.SendAsync(Encoding.ASCII.GetBytes("GET /mapdata.json HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            var buffer = new byte[12];
            int got = 0;
            while (got < 12)
            {
                int n = await s.ReceiveAsync(buffer.AsMemory(got), giveUp.Token);
                if (n == 0) break;
                got += n;
            }
            status = Encoding.ASCII.GetString(buffer, 0, got);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { status = "failed"; }
        var took = clock.Elapsed - start;
        if (took > worst) worst = took;
        bool served = status == "HTTP/1.1 200";
        if (served) ok++;
        else if (status == "HTTP/1.1 503") busy++;
        else failed++;
        if (served) shutOutSince = null;
        else
        {
            shutOutSince ??= start;
            if (clock.Elapsed - shutOutSince.Value > longestShutOut) longestShutOut = clock.Elapsed - shutOutSince.Value;
        }
        try { await Task.Delay(100, stop); } catch (OperationCanceledException) { }
    }
    return $"{ok} served, {busy} answered 503, {failed} failed or unanswered in 5 s; slowest {worst.TotalMilliseconds:0} ms; longest shut out {longestShutOut.TotalSeconds:0.0} s";
}
