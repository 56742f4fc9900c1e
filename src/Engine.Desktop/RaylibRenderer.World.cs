using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

public sealed partial class RaylibRenderer
{
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;

    private readonly WorldDrawList _world = new();

    /// <summary>Raylib's white texel, which untextured meshes sample.</summary>
    private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>What the world pass of the last frame drew and kept (for tests and tools).</summary>
    public WorldDrawList WorldList => _world;

    /// <summary>Works out the frame's world draws and marks everything the scene holds, active or not, as staying on
    /// the GPU, so switching an object off and on again does not upload its mesh again.</summary>
    private void CollectScene(Scene scene, Camera? camera, Vector2 screen)
    {
        _world.Build(scene, camera, screen.X / MathF.Max(screen.Y, 1));
        foreach (var mesh in _world.Meshes) _cache.MarkLive(mesh);
        foreach (var texture in _world.Textures) _cache.MarkLive(texture);
    }

    private void DrawWorld(Camera camera, Vector2 screen)
    {
        var light = Light.Main(camera.Scene!);
        var dir = light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var lc = light is null ? new Vector3(0.9f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = light?.AmbientColor ?? new Rendering.Color(0.4f, 0.4f, 0.45f);
        _shader.SetLight(dir, lc, new Vector3(amb.R, amb.G, amb.B));

        BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        bool shadows = _shadowMap is { Valid: true } && ShadowsEnabled;
        if (shadows) DrawShadowDepth(camera, dir);
        _shader.SetShadows(shadows, shadows ? _shadowMap!.LightViewProjection : default, ShadowMap.Slot);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowMap.Slot);
            Rlgl.EnableTexture(_shadowMap!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetMatrixProjection(camera.ProjectionMatrix(screen.X / MathF.Max(screen.Y, 1)).ToRl());
        Rlgl.SetMatrixModelView(camera.WorldToViewMatrix.ToRl());
        // The view mirrors z (the world is left-handed), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(CullFrontFaces);

        foreach (ref readonly var d in _world.Opaque) DrawSubMesh(d);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly var d in _world.Transparent) DrawSubMesh(d);

        Rlgl.DisableBackfaceCulling();
        DrawBillboards(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBackFaces);
        EndMode3D();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowMap.Slot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>Whether the sun casts shadows (on by default where the driver allows it).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>The opaque meshes once more, depth only, from the light; the light's box centred where the camera looks
    /// at the plane the courses stand in (eight units ahead, as far as the main camera stands from a course).</summary>
    private void DrawShadowDepth(Camera camera, Vector3 lightDirection)
    {
        var t = camera.Transform;
        _shadowMap!.Begin(lightDirection, t.Position + t.Forward * 8f);
        var material = _shadowMap.Material;
        foreach (ref readonly var d in _world.Opaque)
        {
            var gpu = _cache.Get(d.Mesh);
            if (gpu is null || d.SubMesh >= gpu.SubMeshCount || d.Material is { ReceiveShadows: false, Unlit: true }) continue;
            var model = d.Model.ToRl();
            var chunks = gpu.Chunks(d.SubMesh);
            for (int i = 0; i < chunks.Count; i++) DrawMesh(chunks[i], material, model);
        }
        _shadowMap.End();
    }

    private unsafe void DrawSubMesh(in WorldDrawList.MeshDraw d)
    {
        var gpu = _cache.Get(d.Mesh);
        if (gpu is null || d.SubMesh >= gpu.SubMeshCount) return;
        var mat = d.Material;
        var color = mat?.Color ?? Rendering.Color.White;
        var tex = _cache.Get(mat?.MainTexture);
        _shader.SetUnlit(mat?.Unlit ?? false);
        _shader.SetReceive(mat?.ReceiveShadows ?? true);
        _shader.SetCutPlane(mat);
        // Textured faces keep their picture to the edge.
        var box = tex is null ? gpu.Box : default;
        _shader.SetBox(box.Center, box.Half);
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRl();
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? _white;
        var model = d.Model.ToRl();
        var chunks = gpu.Chunks(d.SubMesh);
        for (int i = 0; i < chunks.Count; i++) DrawMesh(chunks[i], _shader.Material, model);
    }

    /// <summary>Sprites and particle effects are all blended: drawn far to near (an effect at its object's depth),
    /// sprites at the same depth by their sorting order.</summary>
    private void DrawBillboards(Camera camera)
    {
        foreach (ref readonly var b in _world.Billboards)
        {
            if (b.Item is SpriteRenderer sprite) DrawSprite(sprite);
            else DrawParticles((ParticleEffect)b.Item, camera);
        }
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite;
        var gpu = _cache.Get(sprite?.Texture);
        var size = sprite?.WorldSize ?? Vector2.One;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f);
        var uv = sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        float u0 = s.FlipX ? uv.XMax : uv.X, u1 = s.FlipX ? uv.X : uv.XMax;
        float v0 = s.FlipY ? uv.Y : uv.YMax, v1 = s.FlipY ? uv.YMax : uv.Y;     // v0 at the bottom edge
        var m = s.Transform.LocalToWorldMatrix;
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3((x - pivot.X) * size.X, (y - pivot.Y) * size.Y, 0), m);
        Quad(gpu?.Id ?? Rlgl.GetTextureIdDefault(), s.Color, P(0, 0), P(1, 0), P(1, 1), P(0, 1), u0, v0, u1, v1);
    }

    private void DrawParticles(ParticleEffect effect, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var particles = effect.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var r = right * (p.Size * 0.5f); var u = up * (p.Size * 0.5f);
            Quad(_disc.Id, p.Color, p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, 0, 1, 1, 0);
        }
    }

    /// <summary>A textured quad into the batch: corners bottom-left, bottom-right, top-right, top-left.</summary>
    private static void Quad(uint texture, Rendering.Color color, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float v0, float u1, float v1)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        var k = color.ToRl();
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
