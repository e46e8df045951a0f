namespace Engine.Video;

/// <summary>
/// The video of one engine: which decoder players open (those of the engine's
/// <see cref="EngineOptions.VideoBackend"/> unless a test sets another) and the enabled players, which it moves on at the start of every frame, before the
/// components' frame callbacks, so these see this frame's picture and events.
/// </summary>
public sealed class VideoSystem : IEngineSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<VideoPlayback> _players = new();
    private readonly List<VideoPlayback> _snapshot = new();
    private VideoDecoderFactory _factory;

    private VideoSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        _factory = runtime.Options.VideoBackend.Open;
    }

    /// <summary>The video system of an engine, added on first use.</summary>
    public static VideoSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<VideoSystem>() is { } existing) return existing;
        var system = new VideoSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>Opens the decoders of players that set none of their own.</summary>
    public VideoDecoderFactory DecoderFactory
    {
        get => _factory;
        set => _factory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Players currently enabled.</summary>
    public int PlayerCount => _players.Count;

    internal void Attach(VideoPlayback player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    internal void Detach(VideoPlayback player) => _players.Remove(player);

    public void EarlyFrame()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_players);
        var delta = _runtime.UnscaledDeltaTime;
        foreach (var p in _snapshot)
        {
            if (p.IsDestroyed || !_players.Contains(p)) continue;
            try { p.Advance(delta); }
            catch (Exception e) { EngineLog.Exception(e, p); }
        }
        _snapshot.Clear();
    }

    public void LateFrame() { }

    public void Shutdown()
    {
        foreach (var p in _players.ToArray()) p.Stop();
        _players.Clear();
    }
}
