using Engine;

namespace Core.Utility;

/// <summary>
/// An object of the scene that lives as long as the scene and runs frame routines for components whose own object may
/// be switched off meanwhile (a prop put back while its stage is hidden). The game manager is the scene's one, as a
/// scene service.
/// </summary>
public interface IRoutineHost
{
    /// <summary>Starts <paramref name="routine"/> on the host's object.</summary>
    Routine StartRoutine(IEnumerator<Wait> routine);
}
