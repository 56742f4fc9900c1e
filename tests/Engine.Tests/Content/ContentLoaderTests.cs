/*
 * Checks how ContentLoader and ContentValidator turn JSON files into objects and how they refuse
 * bad ones. Tests write files with the File helper or pass text to ReadText, load them, then
 * inspect either the Gadget and Latch components or the file, object path and field held by the
 * ContentException. Values build up in layers: the component's authoring defaults, then the
 * template's file, then the file that uses the template. Each test instance has its own temp
 * folder and loader, and a file must be written before the load that names it.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>
/// JSON gives the member's name, such as "Spin". The error test relies on "Fly" not being a member.
/// </summary>
public enum Mode { Slide, Spin, Grow }

/// <summary>
/// A plain record, not a component: the loader fills it from an object nested in the component's
/// JSON. Its paths start at the object that holds the component, so "Course/Slider" means the same
/// here as in a Gadget field.
/// </summary>
[Serializable]
public sealed class Marker
{
    public int m_step;
    public Transform? m_followTarget;
}

/// <summary>
/// Gives the loader a field for each kind of value under test: numbers, an enum, text, vectors,
/// references, arrays, records, a template and events. JSON names the fields exactly as spelled
/// here, and the type by its short or full name, so renaming either breaks the files in the tests.
/// </summary>
public sealed class Gadget : Behaviour
{
    public float m_speed;
    public int m_count;
    public Mode m_mode;
    public string m_label = "";
    public Vector3 m_endPosition;
    public Quaternion m_turn = Quaternion.Identity;
    /// <summary>
    /// The files leave this unset; SetAuthoringDefaults fills it, which lets a test see that a copy
    /// points to its own child and not to the template's.
    /// </summary>
    public Transform? m_point;
    public GameObject? m_goal;
    public Gadget? m_partner;
    public Gadget[] m_chain = [];
    public List<Marker> m_markers = new();
    /// <summary>
    /// Refers to a component on a prefab file's object. That object belongs to no scene until it is
    /// instantiated.
    /// </summary>
    public Gadget? m_template;
    public EventList m_onSnap = new();
    public EventList<int> m_onCount = new();
    public bool ResetRan;
    /// <summary>
    /// Starts at -1, a value the hook does not record when it runs first, so 0 proves both that the
    /// hook ran and that m_speed was still untouched.
    /// </summary>
    public float SpeedSeenByReset = -1;
    public int Hits;
    public int LastCount;
    /// <summary>
    /// Public, yet closed to files by the attribute: JSON that sets it is refused as run-time
    /// state.
    /// </summary>
    [NonSerialized] public int m_runtimeCount;

    public void Hit() => Hits++;
    /// <summary>
    /// Shares its counter with Hit, so one Hit and one Add(10) make 11 and a missing call shows in
    /// the sum.
    /// </summary>
    public void Add(int n) => Hits += n;
    public void Count(int n) => LastCount = n;

    /// <summary>
    /// The loader calls this after the object's children exist, since Find("Point") must succeed,
    /// and before it writes the file's values, so a value in the file wins over a default.
    /// </summary>
    protected internal override void SetAuthoringDefaults()
    {
        ResetRan = true;
        // Must come before the next assignment, or it would record the hook's own 2.5.
        SpeedSeenByReset = m_speed;
        m_speed = 2.5f;                                  // an editor default the file may override
        // Stays null on an object without a "Point" child, which the nullable field allows.
        m_point = Transform.Find("Point");
    }
}

/// <summary>A component with a reference the code uses unchecked (declared without "?") and one it checks.</summary>
public sealed class Latch : Behaviour
{
    /// <summary>
    /// The missing "?" is what makes this reference required; "null!" merely quiets the compiler.
    /// Adding a "?" would remove it from RequiredReferences and let files with no bolt load.
    /// </summary>
    public Transform m_bolt = null!;
    public Transform? m_spare;
    /// <summary>
    /// Find may return null despite the "!". The loader then reports m_bolt, unless the file sets
    /// it.
    /// </summary>
    protected internal override void SetAuthoringDefaults() => m_bolt = Transform.Find("Bolt")!;
}

public sealed class ContentLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("snapcourse-content-").FullName;
    private readonly ContentLoader _loader;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder already exists when the
    /// loader receives it.
    /// </summary>
    public ContentLoaderTests() => _loader = new ContentLoader(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes a file under the content root, creating its sub-folders first, and replaces one of
    /// the same name. The method's name hides System.IO.File inside this class, which is why the
    /// real one is written in full.
    /// </summary>
    private void File(string name, string json)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, json);
    }

    [Fact]
    public void A_scene_with_templates_references_records_and_events_loads_with_defaults_before_values()
    {
        // The 1.5 here replaces the hook's 2.5, and the "Point" child is what the hook looks for.
        File("prefabs/gadget.json", """
            { "format": 1, "name": "Gadget", "tag": "Obstacle",
              "components": [ { "type": "Engine.Tests.Content.Gadget", "m_speed": 1.5, "m_label": "from prefab" } ],
              "children": [ { "name": "Point", "transform": { "position": [0, 2, 0] } } ] }
            """);
        // Paths start at the object that holds the component: "." is that object, "/" the top
        // object of the file, and a part after ":" names the component wanted. A single number for
        // scale applies to the three axes, and rotations are Euler angles in degrees.
        File("scenes/stage.json", """
            // comments and trailing commas are allowed
            { "format": 1, "name": "Stage", "objects": [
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
        // Loads into the host's scene and returns the top objects, here one.
        var roots = _loader.LoadScene("scenes/stage.json", host.Scene);

        Assert.Equal("Stage", host.Scene.Name);
        var stage = Assert.Single(roots);
        var g = stage.GetComponent<Gadget>()!;
        var slider = stage.Transform.Find("Course/Slider")!;
        var sg = slider.GameObject.GetComponent<Gadget>()!;

        Assert.Equal(new Vector3(8, 0.5f, 0), stage.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), stage.Transform.LocalScale);
        // Compares by angle with a small tolerance, since the converted quaternion may differ by
        // rounding.
        Assert.True(MathEx.Angle(MathEx.FromEulerDegrees(0, 90, 0), stage.Transform.LocalRotation) < 0.01f);

        Assert.True(g.ResetRan);
        Assert.Equal(0, g.SpeedSeenByReset);            // Reset runs before the file's values…
        Assert.Equal(2.5f, g.m_speed);                  // …and keeps its default where the file is silent
        Assert.Equal(3, g.m_count);
        Assert.Equal(Mode.Spin, g.m_mode);
        Assert.Same(stage.Transform.Find("Goal")!.GameObject, g.m_goal);
        Assert.Same(sg, g.m_partner);
        // The entries name no component, so the array's element type decides: the Gadget on
        // Course/Slider, then the one on the object itself. File order is kept.
        Assert.Equal<Gadget>([sg, g], g.m_chain);
        Assert.Equal(2, g.m_markers[0].m_step);
        Assert.Same(slider, g.m_markers[0].m_followTarget);
        // The second record omits the target, and an omitted optional reference is null, not an
        // error.
        Assert.Null(g.m_markers[1].m_followTarget);

        // The templated child keeps the prefab's values, takes the file's overrides, and is not reset again.
        Assert.Equal("Obstacle", slider.GameObject.Tag);
        Assert.Equal("from prefab", sg.m_label);
        // Three layers meet here: 2.5 from the hook, 1.5 from the prefab and 4 from the scene. The
        // label, which the scene does not mention, keeps the prefab's text.
        Assert.Equal(4, sg.m_speed);
        Assert.Same(g, sg.m_partner);                   // "/" is the file's root
        Assert.Equal(new Vector3(0, 1, 0), slider.LocalPosition);
        Assert.Same(slider.Find("Point"), sg.m_point);

        // A template reference is a detached prefab, ready to be instantiated.
        Assert.NotNull(g.m_template);
        Assert.Null(g.m_template!.Scene);
        Assert.Equal(1.5f, g.m_template.m_speed);
        // Instantiating through the component copies its whole object and returns the matching
        // component. Under a parent in the scene the copy becomes active in the hierarchy.
        var copy = g.Instantiate(g.m_template, stage.Transform);
        Assert.True(copy.GameObject.ActiveInHierarchy);

        // Runs the three calls: Hit adds 1 and Add adds its fixed 10, giving 11, then
        // SetActive(false) switches off Goal, which the file had set active.
        g.m_onSnap.Invoke();
        Assert.Equal(11, sg.Hits);
        Assert.False(stage.Transform.Find("Goal")!.GameObject.ActiveSelf);
        // The entry for Count has no "args", so it receives the 7 passed to Invoke.
        g.m_onCount.Invoke(7);
        Assert.Equal(7, g.LastCount);
    }

    [Fact]
    public void A_template_built_from_templates_takes_overrides_of_its_children_and_stays_as_it_was()
    {
        // The innermost template. Its count of 1 and its Point at height 2 are the values to
        // compare with once the stage overrides them.
        File("prefabs/body.json", """
            { "format": 1, "name": "Body", "components": [ { "type": "Gadget", "m_label": "body", "m_count": 1 } ],
              "children": [ { "name": "Point", "transform": { "position": [0, 2, 0] } } ] }
            """);
        // A template that holds another one in "Slot". Its m_goal points inside the template, so
        // each copy needs the reference moved to its own Goal.
        File("prefabs/frame.json", """
            { "format": 1, "name": "Frame", "components": [ { "type": "Gadget", "m_goal": "Goal", "m_label": "frame" } ],
              "children": [
                { "name": "Goal", "transform": { "position": [1, 0, 0] }, "children": [ { "name": "Flag", "tag": "Finish" } ] },
                { "name": "Course" },
                { "name": "Slot", "template": "prefabs/body.json", "transform": { "position": [5, 0, 0] } },
                { "name": "Hint", "transform": { "position": [0, 3, 0], "scale": 2 } } ] }
            """);
        // Stage 1 is an unchanged copy to compare with. In Stage 2, "override" finds a child the
        // template already has, by a path that may go deeper as in "Goal/Flag", while "name" adds
        // a new child. The override of Slot reaches a Point that comes from the template within
        // the template.
        File("scenes/stages.json", """
            { "format": 1, "objects": [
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
        // The partner path leads to an object that the same entry adds, so references have to be
        // resolved after the children are built.
        Assert.Equal("extra", g.m_partner!.m_label);                        // the stage's reference, into an added child
        Assert.Same(changed.Find("Course/Extra"), g.m_partner.Transform);
        Assert.Equal(1, g.m_partner.m_count);                               // a template inside the override keeps its values
        Assert.Equal(new Vector3(-1, 3, 0), changed.Find("Hint")!.LocalPosition);
        // The override gives a position alone; the scale of 2 comes from the template.
        Assert.Equal(new Vector3(2), changed.Find("Hint")!.LocalScale);      // what the override leaves out stays
        Assert.Equal(("Finish", false), (changed.Find("Goal/Flag")!.GameObject.Tag, changed.Find("Goal/Flag")!.GameObject.ActiveSelf));
        Assert.Equal(("body", 9), (changed.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_label, changed.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_count));
        Assert.Equal(new Vector3(0, 4, 0), changed.Find("Slot/Point")!.LocalPosition);
        // Overridden children keep their places in the template's order, and the new one goes to
        // the end.
        Assert.Equal(["Goal", "Course", "Slot", "Hint", "Ramp"], changed.Children.Select(c => c.Name));

        // The other copy, and the template behind both, are as the files wrote them.
        Assert.Equal(new Vector3(0, 3, 0), plain.Find("Hint")!.LocalPosition);
        Assert.True(plain.Find("Goal/Flag")!.GameObject.ActiveSelf);
        // Extra was added below Stage 2's Course; finding it here would mean that the copies share
        // children or that the template was changed.
        Assert.Equal(0, plain.Find("Course")!.ChildCount);
        Assert.Equal(new Vector3(0, 2, 0), plain.Find("Slot/Point")!.LocalPosition);
        Assert.Equal(1, plain.Find("Slot")!.GameObject.GetComponent<Gadget>()!.m_count);
    }

    /// <summary>
    /// Each row gives the JSON, the path of the object at fault, the field and a fragment of the
    /// message. The path names the object that holds the mistake, not the one it points at: the bad
    /// "../Missing" on B is reported at "A/B". A value that does not fit is refused rather than
    /// converted, so 2.5 for a whole number fails and is not cut to 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "A", "type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_nope": 1 } ] }""", "A", "m_nope", "no field or property")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_count": "three" } ] }""", "A", "m_count", "must be a number")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_count": 2.5 } ] }""", "A", "m_count", "whole number")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_mode": "Fly" } ] }""", "A", "m_mode", "'Fly' is not one of")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_endPosition": [1, 2] } ] }""", "A", "m_endPosition", "array of 3 numbers")]
    [InlineData("""{ "format": 1, "name": "A", "children": [ { "name": "B", "components": [ { "type": "Gadget", "m_goal": "../Missing" } ] } ] }""", "A/B", "m_goal", "no object at '../Missing'")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_partner": ".:Engine.Transform" } ] }""", "A", "m_partner", "is not a Gadget")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_onSnap": [ { "target": ".", "call": "Gadget.Fly" } ] } ] }""", "A", "m_onSnap", "no method Fly")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_template": { "template": "prefabs/none.json" } } ] }""", "A", "m_template", "no such file")]
    [InlineData("""{ "format": 1, "name": "A", "colour": "red" }""", "A", "colour", "unknown object member")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_runtimeCount": 3 } ] }""", "A", "m_runtimeCount", "run-time state")]
    [InlineData("""{ "format": 1, "name": "A", "children": [ { "name": "B" }, { "override": "C", "active": false } ] }""", "A", "override", "there is no 'C' below")]
    [InlineData("""{ "format": 1, "name": "A", "children": [ { "name": "B" }, { "override": "../A" } ] }""", "A", "override", "below this one")]
    [InlineData("""{ "format": 1, "name": "A", "children": [ { "name": "B" }, { "override": "B", "name": "D" } ] }""", "A/B", "name", "cannot rename")]
    [InlineData("""{ "format": 1, "name": "A", "override": "B" }""", "A", "override", "an entry of \"children\"")]
    public void A_file_with_an_error_is_rejected_naming_file_object_and_field(string json, string path, string field, string problem)
    {
        // The theory below calls this method directly with its own rows, so these checks hold for
        // both sets. Among those is a torus refused for its size: 4096 by 4096 segments make
        // 16777216 faces. An object whose own name is unusable appears as "?" in the path.
        File("bad.json", json);
        using var host = new HeadlessHost();
        // The text may describe one object or a list under "objects"; LoadScene takes either form,
        // and the error must carry the file name as it was passed in.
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
    [InlineData("""{ "format": 1, "name": ["A"] }""", "?", "name", "must be text")]
    [InlineData("""{ "format": 1, "name": 5, "objects": [] }""", "", "name", "must be text")]
    [InlineData("""{ "format": 1, "name": "A", "transform": { "rotation": 90 } }""", "A", "transform.rotation", "array of 3 numbers")]
    [InlineData("""{ "format": 1, "name": "A", "transform": { "scale": 1e39 } }""", "A", "transform.scale", "beyond the float range")]
    [InlineData("""{ "format": 1, "name": "A", "transform": { "position": [0, -1e39, 0] } }""", "A", "transform.position", "beyond the float range")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_speed": 1e39 } ] }""", "A", "m_speed", "beyond the float range")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "Gadget", "m_endPosition": [1e39, 0, 0] } ] }""", "A", "m_endPosition", "beyond the float range")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "sphere", "radius": 1e39 } } ] }""", "A", "Mesh", "positive number")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "MeshRenderer", "Materials": [[1e39, 0, 0]] } ] }""", "A", "Materials", "numbers from 0 to 1")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "torus", "segments": 4096, "tubeSegments": 4096 } } ] }""", "A", "Mesh", "16777216 faces")]
    [InlineData("""{ "format": 1, "name": "A", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "sphere", "segments": 4096 } } ] }""", "A", "Mesh", "faces")]
    public void Values_no_scene_can_use_are_refused_as_content_errors(string json, string path, string field, string problem) =>
        A_file_with_an_error_is_rejected_naming_file_object_and_field(json, path, field, problem);

    [Theory]
    [InlineData("""{ "format": 1, "name": "A\ud800" }""", "'name'")]
    [InlineData("""{ "format": 1, "name": "A", "\udc00": 1 }""", "'a member name'")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Gadget", "m_label": "\udbff" } ] } ] }""", "'objects[0].components[0].m_label'")]
    public void Text_with_half_a_surrogate_pair_is_refused_naming_where(string json, string where)
    {
        File("bad.json", json);
        using var host = new HeadlessHost();
        var e = Assert.Throws<ContentException>(() => _loader.LoadScene("bad.json", host.Scene));
        Assert.Contains($"the text at {where} holds half a surrogate pair", e.Message);
        // Checked in this theory too: text refused while reading must leave the scene as empty as
        // a wrong field does.
        Assert.Empty(host.Scene.Roots);
    }

    /// <summary>
    /// The first text is not JSON; the second is valid JSON whose top value is an array and not an
    /// object. Both must surface as ContentException, not as the parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Broken_json_and_paths_outside_the_content_folder_are_rejected(string json)
    {
        File("broken.json", json);
        Assert.Throws<ContentException>(() => _loader.LoadTemplate("broken.json"));
        // Does not depend on the theory's text: the path leaves the content folder and is refused
        // for that.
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
                // Registering before each pair of lookups forces the index to be rebuilt while the
                // other workers are reading it.
                ContentTypes.Register(typeof(Gadget).Assembly);
                Assert.Equal(typeof(Gadget), ContentTypes.Find("Engine.Tests.Content.Gadget", typeof(Component)));
                // Finds an engine type by its short name, showing that registering the test
                // assembly does not push the engine's own types out.
                Assert.Equal(typeof(Camera), ContentTypes.Find("Camera", typeof(Component)));
            }
        }, TestContext.Current.CancellationToken));
        // An assertion that fails inside a worker faults its task, and this await rethrows it into
        // the test.
        await Task.WhenAll(workers);
    }

    [Fact]
    public void A_required_reference_left_unset_rejects_the_file_where_it_is_used_whole()
    {
        // The template leaves the bolt to its copies (it has none of its own); a copy that sets it loads.
        File("prefabs/latch.json", """{ "format": 1, "name": "Latch", "components": [ { "type": "Latch" } ] }""");
        // Here the prefab sets its bolt itself: "/" is the file's top object, so the latch points
        // to its own Transform.
        File("prefabs/bolt.json", """{ "format": 1, "name": "Door", "components": [ { "type": "Latch", "m_bolt": "/" } ] }""");
        // Complete because the copy sets what the template left open.
        File("scenes/set.json", """{ "format": 1, "objects": [ { "name": "Door", "template": "prefabs/latch.json", "components": [ { "type": "Latch", "m_bolt": "/" } ] } ] }""");
        // Complete without a value in the file: the hook finds the child named "Bolt".
        File("scenes/default.json", """{ "format": 1, "objects": [ { "name": "Door", "children": [ { "name": "Bolt" } ], "components": [ { "type": "Latch" } ] } ] }""");
        // Neither the template nor the copy sets the bolt, and there is no "Bolt" child for the
        // hook.
        File("scenes/unset.json", """{ "format": 1, "objects": [ { "name": "Hall", "children": [ { "name": "Door", "template": "prefabs/latch.json" } ] } ] }""");
        // An explicit null takes away the reference the template had set, which counts as unset.
        File("scenes/nulled.json", """{ "format": 1, "objects": [ { "name": "Door", "template": "prefabs/bolt.json", "components": [ { "type": "Latch", "m_bolt": null } ] } ] }""");
        // Refers to the prefab instead of placing a copy. The prefab holds a Latch and no Gadget,
        // yet the message expected below is about the missing bolt.
        File("scenes/prefab.json", """{ "format": 1, "objects": [ { "name": "Spawner", "components": [ { "type": "Gadget", "m_template": { "template": "prefabs/latch.json", "component": "Gadget" } } ] } ] }""");

        Assert.NotNull(_loader.ReadScene("scenes/set.json"));
        Assert.NotNull(_loader.ReadScene("scenes/default.json"));
        var unset = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/unset.json"));
        // The error belongs to the file and object where the copy stands, since that is where the
        // bolt could be set; the message adds which template the object came from.
        Assert.Equal(("scenes/unset.json", "Hall/Door", "m_bolt"), (unset.File, unset.ObjectPath, unset.Field));
        Assert.Contains("in prefabs/latch.json, which this object is a copy of", unset.Message);
        var nulled = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/nulled.json"));
        Assert.Equal(("Door", "m_bolt"), (nulled.ObjectPath, nulled.Field));
        // A prefab that a reference names is instantiated whole by the game: it must be complete itself.
        var prefab = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/prefab.json"));
        Assert.Contains("prefabs/latch.json: object 'Latch', field 'm_bolt'", prefab.Message);

        // m_spare is declared with "?" and so is left out of the list.
        Assert.Equal(["m_bolt"], ContentLoader.RequiredReferences(typeof(Latch)).Select(f => f.Name));
    }

    [Fact]
    public void A_template_that_includes_itself_is_an_error_not_a_hang()
    {
        // The child names the very file it stands in, so expanding it without a check would never
        // end.
        File("loop.json", """{ "format": 1, "name": "L", "children": [ { "template": "loop.json" } ] }""");
        // The loader must notice the repeated file and throw; runaway recursion would end the
        // whole test process instead of failing one test.
        var e = Assert.Throws<ContentException>(() => _loader.LoadTemplate("loop.json"));
        Assert.Contains("includes itself", e.Message);
    }

    /// <summary>
    /// Two sound files and one broken one: the report must hold a single line, so the sound files
    /// add nothing and the broken one does not stop the run.
    /// </summary>
    [Fact]
    public void The_validator_reports_each_broken_file_and_runs_no_hooks()
    {
        File("prefabs/ok.json", """{ "format": 1, "name": "Ok", "components": [ { "type": "Gadget" } ] }""");
        File("scenes/good.json", """{ "format": 1, "objects": [ { "name": "S", "children": [ { "template": "prefabs/ok.json" } ] } ] }""");
        File("scenes/bad.json", """{ "format": 1, "name": "B", "components": [ { "type": "Gadget", "m_goal": "Nowhere" } ] }""");
        var problems = ContentValidator.ValidateFolder(_root);
        var line = Assert.Single(problems);
        // A line starts with the path relative to the content folder, written with forward
        // slashes, followed by the object and the field.
        Assert.StartsWith("scenes/bad.json: object 'B', field 'm_goal'", line);
    }

    /// <summary>
    /// The format must be the JSON number 1: a missing one, another number, a fraction and the text
    /// "1" are refused. For the rows that end in "A", the test adds a component of unknown type
    /// before writing the file, so a loader that read objects first would report the wrong problem.
    /// The last row has an empty object list and is written unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A" }""", "does not state its format")]
    [InlineData("""{ "format": 2, "name": "A" }""", "format 2 is not one this build reads (it reads format 1)")]
    [InlineData("""{ "format": "1", "name": "A" }""", "format \"1\" is not one this build reads")]
    [InlineData("""{ "format": 1.5, "objects": [] }""", "format 1.5 is not one this build reads")]
    public void A_file_without_a_format_this_build_reads_is_refused_before_its_objects(string json, string problem)
    {
        // The object below would fail too: the format is what the author hears about.
        File("scenes/old.json", json.Replace("\"A\" }", "\"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] }"));
        // This file states its own format correctly and fails solely through the template it uses.
        File("prefabs/uses_old.json", """{ "format": 1, "name": "U", "children": [ { "template": "scenes/old.json" } ] }""");
        var e = Assert.Throws<ContentException>(() => _loader.ReadScene("scenes/old.json"));
        // The exception names the file and the "format" field; the problem text then tells a
        // missing format from an unsupported one.
        Assert.Equal(("scenes/old.json", "format"), (e.File, e.Field));
        Assert.Contains(problem, e.Message);

        // Through a template, and in the validator's report, the message still names the file that lacks it.
        Assert.Contains("scenes/old.json", Assert.Throws<ContentException>(() => _loader.ReadScene("prefabs/uses_old.json")).Message);
        var report = ContentValidator.ValidateFolder(_root);
        // One broken file gives two lines, its own and that of the prefab which includes it, and
        // both repeat the cause.
        Assert.Equal(2, report.Count);
        Assert.All(report, line => Assert.Contains(problem, line));
        // The object is empty because the file is refused before an object is read.
        Assert.StartsWith("scenes/old.json: object '', field 'format':", report[0]);
        Assert.StartsWith("prefabs/uses_old.json:", report[1]);
    }

    [Fact]
    public void The_format_is_stated_once_by_the_top_object()
    {
        // A nested format is refused even when it repeats the same number as the top.
        var e = Assert.Throws<ContentException>(() => _loader.ReadText("""{ "format": 1, "name": "A", "children": [ { "name": "B", "format": 1 } ] }"""));
        Assert.Equal(("A/B", "format"), (e.ObjectPath, e.Field));
        // The entries of "objects" have no parent object, so the path is "B" here and "A/B" in the
        // case above.
        e = Assert.Throws<ContentException>(() => _loader.ReadText("""{ "format": 1, "objects": [ { "name": "B", "format": 1 } ] }"""));
        Assert.Equal(("B", "format"), (e.ObjectPath, e.Field));
    }

    /// <summary>
    /// "row" is the step between neighbours, and a child stands at its index times the step. With
    /// [4, 0.5, 0] the third child gets 2 x (4, 0.5, 0) = (8, 1, 0). Templates and plain objects
    /// count alike, and a child may still have its own rotation, as S2 does.
    /// </summary>
    [Fact]
    public void Children_of_a_row_stand_one_step_apart_in_their_order_and_an_array_can_name_them_all()
    {
        File("prefabs/frame.json", """{ "format": 1, "name": "Frame", "components": [ { "type": "Gadget" } ], "children": [ { "name": "Point" } ] }""");
        var roots = _loader.ReadText("""
            { "format": 1, "name": "World", "children": [
              { "name": "Row", "row": [4, 0.5, 0], "transform": { "position": [1, 0, 0] }, "children": [
                { "name": "S1", "template": "prefabs/frame.json" },
                { "name": "S2", "components": [ { "type": "Gadget" } ], "transform": { "rotation": [0, 0, 90] } },
                { "name": "S3", "template": "prefabs/frame.json" } ] },
              { "name": "Keeper", "components": [ { "type": "Gadget", "m_chain": "../Row/*:Gadget" } ] } ] }
            """);
        var row = roots[0].Transform.Find("Row")!;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(4, 0.5f, 0), new Vector3(8, 1, 0)], row.Children.Select(c => c.LocalPosition));
        // In world space the row's own position is added: (1, 0, 0) + (8, 1, 0) = (9, 1, 0).
        Assert.Equal(new Vector3(9, 1, 0), row.Find("S3")!.Position);
        Assert.Equal(row.Children.Select(c => c.GameObject.GetComponent<Gadget>()), roots[0].Transform.Find("Keeper")!.GameObject.GetComponent<Gadget>()!.m_chain);

        // A position on a child of a row would compete with the computed one, so it is an error,
        // reported at the child and not at the row.
        var e = Assert.Throws<ContentException>(() => _loader.ReadText("""
            { "format": 1, "name": "Row", "row": [4, 0, 0], "children": [ { "name": "S1" }, { "name": "S2", "transform": { "position": [3, 0, 0] } } ] }
            """));
        Assert.Equal(("Row/S2", "transform.position"), (e.ObjectPath, e.Field));
        Assert.Contains("stands its children in a row", e.Message);

        // A child without the component named is a broken reference, not a gap in the array.
        e = Assert.Throws<ContentException>(() => _loader.ReadText("""
            { "format": 1, "name": "W", "components": [ { "type": "Gadget", "m_chain": "Row/*:Gadget" } ],
              "children": [ { "name": "Row", "children": [ { "name": "S1", "components": [ { "type": "Gadget" } ] }, { "name": "Bare" } ] } ] }
            """));
        Assert.Equal(("W", "m_chain"), (e.ObjectPath, e.Field));
        // The message names the child that lacks the component by its full path, while the error's
        // object and field remain those of the array that refers to it.
        Assert.Contains("'W/Row/Bare' has no Gadget", e.Message);
        e = Assert.Throws<ContentException>(() => _loader.ReadText("""{ "format": 1, "name": "W", "components": [ { "type": "Gadget", "m_chain": "Row" } ] }"""));
        Assert.Contains("one path ending in \"/*\"", e.Message);
    }

    [Fact]
    public void A_box_collider_without_a_size_takes_its_mesh_size_and_follows_it_into_copies()
    {
        // The top object's collider states no size and so follows its mesh. The one on "Fixed"
        // states 5, 5, 5, which differs from its mesh and must not be replaced by it.
        File("prefabs/block.json", """
            { "format": 1, "name": "Block", "components": [
                { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [0.7, 3, 2] } }, { "type": "BoxCollider", "IsTrigger": true } ],
              "children": [ { "name": "Fixed", "components": [
                { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [1, 2, 3] } }, { "type": "BoxCollider", "Size": [5, 5, 5] } ] } ] }
            """);
        // Four cases: a plain copy, a copy with new meshes, a copy that states a collider size,
        // and an object that lists the collider before its mesh. The last one works only if sizes
        // are settled after the object's components have been read.
        var roots = _loader.ReadText("""
            { "format": 1, "objects": [
              { "name": "Plain", "template": "prefabs/block.json" },
              { "name": "Wider", "template": "prefabs/block.json",
                "components": [ { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [1.25, 0.3, 1.6] } } ],
                "children": [ { "override": "Fixed", "components": [ { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [9, 9, 9] } } ] } ] },
              { "name": "Stated", "template": "prefabs/block.json",
                "components": [ { "type": "BoxCollider", "Size": [1, 1, 1] }, { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [2, 2, 2] } } ] },
              { "name": "Collider first", "components": [
                { "type": "BoxCollider" }, { "type": "MeshFilter", "Mesh": { "shape": "box", "size": [0.5, 0.5, 1.4] } } ] } ] }
            """);
        // Reads the collider of root i, or of the object at path below it.
        Vector3 Size(int i, string? path = null) =>
            (path is null ? roots[i] : roots[i].Transform.Find(path)!.GameObject).GetComponent<Engine.Physics.BoxCollider>()!.Size;

        Assert.Equal(new Vector3(0.7f, 3, 2), Size(0));
        Assert.True(roots[0].GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        Assert.Equal(new Vector3(1.25f, 0.3f, 1.6f), Size(1));          // the copy's mesh, not the template's
        // Its mesh grew to 9, 9, 9 in this copy, but the template's stated 5 holds.
        Assert.Equal(new Vector3(5), Size(1, "Fixed"));                     // a stated size stays as stated
        // The mesh in the same entry is 2, 2, 2, and the stated size of 1 wins over it.
        Assert.Equal(new Vector3(1), Size(2));                              // a copy that states one stops following
        Assert.Equal(new Vector3(0.5f, 0.5f, 1.4f), Size(3));

        // With neither a size nor a mesh there is nothing to take the size from, so the file is
        // refused instead of getting a default box.
        var e = Assert.Throws<ContentException>(() => _loader.ReadText("""{ "format": 1, "name": "A", "components": [ { "type": "BoxCollider" } ] }"""));
        Assert.Equal(("A", "BoxCollider.Size"), (e.ObjectPath, e.Field));
        Assert.Contains("has no mesh", e.Message);
        // The triangle spans 0 to 1 in x and y, which puts the middle of its bounds at (0.5, 0.5,
        // 0). A size alone would give a box around the origin that does not match the mesh, so an
        // author has to state the collider.
        e = Assert.Throws<ContentException>(() => _loader.ReadText("""
            { "format": 1, "name": "A", "components": [ { "type": "BoxCollider" },
              { "type": "MeshFilter", "Mesh": { "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "subMeshes": [[0, 1, 2]] } } ] }
            """));
        Assert.Contains("not centred", e.Message);
    }

    /// <summary>A shape named twice is made once, yet each mention owns its mesh: changing one in place (as a cut
    /// does) leaves the other as it was.</summary>
    [Fact]
    public void The_same_shape_named_twice_gives_two_meshes_of_the_same_data()
    {
        // The same text is used for the three objects below, so the loader meets an identical
        // shape each time. Two bands give two sub-meshes.
        const string block = """{ "type": "MeshFilter", "Mesh": { "shape": "sphere", "radius": 0.3, "bands": 2 } }""";
        // With two dollar signs, double braces insert the constant and single braces stay JSON.
        var roots = _loader.ReadText($$"""{ "format": 1, "objects": [ { "name": "A", "components": [ {{block}} ] }, { "name": "B", "components": [ {{block}} ] } ] }""");
        var a = roots[0].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!;
        var b = roots[1].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!;
        // Made without bands, yet its vertices and bounds match: the bands divide the triangles
        // into sub-meshes and leave the vertices alone.
        var fresh = Engine.Rendering.MeshFactory.Sphere(0.3f);

        Assert.NotSame(a, b);
        Assert.Equal(fresh.Vertices, a.Vertices);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(2, b.SubMeshCount);
        Assert.Equal(a.GetIndices(1), b.GetIndices(1));
        Assert.Equal(fresh.Bounds, b.Bounds);

        // Replaces the vertices of one mesh, so that shared data would show up in the other.
        a.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Equal(fresh.Vertices, b.Vertices);
        // A later read of the same shape must also give the unchanged sphere, which shows that the
        // edit did not reach whatever the loader keeps between reads.
        Assert.Equal(fresh.Vertices, _loader.ReadText($$"""{ "format": 1, "name": "C", "components": [ {{block}} ] }""")[0].GetComponent<Engine.Rendering.MeshFilter>()!.Mesh!.Vertices);
    }
}
