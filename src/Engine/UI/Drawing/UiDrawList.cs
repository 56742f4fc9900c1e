using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of a frame as triangles, in draw order: every image (its shadow, body and border) and every label (its
/// shadow, outline and fill) of every canvas, with their rotations, clips and group alphas applied. Built by the UI
/// step once per frame without allocating; the backend only rasterises it.
/// </summary>
public sealed partial class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[4096];
    private int[] _indices = new int[8192];
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private int _vertexCount, _indexCount, _commandCount;
    private readonly FontLibrary _fonts;
    private readonly Vector2[] _outlineA = new Vector2[128], _outlineB = new Vector2[128];

    // The element being emitted.
    private Matrix3x2 _rotation;
    private bool _rotated;
    private float _alpha;
    private Color _packedFrom;
    private float _packedAlpha = -1;
    private uint _packed;

    internal UiDrawList(FontLibrary fonts) => _fonts = fonts;

    /// <summary>The corners of this frame's triangles, valid until the next layout rebuilds the list.</summary>
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    /// <summary>Three indices into <see cref="Vertices"/> per triangle, in draw order, valid until the next
    /// layout.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    /// <summary>Runs of <see cref="Indices"/> that share a kind, texture and clip, in draw order; each is one draw
    /// call.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    /// <summary>The atlas the <see cref="UiDrawKind.Text"/> runs sample.</summary>
    public GlyphAtlas Atlas => _fonts.Atlas;

    /// <summary>The longest a frame waits for the glyphs its labels ask for the first time: a new screen's text is
    /// rendered in a few milliseconds on the atlas's workers, and the first frames after launch are slow anyway.</summary>
    internal static readonly TimeSpan WholeTextWait = TimeSpan.FromMilliseconds(300);

    internal void Build(IReadOnlyList<UiElement> elements)
    {
        BuildOnce(elements);
        // New characters were asked for: the frame waits for them and is built again with its text whole.
        if (_fonts.Atlas.Pending > 0 && _fonts.Atlas.AwaitPending(WholeTextWait)) BuildOnce(elements);
    }

    private void BuildOnce(IReadOnlyList<UiElement> elements)
    {
        _vertexCount = _indexCount = _commandCount = 0;
        _packedAlpha = -1;
        _fonts.Atlas.Pump();
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Alpha <= 0.002f || (e.Clipped && OutsideClip(e))) continue;
            _rotation = e.Rotation; _rotated = e.IsRotated; _alpha = e.Alpha;
            foreach (var c in e.Object.ComponentList)
            {
                if (c is Image img && img.IsActiveAndEnabled) AddImage(img, e);
                else if (c is TextLabel label && label.IsActiveAndEnabled && !string.IsNullOrEmpty(label.Text)) AddText(label, e);
            }
        }
        CloseCommand();
    }

    /// <summary>Whether the element lies wholly outside its viewport (a scroll view's pages and rows out of sight),
    /// with room for its shadow, outline and text that runs past its rectangle: its own size again on every side.</summary>
    private static bool OutsideClip(in UiElement e)
    {
        var r = e.ScreenRect;
        var margin = r.Size + new Vector2(16);
        Vector2 min = r.Min - margin, max = r.Max + margin;
        if (e.IsRotated)
        {
            // The box around the turned corners.
            Vector2 a = Vector2.Transform(min, e.Rotation), b = Vector2.Transform(new Vector2(max.X, min.Y), e.Rotation),
                    c = Vector2.Transform(max, e.Rotation), d = Vector2.Transform(new Vector2(min.X, max.Y), e.Rotation);
            min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        }
        var clip = e.Clip;
        return max.X <= clip.X || min.X >= clip.XMax || max.Y <= clip.Y || min.Y >= clip.YMax;
    }

    // ---- batching -------------------------------------------------------------------------------------------

    private void Use(UiDrawKind kind, Texture? texture, in UiElement e, float edge = 0, float softness = 0)
    {
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == kind && last.Texture == texture && last.Clipped == e.Clipped && (!e.Clipped || last.Clip == e.Clip)
                && last.Edge == edge && last.Softness == softness) return;
            CloseCommand();
            if (_commands[_commandCount - 1].IndexCount == 0) _commandCount--;
        }
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = new UiDrawCommand(kind, texture, e.Clip, e.Clipped, _indexCount, 0, edge, softness);
    }

    /// <summary>The last command's triangles end here.</summary>
    private void CloseCommand()
    {
        if (_commandCount == 0) return;
        ref var last = ref _commands[_commandCount - 1];
        last = last with { IndexCount = _indexCount - last.FirstIndex };
    }

    private int Vertex(Vector2 p, Vector2 uv, Color c)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        if (_rotated) p = Vector2.Transform(p, _rotation);
        // Runs of one colour are the rule: pack it once.
        if (c != _packedFrom || _alpha != _packedAlpha) { _packed = Pack(c, _alpha); _packedFrom = c; _packedAlpha = _alpha; }
        _vertices[_vertexCount] = new UiVertex(p, uv, _packed);
        return _vertexCount++;
    }

    private void Triangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
    }

    private void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    internal static uint Pack(Color c, float alpha)
        => Color.ToByte(c.R) | (uint)Color.ToByte(c.G) << 8 | (uint)Color.ToByte(c.B) << 16 | (uint)Color.ToByte(c.A * alpha) << 24;
}
