using Engine;

/// <summary>Shows or hides <see cref="textObject"/> each time <see cref="toggleKey"/> goes down.</summary>
public sealed class ToggleText : Behaviour
{
    /// <summary>The key that toggles; none toggles nothing.</summary>
    public Key toggleKey = Key.None;
    /// <summary>The object shown and hidden.</summary>
    public GameObject? textObject;

    /// <summary>Toggles <see cref="textObject"/> when <see cref="toggleKey"/> goes down.</summary>
    protected override void Update()
    {
        if (textObject is null || toggleKey == Key.None || !Input.KeyDown(toggleKey)) return;
        textObject.SetActive(!textObject.ActiveSelf);
    }
}
