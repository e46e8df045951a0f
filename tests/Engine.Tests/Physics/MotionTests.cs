/*
 * Checks how the physics step moves rigid bodies, by stepping the harness and comparing positions,
 * rotations and velocities with values worked out by hand. A physics step lasts 0.02 s, so a frame
 * of that length runs one step, while a shorter frame may only add to the time carried over. Body
 * builds the objects, and AssertNear absorbs the rounding that many small steps build up.
 */
using System.Numerics;
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>Sets a velocity from its physics-step callback, as the ships do.</summary>
public sealed class Thruster : Component
{
    public Vector3 Push;
    protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.Velocity = Push;
}

/// <summary>How rigid bodies move in the fixed physics step.</summary>
public sealed class MotionTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static RigidBody Body(Vector3 velocity = default, Vector3 spin = default)
    {
        var body = new SceneObject("Body").AddComponent<RigidBody>();
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        return body;
    }

    [Fact]
    public void Velocity_moves_the_body_once_per_physics_step()
    {
        var body = Body(new Vector3(1, 0, 2));

        _h.Step(5, Step);
        _h.Step(1, 0.05f); // two steps, a hundredth left over

        // Seven steps in all: 7 * 0.02 = 0.14 s, which gives 0.14 along x and 0.28 along z.
        AssertNear(new Vector3(0.14f, 0, 0.28f), body.Position);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_about_its_axis()
    {
        var body = Body(spin: new Vector3(0, MathF.PI, 0));

        _h.Step(25, Step); // half a turn per second for half a second: a quarter turn about y

        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, body.Rotation));
        // A quaternion that lost its unit length over the 25 small turns would distort what it
        // rotates.
        Assert.Equal(1f, body.Rotation.Length(), 4);
    }

    [Fact]
    public void A_velocity_set_in_a_physics_step_callback_moves_the_body_in_that_step()
    {
        var body = Body();
        body.Object.AddComponent<Thruster>().Push = new Vector3(10, 0, 0);
        // The frame is shorter than a physics step, so nothing moves yet.
        _h.Step(1, 0.001f); // the thruster starts

        _h.Step(1, Step);

        // One step gives 10 * 0.02 = 0.2; a velocity read before the callback would still be zero.
        AssertNear(new Vector3(0.2f, 0, 0), body.Position);
    }

    [Fact]
    public void Kinematic_bodies_stay_put_and_gravity_pulls_only_those_that_use_it()
    {
        var kinematic = Body(new Vector3(1, 0, 0));
        kinematic.IsKinematic = true;
        kinematic.UseGravity = true;
        var falling = Body();
        falling.UseGravity = true;
        var floating = Body();

        _h.Step(10, Step);

        Assert.Equal(Vector3.Zero, kinematic.Position);
        Assert.Equal(new Vector3(1, 0, 0), kinematic.Velocity);
        // Ten steps make 0.2 s, so the fall reaches 1.962 units per second.
        AssertNear(new Vector3(0, -9.81f * 0.2f, 0), falling.Velocity);
        Assert.True(falling.Position.Y < 0);
        Assert.Equal(Vector3.Zero, floating.Position);
    }

    [Fact]
    public void Disabled_or_deactivated_bodies_do_not_move_and_a_child_body_moves_in_world_space()
    {
        var disabled = Body(Vector3.UnitX);
        disabled.Enabled = false;
        var inactive = Body(Vector3.UnitX);
        inactive.Object.SetActive(false);
        var parent = new SceneObject("Parent") { LocalPosition = new(5, 0, 0), LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2) };
        var child = Body(Vector3.UnitX);
        child.Object.SetParent(parent);

        _h.Step(50, Step);

        Assert.Equal(Vector3.Zero, disabled.Position);
        Assert.Equal(Vector3.Zero, inactive.Position);
        // The child starts at the parent's place, x = 5, and one second moves it by 1 along world
        // x. Were the velocity taken in the parent's turned frame, it would end at (5, 0, -1).
        AssertNear(new Vector3(6, 0, 0), child.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
