namespace Engine.UI;

/// <summary>
/// Fades its object's widgets and all below it together, and can take them out of input: a panel fades in or out as
/// one. Nested groups multiply their alphas.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    /// <summary>0 (invisible) to 1; multiplied into every widget's colour below this object. Clamped; NaN reads as 0.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the widgets below still draw but take no pointer (buttons do not press).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the pointer passes through the widgets below to what lies under them.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
