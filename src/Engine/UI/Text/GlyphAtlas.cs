using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The signed-distance glyphs every label draws with, in one single-channel texture. A glyph is rendered once, in the
/// background, the first time it is asked for, and kept. A frame that asks for new glyphs waits a moment for them
/// (<see cref="AwaitPending"/>), so a screen's first frame shows its text whole; a label whose glyphs are still not all
/// there after that is left out whole rather than drawn with holes. Two size bands keep text crisp from small print to headlines.
/// </summary>
/// <remarks>Asked from the main thread; the workers only render bitmaps. The backend uploads the texture, and then only
/// the regions written since (<see cref="TakeDirty"/>).</remarks>
public sealed class GlyphAtlas
{
    /// <summary>(rendering size in pixels, spread in pixels) of each band; labels below <see cref="LargeFrom"/> pixels use the first.</summary>
    internal static readonly (int Size, int Spread)[] Bands = [(24, 4), (64, 8)];
    internal const float LargeFrom = 40;

    internal readonly record struct Key(Font Font, int Glyph, int Band);

    /// <summary>Where a glyph lies in the atlas (pixels) and how it sits on the pen and baseline (band pixels).</summary>
    internal readonly record struct Entry(bool Ready, int X, int Y, int Width, int Height, float Left, float Top);

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly ConcurrentQueue<(Key Key, GlyphSdf Sdf)> _done = new();
    private readonly SemaphoreSlim _finished = new(0);
    private readonly BlockingCollection<Key> _work = new();
    private readonly List<(int X, int Y, int W, int H)> _dirty = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _started;

    private byte[]? _pixels;

    /// <summary>An empty square atlas <paramref name="size"/> pixels on a side. Once it is full, the glyphs already in
    /// it stay and new ones are left out of the text.</summary>
    public GlyphAtlas(int size = 2048) => Size = size;

    /// <summary>Width and height of the texture in pixels.</summary>
    public int Size { get; }

    /// <summary>One byte per pixel, rows from the top: 128 on a glyph's outline, more inside. Made on first use: a
    /// scene that shows no text never holds its 4 MB, and loading one does not pay for it.</summary>
    public byte[] Pixels => _pixels ??= new byte[Size * Size];

    /// <summary>Grows with every glyph written; the backend compares it with the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Glyphs asked for and not yet ready.</summary>
    public int Pending { get; private set; }

    /// <summary>Renders on the calling thread instead of in the background (headless tests want finished text at once).</summary>
    public bool Synchronous { get; set; }

    /// <summary>Moves the regions written since the last call into <paramref name="into"/>.</summary>
    public void TakeDirty(List<(int X, int Y, int W, int H)> into)
    {
        into.AddRange(_dirty);
        _dirty.Clear();
    }

    internal static int BandFor(float pixelSize) => pixelSize < LargeFrom ? 0 : 1;

    /// <summary>The glyph's place, asking for it to be rendered the first time.</summary>
    internal Entry Get(Font font, int glyph, int band)
    {
        var key = new Key(font, glyph, band);
        if (_entries.TryGetValue(key, out var e)) return e;
        _entries[key] = default;
        Pending++;
        if (Synchronous)
        {
            Store(key, Render(key));
            return _entries[key];
        }
        StartWorkers();
        _work.Add(key);
        return default;
    }

    /// <summary>Writes the glyphs finished in the background into the texture; the main thread calls it once a frame.</summary>
    internal void Pump()
    {
        while (_done.TryDequeue(out var d)) Store(d.Key, d.Sdf);
    }

    /// <summary>Waits, at most <paramref name="longest"/>, for every glyph asked for to be rendered, writing each into
    /// the texture as it comes; false when some are still out when the time is up.</summary>
    internal bool AwaitPending(TimeSpan longest)
    {
        var until = DateTime.UtcNow + longest;
        Pump();
        while (Pending > 0)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            _finished.Wait(left);
            Pump();
        }
        return true;
    }

    private static GlyphSdf Render(Key key)
    {
        var (size, spread) = Bands[key.Band];
        return GlyphSdf.Render(key.Font.Outline(key.Glyph, 0.25f / size), size, spread);
    }

    private void Store(Key key, GlyphSdf sdf)
    {
        Pending--;
        if (sdf.Width == 0) { _entries[key] = new Entry(true, 0, 0, 0, 0, 0, 0); return; }
        if (_shelfX + sdf.Width + 1 > Size) { _shelfX = 0; _shelfY += _shelfHeight + 1; _shelfHeight = 0; }
        if (_shelfY + sdf.Height > Size)
        {
            // Full: the glyph stays out rather than overwrite others. 2048² holds thousands of glyphs.
            _entries[key] = new Entry(true, 0, 0, 0, 0, 0, 0);
            return;
        }
        int x = _shelfX, y = _shelfY;
        for (int row = 0; row < sdf.Height; row++)
            Array.Copy(sdf.Pixels, row * sdf.Width, Pixels, (y + row) * Size + x, sdf.Width);
        _shelfX += sdf.Width + 1;
        _shelfHeight = Math.Max(_shelfHeight, sdf.Height);
        _entries[key] = new Entry(true, x, y, sdf.Width, sdf.Height, sdf.Left, sdf.Top);
        _dirty.Add((x, y, sdf.Width, sdf.Height));
        Version++;
    }

    private void StartWorkers()
    {
        if (_started) return;
        _started = true;
        int n = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int i = 0; i < n; i++)
            new Thread(() =>
            {
                foreach (var key in _work.GetConsumingEnumerable())
                {
                    GlyphSdf sdf;
                    try { sdf = Render(key); }
                    catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidDataException)
                    {
                        sdf = new GlyphSdf(0, 0, 0, 0, []);       // a broken glyph draws as nothing
                    }
                    _done.Enqueue((key, sdf));
                    _finished.Release();
                }
            })
            { IsBackground = true, Name = $"glyphs {i}" }.Start();
    }
}
