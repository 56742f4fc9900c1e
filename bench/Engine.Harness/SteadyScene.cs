using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Harness;

/// <summary>
/// A headless scene in steady play, for what an engine frame costs and allocates: balls rolling in the lanes of a
/// rocking tray (contacts begin, last and end every step, every hook heard, a trigger strip across the middle),
/// a screen of widgets with labels over it (a fading overlay, a pulsing button, a ring filling, a list gliding under a
/// moving pointer), and frame routines waiting for each point of the frame. The allocation test and the benchmark both
/// run it.
/// </summary>
public sealed class SteadyScene
{
    /// <summary>What the scene's hooks and routines have seen, to show that the frames measured did the work.</summary>
    public sealed class Counters
    {
        public int CollisionEnters, CollisionStays, CollisionExits, TriggerEvents, RoutineSteps, WallStays, Escapes;
    }

    /// <summary>Frames of play (at 60 a second) after which the pools of the event path have grown to what the scene
    /// needs: its busiest moments come in the first seconds, and the pools grow a few at a time.</summary>
    public const int WarmUpFrames = 1200;

    private readonly Scene _scene;
    private readonly int _balls;
    private readonly ScrollView _list;
    private int _frame;

    /// <param name="scene">The scene to fill.</param>
    /// <param name="fontFolder">The bundled fonts.</param>
    /// <param name="balls">Lanes of the tray, a ball in each.</param>
    public SteadyScene(Scene scene, string fontFolder, int balls)
    {
        _scene = scene;
        _balls = balls;
        PhysicsWorld.Install(scene);
        scene.Input.SetScreenSize(new Vector2(540, 960));
        BuildPen();
        _list = BuildScreen(fontFolder);
        scene.CreateObject("Ticker").AddComponent<Ticker>().Counters = Seen;
    }

    /// <summary>What the hooks and routines have seen so far.</summary>
    public Counters Seen { get; } = new();

    /// <summary>Bytes the physics library allocated inside its steps so far (its own pools growing at a new peak).</summary>
    public long LibraryAllocatedBytes => ((PhysicsWorld)_scene.Physics!).LibraryAllocatedBytes;

    /// <summary>Gives the frame its input: the pointer sweeps over the list, which is flung again whenever it stops.</summary>
    public void BeforeFrame()
    {
        _frame++;
        _scene.Input.Push(new InputEvent(InputEventKind.PointerMove, new Vector2(100 + _frame % 300, 800)));
        if (_list.Velocity == Vector2.Zero) _list.Velocity = new Vector2(0, _frame % 2 == 0 ? 900 : -900);
    }

    /// <summary>The bundled fonts, found above the running program.</summary>
    public static string FontFolder() => Path.Combine(ContentRoot.Find(), "fonts");

    private void BuildPen()
    {
        // A tray of lanes, one ball in each, rocked by a kinematic body: the balls roll from end to end, hit the end
        // walls and cross the trigger strip again and again, and never meet each other, so the motion repeats and its
        // busiest moments come early.
        var tray = _scene.CreateObject("Tray");
        tray.AddComponent<Rigidbody>().IsKinematic = true;
        tray.AddComponent<Rock>();
        Part(tray, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 2 * _balls));
        Part(tray, "End", new Vector3(-5.25f, 0.75f, 0), new Vector3(0.5f, 1.5f, 2 * _balls));
        Part(tray, "End", new Vector3(5.25f, 0.75f, 0), new Vector3(0.5f, 1.5f, 2 * _balls));
        for (int i = 0; i <= _balls; i++) Part(tray, "Side", new Vector3(0, 0.75f, -_balls + 2 * i), new Vector3(10, 1.5f, 0.2f));

