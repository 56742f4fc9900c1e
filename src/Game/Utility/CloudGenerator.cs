using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Services;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// Keeps three drifting cloud sprites in the sky behind the stage being played: a back cloud and two front ones. Each
/// time a stage starts, <see cref="GenerateCloud"/> takes the clouds down, puts up new ones where the old ones were
/// and with the same pictures, and moves the generator to the camera, so the sky follows the camera from stage to
/// stage while every cloud keeps its place (and its drift) in it.
/// </summary>
/// <remarks>
/// The first places and pictures are drawn at random when the generator is created (the scene's
/// <see cref="RandomSource"/> when it has one); pictures are never drawn again. The generator's children are its clouds
/// and nothing else.
/// </remarks>
public class CloudGenerator : Behaviour
{
    /// <summary>The drift bound of every cloud and the x offset of the two front clouds (world units).</summary>
    public const float BOUND_X = 1.5f;

    /// <summary>The clouds' first heights lie between 0.45 and 0.75 of this (world units).</summary>
    public const float BOUND_Y = 2.5f;

    private const int CloudCount = 3;
    private const float BackDepth = 0.5f;
    private const float FrontDepth = 0.3f;
    private const float ViewDepth = 0.5f;

    protected Sprite[] m_cloudSprites = [];
    protected Transform m_cloudPrefab = null!;
    protected Transform m_backCloudPrefab = null!;
    [NonSerialized] protected Vector3[] m_cloudLastPos = new Vector3[CloudCount];
    [NonSerialized] protected Sprite?[] m_cloudLastSprite = new Sprite?[CloudCount];

    /// <summary>The scene's generator (cached), or null when the scene has none.</summary>
    public static CloudGenerator? Instance => Scene.Running?.Instances.Find<CloudGenerator>();

    protected override void Awake()
    {
        var random = Scene!.Services.Find<RandomSource>() ?? RandomSource.FromTime();
        float low = 0.45f * BOUND_Y, high = 0.75f * BOUND_Y;
        m_cloudLastPos[0] = new Vector3(random.Range(-BOUND_X / 2f, BOUND_X / 2f), random.Range(low, high), BackDepth);
        m_cloudLastPos[1] = new Vector3(-BOUND_X, random.Range(low, high), FrontDepth);
        m_cloudLastPos[2] = new Vector3(BOUND_X, random.Range(low, high), FrontDepth);
        for (int i = 0; i < CloudCount; i++)
            m_cloudLastSprite[i] = m_cloudSprites.Length == 0 ? null : m_cloudSprites[random.Range(0, int.MaxValue) % m_cloudSprites.Length];
        if (m_cloudSprites.Length == 0) Log.Error($"[CloudGenerator] {Name} has no cloud pictures; its clouds show plain.");
    }

    /// <summary>Replaces the clouds by new ones in the same places and with the same pictures, moves the generator to
    /// the main camera and sets every cloud drifting toward +x.</summary>
    public void GenerateCloud()
    {
        ClearCloud();
        var back = SpawnCloud(m_backCloudPrefab, m_cloudLastPos[0], m_cloudLastSprite[0]);
        var first = SpawnCloud(m_cloudPrefab, m_cloudLastPos[1], m_cloudLastSprite[1]);
        var second = SpawnCloud(m_cloudPrefab, m_cloudLastPos[2], m_cloudLastSprite[2]);

        if (Camera.Main(Scene!) is { } camera)
        {
            var view = camera.Transform.Position + camera.Transform.Forward * ViewDepth;
            Transform.Position = new Vector3(view.X, camera.Transform.Position.Y, Transform.Position.Z);
        }

        foreach (var cloud in new[] { first, second, back })
            cloud.GetComponent<MoveLeftRightOnBound>()?.Init(BOUND_X);
    }

    /// <summary>Remembers where the current clouds are and what they show, then removes them (at the end of the
    /// frame).</summary>
    public void ClearCloud()
    {
        var tweens = Scene!.Tweens;
        int slot = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            // Clouds taken down earlier in this frame are still children until the frame ends; they have been counted.
            if (child.GameObject.IsDestroyPending) continue;
            if (slot < CloudCount)
            {
                m_cloudLastPos[slot] = child.Position;
                m_cloudLastSprite[slot] = child.GetComponent<SpriteRenderer>()?.Sprite;
                slot++;
            }
            tweens?.StopAll(child);
            Destroy(child.GameObject);
        }
    }

    /// <summary>A copy of <paramref name="cloudPrefab"/> under the generator, showing <paramref name="sprite"/>, at the
    /// world position <paramref name="position"/>.</summary>
    public Transform SpawnCloud(Transform cloudPrefab, Vector3 position, Sprite? sprite)
    {
        var cloud = Instantiate(cloudPrefab, Transform);
        if (cloud.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
        cloud.Position = position;
        return cloud;
    }
}
