using System.Globalization;
using System.Numerics;
using System.Text;
using DataTool.Difficulty;

namespace DataTool.Replays;

/// <summary>
/// Whether a stage's attempts repeat exactly: a few fixed tap sequences, each played again and again through every way
/// a player can begin an attempt (a map start from the menu, Replay, Continue, Replay right after a quick failure, and
/// the slow-down), must give the same outcome and the same ball path, frame for frame, every time. The slowed attempts
/// are held to each other, the others to the first map start. Stages with an authored solution are tapped by its
/// syncs (a spike's carried strokes then meet the taps the same way each time).
/// </summary>
public static class ReplayCheck
{
    public const int DefaultReplays = 8;
    public const int DefaultSequences = 4;

    /// <summary>A random sequence waits this long at most before each tap.</summary>
    public const double RandomRange = 1.5;

    private static readonly Restart[] Paths = [Restart.MapStart, Restart.Replay, Restart.Continue, Restart.Replay, Restart.Slowed];
    private static readonly string[] PathNames = ["map start", "replay", "continue", "after a failure", "slow-down"];

    /// <summary>The outcome and the ball's path of one attempt.</summary>
    public readonly record struct Attempt(Outcome Outcome, ulong Path, int Frames);

    /// <summary>What one sequence of a stage gave over its replays.</summary>
    /// <param name="Runs">Per path (in the order of <see cref="PathNames"/>), the runs in order.</param>
    public sealed record SequenceRuns(int Stage, float[] Seconds, Attempt[][] Runs)
    {
        private Attempt Reference(int path) => Paths[path] == Restart.Slowed ? Runs[path][0] : Runs[0][0];

        /// <summary>Some run's outcome differs from its reference's.</summary>
        public bool OutcomeFlips => Enumerable.Range(0, Runs.Length).Any(p => Runs[p].Any(r => r.Outcome != Reference(p).Outcome));

        /// <summary>Some run's ball path differs from its reference's.</summary>
        public bool PathDiffers => Enumerable.Range(0, Runs.Length).Any(p => Runs[p].Any(r => r.Path != Reference(p).Path || r.Frames != Reference(p).Frames));

