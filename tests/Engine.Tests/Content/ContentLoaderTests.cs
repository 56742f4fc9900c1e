using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Content;

public enum Mode { Slide, Spin, Grow }

[Serializable]
public sealed class Marker
{
    public int m_step;
    public Transform? m_followTarget;
}

public sealed class Gadget : Behaviour
{
    public float m_speed;
    public int m_count;
    public Mode m_mode;
    public string m_label = "";
    public Vector3 m_endPosition;
    public Quaternion m_turn = Quaternion.Identity;
    public Transform? m_point;
    public GameObject? m_goal;
    public Gadget? m_partner;
    public Gadget[] m_chain = [];
    public List<Marker> m_markers = new();
    public Gadget? m_template;
    public EventList m_onSnap = new();
    public EventList<int> m_onCount = new();
    public bool ResetRan;
    public float SpeedSeenByReset = -1;
    public int Hits;
    public int LastCount;
    [NonSerialized] public int m_runtimeCount;

    public void Hit() => Hits++;
    public void Add(int n) => Hits += n;
    public void Count(int n) => LastCount = n;

    protected internal override void SetAuthoringDefaults()
    {
        ResetRan = true;
        SpeedSeenByReset = m_speed;
        m_speed = 2.5f;                                  // an editor default the file may override
        m_point = Transform.Find("Point");
    }
}

/// <summary>A component with a reference the code uses unchecked (declared without "?") and one it checks.</summary>
public sealed class Latch : Behaviour
{
    public Transform m_bolt = null!;
    public Transform? m_spare;
    protected internal override void SetAuthoringDefaults() => m_bolt = Transform.Find("Bolt")!;
}

