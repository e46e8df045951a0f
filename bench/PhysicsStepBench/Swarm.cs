using System.Numerics;
using Engine;
using Engine.Physics;

namespace PhysicsStepBench;

/// <summary>
/// The measured scene: moving trigger colliders with rigid bodies, three in four spheres and one in four
/// turning boxes, 0.5 to 1.2 units across, spread over a square of 4 square units per collider on the
/// plane y = 0 (the same density at every count), inside one boundary trigger box without a body, as in
/// the sample battle. Every collider hears its contacts through a counting component. Between steps
/// (outside the measured time) bodies that left the square turn back, so the density holds.
/// </summary>
internal sealed class Swarm
{
    private readonly List<RigidBody> _bodies = new();
    private readonly float _half;

    public Swarm(int count, int seed)
    {
        var random = new Random(seed);
        var half = _half = MathF.Sqrt(4f * count) / 2;
        var boundary = new SceneObject("Boundary").AddComponent<BoxCollider>();
        boundary.IsTrigger = true;
        boundary.Size = new Vector3(2 * half + 40, 6, 2 * half + 40);
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i) { LocalPosition = new Vector3(Spread(random, half), 0, Spread(random, half)) };
            var size = 0.5f + 0.7f * (float)random.NextDouble();
            var body = o.AddComponent<RigidBody>();
            _bodies.Add(body);
            body.Velocity = new Vector3(Spread(random, 3), 0, Spread(random, 3));
            Collider collider;
            if (i % 4 == 3)
            {
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(size, size, size * 0.6f);
                body.AngularVelocity = new Vector3(0, Spread(random, 2), 0);
                collider = box;
            }
            else
            {
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = size / 2;
                collider = sphere;
            }
            collider.IsTrigger = true;
            o.AddComponent<ContactCounter>();
        }
    }

    /// <summary>Turns back the bodies that are outside the square and moving away from it.</summary>
    public void KeepInside()
    {
        foreach (var body in _bodies)
        {
            var p = body.Position;
            var v = body.Velocity;
            if (MathF.Abs(p.X) > _half && p.X * v.X > 0) v.X = -v.X;
            if (MathF.Abs(p.Z) > _half && p.Z * v.Z > 0) v.Z = -v.Z;
            body.Velocity = v;
        }
    }

    private static float Spread(Random random, float half) => (float)(random.NextDouble() * 2 - 1) * half;
}

/// <summary>Counts the contacts its object hears, so that the reports reach a component as in a game.</summary>
internal sealed class ContactCounter : Component
{
    public static long Entered;
    public static long Left;

    protected internal override void OnTriggerEntered(Collider other) => Entered++;

    protected internal override void OnTriggerLeft(Collider other) => Left++;
}
