/*
 * Opens the package once, then drives one engine, pipeline, device and physics world through four
 * runs: a steady crowd and a battle, each first with the grid physics and then testing all pairs.
 * Steady and Battle reopen the scene through OpenBattle, which also switches the physics mode,
 * place entities through the crowd, and collect figures in a new FrameMeter. The runs go one after
 * another because they share the engine and its active scene. Print and the closing lines turn the
 * meters into medians and ratios.
 */
using Bench;
using System.Globalization;
using BattleFrameBench;
using Engine;
using Engine.Physics;
using Engine.Rendering.Pipeline;
using TestSupport;

// Frames of the sample battle with 2,000 live entities: the battle scene from the package (its room,
// window, music, boundary, backdrop and camera with the camera effects bound), the entities from their
// templates with their real components, physics, routines and the render pipeline's CPU side on a
// device that draws nothing. The same frames with the physics testing every pair are the baseline.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var rounds = BenchArgs.Int(args, "--rounds", 10);
var battleFrames = BenchArgs.Int(args, "--frames", 300);
const float Frame = 1f / 60;
const int SettleFrames = 3;
const int SteadyFrames = 48;
const int BattleWarmup = 120;

var repo = BenchArgs.FindRepository();
EngineLog.SetProcessSink(new TextLogSink(Console.Error));
// The scene names the downloaded code's camera component; component types are found among loaded assemblies.
System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(HotUpdate.BattleCamera).TypeHandle);
using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = BenchData.Folder("BattleFrameBench"), BuiltinResourceRoot = Path.Combine(repo, "content", "builtin") });
// Built after the engine because its constructor steps it until the package is ready; it is
// disposed before the engine, in reverse order of declaration.
using var content = new BattleContent(repo, engine);
var crowd = new Crowd(content.Package);
var pipeline = RenderPipeline.For(engine);
var device = new NullDevice(1920, 1080);
var world = PhysicsWorld.Of(engine);
var idle = new InputState();

Console.WriteLine($"BattleFrameBench: the sample battle scene with {Crowd.Size} live entities, frames of 1/60 s (engine step and the render pipeline on a 1920x1080 device that draws nothing); medians.");
Console.WriteLine($"  Steady crowd: 700 asteroids and 500 enemy ships coming down, 400 enemy shots and 399 player shots in lanes of their own, the player ship; placed so that for {SettleFrames + SteadyFrames} frames nothing is hit, leaves or fires, and the room does not spawn (its scene component is disabled). {rounds} rounds of {SteadyFrames} frames, a fresh crowd each.");
var steady = Steady(allPairs: false, rounds);
// The baseline gets a quarter of the rounds but at least two: 10 / 4 gives 2, 20 gives 5, and 3 /
// 4 gives 0, raised to 2.
var steadyBase = Steady(allPairs: true, Math.Max(2, rounds / 4));
Print("grid physics", steady.Meter, $"{steady.Unsteady} unsteady rounds");
Print("all pairs (baseline)", steadyBase.Meter, $"{steadyBase.Unsteady} unsteady rounds");

Console.WriteLine($"  Battle under fire: the room's waves, the player ship firing and sweeping, hits and explosions, the crowd topped up to {Crowd.Size} at the spawn line (a new player ship when it is hit) inside each frame; {battleFrames} frames after {BattleWarmup}.");
var battle = Battle(allPairs: false);
var battleBase = Battle(allPairs: true);
Print("grid physics", battle.Meter, $"{battle.BornPerFrame:F1} placed per frame");
Print("all pairs (baseline)", battleBase.Meter, $"{battleBase.BornPerFrame:F1} placed per frame");

var median = BenchStats.Median(steady.Meter.Frames);
Console.WriteLine($"  steady crowd: {median:F2} ms a frame (target <= 4 ms), {steady.Meter.BytesPerFrame:F0} bytes allocated per frame (target 0); all pairs {BenchStats.Median(steadyBase.Meter.Frames) / median:F1}x slower");
Console.WriteLine("Run: dotnet run -c Release --project bench/BattleFrameBench [-- --rounds N --frames N]");
return 0;

(FrameMeter Meter, int Unsteady) Steady(bool allPairs, int count)
{
    var root = OpenBattle(allPairs);
    engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "SceneBattle").GetComponent<SceneBattle>()!.Enabled = false;
    var meter = new FrameMeter(engine, pipeline, device, Frame);
    // The fixed seed gives both physics modes the same sequence of placement draws, so the shorter
    // baseline uses the first crowds of the longer run.
    var random = new Random(11);
    var unsteady = 0;
    // The first round warms up and is not counted.
    for (var round = 0; round <= count; round++)
    {
        Crowd.Clear(root);
        crowd.PlaceSteady(root, random);
        var placed = root.Children.ToArray();
        // Collecting after placement keeps the garbage of building 2,000 entities out of the
        // measured frames.
        Collect();
        for (var i = 0; i < SettleFrames; i++) meter.Run(idle);
        for (var i = 0; i < SteadyFrames; i++)
        {
            if (round == 0) meter.Run(idle);
            else meter.Measure(idle);
        }
        // The count alone would miss one entity going while another appears, so the placed ones
        // are checked as well.
        if (round > 0 && (root.Children.Count != placed.Length || placed.Any(o => o.IsDestroyed))) unsteady++;
    }
    Crowd.Clear(root);
    return (meter, unsteady);
}

(FrameMeter Meter, double BornPerFrame) Battle(bool allPairs)
{
    GameRandom.Seed(5);
    var root = OpenBattle(allPairs);
    var random = new Random(5);
    crowd.PlaceField(root, random, Crowd.Size);
    var meter = new FrameMeter(engine, pipeline, device, Frame);
    var fire = new InputState();
    fire.ButtonsDown.Add("Fire1");
    long born = 0;
    for (var i = 0; i < BattleWarmup + battleFrames; i++)
    {
        // A full sweep takes 2π × 40, about 251 frames, so the default 300 measured frames hold
        // more than one.
        fire.Axes["Horizontal"] = MathF.Sin(i / 40f);
        if (i == BattleWarmup) Collect();
        if (i < BattleWarmup)
        {
            crowd.TopUp(root, random);
            meter.Run(fire);
        }
        else
        {
            // The top-up runs inside the measurement, so its time and allocations count, whereas
            // warm-up placements are left out of born.
            meter.Measure(fire, () => born += crowd.TopUp(root, random));
        }
    }
    Crowd.Clear(root);
    return (meter, (double)born / battleFrames);
}

SceneObject OpenBattle(bool allPairs)
{
    var root = content.OpenBattle(engine, Frame);
    // The world outlives the scene and keeps this flag between runs, so each opening sets it
    // explicitly.
    world.TestAllPairs = allPairs;
    return root;
}

// Each median is taken on its own, so step and render need not add up to the frame figure.
void Print(string label, FrameMeter meter, string note) =>
    Console.WriteLine($"    {label,-22} frame {BenchStats.Median(meter.Frames),6:F2} ms (p95 {BenchStats.Percentile(meter.Frames, 0.95),6:F2}; step {BenchStats.Median(meter.Steps),6:F2}, render {BenchStats.Median(meter.Renders),5:F2})  {meter.BytesPerFrame,8:F0} bytes/frame  {note}");

static void Collect()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
}
