/*
 * Reads small authored JSON through ContentLoader and checks the objects that come out: event
 * lists with three arguments, meshes from a file or from inline arrays, and the errors for bad
 * input. Breakable is the component the JSON names; its methods write their arguments into fields,
 * which the tests read back after Invoke. AuthoredDataTests owns a temp folder that serves as the
 * loader's content root; xUnit makes a new instance per test, so tests do not share it. The
 * renderer test builds its objects in code, and the last class races type lookup against assembly
 * registration.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Content;

public sealed class Breakable : Behaviour
{
    /// <summary>
    /// An entry without "args" is handed these three values in this order, so the method it names
    /// must accept them; an entry with "args" gets the fixed values instead.
    /// </summary>
    public EventList<Transform?, GameObject, Vector3> m_onBreak = new();
    public Mesh? m_mesh;
    public Transform? LastFrom;
    public GameObject? LastWhat;
    public Vector3 LastWhere;
    public int Shouts;

    public void Broke(Transform? from, GameObject what, Vector3 where) { LastFrom = from; LastWhat = what; LastWhere = where; }
    /// <summary>
    /// Adds rather than sets, so the total shows how often the call arrived as well as its
    /// argument.
    /// </summary>
    public void Shout(int times) => Shouts += times;
    /// <summary>
    /// Its first parameter is text where the list passes a Transform, so binding to it must fail at
    /// load and the empty body is not reached.
    /// </summary>
    public void Wrong(string text, GameObject what, Vector3 where) { }
}

public sealed class AuthoredDataTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("snapcourse-authored-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// ReadText returns the root objects; the JSON here describes a single object, so the first
    /// root is the whole result.
    /// </summary>
    private GameObject Load(string json) => new ContentLoader(_root).ReadText(json)[0];

    [Fact]
    public void A_three_argument_event_list_passes_its_arguments_or_the_fixed_ones()
    {
        var go = Load("""
            { "format": 1, "name": "Vase", "components": [ { "type": "Engine.Tests.Content.Breakable",
              "m_onBreak": [ { "call": "Engine.Tests.Content.Breakable.Broke" },
                             { "call": "Engine.Tests.Content.Breakable.Shout", "args": [3] } ] } ] }
            """);
        var b = go.GetComponent<Breakable>()!;
        b.m_onBreak.Invoke(go.Transform, go, new Vector3(1, 2, 3));
        Assert.Same(go.Transform, b.LastFrom);
        Assert.Same(go, b.LastWhat);
        Assert.Equal(new Vector3(1, 2, 3), b.LastWhere);
        Assert.Equal(3, b.Shouts);

        // The copy of an object calls its own component, and run-time listeners stay with the original.
        int heard = 0;
        // Added before the copy is made, otherwise heard would stay 0 whether or not listeners
        // were copied.
        b.m_onBreak.AddListener((_, _, _) => heard++);
        var copy = EngineObject.Instantiate(go, null);
        copy.GetComponent<Breakable>()!.m_onBreak.Invoke(null, copy, Vector3.Zero);
        // The copy starts with the 3 the original had reached and its own call adds 3, giving 6; a
        // call still bound to the original would leave 3.
        Assert.Equal(6, copy.GetComponent<Breakable>()!.Shouts);
        Assert.Equal(0, heard);

        var e = Assert.Throws<ContentException>(() => Load("""
            { "format": 1, "components": [ { "type": "Engine.Tests.Content.Breakable",
              "m_onBreak": [ { "call": "Engine.Tests.Content.Breakable.Wrong" } ] } ] }
            """));
        Assert.Contains("cannot take the list's Transform argument", e.Message);
    }

    [Fact]
    public void A_mesh_is_read_from_a_mesh_file_or_from_the_file_itself()
    {
        var box = MeshFactory.Box(new Vector3(1, 2, 3));
        // A second sub-mesh with other indices than the first shows that the file keeps the two
        // apart.
        box.SubMeshCount = 2;
        box.SetIndices([0, 1, 2], 1);
        Directory.CreateDirectory(Path.Combine(_root, "meshes"));
        MeshFile.Write(box, Path.Combine(_root, "meshes", "box.mesh"));

        var fromFile = Load("""{ "format": 1, "components": [ { "type": "MeshFilter", "Mesh": { "file": "meshes/box.mesh" } } ] }""")
            .GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(box.Vertices, fromFile.Vertices);
        Assert.Equal(box.Normals, fromFile.Normals);
        Assert.Equal(box.Uv, fromFile.Uv);
        Assert.Equal(2, fromFile.SubMeshCount);
        Assert.Equal(box.GetIndices(0), fromFile.GetIndices(0));
        Assert.Equal([0, 1, 2], fromFile.GetIndices(1));
        Assert.Equal(box.Bounds, fromFile.Bounds);

        // The arrays are flat: nine numbers make three vertices, six make three UV pairs. The
        // empty second list still counts as a sub-mesh.
        var inline = Load("""
            { "format": 1, "components": [ { "type": "MeshFilter", "Mesh": { "vertices": [0,0,0, 1,0,0, 0,1,0], "normals": [0,0,1, 0,0,1, 0,0,1],
              "uv": [0,0, 1,0, 0,1], "subMeshes": [[0, 1, 2], []] } } ] }
            """).GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], inline.Vertices);
        Assert.Equal(2, inline.SubMeshCount);
        Assert.Equal([0, 1, 2], inline.GetIndices(0));

        // The first 40 bytes of a valid file leave the data incomplete. Where the reader notices
        // decides the wording, so either message passes.
        System.IO.File.WriteAllBytes(Path.Combine(_root, "meshes", "cut.mesh"), System.IO.File.ReadAllBytes(Path.Combine(_root, "meshes", "box.mesh"))[..40]);
        Assert.Matches("cut short|more than it holds", Assert.Throws<ContentException>(() =>
            Load("""{ "format": 1, "components": [ { "type": "MeshFilter", "Mesh": { "file": "meshes/cut.mesh" } } ] }""")).Message);
        // No such file is written, so the message must come from the path check and not from a
        // failed read.
        Assert.Contains("outside the content folder", Assert.Throws<ContentException>(() =>
            Load("""{ "format": 1, "components": [ { "type": "MeshFilter", "Mesh": { "file": "../x.mesh" } } ] }""")).Message);
        // One vertex makes 0 the sole valid index; 1 and 2 point past the end.
        Assert.Contains("index", Assert.Throws<ContentException>(() =>
            Load("""{ "format": 1, "components": [ { "type": "MeshFilter", "Mesh": { "vertices": [0,0,0], "subMeshes": [[0, 1, 2]] } } ] }""")).Message,
            StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_renderer_can_take_a_material_of_its_own()
    {
        var shared = new Material(Color.White) { Name = "Wood" };
        shared.SetVector("CutPlaneNormal", Vector4.UnitY);
        using var host = new HeadlessHost();
        var a = host.Scene.CreateObject("A").AddComponent<MeshRenderer>();
        a.Materials = [shared, shared];
        // The first call copies the shared material into slot 0 and later calls return that same
        // copy. Slot 1 keeps the shared one, though both slots began with the same object.
        var own = a.InstanceMaterial()!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.InstanceMaterial());
        Assert.Same(shared, a.MaterialFor(1));
        Assert.Equal(Vector4.UnitY, own.GetVector("CutPlaneNormal"));
        own.SetVector("CutPlaneNormal", Vector4.UnitX);
        Assert.Equal(Vector4.UnitY, shared.GetVector("CutPlaneNormal"));
        // A name that was not set reads as a zero vector and does not throw.
        Assert.Equal(Vector4.Zero, shared.GetVector("Unknown"));

        var copy = EngineObject.Instantiate(a.GameObject, null).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.Material);
        Assert.NotSame(own, copy.InstanceMaterial());   // the copy makes its own again
    }
}

public sealed class ContentTypesTests
{
    [Fact]
    public async Task Finding_types_while_another_thread_registers_an_assembly_never_fails()
    {
        // The four finder tasks share this counter, hence the Interlocked increments. A null
        // result and a NullReferenceException both count; another exception faults its task and
        // surfaces at the await.
        var failures = 0;
        var token = TestContext.Current.CancellationToken;
        var finders = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 400; i++)
                try { if (ContentTypes.Find("Engine.Tests.Content.Breakable", typeof(Component)) is null) Interlocked.Increment(ref failures); }
                catch (NullReferenceException) { Interlocked.Increment(ref failures); }
        }, token)).ToArray();
        var registrar = Task.Run(() => { for (int i = 0; i < 400; i++) ContentTypes.Register(typeof(Breakable).Assembly); }, token);
        // The time limit turns a deadlock between lookup and registration into a failed test
        // instead of a hung run.
        await Task.WhenAll([.. finders, registrar]).WaitAsync(TimeSpan.FromSeconds(60), token);
        Assert.Equal(0, failures);
    }
}
