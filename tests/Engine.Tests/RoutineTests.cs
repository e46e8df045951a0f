/*
 * Pins down in which frame a routine takes each step, and how waits, nesting, stopping and
 * failures affect it. Step advances the engine by whole frames with a given delta, so resumes are
 * compared with exact frame numbers; frame 0 is the time before the first Step, when StartRoutine
 * already runs a routine's first step. Routines report through the shared _log, often as
 * "name@frame", or through a captured local. Most tests use the common _host, while the stopping
 * test builds its own parent and child to lose them in different ways.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly RoutineHost _host;
    private readonly List<string> _log = new();

    /// <summary>
    /// The field initializers run before this body, so the engine already exists when the object is
    /// created; SceneObject takes no engine as an argument.
    /// </summary>
    public RoutineTests() => _host = new SceneObject("Host").AddComponent<RoutineHost>();

    public void Dispose() => _h.Dispose();

    private int Frame => _h.Runtime.FrameCount;

    /// <summary>
    /// Has no end of its own: it logs the frame of each step until something else stops it, which
    /// makes skipped or doubled frames visible in the log.
    /// </summary>
    private IEnumerator CountFrames()
    {
        while (true)
        {
            _log.Add("step@" + Frame);
            yield return null;
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_null_waits_exactly_one_frame()
    {
        _host.StartRoutine(CountFrames());
        Assert.Equal(["step@0"], _log);
        _h.Step(2);
        Assert.Equal(["step@0", "step@1", "step@2"], _log);
    }

    [Fact]
    public void A_routine_started_from_a_frame_callback_takes_its_next_step_in_the_next_frame()
    {
        var starter = new SceneObject("Starter").AddComponent<StartRoutineOnFrame>();
        // Has to be set before the first Step, as OnFrame does nothing while Body is null.
        starter.Body = CountFrames;
        _h.Step(3);
        // The callback of frame 1 starts the routine, which logs step@1 at once. If the routine
        // were advanced again later in that frame, step@1 would appear twice.
        Assert.Equal(["step@1", "step@2", "step@3"], _log);
    }

    public enum WaitKind { Scaled, Real }

    /// <summary>
    /// The resume frame is the wait divided by the clock's gain per frame, rounded up. At scale 0.5
    /// a delta of 0.25 gives 0.125 scaled seconds, so 1 second takes 8 frames, while a real wait
    /// ignores the scale and takes 4, even at scale 0. Zero seconds still cost one frame. For 0.3
    /// seconds at 0.125, two frames reach only 0.25, so the third resumes.
    /// </summary>
    [Theory]
    [InlineData(WaitKind.Scaled, 1f, 0.25f, 1f, 4)]
    [InlineData(WaitKind.Scaled, 1f, 0.25f, 0.5f, 8)]
    [InlineData(WaitKind.Real, 1f, 0.25f, 0.5f, 4)]
    [InlineData(WaitKind.Real, 1f, 0.25f, 0f, 4)]
    [InlineData(WaitKind.Scaled, 0f, 0.25f, 1f, 1)]
    [InlineData(WaitKind.Scaled, 0.3f, 0.125f, 1f, 3)]
    public void Timed_waits_resume_in_the_first_frame_at_which_their_clock_has_reached_the_time(
        WaitKind kind, float seconds, float delta, float timeScale, int expectedFrame)
    {
        Clock.TimeScale = timeScale;
        var resumedAt = -1;
        _host.StartRoutine(Wait());
        // The cap of 20 frames turns a wait that never ends into a failed comparison with -1
        // instead of a hang; the longest case needs 8.
        for (var i = 0; i < 20 && resumedAt < 0; i++) _h.Step(1, delta);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Wait()
        {
            yield return kind == WaitKind.Scaled ? new WaitSeconds(seconds) : new WaitRealSeconds(seconds);
            resumedAt = Frame;
        }
    }

    [Fact]
    public void A_restarted_wait_counts_its_time_again_from_the_frame_it_was_restarted_in()
    {
        var resumedAt = new List<int>();
        _host.StartRoutine(Wait());
        _h.Step(12, 0.25f);
        // At 0.25 per frame, 0.5 seconds end in frame 2. The restarted 0.75 seconds take three
        // more frames, to frame 5; counted from the first start they would already end in frame 3.
        Assert.Equal([2, 5], resumedAt);

        IEnumerator Wait()
        {
            var wait = new WaitSeconds(0.5f);
            yield return wait;
            resumedAt.Add(Frame);
            yield return wait.Restart(0.75f);
            resumedAt.Add(Frame);
        }
    }

    [Fact]
    public void WaitUntil_is_tested_from_the_next_frame_even_when_already_true()
    {
        var resumedAt = -1;
        _host.StartRoutine(Wait());
        // The first step has run up to its yield by now, yet the condition, though true, has not
        // let the routine go on in frame 0.
        Assert.Equal(-1, resumedAt);
        _h.Step();
        Assert.Equal(1, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitUntil(() => true);
            resumedAt = Frame;
        }
    }

    [Fact]
    public void A_nested_enumerator_runs_at_once_and_the_outer_goes_on_in_the_same_step_when_it_ends()
    {
        _host.StartRoutine(Outer());
        Assert.Equal(["outer@0", "inner-a@0"], _log);
        _h.Step();
        // The inner routine ends in frame 1 and the outer continues in that same frame; handing
        // control back costs no extra frame.
        Assert.Equal(["outer@0", "inner-a@0", "inner-b@1", "outer-after@1"], _log);

        IEnumerator Outer()
        {
            _log.Add("outer@" + Frame);
            yield return Inner();
            _log.Add("outer-after@" + Frame);
        }

        IEnumerator Inner()
        {
            _log.Add("inner-a@" + Frame);
            yield return null;
            _log.Add("inner-b@" + Frame);
        }
    }

    [Fact]
    public void Waiting_on_a_routine_resumes_once_that_routine_has_ended()
    {
        var worker = _host.StartRoutine(Worker());
        var waiter = _host.StartRoutine(Waiter(worker));
        _h.Step(4);
        // The worker's two yields carry it from frame 0 to frame 2, and the waiter goes on in that
        // frame, not one later. The steps after that show that neither line is logged twice.
        Assert.Equal(["worker-done@2", "waiter-resumed@2"], _log);
        Assert.True(worker.IsFinished && waiter.IsFinished);

        IEnumerator Worker()
        {
            yield return null;
            yield return null;
            _log.Add("worker-done@" + Frame);
        }

        IEnumerator Waiter(Routine r)
        {
            yield return r;
            _log.Add("waiter-resumed@" + Frame);
        }
    }

    /// <summary>
    /// Each label needs a case in the switch of the test below; one without a case would stop
    /// nothing and fail on the empty log.
    /// </summary>
    public static TheoryData<string> StopWays => new() { "StopRoutine", "StopAllRoutines", "deactivate", "deactivate parent", "destroy", "destroy component" };

    [Theory]
    [MemberData(nameof(StopWays))]
    public void Stopping_or_losing_the_host_disposes_the_enumerators_so_finally_blocks_run(string way)
    {
        var parent = new SceneObject("Parent");
        var host = new SceneObject("Child");
        host.SetParent(parent);
        var component = host.AddComponent<RoutineHost>();
        // The first step, run in this call, enters both try blocks. That is a precondition for the
        // test: disposing an iterator that has not yet entered its try runs no finally.
        var routine = component.StartRoutine(Guarded());
        _h.Step();

        switch (way)
        {
            case "StopRoutine": component.StopRoutine(routine); break;
            case "StopAllRoutines": component.StopAllRoutines(); break;
            case "deactivate": host.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": SceneObject.Destroy(host); break;
            case "destroy component": SceneObject.Destroy(component); break;
        }

        // Checked before any further Step, so the disposal has to happen within the stopping call
        // itself, from the innermost enumerator outwards.
        Assert.Equal(["inner-finally", "outer-finally"], _log);
        Assert.True(routine.IsFinished);
        // Two more frames show that the stopped routine is not advanced again.
        _h.Step(2);
        Assert.Equal(2, _log.Count);
        Assert.Equal(0, _h.Runtime.RunningRoutineCount);

        IEnumerator Guarded()
        {
            try { yield return Inner(); }
            finally { _log.Add("outer-finally"); }
        }

        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { _log.Add("inner-finally"); }
        }
    }

    [Fact]
    public void Shutting_down_the_engine_disposes_the_running_routines()
    {
        _host.StartRoutine(Guarded());
        // Shuts down while the routine is suspended in its try; the harness is still disposed
        // afterwards, on an engine that has already been shut down.
        _h.Runtime.Shutdown();
        Assert.Equal(["finally"], _log);
        Assert.Equal(0, _h.Runtime.RunningRoutineCount);

        IEnumerator Guarded()
        {
            try { while (true) yield return null; }
            finally { _log.Add("finally"); }
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_finishes_its_step_before_its_finally_runs()
    {
        _host.StartRoutine(SelfStop());
        // The log is complete as soon as StartRoutine returns. An iterator can't be disposed while
        // its own code is running, so the stop takes effect only once the step reaches its yield,
        // and "never" is not reached.
        Assert.Equal(["before", "after", "finally"], _log);

        IEnumerator SelfStop()
        {
            try
            {
                _log.Add("before");
                _host.Object.SetActive(false);
                _log.Add("after");
                yield return null;
                _log.Add("never");
            }
            finally { _log.Add("finally"); }
        }
    }

    [Fact]
    public void An_exception_ends_the_routine_is_logged_and_other_routines_go_on()
    {
        var failing = _host.StartRoutine(Failing());
        _host.StartRoutine(CountFrames());
        // The failing routine was started first and throws in frame 1, so the counter's step@1
        // proves that the failure doesn't cut short the rest of that frame.
        _h.Step(3);

        Assert.True(failing.IsFinished);
        // Comparing the whole list also proves that the exception is logged only once.
        Assert.Equal(["InvalidDataException: broken step"], _h.Messages(LogLevel.Error));
        Assert.Equal(["step@0", "step@1", "step@2", "step@3"], _log.Where(l => l.StartsWith("step", StringComparison.Ordinal)));
        Assert.Contains("failing-finally", _log);

        IEnumerator Failing()
        {
            try
            {
                yield return null;
                throw new InvalidDataException("broken step");
            }
            finally { _log.Add("failing-finally"); }
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _host.Object.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(CountFrames()));
    }

    [Fact]
    public void CallLater_runs_the_action_once_after_scaled_seconds()
    {
        var calls = 0;
        _host.CallLater(() => calls++, 0.5f);
        // One frame brings 0.25 of the 0.5 seconds. The action is due in the second frame, and the
        // two frames after it prove that it doesn't repeat.
        _h.Step(1, 0.25f);
        Assert.Equal(0, calls);
        _h.Step(3, 0.25f);
        Assert.Equal(1, calls);
    }
}

/// <summary>Starts a routine on itself from its first frame callback.</summary>
public sealed class StartRoutineOnFrame : Component
{
    /// <summary>
    /// A factory and not a ready enumerator, so the iterator is made inside the callback. It also
    /// serves as the flag for work still to do.
    /// </summary>
    public Func<IEnumerator>? Body;

    protected internal override void OnFrame()
    {
        if (Body is null) return;
        StartRoutine(Body());
        // Without this, every later frame would start another routine.
        Body = null;
    }
}
