/*
 * Shows that static entry points such as GameManager.Instance and GameAssetPackage.Package resolve
 * against the current engine. Creating a harness makes its engine current, and MakeCurrent
 * switches back. The test fills the state of one engine, finds it empty in a second, then returns
 * to the first and finds it intact.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Xunit;

/// <summary>The client's run state belongs to one engine: an engine beside it starts clean and leaves it alone.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void An_engine_beside_another_has_its_own_manager_package_slot_approval_and_camera_bindings()
    {
        using var first = new ClientHarness();
        var manager = GameManager.Instance;
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        GameAssetPackage.SetPackage(package);
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        QuellonCameraEffectBindings.BindArena(camera, CameraEffectsRig.Material("arena", "pass"), 512, 7f);

        using var second = new ClientHarness();
        Assert.NotSame(manager, GameManager.Instance);
        // The package and the approval throw when absent, while the camera bindings fall back to
        // null and a limit of 0.
        Assert.Throws<InvalidOperationException>(() => GameAssetPackage.Package);
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version));
        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Equal(0, QuellonCameraEffectBindings.BloomLimit);

        first.Engine.Runtime.MakeCurrent();
        Assert.Same(manager, GameManager.Instance);
        Assert.Same(package, GameAssetPackage.Package);
        // Returning without an exception is the check: the approval given before the switch still
        // holds.
        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);
        Assert.Same(camera, QuellonCameraEffectBindings.ArenaCamera);
    }
}
