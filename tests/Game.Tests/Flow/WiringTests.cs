/*
 * Runs scenes on a headless host that lack a game manager, a map manager or the status screens,
 * and checks what the error log then holds. Every test builds its scene, steps the host, makes the
 * same requests more than once or lets the manager load, and then counts log lines by their text.
 * The counts must be exact: 0 would mean a silent failure, 2 a repeated message. Beyond the log,
 * the tests check that the working parts still reach their normal state.
 */
using Core;
using Core.UI;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Services;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>A scene that lacks a manager says so: each request that finds none is an error naming it and what was asked
/// for, logged once however often it is asked again; the rest of the scene goes on.</summary>
public sealed class WiringTests
{
    /// <summary>
    /// Matches by substring, so a caller passes just the stable start of a message and leaves out
    /// what follows it, such as the object's name.
    /// </summary>
    private static int Count(HeadlessHost host, string text) => host.Log.Errors.Count(e => e.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Screens_without_a_game_say_that_play_and_taps_reach_nothing_once_each()
    {
        using var host = new HeadlessHost();
        GameBoot.Prepare(host.Scene, new Preferences(Path.Combine(Path.GetTempPath(), $"wiring-{Guid.NewGuid():N}.json"), host.Scene.Log));
        ContentTypes.Register(typeof(UIManager).Assembly);
        var ui = new ContentLoader(StageScene.ContentFolder()).LoadScene("prefabs/ui/game_ui.json", host.Scene)[0].GetComponent<UIManager>()!;
        host.Step();

        // The second round repeats the same requests; without it a message logged on every request
        // would also count as 1.
        for (int i = 0; i < 2; i++)
        {
            ui.GetUIScreen<UIMenu>()!.OnPlayButtonPressed();
            ui.OnProcessGame();
            host.Step(2);
        }

        // UIMenu and UIManager both ask for play, and each has an error of its own: the once-only
        // rule goes by requester and request, not by the missing manager alone.
        Assert.Equal(1, Count(host, "The scene has no GameManager: play for UIMenu of"));
        Assert.Equal(1, Count(host, "The scene has no GameManager: play for UIManager of"));
        Assert.Equal(1, Count(host, "The scene has no GameManager: a tap for UIManager of"));
        Assert.Equal(1, Count(host, "The scene has no GameManager: offering skip and slow-down for UIIngame of"));
        Assert.IsType<UIIngame>(ui.CurrentScreen);            // the screens themselves still switch
    }

    [Fact]
    public async Task A_map_manager_without_screens_reads_its_documents_and_says_once_what_it_could_not_show()
    {
        var folder = Directory.CreateTempSubdirectory("wiring-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "mapdata.json"), FlowDocuments.Maps([1]));
            File.WriteAllText(Path.Combine(folder, "leveldata.json"), FlowDocuments.Levels([1]));
            using var host = new HeadlessHost();
            GameBoot.Prepare(host.Scene, new Preferences(Path.Combine(folder, "prefs.json"), host.Scene.Log));
            var holder = host.Scene.CreateObject("Managers");
            // The parent is inactive while the map manager is added, so the manager cannot begin
            // with the default location before the override below is set.
            holder.SetActive(false);
            var map = host.Scene.CreateObject("Map Manager", holder.Transform).AddComponent<MapManager>();
            map.DataBaseUrlOverride = new Uri(folder + "/").AbsoluteUri;
            holder.SetActive(true);

            var giveUp = DateTime.UtcNow.AddSeconds(30);
            // Loading needs real time as well as frames, hence the short delay per step. If the 30
            // seconds run out, the loop just ends and the state assertion below reports where the
            // manager stood.
            while (map.State != FlowState.Menu && DateTime.UtcNow < giveUp)
            {
                host.Step();
                await Task.Delay(1, TestContext.Current.CancellationToken);
            }

            Assert.Equal(FlowState.Menu, map.State);
            Assert.Equal(1, Count(host, "The scene has no IGameScreens: the loading indicator or a message box for MapManager of 'Map Manager'"));
            Assert.Equal(1, Count(host, "The scene has no IGameScreens: showing the menu for MapManager"));
            // With the two counts of 1 above, a total of 2 leaves no room for any further error.
            Assert.Equal(2, host.Log.Errors.Count());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_game_manager_without_a_map_manager_says_so_for_each_request_once()
    {
        using var host = new HeadlessHost();
        var game = GameManagerStandIn.AddTo(host.Scene);
        host.Step();

        // StartGame gets 0, 1 and 2, yet one error is expected: a different map number does not
        // make it a new request.
        for (int i = 0; i < 3; i++)
        {
            game.ProcessGame();
            game.StartGame(i);
        }

        Assert.Equal(1, Count(host, "The scene has no MapManager: a tap for GameManager"));
        Assert.Equal(1, Count(host, "The scene has no MapManager: starting a map for GameManager"));
        Assert.Equal(2, host.Log.Errors.Count());
        // Asked after the total is checked, so nothing this query might log can disturb the count
        // of 2.
        Assert.False(game.Offers(PaidHelp.Skip));
    }
}
