/*
 * Steps ships, bullets and asteroids one physics step at a time and compares their velocity,
 * position and rotation with worked-out values. Enemies normally pick random sideways targets, so
 * tests either push the first maneuver far off with NoManeuvers and set TargetManeuver by hand, or
 * seed GameRandom and fix the wait ranges in the template. The player is moved by axis input
 * instead. All of the stepping goes through Steps, and the expected numbers depend on its 0.02 s
 * length.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Physics;
using Xunit;

/// <summary>How the entities move: speeds, the enemy's steering and maneuvers, banking and clamping.</summary>
public sealed class EntityMotionTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    private void Steps(int count, InputState? input = null) => _client.Engine.Step(count, Step, input);

    private static InputState Axes(float horizontal, float vertical = 0)
    {
        var input = new InputState();
        input.Axes["Horizontal"] = horizontal;
        input.Axes["Vertical"] = vertical;
        return input;
    }

    /// <summary>
    /// Columns: entity, yaw in degrees and expected velocity. Asteroids and enemy ships have a
    /// negative speed along their forward axis, so unturned they move toward -z, and an asteroid
    /// turned to face +x moves toward -x.
    /// </summary>
    public static TheoryData<string, float, Vector3> Speeds => new()
    {
        { "asteroid01", 0, new Vector3(0, 0, -5) },
        { "asteroid03", 90, new Vector3(-5, 0, 0) },  // a quarter turn about y points its forward at +x
        { "enemy_ship", 0, new Vector3(0, 0, -5) },
        { "player_bullet", 0, new Vector3(0, 0, 20) },
        { "enemy_bullet", 180, new Vector3(0, 0, -20) },
        { "player_bullet", 90, new Vector3(20, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Entities_travel_at_their_speed_along_their_forward_axis(string name, float yawDegrees, Vector3 velocity)
    {
        var o = SampleEntities.Spawn(name, rotation: Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawDegrees * MathF.PI / 180), edit: NoManeuvers);

        // 25 steps of 0.02 s are half a second, hence velocity * 0.5 below: a bullet at 20 has
        // gone 10 units.
        Steps(25);

        Near(velocity, o.GetComponent<RigidBody>()!.Velocity);
        Near(velocity * 0.5f, o.Position);
    }

    [Fact]
    public void An_asteroid_tumbles_at_most_at_its_tumble_speed()
    {
        GameRandom.Seed(5);
        // The spin is read right after spawning, with no step in between, so it must be set when
        // the asteroid wakes.
        var spins = Enumerable.Range(0, 50).Select(_ => SampleEntities.Spawn("asteroid02").GetComponent<RigidBody>()!.AngularVelocity).ToList();

        Assert.All(spins, s => Assert.True(s.Length() <= 5f));
        // Staying under the limit would also hold with no spin at all. Fifty different values and
        // one above 4 show that the range is really used.
        Assert.True(spins.Distinct().Count() == 50 && spins.Max(s => s.Length()) > 4f);
    }

    /// <summary>
    /// From 0 to -3.7 takes 24 full steps of 0.15 to reach -3.6, and the 25th covers the last 0.1.
    /// The longest case, -4.9 to 5, needs about 66 steps, so the loop limit of 100 leaves room.
    /// </summary>
    [Theory]
    [InlineData(0f, -3.7f)]
    [InlineData(2f, 0f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-4.9f, 5f)]
    public void The_enemy_sideways_speed_moves_at_most_0_15_a_step_and_lands_exactly_on_the_target(float start, float target)
    {
        var enemy = SpawnEnemyWithoutManeuvers();
        var body = enemy.Object.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(start, 0, -5);
        enemy.TargetManeuver = target;

        var previous = start;
        var reached = false;
        for (var i = 0; i < 100 && !reached; i++)
        {
            // Decided before the step, from the distance still to go. The tiny allowance keeps
            // rounding from turning a last full step into an extra one.
            var closeEnough = MathF.Abs(target - previous) <= 0.15f + 1e-6f;
            Steps(1);
            var vx = body.Velocity.X;
            if (closeEnough)
            {
                // Exact equality, because the last step must land on the target and not swing
                // around it.
                Assert.Equal(target, vx);
                reached = true;
            }
            else
            {
                Assert.Equal(0.15f, MathF.Abs(vx - previous), 4);
                // The size of the change is checked above without its sign; this makes sure it
                // goes toward the target.
                Assert.True(MathF.Abs(target - vx) < MathF.Abs(target - previous));
            }
            previous = vx;
        }

        Assert.True(reached);
        Assert.Equal(-5f, body.Velocity.Z);
    }

    /// <summary>
    /// An enemy on the right gets a negative target and one on the left a positive one, of size 1
    /// to 5. On the centre line itself, x = 0 is treated as the right side.
    /// </summary>
    [Theory]
    [InlineData(2f, -5f, -1f)]
    [InlineData(-2f, 1f, 5f)]
    [InlineData(0f, -5f, -1f)]
    public void A_maneuver_heads_toward_the_centre_line(float x, float min, float max)
    {
        var targets = new List<float>();
        for (var seed = 0; seed < 20; seed++)
        {
            GameRandom.Seed(seed);
            // A start wait of zero makes the enemy draw its first target in the first step. Until
            // then the target is 0, as checked next.
            var enemy = SampleEntities.Spawn("enemy_ship", new Vector3(x, 0, 0), edit: t => SampleEntities.Fields(t)["StartWait"] = new JsonArray(0, 0))
                .GetComponent<EntityEnemy>()!;
            Assert.Equal(0f, enemy.TargetManeuver);
            Steps(1);
            targets.Add(enemy.TargetManeuver);
            // Removes the enemy before the next seed, so an older one cannot draw from the same
            // random sequence.
            SceneObject.Destroy(enemy.Object);
        }

        Assert.All(targets, t => Assert.InRange(t, min, max));
        Assert.True(targets.Distinct().Count() > 10);
    }

    [Fact]
    public void A_maneuver_lasts_its_time_then_the_target_returns_to_zero_until_the_next()
    {
        GameRandom.Seed(11);
        var enemy = SampleEntities.Spawn("enemy_ship", new Vector3(3, 0, 0), edit: t =>
        {
            // Equal lower and upper limits turn the random waits into fixed ones: steer at 0.5 s,
            // stop at 1.5, steer again at 3.0, stop at 4.0. The next start, at about 5.5, lies
            // past the 250 steps (5 s).
            var fields = SampleEntities.Fields(t);
            fields["StartWait"] = new JsonArray(0.5, 0.5);
            fields["ManeuverTime"] = new JsonArray(1, 1);
            fields["ManeuverWait"] = new JsonArray(1.5, 1.5);
        }).GetComponent<EntityEnemy>()!;
        var timeline = new List<(float Time, bool Steering)>();

        for (var i = 0; i < 250; i++)
        {
            Steps(1);
            // A target is at least 1 in size while steering, so 0 can only mean waiting.
            var steering = enemy.TargetManeuver != 0;
            // Only changes are stored, so each entry holds the time at which a phase began; the
            // first is the starting wait.
            if (timeline.Count == 0 || timeline[^1].Steering != steering) timeline.Add((Clock.Time, steering));
        }

        // Waits count from the frame in which they were drawn and end in the first frame at or past
        // their time, so each may run up to a frame (0.02 s) long.
        Assert.Equal([false, true, false, true, false], timeline.Select(t => t.Steering));
        Assert.InRange(timeline[1].Time, 0.5f, 0.53f);
        Assert.InRange(timeline[2].Time, 1.5f, 1.57f);
        Assert.InRange(timeline[3].Time, 3.0f, 3.1f);
        Assert.InRange(timeline[4].Time, 4.0f, 4.13f);
    }

    /// <summary>
    /// The lean is against the sideways motion: -50 degrees per unit of axis input for the player,
    /// -10 degrees per unit of speed for the enemy, so 3 gives -30.
    /// </summary>
    public static TheoryData<string, float, float> Banks => new()
    {
        { "player_ship", 1f, -50f },
        { "player_ship", -0.5f, 25f },
        { "enemy_ship", 3f, -30f },
        { "enemy_ship", -1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Banks))]
    public void Ships_bank_about_z_in_proportion_to_their_sideways_speed(string name, float sideways, float degrees)
    {
        InputState? input = null;
        var o = SampleEntities.Spawn(name, edit: NoManeuvers);
        if (name == "player_ship") input = Axes(sideways);
        else
        {
            // Speed and target are set to the same value, so steering does not alter the speed
            // during the one step that is measured.
            o.GetComponent<RigidBody>()!.Velocity = new Vector3(sideways, 0, -5);
            o.GetComponent<EntityEnemy>()!.TargetManeuver = sideways;
        }

        Steps(1, input);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Rotation)) > 0.99999f, $"rotation {o.Rotation}, expected {expected}");
    }

    /// <summary>
    /// The first two cases lie outside in both x and z. The third is inside the edges, so only its
    /// height changes, from 2 to 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 3f, -20f, 6f, -4f)]
    [InlineData(-9f, -1f, 9f, -6f, 8f)]
    [InlineData(1f, 2f, 3f, 1f, 3f)]
    public void A_ship_outside_its_boundary_is_put_back_on_the_edge_at_the_next_step(float x, float y, float z, float edgeX, float edgeZ)
    {
        var boundary = JsonNode.Parse("""{ "xMin": -6, "xMax": 6, "zMin": -4, "zMax": 8 }""");
        // DeepClone is needed because a JsonNode can have only one parent, and the same boundary
        // goes into two templates.
        var player = SampleEntities.Spawn("player_ship", new Vector3(x, y, z), edit: t => SampleEntities.Fields(t)["Boundary"] = boundary!.DeepClone());
        // With the axes at zero the ship does not move on after being put back, so its position
        // can be compared exactly.
        Steps(1, Axes(0));
        Assert.Equal(new Vector3(edgeX, 0, edgeZ), player.Position);
        // The enemy starts at the same point, and a ship still there could touch it and end both.
        SceneObject.Destroy(player);

        var enemy = SampleEntities.Spawn("enemy_ship", new Vector3(x, y, z), edit: t =>
        {
            NoManeuvers(t);
            SampleEntities.Fields(t)["Boundary"] = boundary!.DeepClone();
        });
        Steps(1);
        // The enemy is clamped, then moves on by one step of its forward speed.
        Near(new Vector3(edgeX, 0, edgeZ - 5 * Step), enemy.Position);
    }

    private static EntityEnemy SpawnEnemyWithoutManeuvers() =>
        SampleEntities.Spawn("enemy_ship", edit: NoManeuvers).GetComponent<EntityEnemy>()!;

    /// <summary>Puts an enemy's first maneuver far off, so a test steers it alone.</summary>
    private static void NoManeuvers(JsonObject template)
    {
        // Tests pass this callback for whatever entity they spawn, so templates other than the
        // enemy's are left as they are.
        if (template["name"]!.GetValue<string>() == "enemy_ship") SampleEntities.Fields(template)["StartWait"] = new JsonArray(100, 100);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
