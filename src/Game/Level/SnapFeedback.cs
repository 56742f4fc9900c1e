using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Core;

/// <summary>
/// What a player sees when a tap snaps a piece: the piece flashes toward white and fades back, and a puff of light
/// dust rises off it. One per scene, made on the first snap. It only draws: it touches no transform, collider or timer
/// of a stage, so a stage plays the same with it as without it (the difficulty a stage was tuned for does not move).
/// </summary>
public sealed class SnapFeedback : Behaviour
{
    /// <summary>Seconds the flash takes to fade back to the piece's own colours.</summary>
    public const float FlashSeconds = 0.25f;

    /// <summary>How far toward white the flash starts (0 none, 1 white).</summary>
    public const float FlashStrength = 0.65f;

    /// <summary>Particles in a puff.</summary>
    public const int PuffParticles = 22;

    private struct Flash
    {
        public Material Material;
        public Color Rest;
        public float Age;
    }

    // Sized once for the busiest stage's pieces, so a snap in steady play grows nothing.
    [NonSerialized] private readonly List<Flash> _flashes = new(64);
    [NonSerialized] private ParticleEffect? _puff;

    /// <summary>The pieces lit now, for tests.</summary>
    internal int Flashing => _flashes.Count;

    /// <summary>The dust of the last puffs, for tests.</summary>
    internal ParticleEffect? Puff => _puff;

    /// <summary>The scene's feedback, made the first time a piece of it snaps.</summary>
    public static SnapFeedback? For(Component piece)
    {
        if (piece.Scene is not { } scene) return null;
        return scene.FindObjectOfType<SnapFeedback>() ?? scene.CreateObject("Snap Feedback").AddComponent<SnapFeedback>();
    }

    protected override void Awake()
    {
        var dust = Scene!.CreateObject("Snap Dust", Transform);
        _puff = dust.AddComponent<ParticleEffect>();
        _puff.Burst = PuffParticles;
        _puff.Duration = 0.05f;
        _puff.Lifetime = 0.55f;
        _puff.StartSpeed = 2.2f;
        _puff.SpreadAngle = 75f;
        _puff.Gravity = new Vector3(0, -1.5f, 0);
        _puff.StartSize = 0.22f;
        _puff.EndSize = 0.04f;
        _puff.MaxParticles = 200;
        _puff.Colors = [new Color(1f, 1f, 1f, 0.9f), new Color(1f, 0.95f, 0.8f, 0.85f), new Color(0.95f, 0.9f, 1f, 0.8f)];
    }

    /// <summary>Flashes <paramref name="piece"/>'s meshes and puffs dust over the box they fill.</summary>
    public void Play(Component piece)
    {
        if (!piece.Exists()) return;
        var renderers = piece.GetComponentsInChildren<MeshRenderer>();
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            if (renderer.InstanceMaterial() is { } material) Light(material);
            if (renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh) continue;
            var b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = renderer.Transform.TransformPoint(corner);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        if (_puff is null) return;
        var center = any ? (min + max) * 0.5f : piece.Transform.Position;
        var extents = any ? (max - min) * 0.5f : new Vector3(0.3f);
        _puff.Transform.Position = center;
        _puff.EmitExtents = extents;
        _puff.Play();
    }

    private void Light(Material material)
    {
        for (int i = 0; i < _flashes.Count; i++)
        {
            if (!ReferenceEquals(_flashes[i].Material, material)) continue;
            // Lit again before it faded: it starts over from its own colours, not from the flash.
            var again = _flashes[i];
            again.Age = 0;
            _flashes[i] = again;
            material.Color = Lit(again.Rest, 0);
            return;
        }
        var flash = new Flash { Material = material, Rest = material.Color, Age = 0 };
        _flashes.Add(flash);
        material.Color = Lit(flash.Rest, 0);
    }

    protected override void Update()
    {
        float dt = Time.FrameDeltaTime;
        for (int i = _flashes.Count - 1; i >= 0; i--)
        {
            var flash = _flashes[i];
            flash.Age += dt;
            if (flash.Age >= FlashSeconds)
            {
                flash.Material.Color = flash.Rest;
                _flashes.RemoveAt(i);
                continue;
            }
            flash.Material.Color = Lit(flash.Rest, flash.Age / FlashSeconds);
            _flashes[i] = flash;
        }
    }

    private static Color Lit(Color rest, float t)
    {
        // Held bright for a moment, then eased out: a flash that fades at once reads as a flicker.
        float k = FlashStrength * (1 - t * t * (3 - 2 * t));
        return new Color(rest.R + (1 - rest.R) * k, rest.G + (1 - rest.G) * k, rest.B + (1 - rest.B) * k, rest.A);
    }
}
