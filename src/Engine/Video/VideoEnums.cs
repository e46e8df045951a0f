namespace Engine.Video;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayback.Clip"/>.</summary>
    Clip,

    /// <summary>The player's <see cref="VideoPlayback.Url"/> (a file path or an address the video backend reads).</summary>
    Url,
}

/// <summary>Where a video player puts its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Into <see cref="VideoPlayback.TargetTexture"/>.</summary>
    RenderTexture,

    /// <summary>Nowhere: frames are decoded and counted only.</summary>
    None,
}

/// <summary>How a picture of another size fits the render texture.</summary>
public enum VideoAspectRatio
{
    /// <summary>Scaled to fill the texture.</summary>
    Stretch,

    /// <summary>At its own size, centred.</summary>
    NoScaling,
}

/// <summary>Where a video player sends its audio.</summary>
public enum VideoAudioOutputMode
{
    None,

    /// <summary>Each controlled, enabled track to its target audio source.</summary>
    AudioSource,
}
