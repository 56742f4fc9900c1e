using Engine.Services;

namespace Engine.UI;

/// <summary>
/// The font files labels draw with: a label names a file (or takes the default, regular or bold), and a character that
/// file lacks comes from the first fallback that has it. Fonts are read once and shared.
/// </summary>
public sealed class FontLibrary
{
    private readonly Dictionary<string, Font?> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<(string?, bool), Font[]> _chains = new();
    private string? _folder;

    /// <summary>The folder font names are read from; set by the host (the content's <c>fonts</c> folder). Without one,
    /// labels lay out no text.</summary>
    public string? Folder
    {
        get => _folder;
        set { _folder = value; _fonts.Clear(); _chains.Clear(); }
    }

    /// <summary>The file a label without a <see cref="TextLabel.Font"/> of its own draws with, and the next in line for
    /// one whose own font cannot be read: a name inside <see cref="Folder"/> or a rooted path. Set it with the folder,
    /// before labels lay out: the fonts each label draws with are worked out once and kept until the folder
    /// changes.</summary>
    public string DefaultFont { get; set; } = "DejaVuSans.ttf";
    /// <summary>As <see cref="DefaultFont"/>, for a label with <see cref="TextLabel.Bold"/> set.</summary>
    public string DefaultBoldFont { get; set; } = "DejaVuSans-Bold.ttf";

    /// <summary>Looked through in order for a character the label's own font lacks.</summary>
    public List<string> Fallbacks { get; } = ["DejaVuSans.ttf"];

    /// <summary>Where messages about unreadable fonts go.</summary>
    public Log Log { get; set; } = Log.Shared;

    /// <summary>The texture of rendered glyphs every label of this library draws from, shared by all its
    /// fonts.</summary>
    public GlyphAtlas Atlas { get; } = new();

    /// <summary>The fonts a label draws with, its own first; empty when none can be read.</summary>
    internal Font[] Chain(string? file, bool bold)
    {
        if (_chains.TryGetValue((file, bold), out var chain)) return chain;
        var list = new List<Font>();
        void Add(string name) { if (Get(name) is { } f && !list.Contains(f)) list.Add(f); }
        if (!string.IsNullOrEmpty(file)) Add(file);
        Add(bold ? DefaultBoldFont : DefaultFont);
        foreach (var f in Fallbacks) Add(f);
        chain = list.ToArray();
        _chains[(file, bold)] = chain;
        return chain;
    }

    private Font? Get(string name)
    {
        if (_fonts.TryGetValue(name, out var f)) return f;
        f = null;
        if (_folder is not null)
        {
            var path = Path.IsPathRooted(name) ? name : Path.Combine(_folder, name);
            try { f = Font.Load(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"[UI] The font '{name}' cannot be read ({e.Message}); its labels use the fallback fonts.");
            }
        }
        _fonts[name] = f;
        return f;
    }
}
