using Engine;

namespace Core;

/// <summary>
/// The game's single entry point for starting and feeding games; here only its registration, which the level props
/// rely on to run routines on an object that outlives theirs.
/// </summary>
/// <remarks>A second game manager in the scene removes itself when created.</remarks>
public partial class GameManager : Behaviour
{
    private static GameManager? m_instance;

    /// <summary>The one game manager, as registered at its creation; no lookup.</summary>
    public static GameManager? Instance => m_instance.Exists() ? m_instance : null;

    protected override void Awake()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            Destroy(GameObject);
            return;
        }
        m_instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }
}
