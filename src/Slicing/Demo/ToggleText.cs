using Engine;

/// <summary>Shows or hides <see cref="textObject"/> each time <see cref="toggleKey"/> goes down.</summary>
public sealed class ToggleText : Behaviour
{
    public Key toggleKey = Key.None;
    public GameObject? textObject;

    protected override void Update()
    {
        if (textObject is null || toggleKey == Key.None || !Input.KeyDown(toggleKey)) return;
        textObject.SetActive(!textObject.ActiveSelf);
    }
}
