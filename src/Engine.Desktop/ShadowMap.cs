using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The sun's shadows: the opaque meshes drawn once more, as depth only, from the light, into a square depth texture (1024 texels a side: about a pixel's worth each at 540 × 960, and a quarter of the
/// filling a software rasterizer would do at 2048) that
/// the lit shader compares against (softened over a few texels). The light's box follows the camera's view of the
/// course plane, so shadows keep their sharpness wherever the camera travels.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the depth texture.</summary>
    public const int Size = 1024;

    /// <summary>Half the width of the light's box, in world units: the course plane a portrait or landscape view shows,
    /// with room for pieces that reach out of it.</summary>
    private const float HalfExtent = 11f;

    /// <summary>How far the light's box reaches along the light, on each side of the view's centre.</summary>
    private const float HalfDepth = 24f;

    /// <summary>The texture unit the depth texture is read from: above the ones materials use.</summary>
    public const int Slot = 10;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private readonly Shader _shader;
    private Material _material;

    public ShadowMap()
    {
        _shader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("The shadow depth shader did not compile; see the raylib log above.");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        // Comparing depths between texels needs their own values, not a blend; outside the box is never in shadow.
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>Whether the driver took the depth-only framebuffer; without it the world draws unshadowed.</summary>
    public bool Valid { get; }

    /// <summary>The light's view and projection of the last <see cref="Begin"/>, world to clip space (System.Numerics
    /// order).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The depth texture.</summary>
    public uint DepthTexture => _depth;

    /// <summary>The material the depth pass draws every mesh with.</summary>
    public Material Material => _material;

    /// <summary>Starts the depth pass: the light travels along <paramref name="lightDirection"/>, its box centred on
    /// <paramref name="center"/>. Meshes drawn until <see cref="End"/> go into the depth texture.</summary>
    public void Begin(Vector3 lightDirection, Vector3 center)
    {
        var dir = Vector3.Normalize(lightDirection);
        // Snapping the box to whole texels keeps the shadows' edges from crawling as the camera moves.
        float texel = 2 * HalfExtent / Size;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(center, view);
        c = new Vector3(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel, c.Z);
        Matrix4x4.Invert(view, out var inverse);
        var eyeCenter = Vector3.Transform(c, inverse);
        view = Matrix4x4.CreateLookAt(eyeCenter - dir * HalfDepth, eyeCenter, up);
        var projection = Matrix4x4.CreateOrthographic(2 * HalfExtent, 2 * HalfExtent, 0.05f, 2 * HalfDepth);
        LightViewProjection = view * projection;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(projection.ToRl());
        Rlgl.SetMatrixModelView(view.ToRl());
        // Both faces: thin pieces cast from either side, and the world's mirrored winding needs no thought here.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Ends the depth pass and gives the screen back its viewport.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_depth);
        MemFree(_material.Maps);
        UnloadShader(_shader);
    }
}
