/*
 * Drives kinematic bodies by writing their transforms and checks the velocity the physics world
 * derives from that motion, at frame rates from 30 to 1000 a second. The first two tests attach a
 * PlatformDrive, step the host frame by frame and sample the body's velocity on frames in which a
 * fixed step ran, then check the final pose and that the body came to rest. The third moves a body
 * by hand before each step and checks that its child colliders keep the same shape objects.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// A kinematic platform moved by code carries what stands on it at the speed of that motion, whatever the frame rate
/// and whichever hook moves it: frames and fixed steps do not line up, so the motion's speed must come from the time it
/// really took.
/// </summary>
public class KinematicCarryTests
{
    /// <summary>
    /// Update comes first and so is the default, which the turntable test relies on when it leaves
    /// the drive's mode unset.
    /// </summary>
    public enum Mover { Update, FixedUpdate, FixedStepRoutine }

    private const float Speed = 1.5f;       // m/s for 2 s: 3 m
    private const float Duration = 2f;

    public static TheoryData<int, Mover> Cases()
    {
        var data = new TheoryData<int, Mover>();
        foreach (int fps in new[] { 30, 60, 144, 1000 })
            foreach (var mover in Enum.GetValues<Mover>())
                data.Add(fps, mover);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_platform_carries_a_box_at_its_own_speed(int fps, Mover mover)
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(Vector3.Zero, size: new Vector3(8, 0.5f, 4), name: "Platform");
        platform.IsKinematic = true;
        var box = f.Box(new Vector3(-2.5f, 0.76f, 0));
        // Lets the box settle on the platform while it is still at rest, so that the distance
        // measured from here is only what the platform carries.
        f.StepSeconds(0.5);
        float boxStart = box.Transform.Position.X;

        f.Host.FrameSeconds = 1f / fps;
        var drive = platform.GameObject.AddComponent<PlatformDrive>();
        drive.Mode = mover;
        drive.Velocity = new Vector3(Speed, 0, 0);
        var speeds = new List<float>();
        long steps = f.Scene.Time.FixedStepCount;
        double start = f.Scene.Time.Elapsed;
        // Runs 0.6 s past the end of the motion, so the checks below see the platform after it has
        // stopped.
        while (f.Scene.Time.Elapsed - start < Duration + 0.6)
        {
            f.Host.Step();
            double t = f.Scene.Time.Elapsed - start;
            // Frames without a fixed step are skipped, as at 1000 frames a second most have none.
            // The first and last 0.2 s are left out too, because a step there may cover motion for
            // only part of its time.
            if (f.Scene.Time.FixedStepCount != steps && t > 0.2 && t < Duration - 0.2) speeds.Add(platform.Velocity.X);
            steps = f.Scene.Time.FixedStepCount;
        }

        Assert.NotEmpty(speeds);
        Assert.All(speeds, v => Assert.InRange(v, Speed * 0.99f, Speed * 1.01f));
        // The platform began at x = 0, so its position is the distance travelled: 1.5 m/s for 2 s
        // gives 3 m.
        Assert.Equal(Speed * Duration, platform.Transform.Position.X, 3);
        Assert.InRange(box.Transform.Position.X - boxStart, Speed * Duration - 0.03f, Speed * Duration + 0.03f);
        Assert.Equal(Vector3.Zero, platform.Velocity);
        Assert.True(Vector3.Distance(platform.Transform.Position, platform.WorldCenterOfMass) < 1e-4f, "the body stopped off its transform");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void A_turntable_turned_each_frame_spins_at_its_own_rate(int fps)
    {
        using var f = new PhysicsFixture();
        var table = f.Box(Vector3.Zero, size: new Vector3(4, 0.5f, 4), name: "Turntable");
        table.IsKinematic = true;
        f.Host.FrameSeconds = 1f / fps;
        var drive = table.GameObject.AddComponent<PlatformDrive>();
        drive.AngularSpeed = 1f;
        var rates = new List<float>();
        long steps = f.Scene.Time.FixedStepCount;
        while (f.Scene.Time.Elapsed < Duration + 0.5)
        {
            f.Host.Step();
            double t = f.Scene.Time.Elapsed;
            if (f.Scene.Time.FixedStepCount != steps && t > 0.2 && t < Duration - 0.2) rates.Add(table.AngularVelocity.Y);
            steps = f.Scene.Time.FixedStepCount;
        }

        Assert.NotEmpty(rates);
        Assert.All(rates, w => Assert.InRange(w, 0.99f, 1.01f));
        Assert.Equal(Vector3.Zero, table.AngularVelocity);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Duration);
        // A quaternion and its negative are the same rotation, hence the absolute value; the limit
        // allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(table.Transform.Rotation, expected)) > 0.99999f);
    }

    /// <summary>
    /// A kinematic body far from the origin, turned and moved every step, keeps the shapes of its child colliders, the
    /// farthest ones from its pivot included: their place on the body has not changed, whatever float error the world
    /// poses carry. (Made again, each would cost its contacts and some garbage every step.)
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(500f)]
    public void A_moving_body_keeps_its_child_colliders_shapes(float away)
    {
        using var f = new PhysicsFixture();
        var tray = f.Scene.CreateObject("Tray");
        tray.Transform.Position = new Vector3(away, 0, away);
        var body = tray.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var parts = new List<BoxCollider>();
        // The farther a part lies from the pivot, the more a tiny error in the body's rotation
        // shifts its world position; 200 m is the hardest case here.
        foreach (float z in new[] { 0f, 40f, -100f, 200f })
        {
            var part = f.Scene.CreateObject($"Part {z}", tray.Transform);
            part.Transform.LocalPosition = new Vector3(3, 0.5f, z);
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            var box = part.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 2);
            parts.Add(box);
        }
        f.Step();
        // Taken after the first step and compared by reference at the end, so a shape rebuilt with
        // equal dimensions would still fail.
        var shapes = parts.Select(p => p.State!.Shape).ToArray();
        Assert.All(shapes, Assert.NotNull);

        for (int i = 1; i <= 120; i++)
        {
            tray.Transform.SetPositionAndRotation(new Vector3(away + 0.01f * i, 0, away),
                Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), 0.21f * MathF.Sin(i * 0.05f)));
            f.Step();
        }

        for (int i = 0; i < parts.Count; i++) Assert.Same(shapes[i], parts[i].State!.Shape);
    }

    /// <summary>Moves (or turns) its object for <see cref="Duration"/> seconds from the hook its mode names.</summary>
    private sealed class PlatformDrive : Behaviour
    {
        public Mover Mode;
        public Vector3 Velocity;
        public float AngularSpeed;
        private float _elapsed;

        protected override void Start()
        {
            // Mode is assigned after AddComponent returns, so it can be read here only because
            // Start runs later than that.
            if (Mode == Mover.FixedStepRoutine) StartRoutine(EachFixedStep());
        }

        protected override void Update()
        {
            if (Mode == Mover.Update) Advance(Time.DeltaTime);
        }

        protected override void FixedUpdate()
        {
            if (Mode == Mover.FixedUpdate) Advance(Time.FixedDeltaTime);
        }

        private IEnumerator<Wait> EachFixedStep()
        {
            while (_elapsed < Duration)
            {
                // Waits before moving, so each advance belongs to a fixed step that has come
                // round, and none is made at the moment the routine starts.
                yield return Wait.FixedStep;
                Advance(Time.FixedDeltaTime);
            }
        }

        private void Advance(float dt)
        {
            // Cuts the last advance to the time left, so the total is the same at any frame rate:
            // with 1.99 s elapsed, a 0.033 s frame counts as 0.01 s. Once nothing is left the
            // transform is no longer written.
            dt = MathF.Min(dt, Duration - _elapsed);
            if (dt <= 0f) return;
            _elapsed += dt;
            Transform.Position += Velocity * dt;
            // The new turn is multiplied on the left, so it is about the world's y axis, and
            // normalizing stops rounding errors from building up over many small turns.
            if (AngularSpeed != 0f)
                Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, AngularSpeed * dt) * Transform.Rotation);
        }
    }
}