        // The strip is a static collider moved by code, as the course's sliders are.
        var strip = _scene.CreateObject("Strip");
        strip.Transform.Position = new Vector3(0, 0.5f, 0);
        strip.AddComponent<Slide>();
        var trigger = strip.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.5f, 3, 2 * _balls);
        trigger.IsTrigger = true;

        for (int i = 0; i < _balls; i++)
        {
            var ball = _scene.CreateObject("Ball");
            ball.Transform.Position = new Vector3(-3 + i * 1.1f, 0.5f, -_balls + 1 + 2 * i);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.Radius = 0.4f;
            ball.AddComponent<Rigidbody>().Mass = 0.5f;
            ball.AddComponent<Listener>().Counters = Seen;
        }
    }

    private void Part(GameObject tray, string name, Vector3 position, Vector3 size)
    {
        var go = _scene.CreateObject(name, tray.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private ScrollView BuildScreen(string fontFolder)
    {
        var ui = UiSystem.For(_scene);
        ui.Fonts.Folder = fontFolder;
        ui.Fonts.Atlas.Synchronous = true;
        var canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sprite = new Sprite(Texture.FromPixels(64, 64, new byte[64 * 64 * 4])) { Border = new Vector4(16) };

        var overlay = Widget("Overlay", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        overlay.AddComponent<CanvasGroup>().FadeTo(0.4f, 0.7f).Loop(-1, pingPong: true);
        for (int i = 0; i < 6; i++)
        {
            var button = Widget($"Button{i}", overlay.Transform, new Vector2(-300 + 300 * (i % 3), 500 + 160 * (i / 3)), new Vector2(260, 130));
            var image = button.AddComponent<Image>();
            image.CornerRadius = 24; image.ShadowColor = new Color(0, 0, 0, 0.3f); image.BorderWidth = 3;
            button.AddComponent<Button>();
            Label(button.Transform, $"Stage {i + 1}", 40).OutlineWidth = i % 2 == 0 ? 3 : 0;
        }
        overlay.Transform.Find("Button0")!.GameObject.GetComponent<Image>()!.ScaleTo(1.1f, 0.4f).Loop(-1, pingPong: true);

        var ring = Widget("Ring", canvas.Transform, new Vector2(0, -200), new Vector2(160, 160)).AddComponent<Image>();
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.RingThickness = 20;
        ring.FillTo(1, 1.5f).From(0).Loop(-1);

        var view = Widget("List", canvas.Transform, new Vector2(0, -600), new Vector2(900, 600));
        view.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        var list = view.AddComponent<ScrollView>();
        list.Inertia = true;
        var content = Widget("Content", view.Transform, Vector2.Zero, new Vector2(900, 0));
        var rt = content.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 1); rt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayout>();
        layout.FitHeight = true; layout.Spacing = 8;
        list.Content = rt;
        for (int i = 0; i < 12; i++)
        {
            var row = Widget($"Row{i}", content.Transform, Vector2.Zero, new Vector2(900, 90));
            var image = row.AddComponent<Image>();
            image.Sprite = sprite; image.Type = ImageType.Sliced;
            Label(row.Transform, $"Level {i + 1}", 36);
        }
        return list;
    }

    private GameObject Widget(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = _scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), position, size);
        return go;
    }

    private TextLabel Label(Transform parent, string text, float size)
    {
        var label = Widget("Label", parent, Vector2.Zero, new Vector2(240, 80)).AddComponent<TextLabel>();
        label.Text = text; label.FontSize = size; label.Font = "Comfortaa-Bold.ttf";
        return label;
    }

    /// <summary>Rocks the tray by up to 12° about the z axis, one swing each way in four seconds.</summary>
    private sealed class Rock : Behaviour
    {
        protected override void FixedUpdate()
            => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.21f * MathF.Sin((float)Scene!.Time.FixedElapsed * MathF.PI / 2));
    }

    /// <summary>Slides its object 2 m either way along x, there and back in three seconds.</summary>
    private sealed class Slide : Behaviour
    {
        protected override void FixedUpdate()
            => Transform.Position = new Vector3(2 * MathF.Sin((float)Scene!.Time.FixedElapsed * MathF.Tau / 3), 0.5f, 0);
    }

    /// <summary>Hears every hook of a ball and reads what a game reads; puts back a ball that left the pen.</summary>
    private sealed class Listener : Behaviour
    {
        public Counters Counters = null!;
        private Rigidbody _body = null!;

        protected override void Awake() => _body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            if (p.Y > -2 && MathF.Abs(p.X) < 6) { if (_body.IsSleeping) _body.WakeUp(); return; }
            Counters.Escapes++;
            Transform.Position = p with { X = 0, Y = 2 };
            _body.Velocity = Vector3.Zero;
        }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Counters.CollisionEnters++;
            if (collision.ContactCount > 0 && collision.GetContact(0).Normal.Y > 0.7f && collision.Impulse.Y > 1f) _body.AddForce(Vector3.UnitY, ForceMode.Impulse);
        }

        protected internal override void OnCollisionStay(Collision collision)
        {
            Counters.CollisionStays++;
            if (collision.GameObject.Name == "End" && collision.ContactCount > 0) Counters.WallStays++;
        }

        protected internal override void OnCollisionExit(Collision collision) => Counters.CollisionExits++;
        protected internal override void OnTriggerEnter(Collider other) => Counters.TriggerEvents++;
        protected internal override void OnTriggerStay(Collider other) => Counters.TriggerEvents++;
        protected internal override void OnTriggerExit(Collider other) => Counters.TriggerEvents++;
    }

    /// <summary>Routines that wait for every point of the frame, each waiting the same way for ever.</summary>
    private sealed class Ticker : Behaviour
    {
        public Counters Counters = null!;
        private readonly Wait _quarterSecond = Wait.Seconds(0.25);

        protected override void Start()
        {
            StartRoutine(Every(Wait.NextFrame));
            StartRoutine(Every(Wait.FixedStep));
            StartRoutine(Every(Wait.EndOfFrame));
            StartRoutine(Every(_quarterSecond));
        }

        private IEnumerator<Wait> Every(Wait wait)
        {
            while (true)
            {
                Counters.RoutineSteps++;
                yield return wait;
            }
        }
    }
}
