using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Core;
using Core.UI;
using DataTool.Difficulty;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Game.Tests.LevelPlay;

/// <summary>
/// How every stage of the bundled content looks while it is played, through the main camera in a portrait and a
/// landscape window: its pieces, at every pose they take over an attempt (each obstacle moving until its solution tap,
/// and left moving in a run that stops tapping before it) and where they come to rest, stay below the band the in-game
/// title and progress bar use and inside the window; a marker stays clear of the in-game screen's widgets and of the
/// other markers, and floats by the piece it counts taps for; no two pieces, nor a piece and the ball, rest inside one
/// another.
/// </summary>
public sealed class StageLooksTests
{
    private static readonly Vector2[] Windows = [new(540, 960), new(1280, 720)];

    // The in-game screen's widgets a marker must keep clear of; the first two make the band pieces stay below.
    private static readonly string[] Hud =
    [
        "Ingame/Panel/Top/Title", "Ingame/Panel/Top/Progress", "Ingame/Panel/Top/Progress/Flag", "Ingame/Panel/Top/Back",
        "Ingame/Panel/Top/Gold", "Ingame/Panel/Hint", "Ingame/Panel/Skip", "Ingame/Panel/Slow",
    ];

    /// <summary>Pieces may sink this far into one another (m): resting contact allows a centimetre, and pieces that
    /// meet (two halves of a bridge, a hinge on its deck) tuck into one another by a few.</summary>
    private const float RestSlack = 0.08f;

    /// <summary>A bridge or blade may reach this far into an end block it rests on or swings out of (m).</summary>
    private const float BlockSlack = 0.12f;

    /// <summary>Pixels of slack on screen edges: meeting edges and rounding are no fault.</summary>
    private const float Px = 1f;

    /// <summary>What the test would call a fault but is meant so, each with why: a piece that waits inside the block it
    /// comes out of, a hinge set into its block, a blade's plane through what it cuts.</summary>
    private static readonly (int Stage, string Fault, string Why)[] Known =
    [
        (4, "LeftCube and Slide In/Plank rest", "meant: the plank waits hidden in the block it slides out of"),
        (12, "Log and Cutter/Edge rest", "meant: the red edge is the cut's plane, sliding through the log"),
        (13, "LeftCube and Gate rest", "meant: the gate waits in the block it rises out of"),
        (14, "Drawbridge Mount/Drawbridge/Deck and Drawbridge Mount/Drawbridge/Hinge rest", "meant: the hinge wraps the deck's end"),
        (14, "LeftCube and Drawbridge Mount/Drawbridge/Hinge rest", "meant: the hinge is set into the block"),
        (18, "Ledge and Spike rest", "meant: the spike stabs through the ledge, and stands up through it when the stage starts"),
        (24, "Ledge and Spike rest", "meant: the spike stabs through the ledge, and stands up through it when the stage starts"),
        // Quicker forms of stages above: what holds for the stage they copy holds for them.
        (37, "Drawbridge Mount/Drawbridge/Deck and Drawbridge Mount/Drawbridge/Hinge rest", "stage 14's drawbridge, quicker"),
        (37, "LeftCube and Drawbridge Mount/Drawbridge/Hinge rest", "stage 14's drawbridge, quicker"),
        (39, "Log and Cutter/Edge rest", "stage 12's log and edge, quicker"),
    ];

    [Fact]
    public void Every_stage_keeps_its_pieces_and_markers_clear_of_the_hud_of_the_window_and_of_one_another()
    {
        var hud = Windows.ToDictionary(w => w, HudRects);
        string content = StageScene.ContentFolder();
        int[] ids;
        using (var scene = new StageTrials(content, 0)) ids = scene.AllStageIds.ToArray();
        var faults = new ConcurrentDictionary<int, IReadOnlyList<string>>();
        Parallel.ForEach(ids, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            id => faults[id] = new StageLook(content, id, hud).Faults());
        var all = ids.SelectMany(id => faults[id])
            .Where(f => !Known.Any(k => f.StartsWith($"stage {k.Stage}: {k.Fault}", StringComparison.Ordinal))).ToArray();
        Assert.True(all.Length == 0, $"{all.Length} faults:\n" + string.Join("\n", all));
    }

