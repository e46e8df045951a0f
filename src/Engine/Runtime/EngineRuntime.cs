namespace Engine;

/// <summary>
/// One running engine: scenes, objects, components, routines, clocks, input and settings.
/// A frame is one call of <see cref="Step"/> with the frame's delta time and input, so a test
/// drives frames itself. The static facades (Clock, App, Settings, Input) read <see cref="Current"/>.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly List<IEngineSystem> _systems = new();
    private float _physicsAccumulator;

    public EngineRuntime(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        PhysicsStep = Options.PhysicsStep;
        Routines = new RoutineRunner(this);
        Builtin = new BuiltinResources(Options.BuiltinResourceRoot);
        SettingsValues = new Dictionary<string, string>(Options.SettingsStore.Load(), StringComparer.Ordinal);
        _current = this;
        Scenes = new SceneSet(this);
    }

    /// <summary>The engine the static facades talk to; the last one created.</summary>
    public static EngineRuntime? Current => _current;

    public static EngineRuntime RequireCurrent() => _current ?? throw new InvalidOperationException("No engine is running.");

    public EngineOptions Options { get; }
    public SceneSet Scenes { get; }
    public BuiltinResources Builtin { get; }
    internal RoutineRunner Routines { get; }
    internal Dictionary<string, string> SettingsValues { get; }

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

    internal InputState CurrentInput { get; private set; } = new();
    internal InputState PreviousInput { get; private set; } = new();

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

    /// <summary>Runs one frame: systems, starts, UI input, physics steps, frame callbacks, routines.</summary>
    public void Step(float deltaSeconds, InputState? input = null)
    {
        if (IsShutDown) throw new InvalidOperationException("The engine has shut down.");
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        _current = this;
        FrameCount++;
        UnscaledDeltaTime = deltaSeconds;
        DeltaTime = deltaSeconds * TimeScale;
        RealTime += deltaSeconds;
        GameTime += DeltaTime;
        PreviousInput = CurrentInput;
        CurrentInput = input ?? PreviousInput;

        foreach (var s in _systems.ToArray()) Guard(s.EarlyFrame);
        RunPendingStarts();
        UI.UiPointer.Process(this);

        _physicsAccumulator += DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= PhysicsStep && steps++ < 8)
        {
            _physicsAccumulator -= PhysicsStep;
            RunPhysicsStep();
        }
        if (steps >= 8) _physicsAccumulator = 0; // a long stall must not snowball

        RunFrameCallbacks();
        Routines.StepAll();
        foreach (var s in _systems.ToArray()) Guard(s.LateFrame);
        CompactLists();
    }

    /// <summary>Hook for the physics layer: one physics step of the world.</summary>
    public event Action<float>? PhysicsWorldStep;

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var c in AllComponents()) if (c.Woken) Guard(() => c.OnPause(paused), c);
    }

    /// <summary>Ends the engine: components hear the quit, systems shut down.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (var c in AllComponents()) if (c.Woken) Guard(c.OnQuit, c);
        foreach (var s in _systems.ToArray()) Guard(s.Shutdown);
        IsShutDown = true;
    }

    public void Dispose()
    {
        Shutdown();
        if (ReferenceEquals(_current, this)) _current = null;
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
        if (PhysicsWorldStep is { } world) Guard(() => world(PhysicsStep));
        var count = _physics.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _physics[i];
            if (c is null) continue;
            try { c.OnPhysicsStep(); } catch (Exception e) { EngineLog.Exception(e, c); }
        }
    }

    private void RunFrameCallbacks()
    {
        var count = _frame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frame[i];
            if (c is null) continue;
            try { c.OnFrame(); } catch (Exception e) { EngineLog.Exception(e, c); }
        }
    }

    internal static void Guard(Action action, EngineObject? context = null)
    {
        try { action(); } catch (Exception e) { EngineLog.Exception(e, context); }
    }
}
