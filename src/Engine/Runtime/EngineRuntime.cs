namespace Engine;

/// <summary>
/// One running engine: scenes, objects, components, routines, clocks, input and settings.
/// A frame is one call of <see cref="Step"/> with the frame's delta time and input, so a test
/// drives frames itself. The static facades (Clock, App, Settings, Input) read <see cref="Current"/>.
/// Everything else the run keeps lives in <see cref="Services"/>, so disposing an engine leaves nothing behind.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    // The running engine flows with the code that made or stepped it, to its awaits and worker
    // threads, so engines in parallel tests each see their own.
    private static readonly AsyncLocal<EngineRuntime?> Running = new();
    /// <summary>Physics steps one frame may run; after a longer stall the backlog is dropped.</summary>
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<IEngineSystem> _systems = new();
    private float _physicsAccumulator;
    private InputState _input = new();
    private InputState _previousInput = new();
    private Rendering.Material? _defaultSprite;
    private long _physicsComponentsMade;

    public EngineRuntime(EngineOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        if (!(Options.PhysicsStep > 0))
            throw new ArgumentOutOfRangeException(nameof(options), Options.PhysicsStep, "The physics step must be a positive number of seconds.");
        PhysicsStep = Options.PhysicsStep;
        Services = new RunServices(this);
        Routines = new RoutineRunner(this);
        Pointer = new UI.UiPointer(this);
        Builtin = new BuiltinResources(Options.BuiltinResourceRoot);
        SettingsValues = new Dictionary<string, string>(Options.SettingsStore.Load(), StringComparer.Ordinal);
        Running.Value = this;
        Scenes = new SceneSet(this);
    }

    /// <summary>
    /// The engine the static facades talk to: the one this code runs in (made or last stepped on
    /// this flow of control, and inherited by the tasks it starts).
    /// </summary>
    public static EngineRuntime? Current => Running.Value;

    /// <summary>
    /// Makes this the running engine of the calling code and of what it goes on to start. Made and
    /// stepped engines are current already; this is for code that reaches an engine made elsewhere
    /// (by an awaited set-up, or on another thread).
    /// </summary>
    public void MakeCurrent() => Running.Value = this;

    public static EngineRuntime RequireCurrent() => Running.Value ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The per-run services of this engine, made on first use and shut down with it.</summary>
    public RunServices Services { get; }

    public EngineOptions Options { get; }
    internal SceneSet Scenes { get; }
    internal BuiltinResources Builtin { get; }
    internal RoutineRunner Routines { get; }
    internal UI.UiPointer Pointer { get; }

    /// <summary>Scratch list of the UI layout, kept so that collecting draw items allocates nothing.</summary>
    internal List<UI.Canvas> CanvasScratch { get; } = new();
    internal Dictionary<string, string> SettingsValues { get; }

    /// <summary>The run's generator of gameplay draws (<see cref="GameRandom"/>).</summary>
    internal Random Random { get; set; } = new();

    /// <summary>The run's default sprite material, made on first use (again if something destroyed it).</summary>
    internal Rendering.Material DefaultSprite =>
        _defaultSprite is { IsDestroyed: false } m ? m : _defaultSprite = Rendering.BuiltinShaders.CreateSpriteMaterial();

    /// <summary>Numbers the physics components this run makes, so that the physics keeps them in creation order.</summary>
    internal long NextCreationNumber() => Interlocked.Increment(ref _physicsComponentsMade);

    public int FrameCount { get; private set; }
    public double RealTime { get; private set; }
    public double GameTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float PhysicsStep { get; internal set; }
    public float TimeScale { get; internal set; } = 1f;
    public bool RunInBackground { get; internal set; }
    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }
    public int RunningRoutineCount => Routines.Count;

    /// <summary>The input of this frame, copied when the frame began (the loop may reuse its own object).</summary>
    internal InputState CurrentInput => _input;

    /// <summary>The input of the previous frame, for button edges.</summary>
    internal InputState PreviousInput => _previousInput;

    /// <summary>Adds a subsystem that is stepped every frame.</summary>
    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Runs one frame: early systems, starts, UI pointer, physics steps, frame callbacks, routines,
    /// late systems. Without new input the last input holds. Nothing here allocates in steady state.
    /// </summary>
    public void Step(float deltaSeconds, InputState? input = null)
    {
        if (IsShutDown) throw new InvalidOperationException("The engine has shut down.");
        if (deltaSeconds < 0 || !float.IsFinite(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        Running.Value = this;
        FrameCount++;
        UnscaledDeltaTime = deltaSeconds;
        DeltaTime = deltaSeconds * TimeScale;
        RealTime += deltaSeconds;
        GameTime += DeltaTime;
        (_previousInput, _input) = (_input, _previousInput);
        _input.CopyFrom(input ?? _previousInput);
        // A held state lasts, a press or release happened once: without new input it is not seen again.
        if (input is null) _input.PointerPressed = _input.PointerReleased = false;
        Options.SettingsStore.Poll();

        // Systems added during a frame are stepped from the next frame on.
        var systemCount = _systems.Count;
        for (var i = 0; i < systemCount && i < _systems.Count; i++)
        {
            try { _systems[i].EarlyFrame(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        RunPendingStarts();
        Pointer.Process();

        _physicsAccumulator += DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= PhysicsStep)
        {
            if (steps == MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; } // a long stall must not snowball
            _physicsAccumulator -= PhysicsStep;
            steps++;
            RunPhysicsStep();
        }

        RunFrameCallbacks();
        Routines.StepAll();
        for (var i = 0; i < systemCount && i < _systems.Count; i++)
        {
            try { _systems[i].LateFrame(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        CompactLists();
    }

    /// <summary>
    /// Hook for the physics layer, after the components' physics-step callbacks of the same step: what
    /// they set (velocities, positions) is integrated and its contacts are reported in this step.
    /// </summary>
    public event Action<float>? PhysicsStepCompleted;

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var c in AllComponents()) if (c.Woken) Guard(() => c.OnPause(paused), c);
    }

    /// <summary>Ends the engine: components hear the quit, systems shut down, saved settings are written.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (var c in AllComponents()) if (c.Woken) Guard(c.OnQuit, c);
        Routines.StopEverything(); // their finally blocks run before the process goes
        foreach (var s in _systems.ToArray()) Guard(s.Shutdown);
        // The settings saved until now, by the quit handlers too, are on disk before the process goes.
        Guard(Options.SettingsStore.Flush);
        Services.Close();
        IsShutDown = true;
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(Running.Value, this)) Running.Value = null;
    }

    /// <summary>Every live component of every open scene and of the kept scene.</summary>
    public IEnumerable<Component> AllComponents()
    {
        var roots = Scenes.OpenScenes.SelectMany(s => s.RootObjects).Concat(Scenes.KeptScene.RootObjects).ToArray();
        var stack = new Stack<SceneObject>(roots.Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray()) if (!c.IsDestroyed) yield return c;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    private void RunPhysicsStep()
    {
        RunCallbacks(_physics, physics: true);
        if (PhysicsStepCompleted is { } completed)
        {
            try { completed(PhysicsStep); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void RunFrameCallbacks() => RunCallbacks(_frame, physics: false);

    /// <summary>
    /// Calls the hook of every component in the list as it stood when the pass began. The try block
    /// encloses the loop rather than each call, so the common pass costs no more than the calls; after
    /// a failure the pass is resumed behind the component that threw.
    /// </summary>
    private static void RunCallbacks(List<Component?> list, bool physics)
    {
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c is null) continue;
                    if (physics) c.OnPhysicsStep(); else c.OnFrame();
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, list[i]);
                i++;
            }
        }
    }

    internal static void Guard(Action action, EngineObject? context = null)
    {
        try { action(); } catch (Exception e) { EngineLog.Exception(e, context); }
    }
}
