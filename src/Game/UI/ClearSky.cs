using Core.Utility;
using Engine;
using Engine.Rendering;

namespace Core.UI;

/// <summary>
/// Keeps the sky's clouds out of a screen while its panel shows: the menu's title stands where the clouds drift during
/// play, and a cloud across it cuts the name in two. The clouds keep their places and their drift, only unseen, and come
/// back when the panel hides.
/// </summary>
public class ClearSky : Behaviour
{
    protected override void OnEnable() => ShowClouds(false);

    protected override void OnDisable() => ShowClouds(true);

    private void ShowClouds(bool shown)
    {
        if (Scene?.Instances.Find<CloudGenerator>() is not { } clouds) return;
        foreach (var cloud in clouds.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) cloud.Enabled = shown;
    }
}
