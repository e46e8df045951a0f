/*
 * Checks trigger contacts between pairs of spheres placed along the x axis. A test builds the
 * spheres, runs frames that last one physics step, and compares the probes' lines in the shared
 * Journal; A+B means that A's probe was told of B. Between steps a test may move, disable or
 * destroy one side to see whether the contact is reported as left. Reports follow creation order,
 * so reordering the Bodies.Sphere calls can change the expected lists.
 */
using System.Numerics;
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>Which trigger contacts are reported, when, to whom and in what order.</summary>
public sealed class ContactTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly EngineHarness _h = new();

    public ContactTests() => Journal.Clear();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_and_leaves_once()
    {
        Bodies.Sphere("Zone", 0);
        var mover = Bodies.Sphere("Mover", -2.1f, trigger: false, body: true);
        mover.GetComponent<RigidBody>()!.Velocity = new Vector3(10, 0, 0);
        var enteredAt = -1;
        var leftAt = -1;

        for (var step = 1; step <= 30; step++)
        {
            var before = Journal.Lines.Count;
            _h.Step(1, Step);
            // Without this skip the last line would be read again in later steps, and enteredAt
            // would drift from 6 to 15.
            if (Journal.Lines.Count == before) continue;
            if (Journal.Lines[^1] == "Zone+Mover") enteredAt = step;
            if (Journal.Lines[^1] == "Zone-Mover") leftAt = step;
        }

        Assert.Equal(["Zone+Mover", "Zone-Mover"], Journal.Lines);
        Assert.Equal(6, enteredAt);  // x = -0.9 after six steps: the spheres overlap
        Assert.Equal(16, leftAt);    // x = 1.1 after sixteen: apart again
    }

    /// <summary>
    /// With a single trigger only that side hears, whichever of the two carries the body: the third
    /// and fourth rows differ in nothing else.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> Rules => new()
    {
        // first trigger, first body, second trigger, second body -> reports
        { true, false, true, false, [] },                     // no rigid body on either side
        { false, true, false, true, [] },                     // no trigger on either side
        { true, false, false, true, ["First+Second"] },
        { true, true, false, false, ["First+Second"] },
        { false, false, true, true, ["Second+First"] },
        { true, true, true, false, ["First+Second", "Second+First"] },
        { true, true, true, true, ["First+Second", "Second+First"] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_pair_needs_a_trigger_and_a_rigid_body_and_each_trigger_hears_the_other(bool firstTrigger, bool firstBody, bool secondTrigger, bool secondBody, string[] expected)
    {
        Bodies.Sphere("First", 0, firstTrigger, firstBody);
        Bodies.Sphere("Second", 0.5f, secondTrigger, secondBody);

        _h.Step(3, Step);

        Assert.Equal(expected, Journal.Lines);
    }

    /// <summary>
    /// The mover is a trigger and has the only rigid body. Disabling its collider or removing its
    /// body leaves its probe active, so both sides hear the end; deactivating the object silences
    /// that probe, so only Zone does. A destroyed collider ends the contact without any report.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        { "disable collider", ["Zone-Mover", "Mover-Zone"] },
        { "deactivate object", ["Zone-Mover"] },
        { "remove rigid body", ["Zone-Mover", "Mover-Zone"] },
        { "destroy collider", [] },
        { "destroy object", [] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_contact_that_ends_without_moving_apart_is_left_unless_a_collider_was_destroyed(string ending, string[] expected)
    {
        Bodies.Sphere("Zone", 0);
        var mover = Bodies.Sphere("Mover", 0.2f, body: true);
        _h.Step(1, Step);
        // Drops the two enter lines, so what follows is due to the ending alone.
        Journal.Clear();

        switch (ending)
        {
            case "disable collider": mover.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": mover.SetActive(false); break;
            case "remove rigid body": SceneObject.Destroy(mover.GetComponent<RigidBody>()); break;
            case "destroy collider": SceneObject.Destroy(mover.GetComponent<SphereCollider>()); break;
            case "destroy object": SceneObject.Destroy(mover); break;
        }
        _h.Step(3, Step);

        Assert.Equal(expected, Journal.Lines);
    }

    [Fact]
    public void A_collider_enabled_again_enters_again()
    {
        Bodies.Sphere("Zone", 0);
        var mover = Bodies.Sphere("Mover", 0.2f, trigger: false, body: true);
        _h.Step(1, Step);

        mover.SetActive(false);
        _h.Step(1, Step);
        // The contact ended while the mover was inactive, so coming back in the same place counts
        // as a new entry.
        mover.SetActive(true);
        _h.Step(1, Step);

        Assert.Equal(["Zone+Mover", "Zone-Mover", "Zone+Mover"], Journal.Lines);
    }

    [Fact]
    public void Reports_of_a_step_come_in_creation_order_whatever_the_names_and_places()
    {
        // Created in the order C, A, B; placed B, C, A from left to right.
        Bodies.Sphere("C", 0, trigger: true, body: true, radius: 5);
        Bodies.Sphere("A", 2, trigger: true, body: false);
        Bodies.Sphere("B", -2, trigger: false, body: false);
        Bodies.Sphere("D", 1.5f, trigger: false, body: true);

        _h.Step(1, Step);

        // Pairs go by the older object, then the younger: C-A, C-B, C-D, A-D, and within a pair
        // the older side hears first. B and D are no triggers, so they hear nothing. A-B and B-D
        // are 4 and 3.5 apart and do not touch.
        Assert.Equal(["C+A", "A+C", "C+B", "C+D", "A+D"], Journal.Lines);
    }

    [Fact]
    public void Both_sides_hear_a_pair_even_when_the_first_destroys_itself_but_its_later_pairs_are_dropped()
    {
        // A shot meeting two targets at once ends on the first, and the first still hears it.
        var shot = Bodies.Sphere("Shot", 0, body: true);
        shot.GetComponent<ContactProbe>()!.DestroySelfOnEnter = true;
        Bodies.Sphere("Target1", 0.5f);
        Bodies.Sphere("Target2", -0.5f);

        _h.Step(3, Step);

        // The two targets also touch, being exactly 1 apart, but neither has a body, so they add
        // no lines. No leave line follows either, because the shot's collider was destroyed.
        Assert.Equal(["Shot+Target1", "Target1+Shot"], Journal.Lines);
    }

    [Fact]
    public void Only_enabled_components_hear_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        var zone = Bodies.Sphere("Zone", 0);
        zone.GetComponent<ContactProbe>()!.ThrowOnEnter = true;
        zone.AddComponent<ContactProbe>();
        zone.AddComponent<ContactProbe>().Enabled = false;
        Bodies.Sphere("Mover", 0.2f, body: true);

        _h.Step(1, Step);

        // Zone's two lines come from the throwing probe, which journals first, and from the second
        // probe; the disabled third adds none.
        Assert.Equal(["Zone+Mover", "Zone+Mover", "Mover+Zone"], Journal.Lines);
        Assert.Contains("InvalidOperationException: contact failed", _h.Messages(LogLevel.Error));
    }

    [Fact]
    public void Colliders_follow_their_objects_moved_by_hand()
    {
        Bodies.Sphere("Zone", 0, body: true);
        var mover = Bodies.Sphere("Mover", 10, trigger: false);
        _h.Step(1, Step);

        // The mover has no body of its own; Zone's body qualifies the pair, and only this change
        // of position can start the contact.
        mover.LocalPosition = new Vector3(0.5f, 0, 0);
        _h.Step(1, Step);
        mover.LocalPosition = new Vector3(10, 0, 0);
        _h.Step(1, Step);

        Assert.Equal(["Zone+Mover", "Zone-Mover"], Journal.Lines);
    }
}
