using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Engine.Rendering.Mesh;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the meshes and textures the scene uses, made on first draw, made again when their source changes,
/// and freed once the source is released or nothing in the scene refers to it any more.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _live = new(ReferenceEqualityComparer.Instance);
    private readonly Services.Log _log;
    private readonly HashSet<string> _reported = new();

    public GpuCache(Services.Log log) => _log = log;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Notes that the scene refers to <paramref name="asset"/> this frame, so it stays on the GPU.</summary>
    public void MarkLive(object? asset) { if (asset is not null) _live.Add(asset); }

    public GpuMesh? Get(EngineMesh mesh)
    {
        if (mesh.IsReleased) { Drop(mesh); return null; }
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            gpu.Dispose();
            _meshes.Remove(mesh);
        }
        if (mesh.VertexCount == 0) return null;
        gpu = new GpuMesh(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>The GPU texture, or null when it cannot be read (reported once in the log).</summary>
    public Texture2D? Get(EngineTexture? texture)
    {
        if (texture is null) return null;
        if (texture.IsReleased) { Drop(texture); return null; }
        if (_textures.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version) return e.Gpu;
            UnloadTexture(e.Gpu);
            _textures.Remove(texture);
        }
        Texture2D gpu;
        if (texture.File is { } file)
        {
            if (!File.Exists(file)) { Report(file, $"The texture file '{file}' does not exist; drawing it plain."); return null; }
            gpu = LoadTexture(file);
            if (!IsTextureValid(gpu)) { Report(file, $"The texture file '{file}' could not be read; drawing it plain."); return null; }
            texture.Width = gpu.Width; texture.Height = gpu.Height;
        }
        else
        {
            gpu = FromPixels(texture);
        }
        SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static unsafe Texture2D FromPixels(EngineTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return LoadTextureFromImage(image);
        }
    }

    /// <summary>Frees what the scene no longer refers to; called once per frame after drawing.</summary>
    public void Sweep()
    {
        // Removing while walking a dictionary is allowed, and needs no copy of its keys every frame.
        foreach (var (m, _) in _meshes) if (m.IsReleased || !_live.Contains(m)) Drop(m);
        foreach (var (t, _) in _textures) if (t.IsReleased || !_live.Contains(t)) Drop(t);
        _live.Clear();
    }

    private void Drop(EngineMesh m) { if (_meshes.Remove(m, out var g)) g.Dispose(); }
    private void Drop(EngineTexture t) { if (_textures.Remove(t, out var g)) UnloadTexture(g.Gpu); }

    private void Report(string key, string message) { if (_reported.Add(key)) _log.Warning(message); }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        foreach (var t in _textures.Values) UnloadTexture(t.Gpu);
        _meshes.Clear(); _textures.Clear();
    }
}