public sealed class ContentLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("snapcourse-content-").FullName;
    private readonly ContentLoader _loader;

    public ContentLoaderTests() => _loader = new ContentLoader(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void File(string name, string json)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, json);
    }

    [Fact]
    public void A_scene_with_templates_references_records_and_events_loads_with_defaults_before_values()
    {
        File("prefabs/gadget.json", """
            { "name": "Gadget", "tag": "Obstacle",
              "components": [ { "type": "Engine.Tests.Content.Gadget", "m_speed": 1.5, "m_label": "from prefab" } ],
              "children": [ { "name": "Point", "transform": { "position": [0, 2, 0] } } ] }
            """);
        File("scenes/stage.json", """
            // comments and trailing commas are allowed
            { "name": "Stage", "objects": [
              { "name": "Stage 1", "transform": { "position": [8, 0.5, 0], "rotation": [0, 90, 0], "scale": 2 },
                "components": [ { "type": "Gadget", "m_count": 3, "m_mode": "Spin",
                    "m_goal": "Goal", "m_partner": "Course/Slider:Engine.Tests.Content.Gadget",
                    "m_chain": ["Course/Slider", "."], "m_endPosition": [1.5, 1, 0], "m_turn": [0, 0, 90],
                    "m_template": { "template": "prefabs/gadget.json", "component": "Gadget" },
                    "m_markers": [ { "m_step": 2, "m_followTarget": "Course/Slider" }, { "m_step": 1 } ],
                    "m_onSnap": [ { "target": "Course/Slider", "call": "Gadget.Hit" },
                                  { "target": "Course/Slider", "call": "Gadget.Add", "args": [10] },
                                  { "target": "Goal", "call": "GameObject.SetActive", "args": [false] } ],
                    "m_onCount": [ { "target": ".", "call": "Gadget.Count" } ],
                } ],
                "children": [
                  { "name": "Course", "children": [
                    { "name": "Slider", "template": "prefabs/gadget.json", "transform": { "position": [0, 1, 0] },
                      "components": [ { "type": "Gadget", "m_speed": 4, "m_partner": "/" } ] } ] },
                  { "name": "Goal", "tag": "Finish", "active": true },
                ] } ] }
            """);
        using var host = new HeadlessHost();
        var roots = _loader.LoadScene("scenes/stage.json", host.Scene);

        Assert.Equal("Stage", host.Scene.Name);
        var stage = Assert.Single(roots);
        var g = stage.GetComponent<Gadget>()!;
        var slider = stage.Transform.Find("Course/Slider")!;
        var sg = slider.GameObject.GetComponent<Gadget>()!;

        Assert.Equal(new Vector3(8, 0.5f, 0), stage.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), stage.Transform.LocalScale);
        Assert.True(MathEx.Angle(MathEx.FromEulerDegrees(0, 90, 0), stage.Transform.LocalRotation) < 0.01f);

        Assert.True(g.ResetRan);
        Assert.Equal(0, g.SpeedSeenByReset);            // Reset runs before the file's values…
        Assert.Equal(2.5f, g.m_speed);                  // …and keeps its default where the file is silent
        Assert.Equal(3, g.m_count);
        Assert.Equal(Mode.Spin, g.m_mode);
        Assert.Same(stage.Transform.Find("Goal")!.GameObject, g.m_goal);
        Assert.Same(sg, g.m_partner);
        Assert.Equal<Gadget>([sg, g], g.m_chain);
        Assert.Equal(2, g.m_markers[0].m_step);
        Assert.Same(slider, g.m_markers[0].m_followTarget);
        Assert.Null(g.m_markers[1].m_followTarget);

        // The templated child keeps the prefab's values, takes the file's overrides, and is not reset again.
        Assert.Equal("Obstacle", slider.GameObject.Tag);
        Assert.Equal("from prefab", sg.m_label);
        Assert.Equal(4, sg.m_speed);
        Assert.Same(g, sg.m_partner);                   // "/" is the file's root
        Assert.Equal(new Vector3(0, 1, 0), slider.LocalPosition);
        Assert.Same(slider.Find("Point"), sg.m_point);

        // A template reference is a detached prefab, ready to be instantiated.
        Assert.NotNull(g.m_template);
        Assert.Null(g.m_template!.Scene);
        Assert.Equal(1.5f, g.m_template.m_speed);
        var copy = g.Instantiate(g.m_template, stage.Transform);
        Assert.True(copy.GameObject.ActiveInHierarchy);

        g.m_onSnap.Invoke();
        Assert.Equal(11, sg.Hits);
        Assert.False(stage.Transform.Find("Goal")!.GameObject.ActiveSelf);
        g.m_onCount.Invoke(7);
        Assert.Equal(7, g.LastCount);
    }

    [Fact]
    public void A_template_built_from_templates_takes_overrides_of_its_children_and_stays_as_it_was()
    {
        File("prefabs/body.json", """
            { "name": "Body", "components": [ { "type": "Gadget", "m_label": "body", "m_count": 1 } ],
              "children": [ { "name": "Point", "transform": { "position": [0, 2, 0] } } ] }
            """);
        File("prefabs/frame.json", """
            { "name": "Frame", "components": [ { "type": "Gadget", "m_goal": "Goal", "m_label": "frame" } ],
              "children": [
                { "name": "Goal", "transform": { "position": [1, 0, 0] }, "children": [ { "name": "Flag", "tag": "Finish" } ] },
                { "name": "Course" },
                { "name": "Slot", "template": "prefabs/body.json", "transform": { "position": [5, 0, 0] } },
                { "name": "Hint", "transform": { "position": [0, 3, 0], "scale": 2 } } ] }
            """);
        File("scenes/stages.json", """
            { "objects": [
              { "name": "Stage 1", "template": "prefabs/frame.json" },
              { "name": "Stage 2", "template": "prefabs/frame.json",
                "components": [ { "type": "Gadget", "m_count": 2, "m_partner": "Course/Extra:Gadget" } ],
                "children": [
                  { "override": "Hint", "transform": { "position": [-1, 3, 0] } },
                  { "override": "Goal/Flag", "active": false },
                  { "override": "Course", "children": [
                    { "name": "Extra", "template": "prefabs/body.json", "components": [ { "type": "Gadget", "m_label": "extra" } ] } ] },
                  { "override": "Slot", "components": [ { "type": "Gadget", "m_count": 9 } ],
                    "children": [ { "override": "Point", "transform": { "position": [0, 4, 0] } } ] },
                  { "name": "Ramp" } ] } ] }
            """);
        using var host = new HeadlessHost();
        var stages = _loader.LoadScene("scenes/stages.json", host.Scene);
        var (plain, changed) = (stages[0].Transform, stages[1].Transform);

        var g = changed.GameObject.GetComponent<Gadget>()!;
        Assert.Equal(("frame", 2), (g.m_label, g.m_count));             // the template's values, then the stage's
        Assert.Same(changed.Find("Goal")!.GameObject, g.m_goal);          // the template's reference, to this copy
        Assert.Equal("extra", g.m_partner!.m_label);                        // the stage's reference, into an added child
        Assert.Same(changed.Find("Course/Extra"), g.m_partner.Transform);
        Assert.Equal(1, g.m_partner.m_count);                               // a template inside the override keeps its values
        Assert.Equal(new Vector3(-1, 3, 0), changed.Find("Hint")!.LocalPosition);
        Assert.Equal(new Vector3(2), changed.Find("Hint")!.LocalScale);      // what the override leaves out stays
        Assert.Equal(("Finish", false), (changed.Find("Goal/Flag")!.GameObject.Tag, changed.Find("Goal/Flag")!.GameObject.ActiveSelf));
        Assert.Equal(("body", 9), (changed.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_label, changed.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_count));
        Assert.Equal(new Vector3(0, 4, 0), changed.Find("Slot/Point")!.LocalPosition);
        Assert.Equal(["Goal", "Course", "Slot", "Hint", "Ramp"], changed.Children.Select(c => c.Name));

        // The other copy, and the template behind both, are as the files wrote them.
        Assert.Equal(new Vector3(0, 3, 0), plain.Find("Hint")!.LocalPosition);
        Assert.True(plain.Find("Goal/Flag")!.GameObject.ActiveSelf);
        Assert.Equal(0, plain.Find("Course")!.ChildCount);
        Assert.Equal(new Vector3(0, 2, 0), plain.Find("Slot/Point")!.LocalPosition);
        Assert.Equal(1, plain.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_count);
    }

    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "A", "type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_nope": 1 } ] }""", "A", "m_nope", "no field or property")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_count": "three" } ] }""", "A", "m_count", "must be a number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_count": 2.5 } ] }""", "A", "m_count", "whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_mode": "Fly" } ] }""", "A", "m_mode", "'Fly' is not one of")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_endPosition": [1, 2] } ] }""", "A", "m_endPosition", "array of 3 numbers")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Gadget", "m_goal": "../Missing" } ] } ] }""", "A/B", "m_goal", "no object at '../Missing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_partner": ".:Engine.Transform" } ] }""", "A", "m_partner", "is not a Gadget")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_onSnap": [ { "target": ".", "call": "Gadget.Fly" } ] } ] }""", "A", "m_onSnap", "no method Fly")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_template": { "template": "prefabs/none.json" } } ] }""", "A", "m_template", "no such file")]
    [InlineData("""{ "name": "A", "colour": "red" }""", "A", "colour", "unknown object member")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_runtimeCount": 3 } ] }""", "A", "m_runtimeCount", "run-time state")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B" }, { "override": "C", "active": false } ] }""", "A", "override", "there is no 'C' below")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B" }, { "override": "../A" } ] }""", "A", "override", "below this one")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B" }, { "override": "B", "name": "D" } ] }""", "A/B", "name", "cannot rename")]
    [InlineData("""{ "name": "A", "override": "B" }""", "A", "override", "an entry of \"children\"")]
    public void A_file_with_an_error_is_rejected_naming_file_object_and_field(string json, string path, string field, string problem)
    {
        File("bad.json", json);
        using var host = new HeadlessHost();
        var e = Assert.Throws<ContentException>(() => _loader.LoadScene("bad.json", host.Scene));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Empty(host.Scene.Roots);                 // nothing half-loaded lands in the scene
    }

    // Inputs a fuzzer found or could reach: each used to escape as another exception, make an infinite transform, or
    // ask for gigabytes of mesh from one line.
    [Theory]
    [InlineData("""{ "name": ["A"] }""", "?", "name", "must be text")]
    [InlineData("""{ "name": 5, "objects": [] }""", "", "name", "must be text")]
    [InlineData("""{ "name": "A", "transform": { "rotation": 90 } }""", "A", "transform.rotation", "array of 3 numbers")]
    [InlineData("""{ "name": "A", "transform": { "scale": 1e39 } }""", "A", "transform.scale", "beyond the float range")]
    [InlineData("""{ "name": "A", "transform": { "position": [0, -1e39, 0] } }""", "A", "transform.position", "beyond the float range")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_speed": 1e39 } ] }""", "A", "m_speed", "beyond the float range")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Gadget", "m_endPosition": [1e39, 0, 0] } ] }""", "A", "m_endPosition", "beyond the float range")]
    [InlineData("""{ "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "sphere", "radius": 1e39 } } ] }""", "A", "Mesh", "positive number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "MeshRenderer", "Materials": [[1e39, 0, 0]] } ] }""", "A", "Materials", "numbers from 0 to 1")]
    [InlineData("""{ "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "torus", "segments": 4096, "tubeSegments": 4096 } } ] }""", "A", "Mesh", "16777216 faces")]
    [InlineData("""{ "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "sphere", "segments": 4096 } } ] }""", "A", "Mesh", "faces")]
    public void Values_no_scene_can_use_are_refused_as_content_errors(string json, string path, string field, string problem) =>
        A_file_with_an_error_is_rejected_naming_file_object_and_field(json, path, field, problem);

    [Theory]
    [InlineData("""{ "name": "A\ud800" }""", "'name'")]
    [InlineData("""{ "name": "A", "\udc00": 1 }""", "'a member name'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Gadget", "m_label": "\udbff" } ] } ] }""", "'objects[0].components[0].m_label'")]
    public void Text_with_half_a_surrogate_pair_is_refused_naming_where(string json, string where)
    {
        File("bad.json", json);
        using var host = new HeadlessHost();
        var e = Assert.Throws<ContentException>(() => _loader.LoadScene("bad.json", host.Scene));
        Assert.Contains($"the text at {where} holds half a surrogate pair", e.Message);
        Assert.Empty(host.Scene.Roots);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Broken_json_and_paths_outside_the_content_folder_are_rejected(string json)
    {
        File("broken.json", json);
        Assert.Throws<ContentException>(() => _loader.LoadTemplate("broken.json"));
        Assert.Throws<ContentException>(() => _loader.LoadTemplate("../outside.json"));
    }

    [Fact]
    public async Task Types_are_found_while_other_threads_register_assemblies()
    {
        // Scenes load side by side (tests in parallel); each load registers the game's assembly, which drops the index.
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                ContentTypes.Register(typeof(Gadget).Assembly);
                Assert.Equal(typeof(Gadget), ContentTypes.Find("Engine.Tests.Content.Gadget", typeof(Component)));
                Assert.Equal(typeof(Camera), ContentTypes.Find("Camera", typeof(Component)));
            }
        }, TestContext.Current.CancellationToken));
        await Task.WhenAll(workers);
    }

    [Fact]
    public void A_required_reference_left_unset_rejects_the_file_where_it_is_used_whole()
    {
        // The template leaves the bolt to its copies (it has none of its own); a copy that sets it loads.
        File("prefabs/latch.json", """{ "name": "Latch", "components": [ { "type": "Latch" } ] }""");
        File("prefabs/bolt.json", """{ "name": "Door", "components": [ { "type": "Latch", "m_bolt": "/" } ] }""");
        File("scenes/set.json", """{ "objects": [ { "name": "Door", "template": "prefabs/latch.json", "components": [ { "type": "Latch", "m_bolt": "/" } ] } ] }""");
        File("scenes/default.json", """{ "objects": [ { "name": "Door", "children": [ { "name": "Bolt" } ], "components": [ { "type": "Latch" } ] } ] }""");
        File("scenes/unset.json", """{ "objects": [ { "name": "Hall", "children": [ { "name": "Door", "template": "prefabs/latch.json" } ] } ] }""");
        File("scenes/nulled.json", """{ "objects": [ { "name": "Door", "template": "prefabs/bolt.json", "components": [ { "type": "Latch", "m_bolt": null } ] } ] }""");
        File("scenes/prefab.json", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "Gadget", "m_template": { "template": "prefabs/latch.json", "component": "Gadget" } } ] } ] }""");

        Assert.NotNull(_loader.ReadScene("scenes/set.json"));
        Assert.NotNull(_loader.ReadScene("scenes/default.json"));
        var unset = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/unset.json"));
        Assert.Equal(("scenes/unset.json", "Hall/Door", "m_bolt"), (unset.File, unset.ObjectPath, unset.Field));
        Assert.Contains("in prefabs/latch.json, which this object is a copy of", unset.Message);
        var nulled = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/nulled.json"));
        Assert.Equal(("Door", "m_bolt"), (nulled.ObjectPath, nulled.Field));
        // A prefab that a reference names is instantiated whole by the game: it must be complete itself.
        var prefab = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/prefab.json"));
        Assert.Contains("prefabs/latch.json: object 'Latch', field 'm_bolt'", prefab.Message);

        Assert.Equal(["m_bolt"], ContentLoader.RequiredReferences(typeof(Latch)).Select(f => f.Name));
    }

    [Fact]
    public void A_template_that_includes_itself_is_an_error_not_a_hang()
    {
        File("loop.json", """{ "name": "L", "children": [ { "template": "loop.json" } ] }""");
        var e = Assert.Throws<ContentException>(() => _loader.LoadTemplate("loop.json"));
        Assert.Contains("includes itself", e.Message);
    }

    [Fact]
    public void The_validator_reports_each_broken_file_and_runs_no_hooks()
    {
        File("prefabs/ok.json", """{ "name": "Ok", "components": [ { "type": "Gadget" } ] }""");
        File("scenes/good.json", """{ "objects": [ { "name": "S", "children": [ { "template": "prefabs/ok.json" } ] } ] }""");
        File("scenes/bad.json", """{ "name": "B", "components": [ { "type": "Gadget", "m_goal": "Nowhere" } ] }""");
        var problems = ContentValidator.ValidateFolder(_root);
        var line = Assert.Single(problems);
        Assert.StartsWith("scenes/bad.json: object 'B', field 'm_goal'", line);
    }

    /// <summary>A shape named twice is made once, yet each mention owns its mesh: changing one in place (as a cut
    /// does) leaves the other as it was.</summary>
    [Fact]
    public void The_same_shape_named_twice_gives_two_meshes_of_the_same_data()
    {
        const string block = """{ "type": "MeshFilter", "Mesh": { "shape": "sphere", "radius": 0.3, "bands": 2 } }""";
        var roots = _loader.ReadText($$"""{ "objects": [ { "name": "A", "components": [ {{block}} ] }, { "name": "B", "components": [ {{block}} ] } ] }""");
        var a = roots[0].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!;
        var b = roots[1].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!;
        var fresh = Engine.Rendering.MeshFactory.Sphere(0.3f);

        Assert.NotSame(a, b);
        Assert.Equal(fresh.Vertices, a.Vertices);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(2, b.SubMeshCount);
        Assert.Equal(a.GetIndices(1), b.GetIndices(1));
        Assert.Equal(fresh.Bounds, b.Bounds);

        a.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Equal(fresh.Vertices, b.Vertices);
        Assert.Equal(fresh.Vertices, _loader.ReadText($$"""{ "name": "C", "components": [ {{block}} ] }""")[0].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!.Vertices);
    }
}
