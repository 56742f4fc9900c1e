using Engine;

namespace Core;

/// <summary>
/// The game's single entry point for starting and feeding games; here only its registration, which the level props
/// rely on to run routines on an object that outlives theirs.
/// </summary>
/// <remarks>A second game manager in the scene removes itself when created.</remarks>
public partial class GameManager : Behaviour
{
    /// <summary>The scene's game manager, as registered at its creation.</summary>
    public static GameManager? Instance => Scene.Running?.Instances.Find<GameManager>();

    protected override void Awake()
    {
        if (!Scene!.Instances.Register(this)) Destroy(GameObject);
    }
}
