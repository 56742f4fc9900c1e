namespace Slicing.Bench;

/// <summary>
/// Checks, once per input, that every triangulator of a benchmark gives the same result before any of them is timed; a
/// mismatch fails the benchmark's setup, so no figure is printed for outputs that differ.
/// </summary>
internal static class Verified
{
    private static readonly HashSet<string> Done = [];

    public static void Once(string key, Action check)
    {
        lock (Done)
        {
            if (Done.Contains(key)) return;
            check();
            Done.Add(key);
            Console.WriteLine($"// verified: {key}");
        }
    }

    public static void Equal(string what, int ours, int anchor, string anchorName)
    {
        if (ours != anchor)
            throw new InvalidOperationException($"{what}: ours gives {ours} triangles, {anchorName} {anchor}; not timing different outputs.");
    }
}
