namespace Engine.Services;

/// <summary>
/// Marks a scene opened by an authoring tool outside play (a command that edits content): steps that belong to
/// authoring, such as fracturing an object ahead of play, run only in a scene whose services hold this.
/// </summary>
public sealed class AuthoringMode
{
    /// <summary>Whether <paramref name="scene"/> is open in an authoring tool.</summary>
    public static bool IsOn(Scene? scene) => scene?.Services.Find<AuthoringMode>() is not null;
}
