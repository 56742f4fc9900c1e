namespace Engine.Rendering;

/// <summary>
/// A picture the renderer can sample: read from an image file or given as RGBA pixels. A shared asset; the backend
/// keeps a GPU copy while something in the scene uses it and frees it after.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(string name) => Name = name;

    /// <summary>A name for logs and the debugger.</summary>
    public string Name { get; set; }

    /// <summary>The image file (absolute path) the texture is read from, or null for pixels given in code.</summary>
    public string? File { get; private init; }

    /// <summary>Width and height in pixels; 0 for a file texture until the backend has read it.</summary>
    public int Width { get; internal set; }
    /// <inheritdoc cref="Width"/>
    public int Height { get; internal set; }

    /// <summary>Smooth (bilinear) sampling; false gives hard pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows on every change of the pixels; the backend uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>True once released; the backend frees its GPU copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>RGBA8 rows from the top; null for a file texture.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>A texture read from an image file. The size of a PNG is known at once (sprites are sized by it
    /// headless too); other formats report their size once the backend has read them.</summary>
    public static Texture FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var t = new Texture(name ?? System.IO.Path.GetFileNameWithoutExtension(path)) { File = System.IO.Path.GetFullPath(path) };
        (t.Width, t.Height) = PngSize(t.File);
        return t;
    }

    private static (int, int) PngSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = System.IO.File.OpenRead(file);
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return (0, 0);
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return (0, 0);
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? (w, h) : (0, 0);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    /// <exception cref="ArgumentException">The pixel array is not <paramref name="width"/> × <paramref name="height"/> × 4 bytes.</exception>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "Texture")
    {
        var t = new Texture(name);
        t.SetPixels(width, height, rgba);
        return t;
    }

    internal void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 × 1.");
        if (rgba is null || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width} × {height}.", nameof(rgba));
        if (File is not null) throw new InvalidOperationException($"'{Name}' is read from a file; its pixels cannot be set.");
        _pixels = (byte[])rgba.Clone();
        Width = width; Height = height;
        Version++;
    }

    /// <summary>Marks the texture released: the renderer frees its GPU copy and no longer draws it.</summary>
    public void Release() { IsReleased = true; Version++; }

    /// <inheritdoc/>
    public override string ToString() => File ?? Name;
}
