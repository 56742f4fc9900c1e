using Engine;
using Engine.UI;

/// <summary>
/// The full-screen area that takes the player's taps: every pointer-down that lands on it (it needs a
/// <see cref="PointerDownArea"/> on its object) raises <see cref="OnMouseDown"/>, and so do Space and Enter while it is
/// shown, the desktop's keyboard taps. A widget above it takes the pointer first, and an open modal overlay (a dialog,
/// a message box, an advertisement) takes the pointer and those keys.
/// </summary>
public class UIInputPanel : Behaviour
{
    /// <summary>Runs on every tap on the panel, authored entries first, then listeners in order of subscription.</summary>
    public EventList OnMouseDown = new();

    [NonSerialized] private PointerDownArea? m_area;

    protected override void OnEnable()
    {
        m_area = GetComponent<PointerDownArea>();
        m_area?.OnPointerDown.AddListener(RaiseMouseDown);
    }

    protected override void OnDisable() => m_area?.OnPointerDown.RemoveListener(RaiseMouseDown);

    protected override void Update()
    {
        var ui = UiSystem.For(Scene!);
        if ((Input.KeyDown(Key.Space) && !ui.TookKey(Key.Space)) || (Input.KeyDown(Key.Enter) && !ui.TookKey(Key.Enter)))
            RaiseMouseDown();
    }

    private void RaiseMouseDown() => OnMouseDown.Invoke();
}
