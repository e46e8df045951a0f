using System.Diagnostics;
using Bench;
using Engine;
using Engine.Physics;
using TestSupport;

namespace PhysicsStepBench;

/// <summary>One measured run: a fresh engine with the scene, a warm-up, then timed steps of one kind.</summary>
internal sealed class StepRun
{
    private const float Dt = 0.02f;
    private const int WarmupSteps = 50;
    private readonly List<long> _reports = new();

    public List<double> Steps { get; } = new();
    public long Touching { get; private set; }
    public double BytesPerStep { get; private set; }

    /// <summary>Contacts heard (entered and left) by the end of timed step <paramref name="step"/>.</summary>
    public long ReportsAt(int step) => step == 0 ? 0 : _reports[step - 1];

    public static StepRun Measure(int count, bool allPairs, int steps, TimeSpan budget)
    {
        var run = new StepRun();
        using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = BenchData.Folder("PhysicsStepBench") });
        var swarm = new Swarm(count, seed: count);
        var world = PhysicsWorld.Of(engine);
        world.TestAllPairs = allPairs;
        ContactCounter.Entered = ContactCounter.Left = 0;
        // What earlier runs left behind goes first, so every run starts from the same heap.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The same warm-up for both kinds, so that their timed steps start from the same scene.
        for (var i = 0; i < WarmupSteps; i++)
        {
            world.Step(Dt);
            swarm.KeepInside();
        }
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        long allocated = 0;
        long touching = 0;
        while (run.Steps.Count < steps && (run.Steps.Count < 10 || clock.Elapsed < budget))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(Dt);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            run.Steps.Add(sw.Elapsed.TotalMicroseconds);
            run._reports.Add(ContactCounter.Entered + ContactCounter.Left);
            touching += world.Touching.Count();
            swarm.KeepInside();
        }
        run.Touching = touching / run.Steps.Count;
        run.BytesPerStep = (double)allocated / run.Steps.Count;
        return run;
    }

    /// <summary>Steps a scene of its own in both kinds for a while, so that the code reaches its optimised form first.</summary>
    public static void WarmUp()
    {
        using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = BenchData.Folder("PhysicsStepBench") });
        var swarm = new Swarm(1_000, seed: 1);
        var world = PhysicsWorld.Of(engine);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 100 || clock.Elapsed.TotalSeconds < 1; i++)
        {
            world.TestAllPairs = i % 20 == 19;
            world.Step(Dt);
            swarm.KeepInside();
        }
    }
}
