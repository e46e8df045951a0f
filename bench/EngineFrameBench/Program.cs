using Bench;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using TestSupport;
using EngineFrameBench;

// Cost of one engine frame over 10,000 per-frame components, beside a plain loop that makes the same
// 10,000 virtual calls on the same objects, measured in the same run; then the frame's allocations.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var objects = BenchArgs.Int(args, "--objects", 10_000);
var frames = BenchArgs.Int(args, "--frames", 2_000);
const int WarmupFrames = 300;
const int Rounds = 5;
const float Delta = 1f / 60f;

EngineLog.SetProcessSink(new TextLogSink(Console.Error));
using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = BenchData.Folder("EngineFrameBench") });
var counters = new List<Component>(objects);
for (var i = 0; i < objects; i++)
{
    var o = new SceneObject("o" + i);
    counters.Add(o.AddComponent<FrameCounter>());
}
var input = new InputState();

for (var i = 0; i < WarmupFrames; i++) { engine.Step(Delta, input); Baseline(counters); }

// Rounds alternate so that both loops see the same machine state; the best round of each counts.
var engineBest = double.MaxValue;
var baselineBest = double.MaxValue;
long allocated = 0;
var sw = new Stopwatch();
for (var round = 0; round < Rounds; round++)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (var i = 0; i < frames; i++) engine.Step(Delta, input);
    sw.Stop();
    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    engineBest = Math.Min(engineBest, sw.Elapsed.TotalMicroseconds / frames);

    sw.Restart();
    for (var i = 0; i < frames; i++) Baseline(counters);
    sw.Stop();
    baselineBest = Math.Min(baselineBest, sw.Elapsed.TotalMicroseconds / frames);
}

var expectedCalls = (long)(WarmupFrames + Rounds * frames) * 2;
var calls = counters.Sum(c => ((FrameCounter)c).Calls);
if (calls != expectedCalls * objects) throw new InvalidOperationException($"Expected {expectedCalls * objects} callbacks, counted {calls}.");

Console.WriteLine($"EngineFrameBench: {objects} objects with one per-frame component each; {Rounds} rounds of {frames} frames after {WarmupFrames} warm-up frames; best round counts.");
Console.WriteLine($"  engine Step()                 {engineBest,10:F1} us/frame");
Console.WriteLine($"  baseline List virtual calls   {baselineBest,10:F1} us/frame");
Console.WriteLine($"  ratio engine / baseline       {engineBest / baselineBest,10:F2}x  (target <= 3x)");
Console.WriteLine($"  allocated in {Rounds * frames} stepped frames  {allocated,8} bytes");

// The other per-frame paths: routines waiting a frame or on a condition, a system, a canvas with a
// button under a held pointer. None of them may allocate once running.
var host = new SceneObject("Host").AddComponent<RoutineHost>();
for (var i = 0; i < 100; i++) host.StartRoutine(i % 2 == 0 ? EveryFrame() : Waiting(host));
engine.AddSystem(new QuietSystem());
var canvas = new SceneObject("Canvas");
canvas.AddComponent<Canvas>();
var button = new SceneObject("Button");
button.SetParent(canvas);
button.AddComponent<UiRect>().Size = new(200, 80);
button.AddComponent<Button>();
input.PointerDown = true;
input.PointerPosition = new(640, 360);
input.ButtonsDown.Add("Fire1");
input.Axes["Horizontal"] = 1f;
for (var i = 0; i < WarmupFrames; i++) engine.Step(Delta, input);
var mixedBefore = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < frames; i++) engine.Step(Delta, input);
var mixedAllocated = GC.GetAllocatedBytesForCurrentThread() - mixedBefore;
Console.WriteLine($"  allocated in {frames} frames with 100 routines, a system, a canvas and held input  {mixedAllocated} bytes");
Console.WriteLine("Run: dotnet run -c Release --project bench/EngineFrameBench [-- --objects N --frames N]");
return 0;

static void Baseline(List<Component> list)
{
    for (var i = 0; i < list.Count; i++) list[i].OnFrame();
}

static IEnumerator EveryFrame()
{
    while (true) yield return null;
}

static IEnumerator Waiting(Component host)
{
    var wait = new WaitUntil(() => !host.IsActiveAndEnabled);
    yield return wait;
}
