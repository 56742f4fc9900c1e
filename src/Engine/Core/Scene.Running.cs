namespace Engine;

public sealed partial class Scene
{
    // Inside a frame the loop's scene is a plain thread-static, which costs a frame nothing; between frames a host's
    // scene follows its own flow of execution (await included), so hosts side by side never see each other's.
    [ThreadStatic] private static Scene? s_frameScene;
    private static readonly AsyncLocal<Scene?> s_hostScene = new();

    /// <summary>
    /// The scene whose code is running: the scene of the frame being run, else the scene of the host that runs this
    /// code (a window's program during its setup and frames, a test's headless host); null outside any. Only the engine
    /// sets it.
    /// </summary>
    /// <remarks>
    /// This is how static game code reaches its scene without a global: the design's singletons
    /// (<c>MapManager.Instance</c> and the like) are <c>Scene.Running?.Instances.Find&lt;T&gt;()</c>, and static
    /// helpers find the scene's services here (<c>Scene.Running?.Services.Find&lt;Preferences&gt;()</c>). Two scenes
    /// run side by side — tests in parallel — each see their own.
    /// </remarks>
    public static Scene? Running => s_frameScene ?? s_hostScene.Value;

    /// <summary>The components of this scene that stand for one of a kind, found once and kept; see
    /// <see cref="SceneInstances"/>.</summary>
    public SceneInstances Instances => _instances ??= new SceneInstances(this);

    private SceneInstances? _instances;

    /// <summary>Makes this the running scene for the frame being run on this thread, until the scope ends.</summary>
    internal FrameScope EnterFrame() => new(this);

    /// <summary>Makes this the running scene of the calling flow of execution and of what it goes on to run (tasks and
    /// awaits included), until <see cref="LeaveAsHost"/>. The engine's hosts do this for the scene they drive; a program
    /// that drives a scene without one (a tool) calls it before it runs game code.</summary>
    public void EnterAsHost() => s_hostScene.Value = this;

    /// <summary>Ends <see cref="EnterAsHost"/> in the calling flow, if this is still its scene.</summary>
    public void LeaveAsHost()
    {
        if (s_hostScene.Value == this) s_hostScene.Value = null;
    }

    internal readonly struct FrameScope : IDisposable
    {
        private readonly Scene? _outer;

        public FrameScope(Scene scene)
        {
            _outer = s_frameScene;
            s_frameScene = scene;
        }

        public void Dispose() => s_frameScene = _outer;
    }
}
