namespace Engine.UI;

public sealed partial class UiSystem
{
    private bool _keysTaken;

    /// <summary>Whether the UI took <paramref name="key"/> this frame (an open modal panel takes Escape, Enter and Space; the
    /// focused button takes the Enter or Space that pressed it).</summary>
    public bool TookKey(Key key) => key is Key.Escape or Key.Enter or Key.Space && _scene.Input.KeyDown(key)
        && (_keysTaken || (_focusTook && key is not Key.Escape));

    private void RouteKeys(Input input, int modal)
    {
        _keysTaken = modal >= 0;
        if (modal < 0) return;
        var panel = _elements[modal].Object.GetComponent<ModalPanel>()!;
        if (input.KeyDown(Key.Escape)) Raise(panel.Back, panel, "OnBack");
        else if (!_focusTook && (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space)) && panel.DefaultButton is { } b && b.Exists()
                 && b.IsActiveAndEnabled && CanPress(b))
            Raise(b.Click, b, "OnClick");
    }
}
