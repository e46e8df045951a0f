/*
 * Times RenderPipeline.Render on a NullDevice in two passes over one scene, first plain, then with
 * the arena and picture effects bound to the same camera, and prints both with their difference.
 * The passes share the engine, pipeline, device and sprites, so the bindings are what differs
 * between them. The plain pass has to come first, as nothing here removes the bindings again.
 */
using Bench;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;

// The render pipeline's CPU cost and allocations per frame for one camera over many sprites, with the
// camera effects bound (perimeter, refraction, bloom pyramid and composite, picture pass) beside the
// same camera without them, measured in the same run. The device draws nothing.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var sprites = BenchArgs.Int(args, "--sprites", 2_000);
var frames = BenchArgs.Int(args, "--frames", 2_000);
const int WarmupFrames = 300;
const int Rounds = 5;

var repo = BenchArgs.FindRepository();
EngineLog.SetProcessSink(new TextLogSink(Console.Error));
using var engine = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), PersistentDataPath = BenchData.Folder("RenderFrameBench"), BuiltinResourceRoot = Path.Combine(repo, "content", "builtin") });
var cameraObject = new SceneObject("Camera") { LocalPosition = new Vector3(0, 10, 2), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) };
var camera = cameraObject.AddComponent<Camera>();
camera.OrthographicSize = 7;
var laser = Material("laser_refraction");
for (var i = 0; i < sprites; i++)
{
    // Fills a grid 40 wide and 30 deep, x from -20 to 19 and z from -10 to 19, then starts over:
    // sprite 1250 lands at x = -10, z = -9, on top of sprite 50. Sprites take the camera's
    // rotation to lie parallel to its view plane.
    var o = new SceneObject("s" + i) { LocalPosition = new Vector3(i % 40 - 20, 0, i / 40 % 30 - 10), LocalRotation = cameraObject.LocalRotation };
    var r = o.AddComponent<SpriteRenderer>();
    // With the default 2,000 sprites this picks 40.
    if (i % 50 == 0) r.Material = laser; // a few refracting objects among the plain sprites
}
var pipeline = RenderPipeline.For(engine);
var device = new NullDevice(1920, 1080);
var arena = Material("arena_effects");
var picture = Material("presentation_picture");

Console.WriteLine($"RenderFrameBench: one 1920x1080 camera over {sprites} sprites; {Rounds} rounds of {frames} frames after {WarmupFrames} warm-up frames; best round counts.");
var plain = Measure();
QuellonCameraEffectBindings.BindArena(camera, arena, 512, 7f);
QuellonCameraEffectBindings.BindPresentation(camera, picture);
var effects = Measure();
Console.WriteLine($"  pipeline frame, no effects bound          {plain.Us,8:F1} us/frame  {plain.Bytes,8:F0} bytes allocated/frame");
Console.WriteLine($"  pipeline frame, arena + picture effects   {effects.Us,8:F1} us/frame  {effects.Bytes,8:F0} bytes allocated/frame");
Console.WriteLine($"  effects' extra CPU per frame              {effects.Us - plain.Us,8:F1} us");
Console.WriteLine("Run: dotnet run -c Release --project bench/RenderFrameBench [-- --sprites N --frames N]");
return 0;

(double Us, double Bytes) Measure()
{
    // Repeated on each call, so first-use costs of newly bound effects stay out of the timed
    // rounds.
    for (var i = 0; i < WarmupFrames; i++) pipeline.Render(device);
    var best = double.MaxValue;
    long allocated = 0;
    var sw = new Stopwatch();
    for (var round = 0; round < Rounds; round++)
    {
        // Counts this thread's allocations only; work done on other threads would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < frames; i++) pipeline.Render(device);
        sw.Stop();
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        best = Math.Min(best, sw.Elapsed.TotalMicroseconds / frames);
    }
    // Time is the best round's mean per frame, while bytes are averaged over all rounds, 5 x 2,000
    // = 10,000 frames by default.
    return (best, (double)allocated / (Rounds * frames));
}

// Reads and parses the file on each call; a missing one ends the benchmark with an exception.
Material Material(string name) =>
    MaterialAsset.Parse(File.ReadAllBytes(Path.Combine(repo, "content", "package", "materials", name + ".material.json")), name + ".material.json");
