/*
 * Checks which placed shapes count as overlapping. Build turns a Shape record into a scene object
 * with a collider, GetWorldShape gives that collider's shape with the object's position, turn and
 * scale applied, and WorldShape.Overlaps compares two of them. The table covers spheres and boxes
 * turned about y, while a separate test makes boxes directly to turn them about other axes. The
 * last test reads body and collider fields from template JSON.
 */
using System.Numerics;
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>The overlap tests of spheres and boxes, as their objects place, turn and scale them.</summary>
public sealed class ShapeOverlapTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Size is nullable because a parameter default must be a constant: null stands for the unit
    /// cube, which Build fills in, while a default Vector3 would give a box of no size.
    /// </summary>
    public sealed record Shape(string Kind, Vector3 Position, float YawDegrees = 0, float Scale = 1, Vector3 Center = default, Vector3? Size = null, float Radius = 0.5f);

    private static Shape S(float x, float z = 0, float radius = 0.5f, float scale = 1) => new("sphere", new(x, 0, z), Scale: scale, Radius: radius);
    private static Shape B(float x, float z = 0, float yaw = 0, float scale = 1, Vector3? size = null, Vector3 center = default) =>
        new("box", new(x, 0, z), yaw, scale, center, size);

    /// <summary>
    /// Touching counts as overlapping. A unit box reaches 0.5 from its centre, or 0.707 at its
    /// corners when turned 45 degrees. So a sphere of radius 0.5 at x = 1.1 is 0.393 from the
    /// turned corner and overlaps, while at 1.25 the gap is 0.543. The sphere at (0.9, 0.9) lies
    /// 0.566 from the corner at (0.5, 0.5), too far although the bounds overlap on both axes.
    /// </summary>
    public static TheoryData<string, Shape, Shape, bool> Cases => new()
    {
        { "spheres apart", S(0), S(1.01f), false },
        { "spheres touching", S(0), S(1f), true },
        { "spheres overlapping", S(0), S(0.5f), true },
        { "sphere radius grows with the object's scale", S(0, scale: 2), S(1.4f), true },
        { "sphere beside a box face", S(1.01f), B(0), false },
        { "sphere touching a box face", S(1f), B(0), true },
        { "sphere off a box corner, inside its bounds square", S(0.9f, 0.9f), B(0), false },
        { "sphere at a corner of a box turned 45 degrees", S(1.1f), B(0, yaw: 45), true },
        { "sphere beyond the corner of a turned box", S(1.25f), B(0, yaw: 45), false },
        { "box size scaled by the object", S(1.9f), B(0, scale: 3), true },
        { "box centre moved on the object", S(2.4f), B(0, center: new(2, 0, 0)), true },
        { "long box reaches far", S(0, 4.9f), B(0, size: new(1, 1, 9)), true },
        { "boxes apart", B(0), B(1.01f), false },
        { "boxes sharing a face", B(0), B(1f), true },
        { "turned box corner into a box", B(0), B(1.2f, yaw: 45), true },
        { "turned box corner short of a box", B(0), B(1.25f, yaw: 45), false },
        { "boxes turned alike, apart along their diagonal", B(0, yaw: 45), B(1.45f, 0, yaw: 45), false },
        { "boxes turned alike, overlapping", B(0, yaw: 45), B(1.3f, 0, yaw: 45), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlap_follows_the_shapes_as_placed(string because, Shape first, Shape second, bool overlaps)
    {
        var a = Build(first).GetWorldShape();
        var b = Build(second).GetWorldShape();

        Assert.True(overlaps == WorldShape.Overlaps(a, b), because);
        // The order of the arguments must not matter, also where a sphere meets a box.
        Assert.True(overlaps == WorldShape.Overlaps(b, a), because + " (swapped)");
    }

    [Fact]
    public void Box_to_box_finds_a_gap_that_only_an_edge_cross_product_shows()
    {
        // One box turned about z shows an edge along z on top, the other turned about x an edge along x
        // below: the two edges cross 1.414 apart. No face axis separates the boxes; the edges' cross
        // product (the y axis) does.
        var half = new Vector3(0.5f);
        var a = WorldShape.Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), half);
        var b = WorldShape.Box(new(0, 1.45f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4), half);
        // Half a diagonal is 0.707, so the edges meet with the centres 1.414 apart: 1.45 leaves a
        // gap of 0.036, and 1.35 sinks in by 0.064.
        var near = WorldShape.Box(new(0, 1.35f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4), half);

        Assert.False(WorldShape.Overlaps(a, b));
        Assert.True(WorldShape.Overlaps(a, near));
    }

    [Fact]
    public void Templates_author_the_physics_fields()
    {
        // Vectors are written as arrays of three numbers, and a component type is accepted with or
        // without its namespace.
        const string json = """
            { "name": "Zone", "components": [
                { "type": "RigidBody", "fields": { "Velocity": [1, 2, 3], "AngularVelocity": [0, 1, 0], "IsKinematic": true, "UseGravity": true } },
                { "type": "BoxCollider", "fields": { "IsTrigger": true, "Center": [0, 0, 8], "Size": [20, 6, 30] } },
                { "type": "Engine.Physics.SphereCollider", "fields": { "Radius": 2.5 } } ] }
            """;
        var o = new Template("Zone", "Zone.template.json", TemplateParser.ParseTemplate(json, "Zone.template.json")).Instantiate(null);

        var body = o.GetComponent<RigidBody>()!;
        var box = o.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 1, 0), true, true), (body.Velocity, body.AngularVelocity, body.IsKinematic, body.UseGravity));
        Assert.Equal((true, new Vector3(0, 0, 8), new Vector3(20, 6, 30)), (box.IsTrigger, box.Center, box.Size));
        Assert.Equal(2.5f, o.GetComponent<SphereCollider>()!.Radius);
    }

    private static Collider Build(Shape s)
    {
        var o = new SceneObject(s.Kind)
        {
            LocalPosition = s.Position,
            LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), s.YawDegrees * MathF.PI / 180),
            LocalScale = new Vector3(s.Scale),
        };
        Collider c;
        if (s.Kind == "sphere") c = o.AddComponent<SphereCollider>().Also(x => x.Radius = s.Radius);
        else c = o.AddComponent<BoxCollider>().Also(x => x.Size = s.Size ?? Vector3.One);
        c.Center = s.Center;
        return c;
    }
}

internal static class ObjectExtensions
{
    /// <summary>
    /// Returns the value it acted on, so a component can be set up through its concrete type within
    /// the assignment to a Collider variable. A struct would be changed only as a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
