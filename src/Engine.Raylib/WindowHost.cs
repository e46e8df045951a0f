using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The native window around one engine: each frame reads the mouse and keys into an
/// <see cref="InputState"/> (pointer in canvas units), steps the engine with the measured frame
/// time, renders the cameras through the engine's render pipeline, draws the UI over them and
/// shows it, then waits for the next frame (60 a second). While it waits it keeps reading the
/// window's events, so a click shorter than a frame still reaches the engine as a press and a
/// release. Minimising the window, or leaving it, pauses the engine (see <see cref="WindowPause"/>).
/// One window per process (raylib keeps global state).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;
    private static readonly RColor Background = new(0, 0, 0, 255);
    private readonly EngineRuntime _runtime;
    private readonly BackendOptions _options;
    private readonly WindowPause _pause;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameDeadline;
    private bool _pointerPressed, _pointerReleased;
    private TextureCache? _textures;
    private FontStack? _fonts;
    private UiRenderer? _ui;
    private Engine.Audio.IAudioDevice? _audio;
    private Rendering.RaylibRenderDevice? _device;

    public WindowHost(EngineRuntime runtime, BackendOptions options)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _pause = new WindowPause(runtime);
    }

    public bool IsOpen { get; private set; }

    /// <summary>Frames drawn and shown since the window opened.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedTextureCount => _textures?.Count ?? 0;

    /// <summary>Opens the window and loads the fonts.</summary>
    /// <exception cref="InvalidOperationException">Already open, or the system gave no window (no usable display).</exception>
    public void Open()
    {
        if (IsOpen) throw new InvalidOperationException("The window is already open.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException($"Could not open a window (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}'); use -headless to run without one.");
        IsOpen = true;
        SetExitKey(KeyboardKey.Null); // Escape is the "Cancel" button, not a way out
        SetTargetFPS(0); // the host paces frames itself, reading events while it waits
        _textures = new TextureCache();
        _fonts = new FontStack(_options.LatinFontPath, _options.CjkFontPath);
        _ui = new UiRenderer(_textures, _fonts);
        try
        {
            _device = new Rendering.RaylibRenderDevice(_textures);
        }
        catch (NotSupportedException e)
        {
            EngineLog.Error($"Cameras will show nothing: {e.Message}");
        }
        _audio = Audio.RaylibAudioDevice.Open();
        Engine.Audio.AudioSystem.Of(_runtime).Device = _audio;
    }

    /// <summary>Runs one frame: input, engine step, drawing.</summary>
    public void RunFrame(float delta) => Frame(delta, capture: false);

    /// <summary>Runs one frame and returns what it drew, read back before it was shown.</summary>
    public FrameImage RunFrameAndCapture(float delta) => Frame(delta, capture: true)!;

    /// <summary>
    /// Runs frames until the application quits (the window's close button quits it too), or the
    /// frame limit or screenshot of the options is reached. Returns the process exit code.
    /// </summary>
    public int Run()
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        var delta = 1f / 60f; // the first frame has no previous one to measure from
        while (true)
        {
            if (WindowShouldClose()) _runtime.RequestQuit();
            if (_runtime.QuitRequested) return ExitCodes.Ok;
            if (_options.ScreenshotAfterFrames > 0 && FramesDrawn + 1 == _options.ScreenshotAfterFrames)
                return SaveScreenshot(Frame(delta, capture: true)!);
            Frame(delta, capture: false);
            if (_options.ExitAfterFrames > 0 && FramesDrawn >= _options.ExitAfterFrames) return ExitCodes.Ok;
            var now = watch.Elapsed.TotalSeconds;
            delta = (float)(now - last);
            last = now;
        }
    }

    private int SaveScreenshot(FrameImage shot)
    {
        try
        {
            shot.SavePng(_options.ScreenshotPath);
            EngineLog.Info($"Screenshot saved to '{Path.GetFullPath(_options.ScreenshotPath)}' after {FramesDrawn} frames.");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot could not be saved to '{_options.ScreenshotPath}': {e.Message}");
            return ExitCodes.ScreenshotFailed;
        }
    }

    private FrameImage? Frame(float delta, bool capture)
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
        var started = _clock.Elapsed.TotalSeconds;
        _pause.Update(IsWindowFocused(), IsWindowMinimized());
        var view = CanvasViewport.Fit(GetScreenWidth(), GetScreenHeight());
        TakePointerEdges();
        var input = InputBindings.Read(static k => IsKeyDown(k), view.ToCanvas(GetMousePosition()), IsMouseButtonDown(MouseButton.Left),
            _pointerPressed, _pointerReleased);
        _pointerPressed = _pointerReleased = false;
        _runtime.Step(delta, input);
        BeginDrawing();
        ClearBackground(Background);
        RenderCameras();
        _ui!.Draw(_runtime, view);
        var shot = capture ? FrameImage.FromScreen() : null;
        EndDrawing(); // reads the window's events once
        _textures!.Sweep();
        FramesDrawn++;
        // Frames keep to one grid, so a wait that overshoots is made up by the next one; after a slow
        // frame the grid starts again from that frame.
        _frameDeadline = Math.Max(_frameDeadline + FrameSeconds, started);
        PollInputUntil(_frameDeadline);
        return shot;
    }

    /// <summary>Reads the window's events until the given time (for tests: the wait between two frames).</summary>
    internal void PollInputFor(double seconds) => PollInputUntil(_clock.Elapsed.TotalSeconds + seconds);

    /// <summary>
    /// Waits until the time while reading the window's events about once a millisecond. Raylib tells
    /// only whether the button went down or up at its latest read, so each read's edges are kept for
    /// the next frame: a press and a release between two frames are both seen when a read lies
    /// between them.
    /// </summary>
    private void PollInputUntil(double time)
    {
        TakePointerEdges();
        while (true)
        {
            var left = time - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(64); // Sleep alone overshoots the frame's end by a millisecond or more
            PollInputEvents();
            TakePointerEdges();
        }
    }

    private void TakePointerEdges()
    {
        _pointerPressed |= IsMouseButtonPressed(MouseButton.Left);
        _pointerReleased |= IsMouseButtonReleased(MouseButton.Left);
    }

    /// <summary>The world under the UI: the engine's pipeline renders every camera (none: nothing is drawn).</summary>
    private void RenderCameras()
    {
        if (_device is null) return;
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        _device.BeginFrame(CanvasViewport.Fit(width, height), width, height);
        try
        {
            Engine.Rendering.Pipeline.RenderPipeline.For(_runtime).Render(_device);
        }
        finally
        {
            _device.EndFrame();
        }
    }

    /// <summary>Frees GPU copies and fonts, and closes the window.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        // The pipeline's pooled textures live in this window's GL context: free them while it exists.
        _runtime.GetSystem<Engine.Rendering.Pipeline.RenderPipeline>()?.Graph.ReleaseAll();
        _device?.Dispose();
        Engine.Audio.AudioSystem.Of(_runtime).Device = new Engine.Audio.SilentAudioDevice();
        _audio?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        CloseWindow();
        IsOpen = false;
    }
}
