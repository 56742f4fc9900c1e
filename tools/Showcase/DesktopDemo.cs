/*
 * Reports the showcase scene's input as lines on standard output and answers it with visible
 * changes. Presses come in through Clicked, which updates whichever optional widgets are set,
 * while Update polls the keys and taps. Start supplies the confetti that Clicked plays when none
 * was assigned.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Showcase;

/// <summary>The showcase scene's behaviour: reports presses on standard output (the end-to-end tests read them).</summary>
public sealed class DesktopDemo : Behaviour
{
    public TextLabel? Status { get; set; }
    public Image? Bar { get; set; }
    public Image? Ring { get; set; }
    public AudioClip? ClickSound { get; set; }
    public ParticleEffect? Confetti { get; set; }

    private int _clicks;

    /// <summary>
    /// An effect already set is kept; otherwise the scene is searched, and a miss leaves null,
    /// which Clicked skips.
    /// </summary>
    protected override void Start() => Confetti ??= Scene!.Find("Confetti")?.GetComponent<ParticleEffect>();

    /// <summary>A button of the scene was pressed.</summary>
    public void Clicked(string what)
    {
        // One count for whatever is pressed: A and then B shows "B × 2".
        _clicks++;
        Console.Out.WriteLine($"clicked {what}");
        if (Status is not null) Status.Text = $"{what} × {_clicks}";
        if (Bar is not null) Bar.FillAmount += 0.1f;
        if (ClickSound is not null) Scene?.Services.Find<IAudioService>()?.PlaySound(ClickSound);
        Confetti?.Play();
    }

    protected override void Update()
    {
        var ui = UiSystem.For(Scene!);
        if (ui.GameBack) Console.Out.WriteLine("back");
        // A tap without the pointer down is a key's; the last check in Update takes the pointer's,
        // so the two conditions exclude each other.
        if (ui.GameTapped && !Input.PointerDown) Console.Out.WriteLine("tap key");
        if (Input.KeyDown(Key.S) && Scene!.Find("Lit Box")?.GetComponent<MeshFilter>()?.Mesh is { } box)
        {
            // Changes the mesh in place, as slicing does: the renderer must upload it again.
            box.Vertices = box.Vertices.Select(v => v with { Y = v.Y * 0.5f }).ToArray();
            // The bounds must follow the vertices: one at height 0.5 is now at 0.25, and another
            // press halves it again.
            box.RecalculateBounds();
            Console.Out.WriteLine("squashed Lit Box");
        }
        if (Input.KeyDown(Key.D) && Scene!.Find("Big Ball") is { } ball)
        {
            Destroy(ball);
            Console.Out.WriteLine("destroyed Big Ball");
        }
        if (Input.PointerDown && ui.GameTapped) Console.Out.WriteLine($"tap world {Input.PointerPosition.X:0} {Input.PointerPosition.Y:0}");
    }
}
