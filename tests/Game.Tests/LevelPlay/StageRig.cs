/*
 * Wires a Level with obstacles, cubes, goal, markers and a ball template, so that tests can run a
 * stage without loading content. The constructor builds the objects, fills the fields by name and
 * steps once; Begin must follow before a tap has a running stage to act on. Tap calls the level
 * directly and FixedSteps advances the physics, while the results gather in Outcomes. The rig owns
 * its host and disposes it.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;

namespace Game.Tests.LevelPlay;

/// <summary>
/// A small stage built in code on a headless host with real physics: a floor, obstacles sliding along x, a ball
/// template held kinematic until release, and a marker template.
/// </summary>
public sealed class StageRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Level Level { get; }
    public Obstacle[] Obstacles { get; }
    public GameObject Goal { get; }
    public Transform LeftCube { get; }
    public Transform RightCube { get; }
    public Transform ContestorPoint { get; }
    public UIInstructionManager Manager { get; }
    public int Completions => Outcomes.Count;
    /// <summary>
    /// One entry per completion callback, true for a pass. A stage that completed twice would show
    /// here as two entries, which a single flag would hide.
    /// </summary>
    public List<bool> Outcomes { get; } = new();

    /// <summary>
    /// Records left null give one marker step per obstacle. The obstacle callback gets the object
    /// already placed and returns the component to use; the frame length decides how many physics
    /// steps a frame can hold.
    /// </summary>
    public StageRig(int obstacles = 3, InstructionData[]? records = null, Func<GameObject, Obstacle>? obstacle = null,
        GameObject? contestorTemplate = null, bool following = true, float frame = 1f / 60f)
    {
        Host = new HeadlessHost(frame);
        PhysicsWorld.Install(Host.Scene);
        var scene = Host.Scene;

        var root = scene.CreateObject("Stage");
        scene.CreateObject("CameraPoint", root.Transform).Transform.LocalPosition = new Vector3(0, 1, -10);
        var point = scene.CreateObject("ContestorStartPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(-2, 1, 0);
        ContestorPoint = point.Transform;
        Goal = scene.CreateObject("Goal", root.Transform);
        LeftCube = scene.CreateObject("LeftCube", root.Transform).Transform;
        LeftCube.LocalPosition = new Vector3(-2, 0, 0);
        RightCube = scene.CreateObject("RightCube", root.Transform).Transform;
        RightCube.LocalPosition = new Vector3(2, -1, 0);

        var course = scene.CreateObject("Course", root.Transform);
        Obstacles = new Obstacle[obstacles];
        for (int i = 0; i < obstacles; i++)
        {
            var go = scene.CreateObject($"Obstacle{i}", course.Transform);
            go.Transform.LocalPosition = new Vector3(i, 5, 0);
            // The Set calls belong to the fallback only, so an obstacle from the callback must set
            // its own positions. A default obstacle keeps its x and differs in y between start and
            // end: number 2 has (2, 5) and (2, 6).
            Obstacles[i] = obstacle?.Invoke(go) ?? go.AddComponent<Obstacle>()
                .Set("m_startPosition", new Vector3(i, 5, 0)).Set("m_endPosition", new Vector3(i, 6, 0));
        }

        var instructions = scene.CreateObject("Instructions", root.Transform);
        instructions.Transform.LocalPosition = new Vector3(0, 3, 0);
        Manager = instructions.AddComponent<UIInstructionManager>().Set("m_uiInstructionPrefab", MarkerTemplate(following).GetComponent<UIStepInstruction>()!);

        // A step count of 1 for each obstacle makes the markers add up to one tap per obstacle.
        records ??= Obstacles.Select(o => new InstructionData(1, o.Transform)).ToArray();
        Level = root.AddComponent<Level>();
        // Defaults come first, so that the values set below are not overwritten by them.
        Level.SetAuthoringDefaults();
        Level.Set("m_levelGoal", Goal).Set("m_leftCube", LeftCube).Set("m_rightCube", RightCube)
            .Set("m_contestorPrefab", (contestorTemplate ?? BallTemplate()).GetComponent<Contestor>()!)
            .Set("m_instructionManager", Manager).Set("m_instructionDatas", records);
        Host.Step();                                  // start hooks: poses and cube positions captured
    }

    /// <summary>Resets, initialises with these speeds (1 for every obstacle by default) and starts the stage, with the
    /// rig recording every outcome.</summary>
    public void Begin(float[]? speeds = null, float force = 2.5f)
    {
        // The order matters: the level is reset and given its speeds before it starts, and the
        // callback is attached before StartLevel so that even an immediate outcome is recorded.
        Level.ResetLevel();
        Level.InitializeLevel(7, 0, 0, force, speeds ?? Obstacles.Select(_ => 1f).ToArray(), true);
        Level.OnLevelCompleteCallback += l => Outcomes.Add(l.IsPass);
        Level.StartLevel();
        Host.Step();                                  // the new contestor's start hook, before its first fixed step
    }

    /// <summary>A ball of radius 0.25 held kinematic and without gravity until released.</summary>
    public static GameObject BallTemplate<T>() where T : Contestor, new()
    {
        // Made without the host's scene, as a template for the level to take its contestors from.
        // The type parameter lets a test use a subclass of Contestor with the same collider and
        // body.
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // Collider and body have to exist by now, since the contestor's fields are pointed at
        // them.
        ball.AddComponent<T>().Set("m_collider", ball.GetComponent<SphereCollider>()).Set("m_rigidbody", body);
        return ball;
    }

    public static GameObject BallTemplate() => BallTemplate<Contestor>();

    public static GameObject MarkerTemplate(bool following)
    {
        // The fill image and the count label are children of the marker, and the instruction
        // component reaches them through the fields set below.
        var marker = new GameObject("Marker");
        var fill = new GameObject("Fill", marker.Transform).AddComponent<Image>();
        var text = new GameObject("Count", marker.Transform).AddComponent<TextLabel>();
        marker.AddComponent<UIStepInstruction>()
            .Set("m_isFollowing", following).Set("m_instructionProgress", fill).Set("m_instructionText", text);
        return marker;
    }

    /// <summary>A static box collider in the stage, tagged.</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = GameObject.Untagged, bool trigger = false, Transform? parent = null)
    {
        var go = Host.Scene.CreateObject(name, parent ?? Level.Transform);
        go.Tag = tag;
        // Sets the world position after parenting, so the argument means the same place whichever
        // parent is given. Without a parent the box goes under the level.
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have been taken.</summary>
    public void FixedSteps(int steps)
    {
        // A frame may hold no physics step or several, so the count is watched instead of the
        // frames. The loop can overshoot: at two steps per frame, asking for 3 runs 4. Zero
        // returns at once.
        long until = Host.Scene.Time.FixedStepCount + steps;
        while (Host.Scene.Time.FixedStepCount < until) Host.Step();
    }

    public void Tap(int times = 1)
    {
        // Calls Process without stepping the host, so several taps all land within the same frame
        // and skip the input path.
        for (int i = 0; i < times; i++) Level.Process();
    }

    public void Dispose() => Host.Dispose();
}
