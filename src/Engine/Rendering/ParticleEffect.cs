using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A burst (and optionally a stream) of soft round particles thrown out from the object's position, falling under
/// gravity and fading out; the win confetti. Simulated in the frame's update, drawn by the backend as camera-facing
/// blended discs after opaque geometry.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private readonly List<Particle> _particles = new();
    [NonSerialized] private Random? _random;
    [NonSerialized] private float _emitClock, _emitCarry;
    [NonSerialized] private bool _playing;

    /// <summary>Particles thrown out at once when played.</summary>
    public int Burst { get; set; } = 60;

    /// <summary>Particles per second while emitting, after the burst.</summary>
    public float Rate { get; set; }

    /// <summary>How long the effect emits, in seconds; it stops playing when its last particle dies.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Whether emission starts again after <see cref="Duration"/> instead of stopping.</summary>
    public bool Looping { get; set; }
    /// <summary>Whether the effect plays by itself at its start hook (and so each time a copy starts).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>World units per second a particle leaves with.</summary>
    public float StartSpeed { get; set; } = 6f;

    /// <summary>Half angle of the cone around the object's up axis that particles leave in, in degrees.</summary>
    public float SpreadAngle { get; set; } = 35f;

    /// <summary>World units per second squared pulling every particle (the default is the world's gravity).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>A particle's diameter when born, in world units.</summary>
    public float StartSize { get; set; } = 0.15f;
    /// <summary>A particle's diameter when it dies.</summary>
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Each particle takes one of these colours at random; empty means white.</summary>
    public Color[] Colors { get; set; } = [new(1f, 0.85f, 0.2f), new(1f, 0.35f, 0.35f), new(0.35f, 0.8f, 1f), new(0.5f, 1f, 0.45f)];

    /// <summary>Seeds the random spread, so a replay looks the same; 0 takes a seed from the clock.</summary>
    public int Seed { get; set; }

    /// <summary>Half the size of the box, in the object's own space, that particles are born anywhere in; zero for the
    /// object's position alone.</summary>
    public Vector3 EmitExtents { get; set; }

    /// <summary>No more particles live at once; a burst or stream beyond it is cut.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _playing || _particles.Count > 0;

    /// <summary>The live particles, for the renderer and for tests.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts emitting from the current position: the burst now, then the stream for <see cref="Duration"/>.</summary>
    public void Play()
    {
        _random ??= new Random(Seed != 0 ? Seed : Environment.TickCount);
        _playing = true;
        _emitClock = 0; _emitCarry = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _particles.Clear();
    }

    /// <inheritdoc/>
    protected override void Start() { if (PlayOnAwake) Play(); }

    /// <summary>A disabled or deactivated effect stops and its particles vanish.</summary>
    protected override void OnDisable() => Stop(clear: true);

    /// <inheritdoc/>
    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame update does this).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            _emitClock += dt;
            _emitCarry += Rate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
            if (_emitClock >= Duration)
            {
                if (Looping) { _emitClock = 0; Emit(Burst); }
                else _playing = false;
            }
        }
        var g = Gravity;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float t = p.Life01;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = p.StartColor.WithAlpha(p.StartColor.A * (1 - t * t));
            _particles[i] = p;
        }
    }

    private void Emit(int count)
    {
        var r = _random!;
        var origin = Transform.Position;
        var up = Transform.Up;
        var extents = EmitExtents;
        bool area = extents != Vector3.Zero;
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(up, side);
        float spread = SpreadAngle * MathF.PI / 180f;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            float a = (float)r.NextDouble() * spread;
            float phi = (float)r.NextDouble() * MathF.Tau;
            var dir = up * MathF.Cos(a) + (side * MathF.Cos(phi) + side2 * MathF.Sin(phi)) * MathF.Sin(a);
            float speed = StartSpeed * (0.6f + 0.4f * (float)r.NextDouble());
            var color = Colors.Length == 0 ? Color.White : Colors[r.Next(Colors.Length)];
            var at = origin;
            if (area)
            {
                var local = new Vector3(extents.X * (float)(r.NextDouble() * 2 - 1), extents.Y * (float)(r.NextDouble() * 2 - 1),
                    extents.Z * (float)(r.NextDouble() * 2 - 1));
                at = Transform.TransformPoint(local);
            }
            _particles.Add(new Particle
            {
                Position = at, Velocity = dir * speed, Lifetime = Lifetime * (0.7f + 0.3f * (float)r.NextDouble()),
                Size = StartSize, Color = color, StartColor = color,
            });
        }
    }
}
