using Engine;
using Engine.UI;
using Engine.Video;

/// <summary>
/// What the opening shows: the video image and the poster image over it. It puts one poster up, fades
/// it out when video is presented and switches it off once the fade has run, and blends the intro-end
/// poster in over the video at the seams of a looping clip. Any of its images may have gone missing;
/// an operation on a missing one is skipped.
/// </summary>
internal sealed class OpeningScreen(RawImage? videoImage, RawImage? posterImage, Texture? introEndPosterTexture, float posterFadeSeconds)
{
    // Real time at which the poster image is switched off after its fade-out; negative for none.
    private float _posterHideAt = -1f;

    /// <summary>The intro-end poster has been put over the video for the coming seam.</summary>
    public bool LoopBlendVisible { get; private set; }

    /// <summary>One poster at full alpha, video off.</summary>
    public void ShowPoster(Texture? texture)
    {
        if (!OpeningVideoPlayer.Missing(videoImage)) videoImage!.Enabled = false;
        _posterHideAt = -1f;
        if (OpeningVideoPlayer.Missing(posterImage)) return;
        posterImage!.Texture = OpeningVideoPlayer.Missing(texture) ? null : texture;
        posterImage.Enabled = !OpeningVideoPlayer.Missing(texture);
        posterImage.CrossFadeAlpha(1f, 0f, true);
    }

    /// <summary>Video on (the player's render texture, when there is a player), the poster that is up fades out.</summary>
    public void PresentVideo(VideoPlayback? player, float now)
    {
        if (!OpeningVideoPlayer.Missing(videoImage))
        {
            if (player is not null) videoImage!.Texture = player.TargetTexture;
            videoImage!.Enabled = true;
        }
        if (!OpeningVideoPlayer.Missing(posterImage)) posterImage!.CrossFadeAlpha(0f, posterFadeSeconds, true);
        _posterHideAt = now + posterFadeSeconds;
    }

    /// <summary>Fades the intro-end poster in over the video (cancels a pending switch-off).</summary>
    public void BeginLoopBlend(float seconds)
    {
        _posterHideAt = -1f;
        var image = OpeningVideoPlayer.Missing(posterImage) ? null : posterImage;
        if (!LoopBlendVisible && image is not null)
        {
            image.Texture = OpeningVideoPlayer.Missing(introEndPosterTexture) ? null : introEndPosterTexture;
            image.CrossFadeAlpha(0f, 0f, true);
            image.Enabled = true;
        }
        LoopBlendVisible = true;
        image?.CrossFadeAlpha(1f, seconds, true);
    }

    /// <summary>A looping clip wrapped to its next pass: the seam's poster (put up now unless it is blending in) fades out over the video.</summary>
    public void RevealWrap(VideoPlayback player, float now)
    {
        if (!LoopBlendVisible) BeginLoopBlend(0f);
        LoopBlendVisible = false;
        PresentVideo(player, now);
    }

    /// <summary>A new clip is being prepared: no seam blend is up for it.</summary>
    public void ForgetLoopBlend() => LoopBlendVisible = false;

    /// <summary>Switches the poster image off once its fade-out has run; true when it did so now.</summary>
    public bool SwitchPosterOffWhenDue(float now)
    {
        if (_posterHideAt < 0 || now < _posterHideAt) return false;
        _posterHideAt = -1f;
        if (!OpeningVideoPlayer.Missing(posterImage)) posterImage!.Enabled = false;
        return true;
    }

    /// <summary>Moves a pending switch-off by a paused span.</summary>
    public void Shift(float seconds)
    {
        if (_posterHideAt >= 0) _posterHideAt += seconds;
    }
}
