using System.Net;
using System.Net.Sockets;
using DataTool;
using Xunit;

namespace Game.Tests.GameData;

public sealed class StaticFileHostTests : IDisposable
{
    private readonly string _base = Directory.CreateTempSubdirectory("snapcourse-serve-").FullName;
    private readonly string _root;

    public StaticFileHostTests()
    {
        _root = Path.Combine(_base, "docs") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "mapdata.json"), "{\"map\":[]}");
        File.WriteAllText(Path.Combine(_root, "sub", "a.json"), "{}");
        File.WriteAllText(Path.Combine(_base, "secret.txt"), "keep out");
        Directory.CreateDirectory(Path.Combine(_base, "outside"));
        File.WriteAllText(Path.Combine(_base, "outside", "b.txt"), "keep out");
        File.CreateSymbolicLink(Path.Combine(_root, "linked.txt"), Path.Combine(_base, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linkdir"), Path.Combine(_base, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "inner"), Path.Combine(_root, "sub"));
    }

    public void Dispose() => Directory.Delete(_base, recursive: true);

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
        var resolved = StaticFileHost.Resolve(_root, raw);
        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), resolved);
    }

    [Fact]
    public async Task It_serves_a_document_over_http_and_refuses_other_methods()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var host = new StaticFileHost(_root, port);
        host.Start();
        using var stop = new CancellationTokenSource();
        var run = host.RunAsync(stop.Token);
        using var http = new HttpClient();
        var ct = TestContext.Current.CancellationToken;

        Assert.Equal("{\"map\":[]}", await http.GetStringAsync($"{host.BaseUrl}mapdata.json", ct));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{host.BaseUrl}linkdir/b.txt", ct)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync($"{host.BaseUrl}mapdata.json", new StringContent(""), ct)).StatusCode);

        await stop.CancelAsync();
        await run;
    }
}
