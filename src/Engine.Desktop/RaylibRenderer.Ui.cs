using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

public sealed partial class RaylibRenderer
{
    private const int UiVertexSize = 20;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const uint AttribPosition = 0, AttribTexCoord = 1, AttribColor = 3;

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

    private const string PlainFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader _textShader;
    private Shader _plainShader;
    private int _edgeLoc, _softnessLoc;
    private uint _uiVao, _uiVbo;
    private int _uiCapacity;
    private UiVertex[] _uiCorners = [];
    private float _edge = float.NaN, _softness = float.NaN;
    private Texture2D _atlas;
    private int _atlasVersion = -1;
    private readonly List<(int X, int Y, int W, int H)> _dirty = new();
    private byte[] _upload = [];
    private RectF? _scissor;

    private void LoadTextShader()
    {
        _textShader = LoadShaderFromMemory(null, TextFragmentShader);
        _edgeLoc = GetShaderLocation(_textShader, "edge");
        _softnessLoc = GetShaderLocation(_textShader, "softness");
        _plainShader = LoadShaderFromMemory(null, PlainFragmentShader);
        var textured = new Shader { Id = Rlgl.GetShaderIdDefault() };
        _uiPrograms[(int)UiProgram.Plain] = new UiProgramState { Id = _plainShader.Id, MvpLoc = GetShaderLocation(_plainShader, "mvp") };
        _uiPrograms[(int)UiProgram.Textured] = new UiProgramState
        { Id = textured.Id, MvpLoc = GetShaderLocation(textured, "mvp"), TintLoc = GetShaderLocation(textured, "colDiffuse") };
        _uiPrograms[(int)UiProgram.Text] = new UiProgramState { Id = _textShader.Id, MvpLoc = GetShaderLocation(_textShader, "mvp") };
    }

