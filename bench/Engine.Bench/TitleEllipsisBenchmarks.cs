using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Harness;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A single-line title cut with "…" to a 400-pixel label, as the in-game screen shows a map's title, against the
/// title's length: the cut is one pass over the text, so the time grows with the length, not with its square.
/// </summary>
[MemoryDiagnoser]
public class TitleEllipsisBenchmarks
{
    private Font[] _chain = [];
    private TextLabel _label = null!;
    private Scene _scene = null!;

    [Params(100, 1_000, 10_000, 40_000, 100_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var fonts = UiSystem.For(_scene).Fonts;
        fonts.Folder = SteadyScene.FontFolder();
        fonts.Atlas.Synchronous = true;
        _chain = fonts.Chain("Comfortaa-Bold.ttf", bold: false);
        _label = _scene.CreateObject("Title").AddComponent<TextLabel>();
        _label.FontSize = 40;
        _label.WordWrap = false;
        _label.Overflow = TextOverflow.Ellipsis;
        var words = string.Concat(Enumerable.Repeat("Chain Over a Crusher ", Length / 21 + 1));
        _label.Text = words[..Length];
    }

    [Benchmark(Description = "title cut to 400 px")]
    public int Cut()
    {
        // A fresh block lays the text out from scratch, as a new title does.
        var block = new TextBlock();
        block.Update(_label, new Vector2(400, 60), 1, _chain);
        return block.Glyphs.Count;
    }
}
