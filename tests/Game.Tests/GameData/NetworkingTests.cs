/*
 * Drives the game's text download and its connection check against a local HTTP server, the
 * bundled files and injected network options. A download needs a scene object to run its routine
 * and a pump that steps frames until the callback has reported. Options must therefore be in the
 * scene's services before the routine starts. The server's routes separate two outcomes that are
 * easily confused: whether the transfer succeeded, and whether the body then parses as a level
 * document.
 */
using Core;
using Core.Utility;
using Engine;
using Engine.Services;
using Snapcourse.Testing;
using Xunit;

namespace Game.Tests.GameData;

public sealed class NetworkingTests : IDisposable
{
    private readonly DataTestScene _scene = new();
    /// <summary>
    /// An empty or cut-off JSON body still arrives as a complete 200 answer, so it counts as a
    /// successful download that the reader then refuses. Paths without a route of their own get the
    /// 404.
    /// </summary>
    private readonly LocalHttpServer _server = new(path => path switch
    {
        "/leveldata.json" => new(200, BundledDocuments.LevelText),
        "/empty" => new(200, ""),
        "/broken" => new(200, "{ \"levels\": [ {"),
        "/hang" => new(200, Hang: true),
        _ => new(404, "not here", Reason: "Not Found"),
    });

    public void Dispose()
    {
        _server.Dispose();
        _scene.Dispose();
        _scene.DeleteFolder();
    }

    /// <summary>
    /// The report stays null until the callback runs, which is what the pump waits for. On failure
    /// the payload is the error text, not a document.
    /// </summary>
    private async Task<(bool Success, string Payload)> Download(string url)
    {
        (bool, string)? report = null;
        var owner = _scene.Host.Scene.CreateObject("Downloader").AddComponent<Probe>();
        owner.StartRoutine(Networking.OnDownloadTextFile(url, (ok, text) => report = (ok, text)));
        await _scene.Pump(() => report != null);
        return report!.Value;
    }

    [Theory]
    [InlineData("leveldata.json", true, true)]
    [InlineData("empty", true, false)]
    [InlineData("broken", true, false)]
    [InlineData("missing.json", false, false)]
    [InlineData("hang", false, false)]
    public async Task Downloads_report_success_and_body_or_failure_and_error(string path, bool success, bool parses)
    {
        // Only the host that never answers needs a short time-out; an answer must not be raced against one.
        var timeout = path == "hang" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(20);
        // Both time-outs are shorter than Pump's 30 seconds, so a time-out arrives as the
        // download's own report before the pump gives up.
        _scene.Host.Scene.Services.Set(new NetworkingOptions { DownloadTimeout = timeout });

        var (ok, payload) = await Download(_server.BaseUrl + path);

        Assert.Equal(success, ok);
        // A failed download is not parsed, since its payload is an error message; such rows
        // therefore expect false here.
        Assert.Equal(parses, ok && DocumentReader.TryReadLevelDocument(payload, out _, out _));
        if (!ok) Assert.False(string.IsNullOrEmpty(payload));
        if (path == "missing.json") Assert.Contains("404", payload);
        // Checked for failed downloads too: no-store asks caches not to keep the answer, so
        // changed documents are fetched afresh.
        Assert.All(_server.Requests, r => Assert.Contains("Cache-Control: no-store", r, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task The_bundled_documents_download_from_their_file_location()
    {
        var (ok, payload) = await Download(new Uri(Path.Combine(BundledDocuments.Folder, "mapdata.json")).AbsoluteUri);

        Assert.True(ok);
        Assert.True(DocumentReader.TryReadMapDocument(payload, out _, out var error), error);
    }

    [Fact]
    public void Stopping_the_routine_ends_the_download_without_a_report()
    {
        bool reported = false;
        var owner = _scene.Host.Scene.CreateObject("Downloader").AddComponent<Probe>();
        var routine = owner.StartRoutine(Networking.OnDownloadTextFile(_server.BaseUrl + "hang", (_, _) => reported = true));

        // Deactivating the owner has to stop its routine. The frames after it give a late report
        // the chance to show itself.
        owner.GameObject.SetActive(false);
        _scene.Host.Step(3);

        Assert.False(routine.IsRunning);
        Assert.False(reported);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true)]
    public void The_connection_check_answers_at_once_from_the_reachability(NetworkReachability state, bool expected)
    {
        _scene.Host.Scene.Services.Set(new NetworkingOptions { Reachability = () => state });
        bool? answer = null;

        // No frame is stepped before the assertion, so the callback must run inside this call; a
        // later answer would leave the value null and fail.
        Networking.OnCheckInternetConnection(r => answer = r);

        Assert.Equal(expected, answer);
    }

    [Fact]
    public void Bundled_documents_count_as_reachable_without_a_network()
    {
        // This test sets no NetworkingOptions, so the answer comes from the defaults. The
        // assertion on the location states the condition under which that answer has to be yes.
        Assert.StartsWith("file://", GameBuildSettings.DataBaseUrl);
        bool? answer = null;
        Networking.OnCheckInternetConnection(r => answer = r);
        Assert.True(answer);
    }

    private sealed class Probe : Behaviour;
}
