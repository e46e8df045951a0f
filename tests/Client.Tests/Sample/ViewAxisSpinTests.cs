using System.Numerics;
using Engine;
using Engine.HotUpdate;
using Engine.Physics;
using Xunit;

/// <summary>
/// The asteroids' pictures under the top-down battle camera: however the asteroid tumbles, its flat
/// picture lies across the view (never edge-on) and turns only as the asteroid turns about the up axis.
/// </summary>
public sealed class ViewAxisSpinTests : IDisposable
{
    // The up axis, which the battle camera looks down.
    private static readonly Vector3 Up = new(0, 1, 0);

    private static readonly Quaternion LaidFlat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>An asteroid-like root with the template's flat "visual" child carrying the downloaded component.</summary>
    private static (SceneObject Root, SceneObject Visual) Asteroid()
    {
        var type = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(EntryContent.HotUpdateFile)).GetType("HotUpdate.ViewAxisSpin", throwOnError: true)!;
        var root = new SceneObject("asteroid01");
        var visual = new SceneObject("visual") { LocalRotation = LaidFlat };
        visual.SetParent(root);
        visual.AddComponent(type);
        return (root, visual);
    }

    private static Vector3 Normal(SceneObject o) => Vector3.Transform(Vector3.UnitZ, o.Rotation); // a sprite lies in its local x–y plane
    private static Vector3 Top(SceneObject o) => Vector3.Transform(Up, o.Rotation);

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    public static TheoryData<string, Quaternion, float> Tumbles => new()
    {
        // Turned about up: the picture turns with it.
        { "40 degrees about up", Turn(Up, 40), 40 },
        // A quarter turn about x or z would show the plain picture edge-on.
        { "a quarter turn about x", Turn(Vector3.UnitX, 90), 0 },
        { "a quarter turn about z", Turn(Vector3.UnitZ, 90), 0 },
        { "a half turn about x", Turn(Vector3.UnitX, 180), 0 },
        // Up first, then a tumble about x: the turn about up is kept.
        { "30 about up, then 70 about x", Turn(Vector3.UnitX, 70) * Turn(Up, 30), 30 },
    };

    [Theory]
    [MemberData(nameof(Tumbles))]
    public void The_picture_lies_across_the_view_and_keeps_only_the_turn_about_up(string name, Quaternion tumble, float turnDegrees)
    {
        _ = name;
        var (root, visual) = Asteroid();
        _client.Engine.Step();
        root.LocalRotation = tumble;
        _client.Engine.Step();

        Assert.True(MathF.Abs(Vector3.Dot(Normal(visual), Up)) > 0.9999f, $"picture's normal {Normal(visual)} is not along the view axis");
        var turn = turnDegrees * MathF.PI / 180f;
        var top = Top(visual);
        Assert.Equal(MathF.Sin(turn), top.X, 4);
        Assert.Equal(MathF.Cos(turn), top.Z, 4);
    }

    [Fact]
    public void A_tumbling_rigid_body_keeps_its_physics_spin_while_its_picture_stays_flat()
    {
        var (root, visual) = Asteroid();
        var body = root.AddComponent<RigidBody>();
        body.AngularVelocity = new Vector3(3, 0, 2); // no turn about up: the picture must not turn at all

        for (var frame = 0; frame < 60; frame++)
        {
            _client.Engine.Step();
            Assert.True(MathF.Abs(Vector3.Dot(Normal(visual), Up)) > 0.9999f, $"frame {frame}: the picture turned toward its edge");
        }
        Assert.Equal(new Vector3(3, 0, 2), body.AngularVelocity);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Up, root.Rotation), Up)) < 0.99f, "the body itself tumbles");
    }
}
