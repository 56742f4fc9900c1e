using System.Numerics;
using Core.UI;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>
/// The game's screens read headless at a window size: where a widget lies in the window, by the engine's own layout,
/// so the window tests press buttons wherever the look puts them. Paths are below the screens' root, e.g.
/// <c>Menu/Panel/Card/Play</c>; every object on the path is shown, and nothing moves (no motion plays).
/// </summary>
public sealed class GameScreens
{
    private readonly Scene _scene = new();
    private readonly GameObject _root;
    private readonly Vector2 _window;

    /// <param name="file">The screens' file: the game's screens, or another overlay of the program.</param>
    public GameScreens(int width = 540, int height = 960, string file = "prefabs/ui/game_ui.json")
    {
        ContentTypes.Register(typeof(UIManager).Assembly);
        _root = new ContentLoader(ContentRoot.Find()).LoadScene(file, _scene)[0];
        _window = new Vector2(width, height);
        foreach (var motion in _root.GetComponentsInChildren<AppearMotion>(includeInactive: true)) motion.Enabled = false;
    }

    /// <summary>The widget's rectangle in window pixels (from the top left), with <paramref name="hidden"/> (paths) hidden.</summary>
    public RectF RectOf(string path, params string[] hidden)
    {
        foreach (var h in hidden) Find(h).SetActive(false);
        var target = Find(path);
        for (var t = target.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        UiSystem.For(_scene).Layout(_window);
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var h in hidden) Find(h).SetActive(true);
        return rect;
    }

    /// <summary>The centre of the widget, in whole window pixels.</summary>
    public (int X, int Y) Centre(string path, params string[] hidden)
    {
        var r = RectOf(path, hidden);
        return ((int)r.Center.X, (int)r.Center.Y);
    }

    private GameObject Find(string path)
        => _root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"The screens have no '{path}'.");

    /// <summary>A pixel of a theme button's green face (the main action's colour, lit or in shade).</summary>
    public static bool Green((byte R, byte G, byte B) p) => p.G - p.R > 70 && p.G - p.B > 70 && p.G > 130;

    /// <summary>A pixel of a theme button's blue face.</summary>
    public static bool Blue((byte R, byte G, byte B) p) => p.B - p.R > 120 && p.B - p.G > 40;
}
