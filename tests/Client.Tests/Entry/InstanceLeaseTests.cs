/*
 * Checks who owns an asset handle after an object is instantiated from it. The plain
 * InstantiateSync forms leave the handle with the caller, whatever the outcome. The lease forms
 * pass it to an AssetInstanceHandleLease on the new instance, which releases it when the instance
 * is destroyed, or release it at once when no instance can be made. Handles come from TestHandles,
 * already finished and without a package, and IsValid turning false is how a release is seen.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Xunit;

/// <summary>Instantiating from a handle, and leases that release the handle with their instance.</summary>
public sealed class InstanceLeaseTests : IDisposable
{
    /// <summary>
    /// The template's own placement and the requested one differ in every coordinate and turn about
    /// different axes, so a result shows which of the two was applied.
    /// </summary>
    private static readonly Vector3 OwnPosition = new(1, 2, 3);
    private static readonly Quaternion OwnRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
    private static readonly Vector3 Placed = new(10, 20, 30);
    private static readonly Quaternion PlacedRotation = Quaternion.CreateFromYawPitchRoll(0, 0.25f, 0);

    /// <summary>
    /// Gives each test the running engine that its scene objects live in, even where the test does
    /// not mention it.
    /// </summary>
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    private static AssetHandle TemplateHandle() => TestHandles.Finished(TestHandles.Template("Ship", OwnPosition, OwnRotation));

    /// <summary>
    /// The strings select the branch in the test's switches; any text other than the first two is
    /// treated as "placed".
    /// </summary>
    public static TheoryData<string> PlainForms => new() { "parent", "placed with parent", "placed" };

    [Theory]
    [MemberData(nameof(PlainForms))]
    public void Plain_forms_make_an_active_instance_and_leave_the_handle_with_the_caller(string form)
    {
        // The offset separates local from world placement. "placed with parent" must end at world
        // (10, 20, 30); had the position been taken as local, it would be at (110, 20, 30).
        // "parent" keeps the template's (1, 2, 3) as its local position.
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(100, 0, 0) };
        var handle = TemplateHandle();

        var instance = form switch
        {
            "parent" => handle.InstantiateSync(parent),
            "placed with parent" => handle.InstantiateSync(Placed, PlacedRotation, parent),
            _ => handle.InstantiateSync(Placed, PlacedRotation),
        };

        Assert.NotNull(instance);
        Assert.True(instance.ActiveSelf);
        Assert.True(handle.IsValid);
        Assert.Null(instance.GetComponent<AssetInstanceHandleLease>());
        switch (form)
        {
            case "parent":
                Assert.Same(parent, instance.Parent);
                Assert.Equal(OwnPosition, instance.LocalPosition);
                break;
            case "placed with parent":
                Assert.Same(parent, instance.Parent);
                AssertNear(Placed, instance.Position);
                break;
            default:
                Assert.Null(instance.Parent);
                AssertNear(Placed, instance.Position);
                break;
        }
        if (form != "parent") AssertNear(PlacedRotation, instance.Rotation);
    }

    [Fact]
    public void Without_a_parent_the_instance_keeps_the_templates_own_placement()
    {
        var instance = TemplateHandle().InstantiateSync((SceneObject?)null);

        Assert.NotNull(instance);
        Assert.Null(instance.Parent);
        Assert.Equal(OwnPosition, instance.Position);
        AssertNear(OwnRotation, instance.Rotation);
    }

    public static TheoryData<string> LeaseForms => new() { "own placement", "placed" };

    /// <summary>
    /// The handle may be null because these are extension methods, which accept a null receiver and
    /// answer it with null.
    /// </summary>
    private static SceneObject? WithLease(AssetHandle? handle, string form) =>
        form == "placed" ? handle.InstantiateSyncWithLease(Placed, PlacedRotation) : handle.InstantiateSyncWithLease();

    [Theory]
    [MemberData(nameof(LeaseForms))]
    public void A_lease_holds_the_handle_until_its_instance_is_destroyed(string form)
    {
        var handle = TemplateHandle();

        var instance = WithLease(handle, form);

        Assert.NotNull(instance);
        Assert.Null(instance.Parent);
        AssertNear(form == "placed" ? Placed : OwnPosition, instance.Position);
        Assert.NotNull(instance.GetComponent<AssetInstanceHandleLease>());
        Assert.True(handle.IsValid);

        // The handle is checked straight after the call, with no frame stepped, so the release has
        // to happen during Destroy itself.
        SceneObject.Destroy(instance);
        Assert.False(handle.IsValid);
    }

    [Theory]
    [MemberData(nameof(LeaseForms))]
    public void A_lease_form_without_an_instance_releases_the_handle_at_once(string form)
    {
        // Two ways to get no instance: a load that failed, and one that succeeded with an asset
        // that is not a template. In both the caller gets null and has no instance to destroy
        // later, so the handle would stay held if the call did not release it.
        var failed = TestHandles.Finished(null);
        var notATemplate = TestHandles.Finished(new TextAsset("t", [1]));

        Assert.Null(WithLease(failed, form));
        Assert.Null(WithLease(notATemplate, form));
        Assert.Null(WithLease(null, form));

        Assert.False(failed.IsValid);
        Assert.False(notATemplate.IsValid);
    }

    /// <summary>
    /// The counterpart of the lease case above: after a null result the caller still owns the
    /// handle and has to release it.
    /// </summary>
    [Fact]
    public void Plain_forms_without_an_instance_keep_the_handle_valid()
    {
        var notATemplate = TestHandles.Finished(new TextAsset("t", [1]));

        Assert.Null(notATemplate.InstantiateSync((SceneObject?)null));
        Assert.Null(notATemplate.InstantiateSync(Placed, PlacedRotation));
        Assert.Null(((AssetHandle?)null).InstantiateSync(Placed, PlacedRotation, null));
        Assert.True(notATemplate.IsValid);
    }

    [Fact]
    public void Two_leases_on_one_handle_release_it_on_the_first_destruction_only()
    {
        // Both leases hold the same handle and do not count each other, so the second instance
        // outlives the handle it was made from.
        var handle = TemplateHandle();
        var first = handle.InstantiateSyncWithLease();
        var second = handle.InstantiateSyncWithLease();
        Assert.NotNull(first);
        Assert.NotNull(second);

        SceneObject.Destroy(first);
        Assert.False(handle.IsValid);
        Assert.True(EngineObject.IsAlive(second));

        SceneObject.Destroy(second); // finds the handle released: nothing more happens
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void Initialize_with_another_handle_releases_the_old_one_and_holds_the_new()
    {
        var old = TemplateHandle();
        var instance = old.InstantiateSyncWithLease()!;
        var lease = instance.GetComponent<AssetInstanceHandleLease>()!;
        var replacement = TemplateHandle();

        // The lease gives up the old handle as part of this call; from here on the replacement's
        // life is tied to the instance.
        lease.Initialize(replacement);
        Assert.False(old.IsValid);
        Assert.True(replacement.IsValid);

        SceneObject.Destroy(instance);
        Assert.False(replacement.IsValid);
    }

    /// <summary>
    /// The held handle is released even when it is the one passed in, so the lease ends up with a
    /// handle that is no longer valid. Code that still needs the handle must not pass it to its own
    /// lease again.
    /// </summary>
    [Fact]
    public void Initialize_with_the_held_handle_releases_it()
    {
        var handle = TemplateHandle();
        var instance = handle.InstantiateSyncWithLease()!;

        instance.GetComponent<AssetInstanceHandleLease>()!.Initialize(handle);

        Assert.False(handle.IsValid);
        SceneObject.Destroy(instance);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void A_lease_whose_handle_was_released_elsewhere_or_that_holds_none_destroys_quietly()
    {
        var handle = TemplateHandle();
        var instance = handle.InstantiateSyncWithLease()!;
        handle.Release();
        // Initialize is not called on this lease, so its destruction meets the case of no handle
        // at all, while the other instance meets a handle already released.
        var empty = new SceneObject("Empty").AddComponent<AssetInstanceHandleLease>();

        SceneObject.Destroy(instance);
        SceneObject.Destroy(empty.Object);

        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void Initialize_with_no_handle_releases_the_held_one_and_then_holds_nothing()
    {
        var handle = TemplateHandle();
        var instance = handle.InstantiateSyncWithLease()!;
        var lease = instance.GetComponent<AssetInstanceHandleLease>()!;

        // Null works as a plain release: the instance lives on without a handle.
        lease.Initialize(null);
        Assert.False(handle.IsValid);

        lease.Initialize(null); // holds nothing: nothing more to release
        SceneObject.Destroy(instance);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so 0.9999 allows about 0.028
    /// radians; an unrotated result against the 0.25 radian pitch gives about 0.992 and fails.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
