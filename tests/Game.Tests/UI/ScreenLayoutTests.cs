/*
 * Loads the game's screen file once per window size and runs each entry of a state table through
 * the engine's own layout. For a state, the test turns every screen's panel off, switches the
 * state's objects on and off, lays out the scene and then reads screen rectangles. Visible
 * graphics are checked against the window, and the listed parts are checked against one another.
 * Problems gather in one list that is asserted at the end, so a single run names all of them. The
 * same loaded screens serve the whole table, so a later state inherits whatever active flags it
 * doesn't set itself.
 */
using System.Numerics;
using Core.UI;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>
/// The screen files laid out by the engine at window shapes from a small portrait window to a wide landscape one: in
/// each state a screen shows in, every widget lies inside the window and the parts a player reads or presses do not
/// overlap.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Width comes first, then height. The shapes run from 0.45 (1080 by 2400) through the square
    /// 960 by 960 to 1.78 (1280 by 720).
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 1080, 1920 }, { 1080, 2400 }, { 360, 640 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 960, 960 },
    };

    /// <summary>A screen in one of its states: what is shown, what is hidden, and the parts that must stand apart.</summary>
    private sealed record State(string Name, string[] Show, string[] Hide, string[] Apart);

    /// <summary>
    /// Paths are relative to the root of the screen file. Order matters: only the panels are reset
    /// between states, so "the debug text" still has the Failed box that "a result" switched on.
    /// Where Apart lists a parent and its child, as with Progress and Flag, the child must stand
    /// outside its parent's rectangle.
    /// </summary>
    private static readonly State[] States =
    [
        new("menu", ["Menu/Panel", "Menu/Panel/Card/Row/Map"], [],
            ["Menu/Panel/Title", "Menu/Panel/Tagline", "Menu/Panel/Card/Play", "Menu/Panel/Card/Row/Map", "Menu/Panel/Card/Row/Shop", "Menu/Panel/Card/Row/Sound"]),
        new("in play", ["Ingame/Panel"], ["Ingame/Panel/Failed", "Ingame/Panel/Notification"],
            ["Ingame/Panel/Top/Back", "Ingame/Panel/Top/Title", "Ingame/Panel/Top/Gold", "Ingame/Panel/Top/Progress", "Ingame/Panel/Top/Progress/Flag",
             "Ingame/Panel/Hint", "Ingame/Panel/Skip", "Ingame/Panel/Slow"]),
        new("a result", ["Ingame/Panel", "Ingame/Panel/Failed", "Ingame/Panel/Notification"], ["Ingame/Panel/Hint"],
            ["Ingame/Panel/Top/Back", "Ingame/Panel/Top/Title", "Ingame/Panel/Top/Gold", "Ingame/Panel/Top/Progress", "Ingame/Panel/Notification",
             "Ingame/Panel/Failed/Replay", "Ingame/Panel/Failed/Continue", "Ingame/Panel/Skip", "Ingame/Panel/Slow"]),
        new("a priced dialog", ["Dialog/Panel", "Dialog/Panel/Card/Gold"], [],
            ["Dialog/Panel/Card/Title", "Dialog/Panel/Card/Message", "Dialog/Panel/Card/Gold", "Dialog/Panel/Card/Buttons/No", "Dialog/Panel/Card/Buttons/Yes"]),
        new("a one-button dialog", ["Dialog/Panel"], ["Dialog/Panel/Card/Buttons/Yes"],
            ["Dialog/Panel/Card/Title", "Dialog/Panel/Card/Message", "Dialog/Panel/Card/Buttons/No"]),
        new("the message box", ["Message/Panel"], [],
            ["Message/Panel/Card/Icon", "Message/Panel/Card/Title", "Message/Panel/Card/Content", "Message/Panel/Card/Button"]),
        new("loading", ["Loading/Panel"], [], ["Loading/Panel/Card/Ring", "Loading/Panel/Card/Label"]),
        new("the debug text", ["Debug/Panel", "Ingame/Panel"], [], ["Debug/Panel", "Ingame/Panel/Top/Back", "Ingame/Panel/Top/Gold"]),
    ];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_fits_the_window_and_its_parts_stand_apart(int width, int height)
    {
        using var host = new HeadlessHost();
        ContentTypes.Register(typeof(UIManager).Assembly);
        var root = new ContentLoader(StageScene.ContentFolder()).LoadScene("prefabs/ui/game_ui.json", host.Scene)[0];
        // Inactive objects are included because most panels are switched on only later, and a
        // motion left enabled there could shift or scale the rectangles being measured.
        foreach (var motion in root.GetComponentsInChildren<AppearMotion>(includeInactive: true)) motion.Enabled = false;
        var window = new RectF(0, 0, width, height);
        var faults = new List<string>();

        foreach (var state in States)
        {
            // Clears the previous state's panels. Flags below a panel stay as they were, which is
            // why states name the children they need shown or hidden.
            foreach (var screen in root.Transform.Children) screen.Find("Panel")?.GameObject.SetActive(false);
            foreach (var path in state.Show) Find(root, path).SetActive(true);
            foreach (var path in state.Hide) Find(root, path).SetActive(false);
            // Layout has to follow the activation above, since the rectangles read below are the
            // ones it computes for this state and window.
            UiSystem.For(host.Scene).Layout(new Vector2(width, height));

            foreach (var rect in root.GetComponentsInChildren<RectTransform>())
            {
                // Only active objects are visited here. Pure containers and fully transparent
                // graphics may reach past the window because the player sees nothing of them.
                if (rect.GetComponent<Graphic>() is null || rect.GetComponent<Graphic>()!.Color.A == 0) continue;
                if (!Inside(window, rect.ScreenRect)) faults.Add($"{state.Name}: {PathOf(root, rect)} {rect.ScreenRect} leaves the window");
            }
            var apart = state.Apart.Select(p => (Path: p, Rect: Find(root, p).GetComponent<RectTransform>()!.ScreenRect)).ToArray();
            // Starting j at i + 1 compares each pair once and never a part with itself.
            for (int i = 0; i < apart.Length; i++)
                for (int j = i + 1; j < apart.Length; j++)
                    if (Overlap(apart[i].Rect, apart[j].Rect))
                        faults.Add($"{state.Name}: {apart[i].Path} {apart[i].Rect} overlaps {apart[j].Path} {apart[j].Rect}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Throws with the path when an object is missing, so renaming something in the screen file
    /// fails the test instead of quietly dropping a check.
    /// </summary>
    private static GameObject Find(GameObject root, string path)
        => root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"The screens have no '{path}'.");

    private static string PathOf(GameObject root, Component c)
    {
        // Climbs from the component to just below the root, inserting each name at the front,
        // which gives the same form of path as the state table uses.
        var names = new List<string>();
        for (var t = c.Transform; t is not null && t != root.Transform; t = t.Parent) names.Insert(0, t.Name);
        return string.Join("/", names);
    }

    // Half a pixel of slack: edges that meet are not an overlap, and rounding does not leave the window.
    private static bool Inside(RectF outer, RectF r)
        => r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Rectangles overlap only if they cross by more than half a pixel on both axes. With a ending
    /// at x = 100, a b starting at 99.7 passes because 99.7 is not below 99.5, while one starting
    /// at 99 counts if the heights cross too.
    /// </summary>
    private static bool Overlap(RectF a, RectF b)
        => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
