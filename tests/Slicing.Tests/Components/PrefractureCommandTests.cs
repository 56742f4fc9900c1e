/*
 * Runs the prefracture command on a scene file in a temporary content directory, then loads the
 * rewritten scene into a headless host to see what was saved. The scene text holds a SAVE
 * placeholder that must be replaced before the file is written to scenes/yard.json. The success
 * path applies the command twice, reads the file text, goes through LoadBack, steps physics and
 * then hands one piece a collision. The refusal path compares the file with the text written
 * before the calls.
 */
using System.Numerics;
using DataTool;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;

namespace Slicing.Tests.Components;

public sealed class PrefractureCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so both theory rows start from an empty
    /// directory of their own, and Dispose removes it with the meshes written there.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("snapcourse-prefracture-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// SAVE stands without quotes so that its replacement becomes a JSON boolean. The leading
    /// comment line is part of the test, which checks that the rewrite keeps it.
    /// </summary>
    private const string Scene = """
        // A shelf with a wall that breaks when the ball hits it.
        { "format": 1,
          "name": "Yard",
          "objects": [
            { "name": "Floor", "transform": { "position": [0, -0.5, 0] },
              "components": [ { "type": "BoxCollider", "Size": [20, 1, 20] } ] },
            { "name": "Shelf", "transform": { "position": [1, 0, 0] },
              "children": [
                { "name": "Lamp", "components": [ { "type": "Slicing.Tests.Components.Counter" } ] },
                { "name": "Wall", "transform": { "position": [0, 1, 0], "rotation": [0, 30, 0] },
                  "components": [
                    { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [2, 2, 0.5] } },
                    { "type": "MeshRenderer", "Materials": [ { "color": "#B0BEC5", "name": "Stone" } ] },
                    { "type": "BoxCollider", "Size": [2, 2, 0.5] },
                    { "type": "Rigidbody", "Mass": 40 },
                    { "type": "Prefracture",
                      "fractureOptions": { "fragmentCount": 6, "insideMaterial": { "color": "#ECEFF1", "name": "Inside" } },
                      "triggerOptions": { "minimumCollisionForce": 100 },
                      "prefractureOptions": { "saveFragmentsToDisk": SAVE, "saveLocation": "meshes" },
                      "callbackOptions": { "onCompleted": [ { "target": "../Lamp", "call": "Slicing.Tests.Components.Counter.Count" } ] } } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The pieces come in the child order
    /// of WallFragments, which the command creates beside the wall under Shelf.
    /// </summary>
    private (HeadlessHost Host, GameObject Wall, List<GameObject> Pieces) LoadBack()
    {
        var host = new HeadlessHost(Time.FixedStep);
        PhysicsWorld.Install(host.Scene);
        new ContentLoader(_content).LoadScene("scenes/yard.json", host.Scene);
        var wall = host.Scene.Find("Shelf/Wall")!;
        var root = host.Scene.Find("Shelf/WallFragments")!;
        return (host, wall, root.Transform.Children.Select(t => t.GameObject).ToList());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_command_writes_frozen_pieces_that_load_back_frozen_where_the_wall_stood(bool toDisk)
    {
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        var file = Path.Combine(_content, "scenes", "yard.json");
        File.WriteAllText(file, Scene.Replace("SAVE", toDisk ? "true" : "false"));
        var warnings = new StringWriter();

        var result = Prefracturing.Apply(_content, "scenes/yard.json", "Shelf/Wall", seed: 3, warnings);
        Prefracturing.Apply(_content, "scenes/yard.json", "Shelf/Wall", seed: 3, warnings);   // again: replaces the pieces

        Assert.Equal(6, result.Pieces);
        var text = File.ReadAllText(file);
        Assert.StartsWith("// A shelf with a wall that breaks when the ball hits it.", text);
        // The command ran twice, so a root left over from the first run would give a second match
        // here.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"WallFragments\""));
        Assert.Equal(toDisk ? 6 : 0, result.MeshFiles.Count);
        Assert.All(result.MeshFiles, f => Assert.True(File.Exists(Path.Combine(_content, f)), f));
        // Both spacings after the colon are accepted, which keeps the check on the path and off
        // the writer's formatting. With toDisk false, neither may appear.
        Assert.Equal(toDisk, text.Contains("\"file\": \"meshes/yard-Wall/Fragment0.mesh\"") || text.Contains("\"file\":\"meshes/yard-Wall/Fragment0.mesh\""));

        var (host, wall, pieces) = LoadBack();
        using var _ = host;
        Assert.False(wall.ActiveSelf);
        Assert.Equal(6, pieces.Count);
        foreach (var p in pieces)
        {
            Assert.Equal(RigidbodyConstraints.FreezeAll, p.GetComponent<Rigidbody>()!.Constraints);
            Assert.True(p.GetComponent<UnfreezeFragment>()!.IsFrozen);
            Assert.Equal(100f, p.GetComponent<UnfreezeFragment>()!.triggerOptions.minimumCollisionForce);
            // The order matters: the wall's own material comes first, for the old surface, and the
            // inside material second, for the cut faces.
            Assert.Equal(["Stone", "Inside"], p.GetComponent<Engine.Rendering.MeshRenderer>()!.Materials.Select(m => m.Name));
            if (toDisk) Assert.Same(p.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh, p.GetComponent<MeshCollider>()!.Mesh);
            // The pieces sit inside the wall's box, where it stood.
            foreach (var v in ComponentScene.WorldVertices(p))
            {
                // Going back to the wall's local space undoes its 30 degree turn and the shelf's
                // offset, so the limits are just half the box size (1, 1 and 0.25) plus a small
                // tolerance.
                var local = wall.Transform.InverseTransformPoint(v);
                Assert.True(MathF.Abs(local.X) <= 1.001f && MathF.Abs(local.Y) <= 1.001f && MathF.Abs(local.Z) <= 0.2501f, $"{p.Name} vertex {v}");
            }
        }
        // Positions are taken before the 60 steps, so a piece that falls or is pushed apart by its
        // neighbours shows up as a distance.
        var start = pieces.Select(p => p.Transform.Position).ToList();
        host.Step(60);
        Assert.All(pieces.Select((p, i) => (p, i)), x => Assert.True(Vector3.Distance(start[x.i], x.p.Transform.Position) < 0.005f));

        // A hard hit releases them all, and the completion event reaches the lamp.
        var hit = ComponentScene.Hit(pieces[0].GetComponent<Collider>()!, host.Scene.Find("Floor")!.GetComponent<Collider>()!, 5f, Vector3.Zero);
        // Only the first piece is told of the hit, yet all must be released, and the lamp's count
        // of 1 shows that completion is raised once for the group and not once per piece.
        pieces[0].GetComponent<UnfreezeFragment>()!.HandleCollision(hit);
        Assert.All(pieces, p => Assert.False(p.GetComponent<UnfreezeFragment>()!.IsFrozen));
        Assert.Equal(1, host.Scene.Find("Shelf/Lamp")!.GetComponent<Counter>()!.Calls);
        Assert.Equal("", warnings.ToString());
    }

    [Fact]
    public void A_missing_object_or_a_save_location_outside_the_content_is_refused_and_the_file_kept()
    {
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        var file = Path.Combine(_content, "scenes", "yard.json");
        var original = Scene.Replace("SAVE", "true").Replace("\"saveLocation\": \"meshes\"", "\"saveLocation\": \"../../outside\"");
        File.WriteAllText(file, original);

        // The save location is already bad in this file, so this exception type also shows that
        // the missing object is noticed before the location is judged. Assert.Throws wants the
        // exact type, not a derived one.
        Assert.Throws<InvalidOperationException>(() => Prefracturing.Apply(_content, "scenes/yard.json", "Shelf/Door", 1, TextWriter.Null));
        Assert.Throws<ArgumentException>(() => Prefracturing.Apply(_content, "scenes/yard.json", "Shelf/Wall", 1, TextWriter.Null));

        Assert.Equal(original, File.ReadAllText(file));
        Assert.False(Directory.Exists(Path.Combine(_content, "..", "..", "outside")));
    }
}
