using System.Numerics;
using Engine;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.Utility;

/// <summary>
/// Lava that looks hot: its surface drawn at full brightness (light would grey it), its sides a shade deeper than its top
/// so the pit keeps its shape, its colour swelling between a deep and a bright glow, each pit at a phase of its own from
/// where it stands, and a slow stream of embers rising off it.
/// </summary>
public class LavaGlow : Behaviour
{
    private Color m_deepColor = new(0.93f, 0.27f, 0.16f);
    private Color m_brightColor = new(1f, 0.55f, 0.2f);
    private float m_period = 2.4f;
    private Vector3 m_emberExtents = new(1.8f, 0.05f, 0.1f);

    [NonSerialized] private Material? m_surface;
    [NonSerialized] private float m_phase;
    [NonSerialized] private ParticleEffect? m_embers;

    protected override void Awake()
    {
        m_surface = GetComponent<MeshRenderer>()?.InstanceMaterial();
        if (m_surface is not null) m_surface.Unlit = true;
        if (GetComponent<MeshFilter>() is { Mesh: { } shared } filter) filter.Mesh = Shaded(shared);
        m_phase = Transform.Position.X * 0.7f;
        var embers = Scene!.CreateObject("Embers", Transform);
        // Along the pit's near edge, so they rise in front of the end blocks rather than behind them.
        embers.Transform.LocalPosition = new Vector3(0, 0.25f, -1.1f);
        var effect = m_embers = embers.AddComponent<ParticleEffect>();
        effect.EmitExtents = m_emberExtents;
        effect.Burst = 0;
        effect.Rate = 9;
        effect.Duration = 1;
        effect.Looping = true;
        effect.Lifetime = 1.7f;
        effect.StartSpeed = 1.1f;
        effect.SpreadAngle = 18;
        effect.Gravity = new Vector3(0, 0.25f, 0);
        effect.StartSize = 0.12f;
        effect.EndSize = 0.02f;
        effect.Colors = [new Color(1f, 0.93f, 0.55f), new Color(1f, 0.8f, 0.35f), new Color(1f, 0.98f, 0.8f)];
        effect.Seed = 1 + (int)MathF.Abs(Transform.Position.X * 13);
        effect.MaxParticles = 32;
        effect.PlayOnAwake = true;
    }

    /// <summary>A stage switched off stops its effects; the embers rise again when it comes back.</summary>
    protected override void OnEnable()
    {
        if (m_embers is { IsPlaying: false }) m_embers.Play();
    }

    protected override void Update()
    {
        if (m_surface is null) return;
        float swell = 0.5f + 0.5f * MathF.Sin((float)(Time.Elapsed * MathF.Tau / MathF.Max(m_period, 0.1f)) + m_phase);
        m_surface.Color = Mix(m_deepColor, m_brightColor, swell * swell);
    }

    /// <summary>A copy of the mesh whose vertex colours darken every face by how far it turns from facing up.</summary>
    private static Mesh Shaded(Mesh shared)
    {
        var mesh = shared.Clone($"{shared.Name} (lava)");
        var normals = mesh.NormalsSpan;
        var colors = new Vector4[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            float up = i < normals.Length ? Math.Clamp(normals[i].Y, 0f, 1f) : 1f;
            float shade = 0.7f + 0.3f * up;
            colors[i] = new Vector4(shade, shade, shade, 1);
        }
        mesh.Colors = colors;
        return mesh;
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
