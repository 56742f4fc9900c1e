namespace Engine.UI;

/// <summary>
/// Marks an overlay (a dialog, a message box, a shop over the stage) that takes input before anything under it while
/// it is open. The top-most open modal panel gets every press — a press beside its widgets lands on nothing and reaches
/// neither the widgets nor the world under it — and the keys: Escape calls <see cref="Back"/>, Enter and Space press
/// <see cref="DefaultButton"/>.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>Pressed by Enter or Space while this panel is the top-most open one (when it is interactable).</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>Runs when Escape is pressed while this panel is the top-most open one. With no entries and no
    /// listeners, Escape closes the panel (deactivates its object).</summary>
    public EventList OnBack { get; set; } = new();

    /// <summary>What Escape does: the <see cref="OnBack"/> calls, or closing the panel when there are none.</summary>
    public void Back()
    {
        if (OnBack.Count > 0) OnBack.Invoke();
        else GameObject.SetActive(false);
    }
}
