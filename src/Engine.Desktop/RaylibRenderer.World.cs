using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

public sealed partial class RaylibRenderer
{
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;

    private readonly List<(MeshRenderer Renderer, Rendering.Mesh Mesh)> _opaque = new();
    private readonly List<(Transform T, Rendering.Mesh Mesh, MeshRenderer R, int Sub, float Dist)> _blended = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<(float Depth, int Order, Behaviour Item)> _blendedItems = new();
    /// <summary>One walk of the whole tree: what to draw (active objects) and what must stay on the GPU (all of it,
    /// so switching an object off and on again does not upload its mesh again).</summary>
    private void CollectScene(Scene scene)
    {
        _opaque.Clear(); _sprites.Clear(); _particles.Clear();
        foreach (var root in scene.Roots) Walk(root, true);
    }

    private void Walk(Transform t, bool active)
    {
        var go = t.GameObject;
        active &= go.ActiveSelf;
        MeshFilter? filter = null; MeshRenderer? renderer = null;
        foreach (var c in go.ComponentList)
            switch (c)
            {
                case MeshFilter f: filter = f; _cache.MarkLive(f.Mesh); break;
                case MeshRenderer r:
                    renderer = r;
                    for (int i = 0; i < r.MaterialCount; i++) _cache.MarkLive(r.MaterialFor(i)?.MainTexture);
                    break;
                case SpriteRenderer s:
                    _cache.MarkLive(s.Sprite?.Texture);
                    if (active && s.Enabled) _sprites.Add(s);
                    break;
                case ParticleEffect p when active && p.Enabled && p.Particles.Count > 0: _particles.Add(p); break;
                case UI.Image img: _cache.MarkLive(img.Sprite?.Texture); break;
            }
        if (active && renderer is { Enabled: true } && filter?.Mesh is { } mesh) _opaque.Add((renderer, mesh));
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), active);
    }

    private void DrawWorld(Camera camera, Vector2 screen)
    {
        var light = Light.Main(camera.Scene!);
        var dir = light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        var lc = light is null ? new Vector3(0.9f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = light?.AmbientColor ?? new Rendering.Color(0.4f, 0.4f, 0.45f);
        _shader.SetLight(dir, lc, new Vector3(amb.R, amb.G, amb.B));

        BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(camera.ProjectionMatrix(screen.X / MathF.Max(screen.Y, 1)).ToRl());
        Rlgl.SetMatrixModelView(camera.WorldToViewMatrix.ToRl());
        // The view mirrors z (the world is left-handed), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(CullFrontFaces);

        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        _blended.Clear();
        foreach (var (renderer, mesh) in _opaque)
        {
            var gpu = _cache.Get(mesh);
            if (gpu is null) continue;
            var t = renderer.Transform;
            var model = t.LocalToWorldMatrix.ToRl();
            for (int s = 0; s < gpu.SubMeshCount; s++)
            {
                var mat = renderer.MaterialFor(s);
                if (mat is { Color.A: < 0.999f })
                {
                    _blended.Add((t, mesh, renderer, s, Vector3.Dot(t.Position - camPos, camFwd)));
                    continue;
                }
                DrawSubMesh(gpu, s, mat, model);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _blended.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        foreach (var b in _blended)
            if (_cache.Get(b.Mesh) is { } gpu) DrawSubMesh(gpu, b.Sub, b.R.MaterialFor(b.Sub), b.T.LocalToWorldMatrix.ToRl());

        Rlgl.DisableBackfaceCulling();
        DrawSpritesAndParticles(camera, camPos, camFwd);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBackFaces);
        EndMode3D();
    }

    private unsafe void DrawSubMesh(GpuMesh gpu, int sub, Rendering.Material? mat, Matrix4x4 model)
    {
        var color = mat?.Color ?? Rendering.Color.White;
        var tex = _cache.Get(mat?.MainTexture);
        _shader.SetUnlit(mat?.Unlit ?? false);
        _shader.SetCutPlane(mat);
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRl();
        _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var chunk in gpu.Chunks(sub)) DrawMesh(chunk, _shader.Material, model);
    }

    /// <summary>Sprites and particle effects are all blended: drawn far to near (an effect at its object's depth),
    /// sprites at the same depth by their sorting order.</summary>
    private void DrawSpritesAndParticles(Camera camera, Vector3 camPos, Vector3 camFwd)
    {
        _blendedItems.Clear();
        foreach (var s in _sprites) _blendedItems.Add((Vector3.Dot(s.Transform.Position - camPos, camFwd), s.SortingOrder, s));
        foreach (var p in _particles) _blendedItems.Add((Vector3.Dot(p.Transform.Position - camPos, camFwd), 0, p));
        _blendedItems.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, item) in _blendedItems)
        {
            if (item is SpriteRenderer sprite) DrawSprite(sprite);
            else DrawParticles((ParticleEffect)item, camera);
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
        foreach (var p in effect.Particles)
        {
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