    /// <summary>The in-game screen's widgets, laid out in play for a window of <paramref name="window"/> pixels.</summary>
    internal static Dictionary<string, RectF> HudRects(Vector2 window)
    {
        using var host = new HeadlessHost();
        ContentTypes.Register(typeof(UIManager).Assembly);
        var root = new ContentLoader(StageScene.ContentFolder()).LoadScene("prefabs/ui/game_ui.json", host.Scene)[0];
        foreach (var motion in root.GetComponentsInChildren<AppearMotion>(includeInactive: true)) motion.Enabled = false;
        foreach (var screen in root.Transform.Children) screen.Find("Panel")?.GameObject.SetActive(false);
        root.Transform.Find("Ingame/Panel")!.GameObject.SetActive(true);
        root.Transform.Find("Ingame/Panel/Failed")!.GameObject.SetActive(false);
        root.Transform.Find("Ingame/Panel/Notification")!.GameObject.SetActive(false);
        UiSystem.For(host.Scene).Layout(window);
        return Hud.ToDictionary(p => p, p => root.Transform.Find(p)!.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>One stage played on a headless host of its own, and what it shows.</summary>
    private sealed class StageLook
    {
        private readonly string _content;
        private readonly int _id;
        private readonly Dictionary<Vector2, Dictionary<string, RectF>> _hud;
        private readonly SortedSet<string> _faults = new(StringComparer.Ordinal);
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly HashSet<(int, string)> _shownOver = new();

        public StageLook(string content, int id, Dictionary<Vector2, Dictionary<string, RectF>> hud)
        {
            _content = content;
            _id = id;
            _hud = hud;
        }

        public IReadOnlyList<string> Faults()
        {
            using var trials = new StageTrials(_content, _id);
            var map = trials.Host.Scene.FindObjectOfType<MapManager>()!;
            int taps = trials.Taps;
            // A run that taps the solution to its end, then one for each obstacle that stops tapping before it, so
            // that each moves through all its poses.
            for (int made = taps; made >= 0; made--) Play(trials, map, made);
            return _faults.ToArray();
        }

        private void Fault(string kind, string text)
        {
            // One line for each fault of a piece or marker: the first time it shows.
            if (_seen.Add(kind)) _faults.Add($"stage {_id}: {text}");
        }

        private void Play(StageTrials trials, MapManager map, int made)
        {
            var host = trials.Host;
            var stage = trials.Stage;
            _shownOver.Clear();
            map.StartMap(0);
            if (!host.RunUntil(() => stage.IsStarted, 4)) throw new InvalidOperationException($"Stage {_id} never started.");
            bool ended = false;
            stage.OnLevelCompleteCallback += _ => ended = true;
            var time = host.Scene.Time;
            var player = trials.Solution is not null ? new SolutionPlayer(stage, time.Elapsed) : null;
            double start = time.Elapsed, lastTap = start, endedAt = double.MaxValue;
            int tapped = 0;
            bool restChecked = false;
            while (true)
            {
                double now = time.Elapsed;
                if (player is not null && tapped < made && player.TapDue(now))
                {
                    map.ProcessLevel();
                    tapped++;
                    lastTap = now;
                }
                if (ended && endedAt == double.MaxValue) endedAt = now;
                host.Step();
                Look(stage, made);
                // Pieces at rest before anything moved them, and where the solution leaves them.
                if (!restChecked && time.Elapsed - start >= 0.1 && made == trials.Taps) { Rest(stage, "at the start"); restChecked = true; }
                if (time.Elapsed > endedAt + 1.0) break;
                if (tapped >= made && time.Elapsed > lastTap + 4.5) break;
                if (time.Elapsed > start + 14) break;
            }
            if (made == trials.Taps && trials.Solution is not null) Rest(stage, "where the solution leaves them");
        }

        // ---- what one frame shows -------------------------------------------------------------------------------

        private void Look(Level stage, int made)
        {
            var cam = Camera.Main(stage.Scene!)!;
            var pieces = Pieces(stage).ToArray();
            foreach (var window in Windows)
            {
                var hud = _hud[window];
                string size = $"{window.X:F0}x{window.Y:F0}";
                float band = MathF.Max(hud["Ingame/Panel/Top/Title"].YMax, hud["Ingame/Panel/Top/Progress"].YMax);
                foreach (var (name, renderer) in pieces)
                {
                    if (ScreenRect(cam, renderer, window) is not { } r) continue;
                    if (r.Y < band - Px)
                        Fault($"band {name} {size}", $"{name} reaches into the title and progress band at {size} ({Rect(r)}, band to y {band:F0})");
                    if (r.X < -Px || r.XMax > window.X + Px || r.YMax > window.Y + Px)
                        Fault($"off {name} {size}", $"{name} goes off the window at {size} ({Rect(r)})");
                }
                Markers(stage, cam, window, size, hud);
            }
        }

        private void Markers(Level stage, Camera cam, Vector2 window, string size, Dictionary<string, RectF> hud)
        {
            var manager = stage.GetComponentInChildren<UIInstructionManager>(includeInactive: true);
            if (manager is null || manager.Instructions.Count == 0) return;
            UiSystem.For(stage.Scene!).Layout(window);
            var shown = manager.Instructions.Select((m, i) => (Marker: m, Index: i))
                .Where(x => x.Marker.Exists() && x.Marker.GameObject.ActiveInHierarchy && x.Marker.GetComponent<WorldAnchor>()!.IsOnScreen)
                .Select(x => (x.Index, x.Marker, Rect: x.Marker.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
            foreach (var (index, marker, rect) in shown)
            {
                string name = $"marker {index + 1} (\"{marker.Text}\")";
                foreach (var (path, widget) in hud)
                    if (Overlap(rect, widget))
                        Fault($"hud {index} {path} {size}", $"{name} overlaps {path[(path.LastIndexOf('/') + 1)..]} at {size} ({Rect(rect)} and {Rect(widget)})");
                if (rect.X < -Px || rect.Y < -Px || rect.XMax > window.X + Px || rect.YMax > window.Y + Px)
                    Fault($"marker off {index} {size}", $"{name} goes off the window at {size} ({Rect(rect)})");
                foreach (var (other, otherMarker, otherRect) in shown)
                    if (other > index && Overlap(rect, otherRect))
                        Fault($"markers {index} {other} {size}", $"{name} overlaps marker {other + 1} (\"{otherMarker.Text}\") at {size} ({Rect(rect)} and {Rect(otherRect)})");
                if (index == manager.CurrentInstruction) Over(stage, manager, index, name, rect, cam, window, size);
            }
        }

        /// <summary>The marker counting taps now floats over the obstacle that moves first of those it counts: across
        /// within its reach, and not below it.</summary>
        private void Over(Level stage, UIInstructionManager manager, int index, string name, RectF rect, Camera cam, Vector2 window, string size)
        {
            int first = 0;
            for (int i = 0; i < index; i++) first += manager.Instructions[i].Steps;
            if (first >= stage.Obstacles.Length || stage.ObstacleIndex != first) return;
            var piece = stage.Obstacles[first];
            if (ObstacleRect(piece, cam, window) is not { } p)
            {
                Fault($"over {index} {size}", $"{name} counts for {piece.Name}, which does not show at {size}");
                return;
            }
            // Judged as the marker shows: the piece moves on under it, and the marker rides along across only.
            if (!_shownOver.Add((index, size))) return;
            var centre = rect.Center;
            float gap = MathF.Max(0, MathF.Max(p.Y - rect.YMax, rect.Y - p.YMax));
            if (centre.X < p.X - rect.Width / 2 || centre.X > p.XMax + rect.Width / 2 || gap > 4 * rect.Height)
                Fault($"over {index} {size}", $"{name} is not over {piece.Name}, the piece it counts for, at {size} ({Rect(rect)}, the piece {Rect(p)})");
        }

        // ---- pieces at rest -------------------------------------------------------------------------------------

        private void Rest(Level stage, string when)
        {
            var solids = Pieces(stage).Select(p => (p.Name, p.Renderer, Box: Box(p.Renderer))).Where(p => p.Box is not null).ToList();
            if (stage.Contestor is { } ball && ball.Exists())
                foreach (var r in ball.GetComponentsInChildren<MeshRenderer>())
                    if (Box(r) is { } box) solids.Add(("the ball", r, box));
            for (int i = 0; i < solids.Count; i++)
                for (int j = i + 1; j < solids.Count; j++)
                {
                    var (na, ra, ba) = solids[i];
                    var (nb, rb, bb) = solids[j];
                    if (Related(ra.Transform, rb.Transform) || (!Moves(ra.Transform) && !Moves(rb.Transform))) continue;
                    float depth = Penetration(ba!.Value, bb!.Value);
                    bool block = na is "LeftCube" or "RightCube" || nb is "LeftCube" or "RightCube";
                    if (depth > (block ? BlockSlack : RestSlack))
                        Fault($"rest {na} {nb}", $"{na} and {nb} rest {depth * 100:F0} cm inside one another {when}");
                }
        }

        /// <summary>A piece that moves (an obstacle's, a body's, or the ball): the frame and the decoration stand as authored.</summary>
        private static bool Moves(Transform t)
            => t.GameObject.GetComponentInParent<Obstacle>() is not null || t.GameObject.GetComponentInParent<Rigidbody>() is not null
               || t.GameObject.GetComponentInParent<Contestor>() is not null;

        /// <summary>Parts of one piece (one inside the other in the hierarchy, or on one rigid body) may overlap.</summary>
        private static bool Related(Transform a, Transform b)
        {
            for (var t = a; t is not null; t = t.Parent) if (ReferenceEquals(t, b)) return true;
            for (var t = b; t is not null; t = t.Parent) if (ReferenceEquals(t, a)) return true;
            var ra = a.GameObject.GetComponentInParent<Rigidbody>();
            var rb = b.GameObject.GetComponentInParent<Rigidbody>();
            if (ra is not null && ReferenceEquals(ra, rb)) return true;
            // Jointed pieces meet at their joint by design.
            foreach (var j in (ReadOnlySpan<Joint>)[.. ra?.GetComponents<Joint>() ?? [], .. rb?.GetComponents<Joint>() ?? []])
                if ((ReferenceEquals(j.GameObject.GetComponent<Rigidbody>(), ra) && (ReferenceEquals(j.ConnectedBody, rb) || (rb is null && j.ConnectedBody is null)))
                    || (ReferenceEquals(j.GameObject.GetComponent<Rigidbody>(), rb) && (ReferenceEquals(j.ConnectedBody, ra) || (ra is null && j.ConnectedBody is null))))
                    return true;
            return false;
        }

        // ---- geometry -------------------------------------------------------------------------------------------

        /// <summary>The stage's visible pieces: its meshes shown now, but the ball, the markers and the lava under the course.</summary>
        private static IEnumerable<(string Name, MeshRenderer Renderer)> Pieces(Level stage)
        {
            foreach (var r in stage.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || r.GetComponent<MeshFilter>()?.SharedMesh is null) continue;
                if (r.GetComponentInParent<Contestor>() is not null || r.GetComponentInParent<UIInstructionManager>() is not null) continue;
                if (r.GameObject.Name == "Lava") continue;
                yield return (PathOf(stage.Transform, r.Transform), r);
            }
        }

        private static string PathOf(Transform root, Transform t)
        {
            var names = new List<string>();
            for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent)
                if (x.Name != "Course") names.Insert(0, x.Name);
            return string.Join("/", names);
        }

        private static RectF? ObstacleRect(Obstacle o, Camera cam, Vector2 window)
        {
            RectF? all = null;
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
                if (r.IsActiveAndEnabled && ScreenRect(cam, r, window) is { } s) all = all is { } a ? RectF.FromMinMax(Vector2.Min(a.Min, s.Min), Vector2.Max(a.Max, s.Max)) : s;
            return all;
        }

        private static RectF? ScreenRect(Camera cam, MeshRenderer r, Vector2 window)
        {
            if (r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return null;
            var b = mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var corner = b.Center + new Vector3((k & 1) == 0 ? -b.Extents.X : b.Extents.X, (k & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (k & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var s = cam.WorldToScreenPoint(Vector3.Transform(corner, m), window);
                if (s.Z <= cam.NearClip) return null;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            return RectF.FromMinMax(min, max);
        }

        /// <summary>A piece's box in the world: its mesh's bounds on its transform.</summary>
        private readonly record struct Oriented(Vector3 Centre, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half, bool Round);

        private static Oriented? Box(MeshRenderer r)
        {
            if (r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return null;
            var b = mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            var ax = Vector3.TransformNormal(Vector3.UnitX, m);
            var ay = Vector3.TransformNormal(Vector3.UnitY, m);
            var az = Vector3.TransformNormal(Vector3.UnitZ, m);
            var half = new Vector3(b.Extents.X * ax.Length(), b.Extents.Y * ay.Length(), b.Extents.Z * az.Length());
            if (half.X < 1e-4f || half.Y < 1e-4f || half.Z < 1e-4f) return null;
            bool round = r.GetComponent<SphereCollider>() is not null || mesh.Name.Contains("sphere", StringComparison.OrdinalIgnoreCase);
            return new Oriented(Vector3.Transform(b.Center, m), Vector3.Normalize(ax), Vector3.Normalize(ay), Vector3.Normalize(az), half, round);
        }

        /// <summary>How deep two boxes (or a ball and a box) overlap along the axis that parts them best; 0 or less
        /// when they are apart.</summary>
        private static float Penetration(Oriented a, Oriented b)
        {
            if (a.Round && !b.Round) return BallInBox(a, b);
            if (b.Round && !a.Round) return BallInBox(b, a);
            if (a.Round && b.Round) return a.Half.X + b.Half.X - Vector3.Distance(a.Centre, b.Centre);
            Span<Vector3> axes = stackalloc Vector3[15];
            int n = 0;
            axes[n++] = a.AxisX; axes[n++] = a.AxisY; axes[n++] = a.AxisZ;
            axes[n++] = b.AxisX; axes[n++] = b.AxisY; axes[n++] = b.AxisZ;
            foreach (var u in (ReadOnlySpan<Vector3>)[a.AxisX, a.AxisY, a.AxisZ])
                foreach (var v in (ReadOnlySpan<Vector3>)[b.AxisX, b.AxisY, b.AxisZ])
                {
                    var c = Vector3.Cross(u, v);
                    if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
                }
            float least = float.MaxValue;
            var d = b.Centre - a.Centre;
            for (int i = 0; i < n; i++)
            {
                var axis = axes[i];
                float overlap = Reach(a, axis) + Reach(b, axis) - MathF.Abs(Vector3.Dot(d, axis));
                least = MathF.Min(least, overlap);
            }
            return least;
        }

        private static float Reach(Oriented o, Vector3 axis)
            => o.Half.X * MathF.Abs(Vector3.Dot(o.AxisX, axis)) + o.Half.Y * MathF.Abs(Vector3.Dot(o.AxisY, axis)) + o.Half.Z * MathF.Abs(Vector3.Dot(o.AxisZ, axis));

        private static float BallInBox(Oriented ball, Oriented box)
        {
            var d = ball.Centre - box.Centre;
            var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
            var closest = Vector3.Clamp(local, -box.Half, box.Half);
            float radius = MathF.Min(ball.Half.X, MathF.Min(ball.Half.Y, ball.Half.Z));
            if (closest == local)
            {
                // The centre is inside the box: as deep as the way out plus the radius.
                var room = box.Half - Vector3.Abs(local);
                return radius + MathF.Min(room.X, MathF.Min(room.Y, room.Z));
            }
            return radius - Vector3.Distance(local, closest);
        }

        private static float Distance(Vector2 p, RectF r)
        {
            float dx = MathF.Max(0, MathF.Max(r.X - p.X, p.X - r.XMax));
            float dy = MathF.Max(0, MathF.Max(r.Y - p.Y, p.Y - r.YMax));
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        private static bool Overlap(RectF a, RectF b)
            => a.X < b.XMax - Px && b.X < a.XMax - Px && a.Y < b.YMax - Px && b.Y < a.YMax - Px;

        private static string Rect(RectF r) => string.Create(CultureInfo.InvariantCulture, $"x {r.X:F0}-{r.XMax:F0}, y {r.Y:F0}-{r.YMax:F0}");
    }
}
