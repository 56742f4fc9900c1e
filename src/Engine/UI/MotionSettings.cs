using Engine.Services;

namespace Engine.UI;

/// <summary>
/// The player's choice of motion, a scene service: with <see cref="Reduced"/> on, widgets and effects leave out shakes,
/// bounces, overshoots and pops and keep only fades, tints and particles. Kept in the preferences under
/// <see cref="ReducedKey"/> when it was made with them.
/// </summary>
public sealed class MotionSettings
{
    /// <summary>The preferences key of <see cref="Reduced"/> (1 for reduced).</summary>
    public const string ReducedKey = "REDUCED_MOTION";

    private readonly Preferences? _preferences;
    private bool _reduced;

    /// <summary>A setting that reads its starting value from <paramref name="preferences"/> and writes every change
    /// back; without preferences it is kept for this run only.</summary>
    public MotionSettings(Preferences? preferences = null)
    {
        _preferences = preferences;
        _reduced = preferences?.GetInt(ReducedKey, 0) != 0;
    }

    /// <summary>Whether shakes and bounces are off.</summary>
    public bool Reduced
    {
        get => _reduced;
        set
        {
            if (_reduced == value) return;
            _reduced = value;
            if (_preferences is null) return;
            _preferences.SetInt(ReducedKey, value ? 1 : 0);
            _preferences.Save();
        }
    }

    /// <summary>Whether the scene of <paramref name="component"/> asks for reduced motion (false without the
    /// service).</summary>
    public static bool IsReduced(Component component) => component.Scene?.Services.Find<MotionSettings>()?.Reduced ?? false;
}