        public string Describe()
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"stage {Stage} waits [{string.Join(", ", Seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture)))}]:");
            for (int p = 0; p < Runs.Length; p++)
                text.Append(' ').Append(PathNames[p]).Append(' ').Append(string.Concat(Runs[p].Select(r =>
                    (r.Outcome switch { Outcome.Passed => 'P', Outcome.Failed => 'F', _ => '?' }).ToString()
                    + (r.Path == Reference(p).Path && r.Frames == Reference(p).Frames ? "" : "*"))));
            return text.ToString();
        }
    }

    /// <summary>The fixed sequences of a stage: its solution and the solution a little late (when it has one), then
    /// random waits from a seed of the stage's own.</summary>
    public static float[][] Sequences(StageTrials trials, int count)
    {
        var list = new List<float[]>();
        if (trials.Solution is { } solution)
        {
            list.Add(solution.TapSeconds.ToArray());
            list.Add(solution.TapSeconds.Select(s => s + 0.07f).ToArray());
        }
        var random = new Random(trials.StageId * 104729 + 17);
        while (list.Count < count)
            list.Add(Enumerable.Range(0, trials.Taps).Select(_ => (float)(random.NextDouble() * RandomRange)).ToArray());
        return list.Take(count).ToArray();
    }

    /// <summary>Plays every sequence of the stages (every stage when null) <paramref name="replays"/> times through each
    /// path, in parallel, one host per stage and path.</summary>
    public static IReadOnlyList<SequenceRuns> Check(string content, IReadOnlyList<int>? ids, int sequences = DefaultSequences, int replays = DefaultReplays)
    {
        if (ids is null)
        {
            using var scene = new StageTrials(content, 0);
            ids = scene.AllStageIds;
        }
        var jobs = ids.SelectMany(id => Enumerable.Range(0, Paths.Length).Select(path => (Id: id, Path: path))).ToArray();
        var results = new Attempt[jobs.Length][][];
        var seconds = new float[jobs.Length][][];
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            using var trials = new StageTrials(content, jobs[j].Id);
            seconds[j] = Sequences(trials, sequences);
            results[j] = seconds[j].Select(s => Play(trials, s, jobs[j].Path, replays)).ToArray();
        });
        var found = new List<SequenceRuns>();
        for (int k = 0; k < jobs.Length; k += Paths.Length)
            for (int s = 0; s < seconds[k].Length; s++)
                found.Add(new SequenceRuns(jobs[k].Id, seconds[k][s], Enumerable.Range(0, Paths.Length).Select(p => results[k + p][s]).ToArray()));
        return found;
    }

    private static Attempt[] Play(StageTrials trials, float[] seconds, int path, int replays)
    {
        bool syncs = trials.Solution is not null;
        bool slow = Paths[path] == Restart.Slowed;
        bool afterFailure = path == 3;
        var atOnce = Enumerable.Repeat((float)DifficultyMeter.AtOnce, trials.Taps).ToArray();
        var runs = new Attempt[replays];
        for (int r = 0; r < replays; r++)
        {
            // Tapped as fast as can be, most stages fail at once; the attempt under test begins right then.
            if (afterFailure) trials.Attempt(atOnce, syncs: false);
            ulong hash = 14695981039346656037UL;
            int frames = 0;
            var outcome = trials.Attempt(seconds, syncs, slow, restart: Paths[path], ballPath: p =>
            {
                frames++;
                var v = p ?? new Vector3(float.NaN);
                foreach (float f in (ReadOnlySpan<float>)[v.X, v.Y, v.Z])
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            });
            runs[r] = new Attempt(outcome, hash, frames);
        }
        return runs;
    }

    /// <summary>Plays <paramref name="seconds"/> on a stage through <paramref name="path"/> (by its index) until two
    /// attempts part, and names the first frame where a body of the scene stands elsewhere than in the first attempt.</summary>
    public static string Diverge(string content, int id, int path, float[] seconds, int replays)
    {
        using var trials = new StageTrials(content, id);
        bool syncs = trials.Solution is not null;
        var atOnce = Enumerable.Repeat((float)DifficultyMeter.AtOnce, trials.Taps).ToArray();
        List<string>? first = null;
        bool deep = Environment.GetEnvironmentVariable("REPLAY_DEEP") is "1";
        for (int r = 0; r < replays; r++)
        {
            // The first run is the reference: through a map start, as the check holds the others to, unless slowed.
            int through = r == 0 && Paths[path] != Restart.Slowed ? 0 : path;
            if (through == 3) trials.Attempt(atOnce, syncs: false);
            var frames = new List<string>();
            long? steps0 = null;
            var outcome = trials.Attempt(seconds, syncs, Paths[through] == Restart.Slowed, restart: Paths[through], ballPath: _ =>
            {
                var line = new StringBuilder();
                steps0 ??= trials.Host.Scene.Time.FixedStepCount;
                line.Append("steps ").Append(trials.Host.Scene.Time.FixedStepCount - steps0).Append("; ");
                foreach (var body in trials.Host.Scene.FindObjectsOfType<Engine.Physics.Rigidbody>())
                    if (body.GameObject.ActiveInHierarchy && body.GetComponentInParent<Core.Level>() == trials.Stage)
                        line.Append(body.GameObject.Name).Append(' ').Append(body.Transform.Position.ToString("R", CultureInfo.InvariantCulture)).Append(body.IsKinematic ? " k" : "").Append(" v").Append(body.Velocity.ToString("R", CultureInfo.InvariantCulture)).Append(" w").Append(body.AngularVelocity.ToString("R", CultureInfo.InvariantCulture)).Append(body.IsSleeping ? " zz" : "").Append("; ");
                foreach (var o in trials.Stage.Obstacles)
                    line.Append(o.Name).Append(' ').Append(o.Transform.Position.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(o.Transform.Rotation.ToString()).Append("; ");
                if (deep)
                    foreach (var t in trials.Stage.GetComponentsInChildren<Engine.Transform>())
                        if (t.GetComponentInParent<Core.UIInstructionManager>() is null)
                            line.Append(t.GameObject.Name).Append(' ').Append(t.Position.ToString("R", CultureInfo.InvariantCulture)).Append(t.Rotation.ToString()).Append("; ");
                if (deep && trials.Host.Scene.Physics is Engine.Physics.PhysicsWorld world) line.Append(world.DescribeLibraryState());
                frames.Add(line.ToString());
            });
            if (Environment.GetEnvironmentVariable("REPLAY_DUMP") is { } dump) File.WriteAllLines(dump + r, frames);
            if (first is null) { first = frames; continue; }
            for (int f = 0; f < Math.Max(frames.Count, first.Count); f++)
            {
                string a = f < first.Count ? first[f] : "(ended)", b = f < frames.Count ? frames[f] : "(ended)";
                if (a == b) continue;
                var pa = a.Split("; "); var pb = b.Split("; ");
                var differ = pa.Zip(pb).Where(x => x.First != x.Second).Take(8).Select(x => x.First + "  vs  " + x.Second);
                return $"replay {r} ({outcome}) parts at frame {f}:\n  " + string.Join("\n  ", differ) + (pa.Length != pb.Length ? $"\n  {pa.Length} vs {pb.Length} entries" : "");
            }
        }
        return "no replay parted";
    }

    /// <summary><c>replays &lt;content&gt; [--stages 1,2] [--sequences N] [--replays N]</c>: prints every sequence that did
    /// not repeat and the count of those over all; exit code 1 when any did not.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) return Usage(errors);
        string content = Path.GetFullPath(args[0]);
        IReadOnlyList<int>? ids = null;
        int sequences = DefaultSequences, replays = DefaultReplays;
        bool all = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--stages" when i + 1 < args.Length:
                    ids = args[++i].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--sequences" when i + 1 < args.Length && int.TryParse(args[i + 1], out sequences) && sequences > 0: i++; break;
                case "--replays" when i + 1 < args.Length && int.TryParse(args[i + 1], out replays) && replays > 0: i++; break;
                case "--all": all = true; break;
                case "--diverge" when i + 3 < args.Length:
                    output.WriteLine(Diverge(content, int.Parse(args[i + 1], CultureInfo.InvariantCulture), int.Parse(args[i + 2], CultureInfo.InvariantCulture),
                        args[i + 3].Split(',').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray(), replays));
                    return 0;
                default: return Usage(errors);
            }
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var found = Check(content, ids, sequences, replays);
        foreach (var s in found.Where(s => all || s.OutcomeFlips || s.PathDiffers)) output.WriteLine(s.Describe());
        int flips = found.Count(s => s.OutcomeFlips), paths = found.Count(s => s.PathDiffers);
        int stages = found.Select(s => s.Stage).Distinct().Count();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stages} stages, {found.Count} sequences x {Paths.Length} paths x {replays} replays: {flips} flip their outcome, {paths} their ball path ({clock.Elapsed.TotalSeconds:F0} s)"));
        return flips + paths == 0 ? 0 : 1;
    }

    private static int Usage(TextWriter errors)
    {
        errors.WriteLine("usage: DataTool replays <content> [--stages 1,2] [--sequences N] [--replays N] [--all]");
        return 2;
    }
}
