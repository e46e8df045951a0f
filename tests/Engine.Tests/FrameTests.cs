/*
 * Pins down what one engine frame does: the order of its phases, the number of physics steps, the
 * clocks, and the input edges, along with the App facade and the default data path. Tests advance
 * time only through the harness's Step, so results do not depend on real time. PhaseProbe and
 * ProbeSystem write to the static Journal, which the FrameTests constructor clears so that entries
 * from an earlier test cannot leak in.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests;

/// <summary>Records the phases of a frame in the journal.</summary>
public sealed class PhaseProbe : Component
{
    protected internal override IEnumerator? OnStart()
    {
        // Returning the enumerator hands it to the engine, which runs it as a routine alongside
        // the frame callbacks.
        Journal.Add("start");
        return Routine();
    }

    private static IEnumerator Routine()
    {
        while (true)
        {
            // Yielding before the first entry means the frame that starts the routine logs nothing
            // for it; "routine" first appears one frame later.
            yield return null;
            Journal.Add("routine");
        }
    }

    protected internal override void OnPhysicsStep() => Journal.Add("physics");
    protected internal override void OnFrame() => Journal.Add("frame");
}

public sealed class ProbeSystem : IEngineSystem
{
    public bool Fail;
    public void EarlyFrame()
    {
        Journal.Add("early");
        // Thrown after the journal entry, so the journal still shows that the system was called.
        if (Fail) throw new InvalidOperationException("system failed");
    }
    public void LateFrame() => Journal.Add("late");
    public void Shutdown() => Journal.Add("shutdown");
}

public sealed class FrameTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public FrameTests() => Journal.Clear();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_frame_runs_systems_starts_physics_frame_callbacks_routines_then_late_systems()
    {
        var system = new ProbeSystem { Fail = true };
        _h.Runtime.AddSystem(system);
        // Adding the same system twice has no further effect: "early" appears once per frame
        // below.
        _h.Runtime.AddSystem(system);
        new SceneObject("P").AddComponent<PhaseProbe>();

        _h.Step(1, 0.02f);
        _h.Step(1, 0.02f);

        // The failing EarlyFrame is logged as an error in each of the two frames, and the
        // remaining phases still run. "start" belongs to the first frame only.
        Assert.Equal(["early", "start", "physics", "frame", "late", "early", "physics", "frame", "routine", "late"], Journal.Lines);
        Assert.Equal(2, _h.Messages(LogLevel.Error).Count(m => m == "InvalidOperationException: system failed"));
        Assert.Same(system, _h.Runtime.GetSystem<ProbeSystem>());
        _h.Runtime.Shutdown();
        Assert.Equal("shutdown", Journal.Lines[^1]);
    }

    /// <summary>
    /// With a step of 0.25, 0.125 gives no step, the next 0.125 completes one, and 0.375 gives one
    /// with 0.125 carried over. A delta of 2.125 gives 8 steps and keeps 0.125. A delta of 10 would
    /// be 40 steps but stops at 8 and drops the backlog, so the following 0.125 gives none. These
    /// fractions are exact in binary, so rounding cannot shift a count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.125f, 0.125f, 0.375f }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 2.125f, 0.125f }, new[] { 8, 1 })]
    [InlineData(new[] { 10f, 0.125f, 0.25f }, new[] { 8, 0, 1 })]
    [InlineData(new[] { 0.5f, 0f }, new[] { 2, 0 })]
    public void Physics_steps_follow_the_accumulated_game_time_and_a_long_stall_is_capped(float[] deltas, int[] expected)
    {
        Clock.PhysicsStep = 0.25f;
        var counter = new SceneObject("P").AddComponent<PhysicsCounter>();
        var steps = new List<int>();
        foreach (var d in deltas)
        {
            var before = counter.Steps;
            _h.Step(1, d);
            steps.Add(counter.Steps - before);
        }
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Clocks_move_only_with_stepped_frames_and_the_time_scale()
    {
        _h.Step(2, 0.5f);
        Clock.TimeScale = 0.5f;
        _h.Step(1, 0.5f);
        // Two frames of 0.5 plus one at half scale give a game time of 0.5 + 0.5 + 0.25 = 1.25,
        // while real time reaches 1.5.
        Assert.Equal((3, 1.5, 1.25f, 0.25f, 0.5f), (Clock.FrameCount, Clock.RealTimeSinceStartup, Clock.Time, Clock.DeltaTime, Clock.UnscaledDeltaTime));
        Assert.Throws<ArgumentOutOfRangeException>(() => _h.Step(1, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.PhysicsStep = 0f);
    }

    [Fact]
    public void Button_edges_hold_for_one_frame_also_when_the_loop_reuses_one_input_object()
    {
        // One object is changed in place between frames, so edges come out right only if the
        // engine keeps its own record of the previous buttons rather than comparing the object
        // with itself.
        var input = new InputState();
        var seen = new List<string>();
        void Frame()
        {
            _h.Step(1, input: input);
            seen.Add($"{Input.GetButtonDown("Fire1")}/{Input.GetButton("Fire1")}/{Input.GetButtonUp("Fire1")}");
        }

        input.ButtonsDown.Add("Fire1");
        Frame();
        Frame();
        input.ButtonsDown.Remove("Fire1");
        Frame();
        Frame();
        _h.Step(); // no new input: the last state holds, without edges
        seen.Add($"{Input.GetButtonDown("Fire1")}/{Input.GetButtonUp("Fire1")}");

        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False", "False/False"], seen);
    }

    [Fact]
    public void Axes_read_the_current_input_and_unknown_axes_are_zero()
    {
        var input = new InputState();
        input.Axes["Horizontal"] = -1f;
        _h.Step(1, input: input);
        Assert.Equal((-1f, 0f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
    }

    [Fact]
    public void The_app_facade_reports_the_options_and_records_quit_and_links()
    {
        App.OpenUrl("https://example.invalid/client.apk");
        App.RunInBackground = true;
        App.Quit();
        Assert.True(App.IsQuitRequested && App.RunInBackground);
        Assert.Equal(["https://example.invalid/client.apk"], _h.Host.OpenedUrls);
        Assert.Equal(PlatformId.LinuxPlayer, App.Platform);
        Assert.Equal(_h.DataPath, App.PersistentDataPath);
    }

    [Fact]
    public void A_non_positive_physics_step_is_refused_when_the_engine_is_built()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = _h.DataPath, PhysicsStep = 0f }));
    }

    [Theory]
    [InlineData("PombraClient")]
    [InlineData("client data")]
    public void The_default_data_path_is_a_folder_named_after_the_app_in_the_user_data_folder(string app)
    {
        var path = EngineOptions.DefaultDataPath(app);
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal(app, Path.GetFileName(path));
        // GetFolderPath returns an empty string when the folder does not exist, in which case
        // .local/share under the user profile is expected.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var expectedParent = local.Length > 0 ? local : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        Assert.Equal(expectedParent, Path.GetDirectoryName(path));
    }

    /// <summary>
    /// The backslash is refused on Linux too, where it would be a legal character in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void The_default_data_path_refuses_names_that_are_not_one_folder_name(string app)
    {
        Assert.Throws<ArgumentException>(() => EngineOptions.DefaultDataPath(app));
    }
}

public sealed class PhysicsCounter : Component
{
    public int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
}
