namespace Engine;

/// <summary>
/// The only state that lives once per process. Everything else a run keeps belongs to its
/// <see cref="EngineRuntime"/> (its fields, its scenes, its <see cref="EngineRuntime.Services"/>), so disposing
/// an engine leaves nothing behind and engines side by side (tests in parallel) do not see each other.
/// Each member says why it cannot belong to a run. None of them needs a reset: each is keyed, so what one run
/// put there gives the same answer to the next.
/// </summary>
/// <remarks>
/// Read-only caches of reflection (which callbacks a component type overrides, types found by name) are
/// process-wide as well, since types do not change while the process lives; they stay with the code that
/// reads them and say so there. So do the connections opened ahead of a first request
/// (<see cref="Networking.PreparedConnection"/>): they feed the pool of <see cref="Http"/>, and live as long as it.
/// </remarks>
internal static class ProcessWide
{
    /// <summary>
    /// Assemblies loaded from bytes and their load contexts: loaded code cannot be unloaded, so it outlives
    /// any run, and the same image must give the same assembly whichever engine loads it.
    /// </summary>
    public static readonly HotUpdate.LoadedCode HotUpdateCode = new();

    /// <summary>
    /// How files become objects, by type: registered when the assembly that brings the type loads (a module
    /// initialiser), before any engine exists, and pure functions of the bytes, so every run shares them.
    /// </summary>
    public static readonly Dictionary<Type, Func<byte[], string, AssetResolver?, object?>> Decoders = new();

    /// <summary>
    /// Shader property names and their ids: types keep ids in static read-only fields made once per process,
    /// so a name must keep its id across runs.
    /// </summary>
    public static readonly Rendering.PropertyIds ShaderProperties = new();

    /// <summary>
    /// The HTTP client of every request (web requests, bundle downloads, the start-up warm-up): its pool of
    /// connections is the process's, so a second run reuses what the first opened, and it holds no state of any
    /// run (each request carries its own cancellation and its engine measures its own time-out).
    /// </summary>
    public static readonly HttpClient Http = Networking.HttpTransport.CreateClient(Networking.HttpTransport.CreateHandler());

    private static ILogSink _logSink = new TextLogSink(Console.Out);

    /// <summary>
    /// Where log lines go when no engine runs on the calling code, or the running one was given no sink: the
    /// console, or the app's own log, which also holds what happens before and after the engine and on threads
    /// no engine started.
    /// </summary>
    public static ILogSink LogSink
    {
        get => Volatile.Read(ref _logSink);
        set => Volatile.Write(ref _logSink, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
