using System.Numerics;
using Engine;
using Engine.Rendering;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.Utility;

/// <summary>One band of the scenery: a row of hills at a depth, its crest rolling by a seeded noise, shaded from
/// its crest colour down to its foot colour.</summary>
[Serializable]
public struct BackdropLayer
{
    public float m_depth;
    public float m_baseHeight;
    public float m_amplitude;
    public float m_wavelength;
    public Color m_crestColor;
    public Color m_footColor;
    public int m_seed;
}

/// <summary>
/// The scenery behind the courses: bands of hills, far to near, made once at start as strips that reach far past both
/// ends of the row of stages and far below the view, so that any window shape, from a narrow portrait to the widest
/// landscape, sees hills to both edges and never a hill's bottom. The camera's perspective moves the far bands less
/// than the near ones as it travels from stage to stage: parallax at no cost per frame.
/// </summary>
public class Backdrop : Behaviour
{
    /// <summary>How far down every band reaches: below the lowest view of any window.</summary>
    private const float FOOT = -120f;

    /// <summary>Columns per unit of width: enough for round crests at the nearest depth.</summary>
    private const float ColumnsPerUnit = 2f;

    private BackdropLayer[] m_layers = [];
    private Vector2 m_span = new(-160, 320);

    protected override void Awake()
    {
        for (int i = 0; i < m_layers.Length; i++)
        {
            var band = Scene!.CreateObject($"Backdrop {i}", Transform);
            band.Transform.LocalPosition = new Vector3(0, 0, m_layers[i].m_depth);
            band.AddComponent<MeshFilter>().Mesh = BuildBand(m_layers[i], m_span);
            band.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Name = $"Backdrop {i}", Unlit = true, ReceiveShadows = false };
        }
    }

    /// <summary>The band's mesh, in the band's own space: a strip from the foot up to the crest line, its vertex colours
    /// carrying the shading (the material is white and unlit).</summary>
    public static Mesh BuildBand(in BackdropLayer layer, Vector2 span)
    {
        int columns = Math.Max(2, (int)MathF.Ceiling((span.Y - span.X) * ColumnsPerUnit)) + 1;
        var vertices = new Vector3[columns * 3];
        var normals = new Vector3[vertices.Length];
        var colors = new Vector4[vertices.Length];
        var triangles = new int[(columns - 1) * 12];
        var crest = layer.m_crestColor;
        var foot = layer.m_footColor;
        var noise = new RollingNoise(layer.m_seed);
        float shade = MathF.Max(layer.m_amplitude * 2f, 1f);
        for (int c = 0; c < columns; c++)
        {
            float x = span.X + (span.Y - span.X) * c / (columns - 1);
            float top = layer.m_baseHeight + layer.m_amplitude * noise.At(x / MathF.Max(layer.m_wavelength, 0.01f));
            // Three rows: the crest, a shoulder where the shading ends, and the foot far below in the foot colour.
            float shoulder = top - shade;
            vertices[c * 3] = new Vector3(x, top, 0);
            vertices[c * 3 + 1] = new Vector3(x, shoulder, 0);
            vertices[c * 3 + 2] = new Vector3(x, FOOT, 0);
            colors[c * 3] = ToVector(crest);
            colors[c * 3 + 1] = ToVector(foot);
            colors[c * 3 + 2] = ToVector(foot);
            normals[c * 3] = normals[c * 3 + 1] = normals[c * 3 + 2] = -Vector3.UnitZ;
        }
        int t = 0;
        for (int c = 0; c + 1 < columns; c++)
            for (int row = 0; row < 2; row++)
            {
                int a = c * 3 + row, b = a + 1, d = a + 3, e = a + 4;
                t = Quad(vertices, triangles, t, a, b, e, d);
            }
        var mesh = new Mesh("Backdrop band") { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles[..t] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Two triangles, each wound to face the camera (towards −z), as every made shape faces along its normals.</summary>
    private static int Quad(Vector3[] v, int[] tri, int t, int a, int b, int c, int d)
    {
        t = Triangle(v, tri, t, a, b, c);
        return Triangle(v, tri, t, a, c, d);
    }

    private static int Triangle(Vector3[] v, int[] tri, int t, int a, int b, int c)
    {
        var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (cross.LengthSquared() < 1e-12f) return t;
        if (Vector3.Dot(cross, -Vector3.UnitZ) < 0) (b, c) = (c, b);
        tri[t] = a; tri[t + 1] = b; tri[t + 2] = c;
        return t + 3;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A smooth noise of one variable in −1..1: a few octaves of value noise with a cosine blend, seeded, so
    /// the crests roll unevenly and look the same on every run.</summary>
    private readonly struct RollingNoise(int seed)
    {
        public float At(float x) => 0.62f * Octave(x, 0) + 0.28f * Octave(x * 2.1f, 1) + 0.10f * Octave(x * 4.3f, 2);

        private float Octave(float x, int octave)
        {
            float cell = MathF.Floor(x);
            float f = x - cell;
            float blend = (1 - MathF.Cos(f * MathF.PI)) * 0.5f;
            float a = Value((int)cell, octave), b = Value((int)cell + 1, octave);
            return a + (b - a) * blend;
        }

        private float Value(int cell, int octave)
        {
            unchecked
            {
                uint h = (uint)(cell * 374761393 + octave * 668265263 + seed * 1274126177);
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                return h / (float)uint.MaxValue * 2f - 1f;
            }
        }
    }
}
