using System.Diagnostics;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// A display in front of a real X server that behaves like a virtual screen started by <c>xvfb-run</c>: when its last
/// client leaves it resets, and turns away whoever connects until the reset is over. A program that checks the display
/// with a connection of its own and closes it before opening its window finds the window refused.
/// </summary>
public sealed class ResettingDisplay : IDisposable
{
    private static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(2);

    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly string _socketPath, _target;
    private readonly List<Socket> _open = [];
    private readonly Stopwatch _sinceLastLeft = new();
    private int _clients;

    /// <param name="realDisplay">The X server the clients reach, e.g. ":140".</param>
    public ResettingDisplay(string realDisplay)
    {
        _target = $"/tmp/.X11-unix/X{realDisplay.TrimStart(':').Split('.')[0]}";
        int n = Enumerable.Range(200, 100).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        _socketPath = $"/tmp/.X11-unix/X{n}";
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(8);
        Display = $":{n}";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The display to point DISPLAY at.</summary>
    public string Display { get; }

    /// <summary>Clients turned away by a reset so far.</summary>
    public int Refused { get; private set; }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            lock (_open)
            {
                if (_clients == 0 && _sinceLastLeft.IsRunning && _sinceLastLeft.Elapsed < ResetTime)
                {
                    Refused++;
                    client.Dispose();
                    continue;
                }
                _clients++;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
            lock (_open) _open.AddRange([client, server]);
            var up = Pipe(client, server);
            var down = Pipe(server, client);
            _ = Task.WhenAll(up, down).ContinueWith(_ =>
            {
                lock (_open)
                    if (--_clients == 0) _sinceLastLeft.Restart();
            }, TaskScheduler.Default);
        }
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, read));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { to.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open) foreach (var s in _open) s.Dispose();
        try { File.Delete(_socketPath); } catch (IOException) { }
    }
}
