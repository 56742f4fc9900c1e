namespace Core.Desktop;

/// <summary>What the desktop's advertising side answers a request for a rewarded video with.</summary>
public enum VideoAvailability
{
    /// <summary>A video is shown.</summary>
    Available,
    /// <summary>None is available, and a retry may help (<c>onFailedToReceiveAd(true)</c>).</summary>
    NoneWithRetry,
    /// <summary>None is available (<c>onFailedToReceiveAd(false)</c>).</summary>
    None,
}
