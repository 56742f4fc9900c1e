using System.Globalization;
using Engine.Services;

namespace Core.Desktop;

/// <summary>
/// How the desktop's advertising side behaves, from the build settings (defaults in Directory.Build.props):
/// <c>SnapcourseInterstitialSeconds</c> (3) before an interstitial can be closed, <c>SnapcourseRewardedSeconds</c> (5)
/// that a rewarded video lasts, <c>SnapcourseInterstitials</c> (<c>on</c>/<c>off</c>) and
/// <c>SnapcourseRewardedVideo</c> (<c>available</c>, <c>none-retry</c> or <c>none</c>).
/// </summary>
public sealed record DesktopAdSettings
{
    public float InterstitialSeconds { get; init; } = 3f;
    public float RewardedSeconds { get; init; } = 5f;
    public bool InterstitialsEnabled { get; init; } = true;
    public VideoAvailability RewardedVideo { get; init; } = VideoAvailability.Available;

    /// <summary>The settings this program was built with; a value that does not read is logged and its default kept.</summary>
    public static DesktopAdSettings FromBuild(Log log)
    {
        var compiled = BuildSettings.Of(typeof(DesktopAdSettings).Assembly);
        return Read(name => compiled.Get("Snapcourse." + name), log);
    }

    /// <summary>The settings from <paramref name="setting"/> (a build setting's raw text by name, "" when unset).</summary>
    public static DesktopAdSettings Read(Func<string, string> setting, Log log)
    {
        var d = new DesktopAdSettings();
        return d with
        {
            InterstitialSeconds = Seconds(setting("InterstitialSeconds"), d.InterstitialSeconds, "InterstitialSeconds", log),
            RewardedSeconds = Seconds(setting("RewardedSeconds"), d.RewardedSeconds, "RewardedSeconds", log),
            InterstitialsEnabled = Switch(setting("Interstitials"), d.InterstitialsEnabled, log),
            RewardedVideo = Availability(setting("RewardedVideo"), d.RewardedVideo, log),
        };
    }

    /// <summary>The build setting's text for an availability.</summary>
    public static string Name(VideoAvailability availability) => availability switch
    {
        VideoAvailability.NoneWithRetry => "none-retry",
        VideoAvailability.None => "none",
        _ => "available",
    };

    private static float Seconds(string text, float fallback, string name, Log log)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0) return v;
        log.Warning($"[DesktopAds] Snapcourse{name} '{text}' is not a number of seconds; {fallback} is used.");
        return fallback;
    }

    private static bool Switch(string text, bool fallback, Log log)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "": return fallback;
            case "on" or "true" or "1": return true;
            case "off" or "false" or "0": return false;
            default:
                log.Warning($"[DesktopAds] SnapcourseInterstitials '{text}' is neither on nor off; {(fallback ? "on" : "off")} is used.");
                return fallback;
        }
    }

    private static VideoAvailability Availability(string text, VideoAvailability fallback, Log log)
    {
        foreach (var a in Enum.GetValues<VideoAvailability>())
            if (string.Equals(text.Trim(), Name(a), StringComparison.OrdinalIgnoreCase)) return a;
        if (!string.IsNullOrWhiteSpace(text))
            log.Warning($"[DesktopAds] SnapcourseRewardedVideo '{text}' is not available, none-retry or none; {Name(fallback)} is used.");
        return fallback;
    }
}
