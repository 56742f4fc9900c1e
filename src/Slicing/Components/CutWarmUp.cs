using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The first cut of a process costs several times a later one, precompiled or not: the slicer's, the pieces' and their
/// meshes' code is bound and its types loaded the first time it runs, and fully optimised only after a few dozen runs.
/// The first slicing or fracturing component to start in a process therefore sets this going: half a second later
/// (the menu is up by then, and no player cuts that soon), one frame at a time, it cuts and fractures a small hidden
/// object and throws the pieces away at once, so that the player's first cut costs what the others do.
/// </summary>
public sealed class CutWarmUp : Behaviour
{
    /// <summary>Frames before the first round: past the start-up's first frames.</summary>
    public const int DelayFrames = 30;

    /// <summary>Rounds, one a frame: as many runs as the runtime counts before it compiles a method fully optimised,
    /// so that the cuts after the player's first do not wait for that either. The first round takes most of the time
    /// (some 15 ms); each later one about a millisecond.</summary>
    public const int Rounds = 32;

    private static int s_started;
    private static volatile bool s_done;
    private int _frames, _rounds;

    /// <summary>Whether this process's warm-up has run all its rounds (false before it is scheduled): scripted runs wait
    /// for it before they count what steady frames allocate, since its rounds are start-up work.</summary>
    public static bool Finished => s_done;
    private Mesh? _mesh;

    /// <summary>Sets the warm-up going in <paramref name="scene"/>, once per process.</summary>
    public static void Schedule(Scene? scene)
    {
        if (scene is null || Interlocked.Exchange(ref s_started, 1) != 0) return;
        scene.CreateObject("Cut warm-up").AddComponent<CutWarmUp>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (++_frames < DelayFrames) return;
        Round(Scene!, _mesh ??= Ball(rings: 6, segments: 12));
        if (++_rounds < Rounds) return;
        // The rounds' pieces, and what the start-up left in the young generations, are collected here on the menu:
        // otherwise the process's first collection, which copies all of it, falls into a player's cut (a 5,000-triangle
        // slice went from 1.8 to 3.5 ms where it did). A young collection, not a full one, so the frame stays short.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        s_done = true;
        Destroy(GameObject);
    }

    private static void Round(Scene scene, Mesh mesh)
    {
        var slice = Source(scene, mesh).AddComponent<Slice>();
        slice.ComputeSlice(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), slice.Transform.Position);
        // The fracture's planes come from a source of its own: the scene's random sequence stays the game's.
        var fracture = Source(scene, mesh).AddComponent<Fracture>();
        var pieces = scene.CreateObject("Cut warm-up fragments");
        var template = fracture.CreateFragmentTemplate();
        try
        {
            Fragmenter.Fracture(fracture.GameObject, new FractureOptions { fragmentCount = 10 }, template, pieces.Transform, false, "", new Engine.Services.RandomSource(1));
        }
        finally
        {
            Destroy(template);
        }
        foreach (var root in (GameObject?[])[slice.FragmentRoot, pieces, slice.GameObject, fracture.GameObject])
        {
            if (root is null) continue;
            root.SetActive(false);
            Destroy(root);
        }
    }

    /// <summary>Far below any course, without gravity, so that nothing meets it before it goes at the frame's end.</summary>
    private static GameObject Source(Scene scene, Mesh mesh)
    {
        var go = scene.CreateObject("Cut warm-up");
        go.Transform.Position = new Vector3(0, -10_000, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Materials = [new Material(Color.White)];
        go.AddComponent<SphereCollider>().Radius = 1f;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return go;
    }

    /// <summary>A closed ball of <c>2 · rings · segments</c> triangles.</summary>
    private static Mesh Ball(int rings, int segments)
    {
        int ring = segments + 1;
        var p = new Vector3[(rings + 1) * ring];
        var n = new Vector3[p.Length];
        var uv = new Vector2[p.Length];
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float a = j * MathF.Tau / segments;
                int k = i * ring + j;
                n[k] = new Vector3(MathF.Cos(t) * MathF.Cos(a), MathF.Sin(t), MathF.Cos(t) * MathF.Sin(a));
                p[k] = n[k];
                uv[k] = new Vector2((float)j / segments, (float)i / rings);
            }
        }
        var indices = new List<int>();
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * ring + j, b = a + 1, c = a + ring, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh("Cut warm-up") { Vertices = p, Normals = n, Uv = uv };
        mesh.SetIndices(indices.ToArray(), 0);
        return mesh;
    }
}
