/*
 * Checks two small interface pieces loaded from their own content files: the shop's share button
 * and the tile that shows a gold reward. Both work on a window-less host, with component types
 * registered in the constructor before anything is loaded. The share tests differ in whether a
 * clipboard service is present, which decides the notice shown to the player. The tile test passes
 * in an amount and a picture and reads back the formatted labels.
 */
using System.Text;
using Core.UI;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Services;
using Engine.UI;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The shop's share button and the reward tile, on their content files.</summary>
public sealed class ShareAndRewardTileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentLoader _loader = new(StageScene.ContentFolder());

    public ShareAndRewardTileTests() => ContentTypes.Register(typeof(UIManager).Assembly);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loads only the shop. Its panel is switched on and a frame is run before the search, because
    /// GetComponentInChildren is called here without inactive objects.
    /// </summary>
    private ShareGooglePlayLinkButton ShareButton()
    {
        var shop = _loader.LoadScene("prefabs/ui/shop.json", _host.Scene)[0];
        shop.Transform.Find("Panel")!.GameObject.SetActive(true);
        _host.Step();
        return shop.GetComponentInChildren<ShareGooglePlayLinkButton>()!;
    }

    [Fact]
    public void Share_logs_that_only_a_phone_has_a_share_sheet_copies_the_invitation_and_says_so_for_a_moment()
    {
        // The clipboard is put among the services before the shop loads. The test below leaves
        // this step out to reach the failure notice.
        var clipboard = new MemoryClipboard();
        _host.Scene.Services.Set<IClipboard>(clipboard);
        var share = ShareButton();
        share.StoreLink = "https://store.example/snap?id=1";
        var notice = share.Get<CanvasGroup>("m_notice");

        share.Get<Button>("m_shareButton").Click();

        var expected = "Hey, friend, I\u2019m enjoying this game. It is very good and interesting. Check out and try downloading it on the URL below: https://store.example/snap?id=1";
        // Comparing bytes pins the exact characters: the curly apostrophe is three bytes in UTF-8,
        // so a plain one would fail.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(clipboard.GetText()));
        Assert.Contains("Sharing is only supported on Android.", _host.Log.Messages);
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal("Invitation copied", share.Get<TextLabel>("m_noticeText").Text);
        // After 0.3 s the notice is fully opaque to two decimals. After 2.8 s in all, its object
        // is off, not merely transparent.
        _host.StepSeconds(0.3);
        Assert.Equal(1f, notice.Alpha, 2);
        _host.StepSeconds(2.5);
        Assert.False(notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_clipboard_the_notice_says_nothing_was_copied()
    {
        // No clipboard is registered here, so the click handler has to cope: the player reads the
        // failure notice and the log gets a single matching warning.
        var share = ShareButton();
        share.OnShareButtonClicked();
        Assert.Equal("Could not copy the invitation", share.Get<TextLabel>("m_noticeText").Text);
        Assert.Single(_host.Log.Warnings, w => w.Contains("no clipboard"));
    }

    [Fact]
    public void The_reward_tile_writes_its_amount_as_dong_with_no_decimals_on_the_tile_and_its_button()
    {
        var tile = _loader.LoadScene("prefabs/ui/coin_reward.json", _host.Scene)[0].GetComponent<UICoinReward>()!;
        var sprite = new Sprite(name: "gold");

        tile.InitializeCoinRewardUI(1250000, sprite);

        var value = tile.Get<TextLabel>("_valueTMP").Text;
        // 1250000 must come out with dots between the thousands and the sign last. The space
        // before the sign may be ordinary, no-break or narrow no-break, since culture data differs
        // on this.
        Assert.Matches(@"^1\.250\.000[\u0020\u00A0\u202F]₫$", value);
        Assert.Equal(value, tile.Get<TextLabel>("_valueButtonTMP").Text);
        Assert.Same(sprite, tile.Get<Image>("_icon").Sprite);
    }
}
