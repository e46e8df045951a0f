using Engine;
using Engine.Audio;
using Engine.Video;

/// <summary>
/// The intro's sound: its audio source, switched by a stored setting, and how the player routes the
/// clip's first audio track to it. Only the intro is heard, and only when the setting allows; every
/// preparation first stops the sound.
/// </summary>
internal sealed class OpeningIntroSound(AudioSource? source, string? preferenceKey)
{
    // The intro's track count is being read in the background; the routing is settled once it is in.
    private bool _trackCountPending;

    /// <summary>
    /// Routes the audio of the clip being prepared. Whether a media clip has a track is read by a tool that
    /// may take seconds, so it is read in the background: until the answer is in, the sound is routed as for
    /// a clip with a track (the player streams none from a clip without one), and
    /// <see cref="RouteOnceDescribed"/> settles the routing when it comes.
    /// </summary>
    public void Configure(VideoPlayback? player, bool intro)
    {
        _trackCountPending = false;
        var audio = OpeningVideoPlayer.Missing(source) ? null : source;
        audio?.Stop();
        if (player is null) return;
        if (intro && player.Clip is { } clip && !OpeningVideoPlayer.Missing(clip) && (!clip.IsDescribed || clip.AudioTrackCount >= 1))
        {
            if (!clip.IsDescribed)
            {
                _trackCountPending = true;
                clip.DescribeInBackground();
            }
            var value = Settings.GetString(preferenceKey ?? "", "yes");
            if (audio is not null) audio.Mute = !string.Equals(value, "yes", StringComparison.Ordinal);
            player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            player.ControlledAudioTrackCount = 1;
            player.EnableAudioTrack(0, true);
            player.SetTargetAudioSource(0, audio);
            return;
        }
        RouteNone(player);
    }

    /// <summary>Once the intro's audio tracks are known, a clip without one plays with audio output none.</summary>
    public void RouteOnceDescribed(VideoPlayback? player)
    {
        if (!_trackCountPending) return;
        if (player?.Clip is not { } clip || OpeningVideoPlayer.Missing(clip))
        {
            _trackCountPending = false;
            return;
        }
        if (!clip.IsDescribed) return;
        _trackCountPending = false;
        if (clip.AudioTrackCount == 0) RouteNone(player);
    }

    /// <summary>An intro that goes on as the loop: its track goes on into the muted source.</summary>
    public void Mute()
    {
        if (!OpeningVideoPlayer.Missing(source)) source!.Mute = true;
    }

    public void Stop()
    {
        if (!OpeningVideoPlayer.Missing(source)) source!.Stop();
    }

    private static void RouteNone(VideoPlayback player)
    {
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.ControlledAudioTrackCount = 0;
    }
}
