using Engine;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// A page of the map screen as data: which page template to build and the picture behind it. Authored as a content
/// file of its own (one object carrying this component) and read, never placed in a scene.
/// </summary>
public class UIMapSelectorSO : Component
{
    private UIMapSelector _uiMapSelectorPrefab = null!;
    private Sprite? _bgSprite;

    public UIMapSelector Prefab => _uiMapSelectorPrefab;

    public Sprite? BackgroundSprite => _bgSprite;

    /// <summary>Builds the page under <paramref name="holder"/>, fills its slots with nodes and gives it its picture.</summary>
    public UIMapSelector LoadUIMapSelector(RectTransform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var page = Instantiate(_uiMapSelectorPrefab, holder.Transform);
        page.InitializeMapSelectorUI(_bgSprite);
        return page;
    }
}
