using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class HeadlessLoopTests
{
    /// <summary>A clock that jumps to whatever time the loop waits for, plus any lag a test adds.</summary>
    private sealed class StepClock : IFrameClock
    {
        public double Now { get; private set; }
        public Queue<double> Lag { get; } = new();
        public List<double> Waits { get; } = new();

        public void WaitUntil(double time)
        {
            Waits.Add(time);
            Now = Math.Max(Now, time) + (Lag.TryDequeue(out var lag) ? lag : 0);
        }
    }

    private sealed class QuitAtFrame : Component
    {
        public int Frame { get; set; }
        protected internal override void OnFrame()
        {
            if (Clock.FrameCount == Frame) App.Quit();
        }
    }

    [Fact]
    public void Steps_sixty_times_a_second_with_the_real_time_between_steps()
    {
        using var h = new EngineHarness();
        var clock = new StepClock();
        clock.Lag.Enqueue(0);
        clock.Lag.Enqueue(0.1); // the second step comes late

        var frames = new HeadlessLoop(h.Runtime, clock).Run(maxFrames: 4);

        Assert.Equal(4, frames);
        Assert.Equal(4, h.Runtime.FrameCount);
        // The first step runs at once and counts one interval, as the window's first frame does.
        Assert.Equal(0, clock.Waits[0], 6);
        Assert.Equal(clock.Now + 1.0 / 60, h.Runtime.RealTime, 6);
        // After the late step the loop does not rush to catch up: the next step waits a full interval.
        Assert.Equal(1.0 / 60 + 0.1 + 1.0 / 60, clock.Waits[2], 6);
    }

    [Fact]
    public void Stops_when_the_application_quits()
    {
        using var h = new EngineHarness();
        new SceneObject("Quitter").AddComponent<QuitAtFrame>().Frame = 3;

        var frames = new HeadlessLoop(h.Runtime, new StepClock()).Run();

        Assert.Equal(3, frames);
        Assert.True(h.Runtime.QuitRequested);
    }
}
