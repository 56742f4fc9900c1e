/*
 * Checks how WorldDrawList splits a scene's renderers into opaque draws, see-through draws and a
 * culled count for one camera. View makes the scene and camera, Box adds a renderer with its mesh
 * and material, and each test calls Build and reads the results from the list. Meshes is checked
 * apart from the draws, because culled and inactive renderers still keep their mesh there. Two
 * tests build the same list more than once, to check that it notices changed vertices and reuses
 * its memory.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class WorldDrawListTests
{
    /// <summary>A camera at the origin looking along +z (60° tall, a square view, 0.3 to 100).</summary>
    private static (Scene Scene, Camera Camera) View()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("Camera").AddComponent<Camera>();
        // Only the far plane is set here; the angle and near plane come from the camera's
        // defaults, so changing those can shift the cases in Placements.
        cam.FarClip = 100;
        return (scene, cam);
    }

    /// <summary>
    /// Left-out arguments give an unturned, opaque white unit cube; a colour with alpha below 1
    /// puts the renderer among the see-through draws.
    /// </summary>
    private static MeshRenderer Box(Scene scene, string name, Vector3 position, Vector3? size = null, Quaternion? rotation = null, Color? color = null)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(size ?? Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material(color ?? Color.White);
        return r;
    }

    /// <summary>
    /// At distance 10 the 60° view reaches 10 · tan 30° ≈ 5.8 to each side. A bar 16 long centred
    /// at x = -12 reaches to -4 and is drawn; turned by 90° it spans only -12.5 to -11.5 and stays
    /// outside, even at its far end.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> Placements => new()
    {
        { "ahead", new(0, 0, 10), Vector3.One, 0, true },
        { "behind", new(0, 0, -10), Vector3.One, 0, false },
        { "far to the right", new(30, 0, 10), Vector3.One, 0, false },
        { "far above", new(0, 30, 10), Vector3.One, 0, false },
        { "beyond the far plane", new(0, 0, 120), Vector3.One, 0, false },
        { "before the near plane, beside the eye", new(0, 0, -0.8f), Vector3.One, 0, false },
        { "centre outside, edge reaching in", new(-12, 0, 10), new(16, 1, 1), 0, true },
        { "a long bar turned into the view", new(-12, 0, 10), new(1, 1, 16), 90, true },
        { "a long bar turned out of it", new(-12, 0, 10), new(16, 1, 1), 90, false },
        { "around the camera", Vector3.Zero, new(50, 50, 50), 0, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Renderers_outside_the_view_are_left_out(string where, Vector3 position, Vector3 size, float yaw, bool drawn)
    {
        var (scene, cam) = View();
        Box(scene, where, position, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
        var list = new WorldDrawList();
        list.Build(scene, cam, 1f);
        Assert.Equal(drawn ? 1 : 0, list.Opaque.Length);
        // The scene holds one renderer, so it is either drawn or counted as culled, never both.
        Assert.Equal(drawn ? 0 : 1, list.Culled);
        Assert.Equal(1, list.Meshes.Length);      // kept on the GPU either way
    }

    [Fact]
    public void A_mesh_changed_in_place_and_not_refitted_is_culled_by_its_vertices()
    {
        var (scene, cam) = View();
        var box = Box(scene, "moved", new Vector3(-14, 0, 10));
        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        var list = new WorldDrawList();
        list.Build(scene, cam, 1f);
        Assert.Equal(1, list.Culled);

        // Vertices pushed into the view without RecalculateBounds: the stale bounds must not hide it.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(14, 0, 0)).ToArray();
        // The 14 units bring the box from x = -14 to the middle of the view, while its stored
        // bounds still place it outside; Build has to look at the vertices themselves.
        list.Build(scene, cam, 1f);
        Assert.Equal(1, list.Opaque.Length);
        Assert.Equal(new Vector3(0.5f), mesh.Bounds.Extents);     // the mesh's own bounds are left as they were
    }

    [Fact]
    public void See_through_draws_come_far_first_and_inactive_objects_only_stay_on_the_gpu()
    {
        var (scene, cam) = View();
        Box(scene, "near glass", new Vector3(0, 0, 5), color: new Color(1, 1, 1, 0.5f));
        Box(scene, "far glass", new Vector3(0, 0, 20), color: new Color(1, 1, 1, 0.5f));
        Box(scene, "solid", new Vector3(1, 0, 8));
        var hidden = Box(scene, "hidden", new Vector3(0, 1, 8));
        hidden.GameObject.SetActive(false);
        var list = new WorldDrawList();
        list.Build(scene, cam, 1f);

        // The near box was added first, so this order comes from sorting by distance and not from
        // the scene. Blending needs the farther surface drawn first.
        Assert.Equal(["far glass", "near glass"], list.Transparent.ToArray().Select(d => d.Renderer.GameObject.Name));
        Assert.Equal("solid", Assert.Single(list.Opaque.ToArray()).Renderer.GameObject.Name);
        Assert.Equal(4, list.Meshes.Length);
    }

    [Fact]
    public void Building_the_list_again_allocates_nothing()
    {
        var (scene, cam) = View();
        // Every fifth box is half transparent, giving 40 opaque and 10 see-through ones, so the
        // measured builds also go through the sorting.
        for (int i = 0; i < 50; i++) Box(scene, $"box{i}", new Vector3(i % 10 - 5, i / 10 - 2, 10 + i % 7), color: new Color(1, 1, 1, i % 5 == 0 ? 0.5f : 1));
        var list = new WorldDrawList();
        // The first build may allocate while the list grows to its size; only the rebuilds after
        // it are measured.
        list.Build(scene, cam, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) list.Build(scene, cam, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
