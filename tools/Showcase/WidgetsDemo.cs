using System.Numerics;
using Engine;
using Engine.UI;

namespace Showcase;

/// <summary>
/// The widgets showcase's behaviour: raised buttons that sink while pressed and spring back, a loading ring filling back
/// and forth, a gold label counting up, and a dialog that pops over a veil. Reports on standard output (the window
/// tests read it): <c>clicked NAME</c>, <c>dialog open</c>, <c>dialog yes</c>, <c>dialog no</c>.
/// </summary>
public sealed class WidgetsDemo : Behaviour
{
    private const float Raise = 14;

    public Image? Ring { get; set; }
    public TextLabel? Gold { get; set; }
    public GameObject? Overlay { get; set; }
    public RectTransform? Dialog { get; set; }
    public CanvasGroup? Veil { get; set; }
    public float RingSpeed { get; set; } = 0.6f;

    private readonly Dictionary<Button, (RectTransform Face, bool Down)> _faces = new();
    private float _counter;
    private bool _clockwise = true;
    private long _gold;

    protected override void Start()
    {
        foreach (var b in GetComponentsInChildren<Button>(includeInactive: true))
            if (b.Transform.Find("Face")?.GameObject.GetComponent<RectTransform>() is { } face) _faces[b] = (face, false);
        _gold = 1250;
        Gold?.CountTo(_gold, 0.5f);
    }

    /// <summary>A button of the showcase was pressed.</summary>
    public void Clicked(string what)
    {
        Console.Out.WriteLine($"clicked {what}");
        _gold += 100;
        Gold?.CountTo(_gold, 0.5f);
    }

    /// <summary>Opens the dialog: the veil fades in and the dialog pops.</summary>
    public void OpenDialog()
    {
        if (Overlay is null || Dialog is null || Veil is null) return;
        Overlay.SetActive(true);
        Veil.FadeTo(1, 0.15f).From(0);
        Dialog.ScaleTo(1, 0.22f, Ease.OutBack).From(0.85f);
        Console.Out.WriteLine("dialog open");
    }

    public void DialogAnswered(string answer)
    {
        Console.Out.WriteLine($"dialog {answer}");
        Overlay?.SetActive(false);
    }

    protected override void Update()
    {
        // The loading ring: fills clockwise, then empties the other way round, and again.
        if (Ring is not null)
        {
            _counter += (_clockwise ? 1 : -1) * RingSpeed * Time.DeltaTime;
            if (_counter >= 1) { _counter = 1; _clockwise = false; }
            else if (_counter <= 0) { _counter = 0; _clockwise = true; }
            Ring.FillAmount = _counter;
            Ring.FillClockwise = _clockwise;
        }
        // A pressed button's face sinks onto its lower edge and springs back when let go.
        foreach (var (button, (face, down)) in _faces.ToArray())
        {
            if (button.IsPressed == down || !face.Exists()) continue;
            _faces[button] = (face, button.IsPressed);
            if (button.IsPressed) face.MoveTo(new Vector2(0, 2), 0.06f);
            else face.MoveTo(new Vector2(0, Raise), 0.25f, Ease.OutBack);
        }
    }
}
