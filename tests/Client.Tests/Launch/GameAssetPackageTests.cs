/*
 * Exercises the slot in which GameAssetPackage holds the package the game uses. Reading Package
 * looks up 'DefaultPackage' when the slot is empty and throws if there is none, while SetPackage
 * fills the slot directly. xUnit makes a new instance of the class for each test, so each starts
 * with a new engine and an empty slot.
 */
using Engine.Assets;
using Xunit;

/// <summary>The package slot of the asset facade.</summary>
public sealed class GameAssetPackageTests : IDisposable
{
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void SetPackage_refuses_a_missing_package()
    {
        var error = Assert.Throws<ArgumentNullException>(() => GameAssetPackage.SetPackage(null!));
        Assert.Equal("package", error.ParamName);
    }

    [Fact]
    public void Package_fails_until_the_package_exists_then_caches_it()
    {
        // The manager is running but holds no package yet, so the read fails. That failure must
        // not stick: the same property succeeds once the package exists.
        AssetPackages.Initialize();

        var error = Assert.Throws<InvalidOperationException>(() => GameAssetPackage.Package);
        Assert.Equal("Asset package 'DefaultPackage' is not available.", error.Message);

        var created = AssetPackages.CreatePackage("DefaultPackage");
        Assert.Same(created, GameAssetPackage.Package);
        Assert.Same(created, GameAssetPackage.Package);
    }

    [Fact]
    public void Package_before_the_manager_is_initialised_gives_the_same_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => GameAssetPackage.Package);
        Assert.Equal("Asset package 'DefaultPackage' is not available.", error.Message);
    }

    [Fact]
    public void SetPackage_replaces_a_cached_package()
    {
        AssetPackages.Initialize();
        var cached = AssetPackages.CreatePackage("DefaultPackage");
        // This read fills the slot first, so the test covers replacing a cached package and not
        // just setting an empty slot.
        Assert.Same(cached, GameAssetPackage.Package);

        var other = AssetPackages.CreatePackage("OtherPackage");
        GameAssetPackage.SetPackage(other);
        Assert.Same(other, GameAssetPackage.Package);
    }
}