    private void DrawUi(Scene scene)
    {
        var ui = scene.Services.Find<UiSystem>();
        if (ui is null) return;
        var list = ui.DrawList;
        if (list.Commands.Length == 0) return;
        UploadAtlas(list.Atlas);
        // The list goes to the GPU as it stands, in one upload, and each run is one draw from it: the frame's own
        // buffer costs a copy, where feeding raylib's batch cost a dozen native calls a triangle.
        int corners = FillUiVertices(list);
        if (corners == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        UploadUiVertices(corners);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableVertexArray(_uiVao);
        Rlgl.ActiveTextureSlot(0);
        UiProgram program = default;
        foreach (var cmd in list.Commands)
        {
            if (cmd.IndexCount == 0) continue;
            if (SetScissor(cmd.Clipped ? cmd.Clip : null))
            {
                // Raylib's scissor calls draw its batch first, and drawing the batch, even an empty one, unbinds its
                // vertex array and program: ours are bound again.
                Rlgl.EnableVertexArray(_uiVao);
                Rlgl.ActiveTextureSlot(0);
                program = UiProgram.None;
            }
            if (cmd.Kind == UiDrawKind.Text)
            {
                program = UseUiProgram(UiProgram.Text, program, mvp);
                SetTextEdge(cmd.Edge, cmd.Softness);
                Rlgl.EnableTexture(_atlas.Id);
            }
            else
            {
                // Colour alone needs no texture lookup: raylib's shader would multiply by its white texel.
                var texture = cmd.Texture is { } t ? _cache.Get(t) : null;
                program = UseUiProgram(texture is null ? UiProgram.Plain : UiProgram.Textured, program, mvp);
                Rlgl.EnableTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
            }
            // The list's triangles wind either way; none of them is a back face.
            Rlgl.DrawVertexArray(cmd.FirstIndex, cmd.IndexCount);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        SetScissor(null);
        Rlgl.EnableBackfaceCulling();
    }

    private enum UiProgram : byte { None, Plain, Textured, Text }

    private struct UiProgramState
    {
        public uint Id;
        public int MvpLoc, TintLoc;
        public bool MvpSet;
    }

    private readonly UiProgramState[] _uiPrograms = new UiProgramState[4];

    private unsafe UiProgram UseUiProgram(UiProgram wanted, UiProgram current, Matrix4x4 mvp)
    {
        if (wanted == current) return current;
        ref var p = ref _uiPrograms[(int)wanted];
        Rlgl.EnableShader(p.Id);
        if (!p.MvpSet)
        {
            // The matrix is the frame's: set once a frame, and the program keeps it.
            Rlgl.SetUniformMatrix(p.MvpLoc, mvp);
            if (wanted == UiProgram.Textured)
            {
                // Raylib's own shader tints by this colour, which its batch leaves to whoever draws: plain.
                var white = Vector4.One;
                Rlgl.SetUniform(p.TintLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
            }
            p.MvpSet = true;
        }
        return wanted;
    }

    /// <summary>The list's triangles as a plain triangle list: the corners each index names, in order, so a run's
    /// indices are the run's corners too.</summary>
    private int FillUiVertices(UiDrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        if (_uiCorners.Length < indices.Length) _uiCorners = new UiVertex[Math.Max(indices.Length, _uiCorners.Length * 2)];
        var corners = _uiCorners.AsSpan(0, indices.Length);
        for (int i = 0; i < corners.Length; i++) corners[i] = vertices[indices[i]];
        return corners.Length;
    }

    private unsafe void UploadUiVertices(int corners)
    {
        if (_uiVao == 0 || corners > _uiCapacity)
        {
            if (_uiVao != 0) { Rlgl.UnloadVertexBuffer(_uiVbo); Rlgl.UnloadVertexArray(_uiVao); }
            _uiCapacity = Math.Max(corners, Math.Max(2 * _uiCapacity, 3 * 4096));
            _uiVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_uiVao);
            _uiVbo = Rlgl.LoadVertexBuffer(null, _uiCapacity * UiVertexSize, true);
            // Position (x, y), texture coordinates, colour as four bytes: the draw list's own layout, read at the
            // attribute places raylib binds its shaders' inputs to.
            Rlgl.SetVertexAttribute(AttribPosition, 2, GlFloat, false, UiVertexSize, 0);
            Rlgl.EnableVertexAttribute(AttribPosition);
            Rlgl.SetVertexAttribute(AttribTexCoord, 2, GlFloat, false, UiVertexSize, 8);
            Rlgl.EnableVertexAttribute(AttribTexCoord);
            Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, UiVertexSize, 16);
            Rlgl.EnableVertexAttribute(AttribColor);
            Rlgl.DisableVertexArray();
        }
        fixed (UiVertex* p = _uiCorners) Rlgl.UpdateVertexBuffer(_uiVbo, p, corners * UiVertexSize, 0);
        for (int i = 0; i < _uiPrograms.Length; i++) _uiPrograms[i].MvpSet = false;
    }

    private unsafe void SetTextEdge(float edge, float softness)
    {
        if (edge == _edge && softness == _softness) return;
        _edge = edge; _softness = softness;
        Rlgl.SetUniform(_edgeLoc, &edge, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_softnessLoc, &softness, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Creates the atlas texture once, then sends only the glyphs written since the last frame.</summary>
    private unsafe void UploadAtlas(GlyphAtlas atlas)
    {
        if (atlas.Version == _atlasVersion) return;
        if (_atlas.Id == 0)
        {
            fixed (byte* p = atlas.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = atlas.Size, Height = atlas.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                _atlas = LoadTextureFromImage(image);
            }
            SetTextureFilter(_atlas, TextureFilter.Bilinear);
            _dirty.Clear();
            atlas.TakeDirty(_dirty);
            _dirty.Clear();
        }
        else
        {
            atlas.TakeDirty(_dirty);
            foreach (var (x, y, w, h) in _dirty)
            {
                if (_upload.Length < w * h) _upload = new byte[Math.Max(w * h, 4096)];
                for (int row = 0; row < h; row++) Array.Copy(atlas.Pixels, (y + row) * atlas.Size + x, _upload, row * w, w);
                fixed (byte* p = _upload) UpdateTextureRec(_atlas, new Rectangle(x, y, w, h), p);
            }
            _dirty.Clear();
        }
        _atlasVersion = atlas.Version;
    }

    private void UnloadUi()
    {
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        if (_textShader.Id != 0) UnloadShader(_textShader);
        if (_plainShader.Id != 0) UnloadShader(_plainShader);
        if (_uiVao != 0) { Rlgl.UnloadVertexBuffer(_uiVbo); Rlgl.UnloadVertexArray(_uiVao); }
    }

    /// <summary>Sets the clip; whether it changed.</summary>
    private bool SetScissor(RectF? clip)
    {
        if (_scissor == clip) return false;
        if (_scissor is not null) EndScissorMode();
        _scissor = clip;
        if (clip is { } c) BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        return true;
    }
}
