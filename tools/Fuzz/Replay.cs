namespace Snapcourse.Fuzz;

/// <summary>Runs saved inputs through a target and says what each does.</summary>
internal static class Replay
{
    /// <summary>"ok", or the finding with the first lines of its stack.</summary>
    public static string Describe(FuzzTarget target, byte[] input) =>
        RandomRun.Watch(target, [input]) is [var f, ..] ? string.Join('\n', f.Problem.Split('\n').Take(8)) : "ok";

    /// <summary>Every file named, folders searched; the exit code is 1 when any input is a finding.</summary>
    public static int Files(FuzzTarget target, IEnumerable<string> paths, TextWriter log)
    {
        int bad = 0;
        foreach (var path in paths)
        {
            var files = Directory.Exists(path)
                ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                : (IEnumerable<string>)[path];
            foreach (var file in files)
            {
                var outcome = Describe(target, File.ReadAllBytes(file));
                if (outcome != "ok") bad++;
                log.WriteLine($"{file}: {outcome}");
            }
        }
        return bad == 0 ? 0 : 1;
    }
}
