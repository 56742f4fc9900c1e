using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a canvas on a window of a given size, and a shorthand for placing widgets.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(float width = 1080, float height = 1920)
    {
        Host = new HeadlessHost();
        Host.SetScreenSize(width, height);
        CanvasObject = Host.Scene.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public GameObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>A widget at a fixed place under <paramref name="parent"/> (the canvas by default).</summary>
    public GameObject Widget(string name, Vector2 anchor, Vector2 position, Vector2 size, GameObject? parent = null, Vector2? pivot = null)
    {
        var go = Host.Scene.CreateObject(name, (parent ?? CanvasObject).Transform);
        go.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return go;
    }

    public Button Button(string name, Vector2 center, Vector2 size, List<string> log, GameObject? parent = null)
    {
        var go = Widget(name, Vector2.Zero, center, size, parent, new Vector2(0.5f));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>A canvas point (y up from the bottom) as a window pixel of a 1080 × 1920 window.</summary>
    public static Vector2 Px(float x, float y) => new(x, 1920 - y);

    public void Click(Vector2 pixel)
    {
        Host.Tap(pixel);
        Host.Step(3);
    }

    public void Dispose() => Host.Dispose();
}
