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
    private uint _uiVao, _uiVbo, _uiEbo;
    private int _uiCapacity, _uiIndexCapacity;
    private UiVertex[] _uiCorners = [];
    private ushort[] _uiIndices = [];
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

    private unsafe void DrawUi(Scene scene)
    {
        var ui = scene.Services.Find<UiSystem>();
        if (ui is null) return;
        var list = ui.DrawList;
        if (list.Commands.Length == 0) return;
        UploadAtlas(list.Atlas);
        if (list.Indices.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The list goes to the GPU as it stands, in one upload, and each run is one draw from it, where feeding
        // raylib's batch cost a dozen native calls a triangle.
        bool indexed = UploadUi(list);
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
            if (indexed) Rlgl.DrawVertexArrayElements(cmd.FirstIndex, cmd.IndexCount, null);
            else Rlgl.DrawVertexArray(cmd.FirstIndex, cmd.IndexCount);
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

    /// <summary>
    /// Sends the list to the GPU: its vertices as they are and its indices in 16 bits, so each corner shared by
    /// triangles is shaded once; a list of more corners than 16 bits can name goes as a plain triangle list instead
    /// (the corners each index names, in order), whose run of indices is its run of corners. Whether it went indexed.
    /// </summary>
    private unsafe bool UploadUi(UiDrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        bool indexed = vertices.Length <= ushort.MaxValue + 1;
        int corners = indexed ? vertices.Length : indices.Length;
        if (_uiVao == 0 || corners > _uiCapacity || (indexed && indices.Length > _uiIndexCapacity)) MakeUiBuffers(corners, indexed ? indices.Length : 0);
        Rlgl.EnableVertexArray(_uiVao);
        if (indexed)
        {
            if (_uiIndices.Length < indices.Length) _uiIndices = new ushort[_uiIndexCapacity];
            for (int i = 0; i < indices.Length; i++) _uiIndices[i] = (ushort)indices[i];
            fixed (UiVertex* p = vertices) Rlgl.UpdateVertexBuffer(_uiVbo, p, vertices.Length * UiVertexSize, 0);
            fixed (ushort* p = _uiIndices) Rlgl.UpdateVertexBufferElements(_uiEbo, p, indices.Length * sizeof(ushort), 0);
        }
        else
        {
            if (_uiCorners.Length < indices.Length) _uiCorners = new UiVertex[Math.Max(indices.Length, _uiCorners.Length * 2)];
            for (int i = 0; i < indices.Length; i++) _uiCorners[i] = vertices[indices[i]];
            fixed (UiVertex* p = _uiCorners) Rlgl.UpdateVertexBuffer(_uiVbo, p, indices.Length * UiVertexSize, 0);
        }
        for (int i = 0; i < _uiPrograms.Length; i++) _uiPrograms[i].MvpSet = false;
        return indexed;
    }

    private unsafe void MakeUiBuffers(int corners, int indices)
    {
        Rlgl.DisableVertexArray();
        UnloadUiBuffers();
        _uiCapacity = Math.Max(corners, Math.Max(2 * _uiCapacity, 8 * 1024));
        _uiIndexCapacity = Math.Max(indices, Math.Max(2 * _uiIndexCapacity, 3 * 8 * 1024));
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
        // The element buffer belongs to the vertex array bound while it is made.
        _uiEbo = Rlgl.LoadVertexBufferElement(null, _uiIndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void UnloadUiBuffers()
    {
        if (_uiVao == 0) return;
        Rlgl.UnloadVertexBuffer(_uiVbo);
        Rlgl.UnloadVertexBuffer(_uiEbo);
        Rlgl.UnloadVertexArray(_uiVao);
        _uiVao = _uiVbo = _uiEbo = 0;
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
        if (_atlas.Id != 0) UnloadTexture(_atlas);
        if (_textShader.Id != 0) UnloadShader(_textShader);
        if (_plainShader.Id != 0) UnloadShader(_plainShader);
        UnloadUiBuffers();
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
