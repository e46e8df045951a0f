using System.Numerics;
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>
/// The grid finds exactly the pairs that testing every pair finds, in the same order, so every report
/// of a step is the same: scenes of moving spheres and boxes of many sizes, turned and scaled, with a
/// boundary far larger than the rest, colliders that touch exactly, and a few placed nowhere (NaN).
/// </summary>
public sealed class BroadPhaseTests
{
    private const float Step = 0.02f;

    public static TheoryData<string, int, bool> Scenes => new()
    {
        // layout, seed, whether the grid compares several entries at a time
        { "plane", 1, true }, { "plane", 2, true }, { "plane", 3, false },
        { "space", 4, true }, { "space", 5, false },
        { "line", 6, true },
        { "heap", 7, true },
        { "clusters", 9, true }, { "clusters", 10, false },
        { "lattice", 8, true }, { "lattice", 8, false },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_grid_reports_what_testing_every_pair_reports(string layout, int seed, bool wide)
    {
        var (gridReports, gridTouching) = Run(layout, seed, allPairs: false, wide);
        var (allReports, allTouching) = Run(layout, seed, allPairs: true, wide);

        Assert.True(allTouching.Sum(s => s.Length) > 100, "the scene makes contacts");
        Assert.Equal(allTouching, gridTouching);
        Assert.Equal(allReports, gridReports);
    }

    private static (List<string> Reports, List<string[]> Touching) Run(string layout, int seed, bool allPairs, bool wide)
    {
        using var h = new EngineHarness();
        Journal.Clear();
        var random = new Random(seed);
        Build(layout, random);
        var world = PhysicsWorld.Of(h.Runtime);
        world.TestAllPairs = allPairs;
        world.GridComparesWide = wide;
        var touching = new List<string[]>();
        for (var i = 0; i < 40; i++)
        {
            h.Step(1, Step);
            touching.Add(world.Touching.Select(p => $"{p.Item1.Object.Name}/{p.Item2.Object.Name}").ToArray());
        }
        return ([.. Journal.Lines], touching);
    }

    private static void Build(string layout, Random random)
    {
        var boundary = new SceneObject("boundary");
        var box = boundary.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40, 4, 40);
        boundary.AddComponent<ContactProbe>();

        if (layout == "lattice")
        {
            // Unit spheres a diameter apart: each touches its neighbours exactly, on cell borders or not.
            for (var x = 0; x < 12; x++)
                for (var z = 0; z < 12; z++)
                    Collider($"s{x}_{z}", new Vector3(x - 6, 0, z - 6), sphere: true, 1f, trigger: true, body: (x + z) % 2 == 0, Quaternion.Identity, 1, random, still: true);
            // Unit boxes closer than the box test's tolerance, which counts them as touching.
            for (var x = 0; x < 12; x++)
                Collider($"b{x}", new Vector3(x * 1.0000005f, 0, 9), sphere: false, 1f, trigger: true, body: true, Quaternion.Identity, 1, random, still: true);
            return;
        }
        for (var i = 0; i < 160; i++)
        {
            var position = layout switch
            {
                "plane" => new Vector3(Spread(random, 15), 0, Spread(random, 15)),
                "space" => new Vector3(Spread(random, 8), Spread(random, 8), Spread(random, 8)),
                "line" => new Vector3(Spread(random, 40), 0, 0),
                // Two groups far apart: most cells between them stay empty.
                "clusters" => new Vector3(Spread(random, 6) + (i % 2) * 5000, 0, Spread(random, 6) - (i % 2) * 3000),
                _ => new Vector3(Spread(random, 0.5f), 0, 0),
            };
            if (i % 53 == 7) position = new Vector3(float.NaN, 0, 0);
            var size = random.Next(10) == 0 ? 3f + (float)random.NextDouble() * 5 : 0.1f + (float)random.NextDouble();
            var turn = Quaternion.CreateFromYawPitchRoll(Spread(random, 3), layout == "space" ? Spread(random, 3) : 0, 0);
            var scale = random.Next(4) == 0 ? 0.5f + (float)random.NextDouble() * 2 : 1f;
            Collider($"c{i}", position, sphere: random.Next(2) == 0, size, trigger: random.Next(3) > 0, body: random.Next(3) > 0, turn, scale, random);
        }
    }

    private static void Collider(string name, Vector3 position, bool sphere, float size, bool trigger, bool body, Quaternion turn, float scale, Random random, bool still = false)
    {
        var o = new SceneObject(name) { LocalPosition = position, LocalRotation = turn, LocalScale = new Vector3(scale) };
        Collider c;
        if (sphere) c = o.AddComponent<SphereCollider>().With(s => s.Radius = size / 2);
        else c = o.AddComponent<BoxCollider>().With(b => b.Size = still ? new Vector3(size) : new Vector3(size, size * 0.5f, size * 1.5f));
        c.IsTrigger = trigger;
        if (body && still) o.AddComponent<RigidBody>();
        else if (body)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.Velocity = new Vector3(Spread(random, 6), 0, Spread(random, 6));
            rb.AngularVelocity = new Vector3(0, Spread(random, 4), 0);
        }
        o.AddComponent<ContactProbe>();
    }

    private static float Spread(Random random, float half) => (float)(random.NextDouble() * 2 - 1) * half;
}

internal static class ColliderSetup
{
    public static T With<T>(this T collider, Action<T> set) where T : Collider
    {
        set(collider);
        return collider;
    }
}
