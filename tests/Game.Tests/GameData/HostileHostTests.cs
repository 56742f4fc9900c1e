using System.Diagnostics;
using System.Text;
using Core;
using Core.Utility;
using Engine;
using Engine.Services;
using Snapcourse.Testing;
using Xunit;

namespace Game.Tests.GameData;

/// <summary>
/// A documents' host that answers slowly, cuts the connection or serves garbage: the download reports a failure or
/// hands on a body the readers refuse, ends by its time-out at the latest, and never throws.
/// </summary>
public sealed class HostileHostTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(600);
    /// <summary>
    /// Plain ASCII, so its character count is also the byte count that the short-body route adds
    /// 100 to.
    /// </summary>
    private const string SmallLevels = """{"levels":[{"id":1,"obstaclesSpeed":[1]}],"common":{}}""";

    private readonly DataTestScene _scene = new();
    /// <summary>
    /// The server's route function reads this field on every request, so a test changes the next
    /// answer by assigning it.
    /// </summary>
    private LocalHttpServer.Route _wallet = new(200, "");
    private readonly LocalHttpServer _server;

    public HostileHostTests()
    {
        int length = Encoding.UTF8.GetByteCount(BundledDocuments.LevelText);
        // Rebuilds the response header to learn its length, so that the reset falls 100 bytes into
        // the body. It must match the header the server sends, or the cut moves.
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n".Length;
        _server = new LocalHttpServer(path => path switch
        {
            "/trickle" => new(200, BundledDocuments.LevelText) { Drip = TimeSpan.FromMilliseconds(20) },
            "/slow-in-time" => new(200, SmallLevels) { Drip = TimeSpan.FromMilliseconds(2) },
            "/reset-at-once" => new(200, BundledDocuments.LevelText) { ResetAfter = 0 },
            "/reset-mid-body" => new(200, BundledDocuments.LevelText) { ResetAfter = head + 100 },
            "/short-body" => new(200, SmallLevels) { AnnouncedLength = SmallLevels.Length + 100 },
            "/not-http" => new(200) { Raw = "\u0016\u0003\u0001 garbage\r\n\r\n"u8.ToArray() },
            "/garbage-body" => new(200, "\u001f\u008b\b\0\0\0\0\0\u0002\u00ffPK\u0003\u0004 <html>"),
            "/wallet" => _wallet,
            _ => new(404),
        });
    }

    /// <summary>
    /// The server stops first, then the scene, and the folder goes last because the scene's
    /// preferences are kept there.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _scene.Dispose();
        _scene.DeleteFolder();
    }

    [Theory]
    [InlineData("trickle", false, false)]
    [InlineData("slow-in-time", true, true)]
    [InlineData("reset-at-once", false, false)]
    [InlineData("reset-mid-body", false, false)]
    [InlineData("short-body", false, false)]
    [InlineData("not-http", false, false)]
    [InlineData("garbage-body", true, false)]
    public async Task A_misbehaving_host_gives_a_failure_or_a_refused_document_within_the_time_out(string path, bool success, bool parses)
    {
        // A host that does answer in full gets all the time a busy machine may need; the others are bound by the short one.
        _scene.Host.Scene.Services.Set(new NetworkingOptions { DownloadTimeout = success ? TimeSpan.FromSeconds(60) : Timeout });
        (bool Ok, string Payload)? report = null;
        var owner = _scene.Host.Scene.CreateObject("Downloader").AddComponent<Downloader>();
        var clock = Stopwatch.StartNew();

        owner.StartRoutine(Networking.OnDownloadTextFile(_server.BaseUrl + path, (ok, text) => report = (ok, text)));
        // A download that is let run (60 s) reports by itself, slow or not: wait past that rather than for a guessed time.
        await _scene.Pump(() => report != null, success ? 90 : 30);

        var (ok, payload) = report!.Value;
        Assert.Equal(success, ok);
        if (!ok) Assert.False(string.IsNullOrWhiteSpace(payload));
        Assert.Equal(parses, ok && DocumentReader.TryReadLevelDocument(payload, out _, out _));
        // The time-out bounds the whole request, however the host drips its answer (generous room for a busy machine).
        if (path == "trickle") Assert.Contains("timeout", payload, StringComparison.OrdinalIgnoreCase);
        if (!success) Assert.True(clock.Elapsed < Timeout + TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task The_wallet_reports_a_cut_connection_then_garbage_and_recovers_on_try_again()
    {
        _wallet = new(200, BundledDocuments.LevelText) { ResetAfter = 0 };
        var wallet = _scene.Host.Scene.CreateObject("Wallet").AddComponent<WalletManager>();
        // Set before any frame is stepped, so that the first load already goes to the test server.
        wallet.GoldDataUrlOverride = _server.BaseUrl + "wallet";
        var boxes = _scene.Screens.Boxes;

        await _scene.Pump(() => boxes.Count == 1);
        Assert.Equal((WalletManager.ERROR_TITLE, WalletManager.DOWNLOAD_FAILED_TEXT, WalletManager.TRY_AGAIN),
            (boxes[0].Title, boxes[0].Content, boxes[0].Button));

        // Latin-1 turns each byte into the character with the same value, which gives a body that
        // arrives in full but is no JSON.
        _wallet = new(200, Encoding.Latin1.GetString([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0]));
        // The callback is the box's "try again" button. The route is swapped first, because
        // pressing it starts the next download.
        boxes[0].Callback();
        await _scene.Pump(() => boxes.Count == 2);
        Assert.Equal(WalletManager.BROKEN_DATA_TEXT, boxes[1].Content);

        _wallet = new(200, BundledDocuments.LevelText);
        boxes[1].Callback();
        // The stored gold key marks the end of a good load; the box count is checked after it to
        // show that the third attempt raised no message.
        await _scene.Pump(() => _scene.Prefs.HasKey(SystemData.PLAYER_GOLD));
        Assert.Equal(2, boxes.Count);
        // The expected gold is read from the shipped document, not written as a number. The two
        // fallbacks, "0" and -1, keep a failed decryption apart from a failed parse.
        Assert.Equal(SystemData.ParseDecimal(AESCipher.Decrypt(AESCipherSta(), "0"), -1), wallet.Gold);
    }

    private static string AESCipherSta()
    {
        Assert.True(DocumentReader.TryReadGoldDocument(BundledDocuments.LevelText, out var gold, out var error), error);
        return gold.common!.sta!;
    }

    private sealed class Downloader : Behaviour;
}
