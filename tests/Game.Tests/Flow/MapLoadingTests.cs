/*
 * Each test builds a FlowScene whose documents are good or spoiled before the managers exist, then
 * pumps frames in real time while the downloads finish. Failures gather in the one UIMessage
 * screen, whose UnansweredContents holds the texts still waiting for a press, and each press
 * repeats the download behind its box.
 */
using Core;
using Core.UI;
using Game.Tests.GameData;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The documents at start: both read, then the menu; each failure a message box whose button repeats the
/// failed download until it succeeds.</summary>
public sealed class MapLoadingTests
{
    private static readonly StageShape[] OneStage = [new(1)];
    private static string Maps => FlowDocuments.Maps([1]);
    private static string Levels => FlowDocuments.Levels([1]);

    [Fact]
    public async Task Both_documents_are_read_then_the_menu_shows()
    {
        using var flow = new FlowScene(Maps, Levels, OneStage);
        await flow.Loaded();

        Assert.IsType<UIMenu>(flow.Ui.CurrentScreen);
        Assert.Single(flow.Map.MapData!);
        Assert.Empty(flow.Host.Log.Errors);
        Assert.False(flow.Ui.GetUIScreen<UILoading>()!.IsShowed);
        Assert.False(flow.Message.IsShowed);
    }

    /// <summary>
    /// A null text deletes the file and any other text replaces it. The level document is read by
    /// both the map manager and the wallet, so spoiling it yields two boxes.
    /// </summary>
    [Theory]
    [InlineData("mapdata.json", null, MapManager.MAP_DOWNLOAD_FAILED_TEXT, null)]
    [InlineData("mapdata.json", "{ \"map\": [", MapManager.MAP_BROKEN_TEXT, null)]
    [InlineData("leveldata.json", null, MapManager.LEVEL_DOWNLOAD_FAILED_TEXT, WalletManager.DOWNLOAD_FAILED_TEXT)]
    [InlineData("leveldata.json", "{ \"levels\": 7 }", MapManager.LEVEL_BROKEN_TEXT, WalletManager.BROKEN_DATA_TEXT)]
    public async Task Every_failure_keeps_its_box_and_Try_Again_repeats_its_step_until_it_succeeds(
        string file, string? text, string message, string? walletMessage)
    {
        // The callback runs after the good documents are written and before the managers are
        // created, so the very first download already fails.
        using var flow = new FlowScene(Maps, Levels, OneStage, beforeStart: f =>
        {
            var path = Path.Combine(f.Folder, file);
            if (text is null) File.Delete(path);
            else File.WriteAllText(path, text);
        });
        var box = flow.Message;
        string[] expected = walletMessage is null ? [message] : [message, walletMessage];
        await flow.Pump(() => expected.All(box.UnansweredContents.Contains));
        Assert.Equal(MapManager.ERROR_TITLE, box.TitleText);
        Assert.Null(flow.Ui.CurrentScreen);

        // Still wrong: each retry fails again and its box comes back; the other box waits beneath, never lost.
        box.OnButtonPressed();
        // With two failures the other box must show at once; with one, nothing may show until the
        // retry has failed.
        Assert.True(box.IsShowed || walletMessage is null);
        await flow.Pump(() => expected.All(box.UnansweredContents.Contains) && box.IsShowed);
        // An equal count shows that a repeated failure does not stack a duplicate box.
        Assert.Equal(expected.Length, box.UnansweredContents.Count);

        flow.WriteDocuments(Maps, Levels);
        while (box.UnansweredContents.Count > 0)
        {
            box.OnButtonPressed();
            flow.Host.Step();
        }
        await flow.Loaded();
        Assert.False(box.IsShowed);
        Assert.Empty(box.UnansweredContents);
    }
}
