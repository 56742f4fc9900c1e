/*
 * Setup writes a scene file and one prefab to a temporary folder and makes a loader over it. Each
 * measured call empties that loader's cache, loads the file into a new scene and clears the scene,
 * so the clearing is timed as well. Cleanup deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Engine.Bench;

/// <summary>Reading a scene file of 500 objects (stages of nested objects with components, references and a
/// template) into a live scene.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    /// <summary>
    /// The JSON written in Setup names this type and its fields as text, so a rename here must be
    /// made in those strings too.
    /// </summary>
    public sealed class Part : Behaviour
    {
        public float m_speed;
        public int m_index;
        public System.Numerics.Vector3 m_endPosition;
        public Transform? m_target;
        public Part? m_next;
        public string m_label = "";
    }

    private string _root = "";
    private ContentLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("snapcourse-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        File.WriteAllText(Path.Combine(_root, "prefabs/part.json"),
            """{ "format": 1, "name": "Part", "components": [ { "type": "Engine.Bench.SceneLoadBenchmarks.Part", "m_label": "prefab" } ] }""");
        var sb = new StringBuilder("{ \"format\": 1, \"name\": \"Bench\", \"objects\": [\n");
        int objects = 0;
        // A stage counts itself and its nine parts, so 50 stages reach exactly 500.
        for (int s = 0; objects < 500; s++)
        {
            if (s > 0) sb.Append(",\n");
            sb.Append($"{{ \"name\": \"Stage {s}\", \"transform\": {{ \"position\": [{s * 8}, 0, 0] }}, \"children\": [");
            objects++;
            for (int i = 0; i < 9 && objects < 500; i++, objects++)
            {
                if (i > 0) sb.Append(',');
                // Parts 0, 3 and 6 of each stage name the prefab, 150 of the 500 objects.
                string template = i % 3 == 0 ? "\"template\": \"prefabs/part.json\", " : "";
                sb.Append($"{{ \"name\": \"P{i}\", {template}\"transform\": {{ \"position\": [{i}, 1, 0], \"rotation\": [0, 0, {i * 10}] }}, ");
                sb.Append($"\"components\": [ {{ \"type\": \"Engine.Bench.SceneLoadBenchmarks.Part\", \"m_speed\": {i * 0.5}, \"m_index\": {i}, ");
                // References are relative paths: ".." is the stage, and P0 points to "../P1" and
                // so on until P8, which has null.
                sb.Append($"\"m_endPosition\": [{i}, 2, 0], \"m_target\": \"..\", \"m_next\": {(i < 8 ? $"\"../P{i + 1}\"" : "null")} }} ] }}");
            }
            sb.Append("] }");
        }
        sb.Append("\n] }");
        File.WriteAllText(Path.Combine(_root, "scene.json"), sb.ToString());
        _loader = new ContentLoader(_root);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark]
    public int Load500Objects()
    {
        _loader.ClearCache();
        var scene = new Scene();
        var roots = _loader.LoadScene("scene.json", scene);
        int n = roots.Count;
        scene.Clear();
        return n;
    }
}
