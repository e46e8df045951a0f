using Bench;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Physics;
using PhysicsStepBench;

// One physics step (motion, then contacts) of 500 to 4,000 moving trigger colliders through the grid,
// beside the same step testing every pair, measured in the same run: both start from the same scene
// (same seed), so they step through the same motion and must report the same contacts.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var steps = BenchArgs.Int(args, "--steps", 300);
var seconds = BenchArgs.Int(args, "--seconds", 3);
int[] counts = [500, 1_000, 2_000, 4_000];

EngineLog.SetProcessSink(new TextLogSink(Console.Error));
Console.WriteLine($"PhysicsStepBench: moving trigger colliders with rigid bodies (3 in 4 spheres, 1 in 4 turning boxes, 0.5-1.2 units) at 4 square units each, inside a boundary trigger; {steps} steps (all pairs: at most {seconds} s of them) after a warm-up; medians.");
Console.WriteLine("  colliders  touching pairs   grid step   all pairs   speed-up   grid per collider   grid bytes/step   same reports");
StepRun.WarmUp();
var results = new List<(int Count, double Grid, double All)>();
foreach (var count in counts)
{
    var grid = StepRun.Measure(count, allPairs: false, steps, TimeSpan.MaxValue);
    var all = StepRun.Measure(count, allPairs: true, steps, TimeSpan.FromSeconds(seconds));
    // The all-pairs run may stop early: compare the reports of the steps both ran.
    var same = grid.ReportsAt(all.Steps.Count) == all.ReportsAt(all.Steps.Count);
    var g = BenchStats.Median(grid.Steps);
    var a = BenchStats.Median(all.Steps);
    results.Add((count, g, a));
    Console.WriteLine($"  {count,9}  {grid.Touching,14}  {g,8:F0} us  {a,8:F0} us  {a / g,8:F1}x  {g * 1000 / count,14:F0} ns  {grid.BytesPerStep,16:F0}   {(same ? "yes" : "NO")}");
}
var at2000 = results.Single(r => r.Count == 2_000);
var first = results[0];
var last = results[^1];
Console.WriteLine($"  at 2,000 colliders: grid step {at2000.Grid:F0} us (target <= 500 us), {at2000.All / at2000.Grid:F1}x faster than all pairs (target >= 20x)");
Console.WriteLine($"  from {first.Count} to {last.Count} colliders (x{last.Count / first.Count}): grid step x{last.Grid / first.Grid:F1} (linear: x{last.Count / first.Count}), all pairs x{last.All / first.All:F1}");
Console.WriteLine("Run: dotnet run -c Release --project bench/PhysicsStepBench [-- --steps N --seconds S]");
return 0;
