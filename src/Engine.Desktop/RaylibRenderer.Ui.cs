/*
 * Draws the UI's command list over the frame through raylib's batch, switching clip rectangle,
 * shader and texture per command. DrawUi first brings the glyph atlas texture up to date, then
 * walks the commands in order, so later ones cover earlier ones. Text goes through a
 * distance-field shader, the rest through raylib's default one. The current scissor, shader state
 * and text uniforms are remembered in fields to avoid needless batch flushes, so changes to them
 * must go through the helpers here. LoadTextShader must run before the first draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>Indices per batch piece: raylib's batch holds a few thousand vertices before it must be drawn.</summary>
    private const int PieceIndices = 3 * 1024;

    /// <summary>
    /// The atlas's red channel holds a distance value, and edge is the value where the glyph's
    /// outline lies. With edge 0.5, softness 0 and the smallest aa, alpha rises from 0 at 0.498 to
    /// 1 at 0.502; softness widens that ramp on both sides. The 0.002 floor keeps smoothstep's two
    /// limits apart where the field is flat.
    /// </summary>
    private const string TextFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float edge;
        uniform float softness;
        out vec4 finalColor;
        void main() {
            float d = texture(texture0, fragTexCoord).r;
            // About one screen pixel of blend at any size: the field's change across this pixel.
            float aa = max(fwidth(d) * 0.75, 0.002);
            float a = smoothstep(edge - aa - softness, edge + aa + softness, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private Shader _textShader;
    private int _edgeLoc, _softnessLoc;
    private bool _textShaderOn;
    private float _edge = float.NaN, _softness = float.NaN;
    private Texture2D _atlas;
    /// <summary>
    /// The atlas version the texture holds; UploadAtlas does nothing while it matches.
    /// </summary>
    private int _atlasVersion = -1;
    private readonly List<(int X, int Y, int W, int H)> _dirty = new();
    /// <summary>
    /// Scratch space for packed glyph rows; it grows when a rectangle needs more and is then
    /// reused.
    /// </summary>
    private byte[] _upload = [];
    /// <summary>
    /// The clip now in force, or null when scissoring is off.
    /// </summary>
    private RectF? _scissor;

    private void LoadTextShader()
    {
        // A null vertex shader makes raylib use its default one, which supplies fragTexCoord and
        // fragColor.
        _textShader = LoadShaderFromMemory(null, TextFragmentShader);
        _edgeLoc = GetShaderLocation(_textShader, "edge");
        _softnessLoc = GetShaderLocation(_textShader, "softness");
    }

    private void DrawUi(Scene scene)
    {
        var ui = scene.Services.Find<UiSystem>();
        if (ui is null) return;
        var list = ui.DrawList;
        if (list.Commands.Length == 0) return;
        UploadAtlas(list.Atlas);
        // The list's triangles wind either way; none of them is a back face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (var cmd in list.Commands)
        {
            if (cmd.IndexCount == 0) continue;
            SetScissor(cmd.Clipped ? cmd.Clip : null);
            uint texture;
            if (cmd.Kind == UiDrawKind.Text)
            {
                UseTextShader(cmd.Edge, cmd.Softness);
                texture = _atlas.Id;
            }
            else
            {
                StopTextShader();
                // Without a texture on the GPU, raylib's white default texture leaves the vertex
                // colour unchanged.
                texture = cmd.Texture is { } t && _cache.Get(t) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
            }
            for (int start = 0; start < cmd.IndexCount; start += PieceIndices)
            {
                int count = Math.Min(PieceIndices, cmd.IndexCount - start);
                // A full piece of 3072 indices is 1024 triangles, so 4096 vertices as quads. Room
                // is made before Begin, so the batch does not fill up partway through a piece.
                Rlgl.CheckRenderBatchLimit(count / 3 * 4);
                // Each triangle goes in as a quad with its last corner twice: a draw call that a texture change opens
                // is a quad call, whatever mode was begun, so quads are the mode that survives texture changes.
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(texture);
                for (int i = 0; i < count; i += 3)
                {
                    int at = cmd.FirstIndex + start + i;
                    // Corners a, b, c go in as a, b, c, c, which the batch draws as triangles
                    // a-b-c and a-c-c; the second has no area.
                    Emit(vertices[indices[at]]);
                    Emit(vertices[indices[at + 1]]);
                    var last = vertices[indices[at + 2]];
                    Emit(last);
                    Emit(last);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        StopTextShader();
        SetScissor(null);
        // Culling applies when the batch is drawn, not when it is filled, so the last triangles
        // must go out before it is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Emit(in UiVertex v)
    {
        // Colour and texture coordinate come first because Vertex2f stores the vertex with
        // whatever values are current.
        Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void UseTextShader(float edge, float softness)
    {
        if (_textShaderOn && edge == _edge && softness == _softness) return;
        // Uniforms apply at once, the batch later: draw what was batched with the old values first.
        Rlgl.DrawRenderBatchActive();
        if (!_textShaderOn) { BeginShaderMode(_textShader); _textShaderOn = true; }
        _edge = edge; _softness = softness;
        SetShaderValue(_textShader, _edgeLoc, edge, ShaderUniformDataType.Float);
        SetShaderValue(_textShader, _softnessLoc, softness, ShaderUniformDataType.Float);
    }

    private void StopTextShader()
    {
        if (!_textShaderOn) return;
        // EndShaderMode draws the waiting glyphs before the default shader returns. Clearing the
        // flag makes the next text command send its uniforms again.
        EndShaderMode();
        _textShaderOn = false;
    }

    /// <summary>Creates the atlas texture once, then sends only the glyphs written since the last frame.</summary>
    private unsafe void UploadAtlas(GlyphAtlas atlas)
    {
        if (atlas.Version == _atlasVersion) return;
        if (_atlas.Id == 0)
        {
            fixed (byte* p = atlas.Pixels)
            {
                // The image only borrows the atlas's pixels, one byte each, for the upload, so it
                // must not be passed to UnloadImage.
                var image = new Raylib_cs.Image { Data = p, Width = atlas.Size, Height = atlas.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                _atlas = LoadTextureFromImage(image);
            }
            SetTextureFilter(_atlas, TextureFilter.Bilinear);
            _dirty.Clear();
            // The full upload already contains these rectangles, so they are taken and dropped
            // rather than sent again.
            atlas.TakeDirty(_dirty);
            _dirty.Clear();
        }
        else
        {
            atlas.TakeDirty(_dirty);
            foreach (var (x, y, w, h) in _dirty)
            {
                if (_upload.Length < w * h) _upload = new byte[Math.Max(w * h, 4096)];
                // Packs the rectangle's rows without gaps, as UpdateTextureRec expects. In an
                // atlas of size 1024, row 2 of a rectangle at (10, 20) with width 8 is copied from
                // 22 * 1024 + 10 = 22538 to 16.
                for (int row = 0; row < h; row++) Array.Copy(atlas.Pixels, (y + row) * atlas.Size + x, _upload, row * w, w);
                fixed (byte* p = _upload) UpdateTextureRec(_atlas, new Rectangle(x, y, w, h), p);
            }
            _dirty.Clear();
        }
        _atlasVersion = atlas.Version;
    }

    private void UnloadUi()
    {
        // The id is still 0 if no UI was ever drawn, as the atlas texture is made on first use.
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        if (_textShader.Id != 0) UnloadShader(_textShader);
    }

    private void SetScissor(RectF? clip)
    {
        // Beginning or ending a scissor flushes the batch, so commands sharing a clip stay
        // together.
        if (_scissor == clip) return;
        if (_scissor is not null) EndScissorMode();
        _scissor = clip;
        // Position is truncated and size rounded up: x 10.6 and width 20.2 become 10 and 21.
        if (clip is { } c) BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }
}
