/*
 * Exercises GameAssetPackage, the static front to the asset package, against a small real package
 * of two sprites, two templates and a text asset. xUnit builds a new instance per test, so each
 * starts with a fresh client and with no package until it calls Install; tests that skip Install
 * run without one. Retained loads work on an AssetHandle slot passed by ref, and the tests watch
 * both what the slot holds and whether the handle is still valid. The two slot kinds differ on
 * failure: a sprite slot keeps its old handle, while an unusable template slot is emptied before
 * the reload.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Xunit;

/// <summary>The facade's loads, the sprite and template slots, and what a missing package does to them.</summary>
public sealed class AssetFacadeTests : IDisposable
{
    /// <summary>
    /// Building the client resets the process-wide package state, so nothing an earlier test
    /// installed is visible here.
    /// </summary>
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();

    public void Dispose()
    {
        // The client goes first: it shuts the engine down and clears the static package state
        // while the content behind that package still exists.
        _client.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Called by the tests rather than the constructor, because some need no package and one must
    /// add a scene before the package is built.
    /// </summary>
    private AssetPackage Install() =>
        _content.AddSprite("Icon").AddSprite("Other").AddTemplate("Ship").AddTemplate("Rock")
            .AddText("Notes", [1, 2, 3]).Install(_client.Engine);

    [Fact]
    public void Plain_loads_hand_the_handle_to_the_caller_whatever_its_outcome()
    {
        Install();

        var sprite = GameAssetPackage.LoadAssetSync<Sprite>("Icon");
        // Failure is reported through the returned handle, with a status and an error text, and
        // not by an exception or a null.
        var missing = GameAssetPackage.LoadAssetSync<Sprite>("Nope");
        var later = GameAssetPackage.LoadAssetAsync<Template>("Ship", 0);

        Assert.Equal(OperationStatus.Succeed, sprite.Status);
        Assert.IsType<Sprite>(sprite.AssetObject);
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.NotEmpty(missing.LastError);
        // A failed handle is not released on the caller's behalf.
        Assert.True(missing.IsValid);
        // The asynchronous load needs engine frames to finish, so its asset is read only after
        // pumping until it is done.
        _client.Engine.Pump(() => later.IsDone);
        Assert.IsType<Template>(later.AssetObject);
        Assert.True(GameAssetPackage.CheckLocationValid("Ship"));
        Assert.False(GameAssetPackage.CheckLocationValid("Nope"));
    }

    [Fact]
    public void Two_sprite_loads_into_one_slot_keep_only_the_second_handle()
    {
        Install();
        AssetHandle? slot = null;

        var first = GameAssetPackage.LoadSpriteSyncRetained("Icon", ref slot);
        // Keeps a second reference to the first handle, since the next call overwrites the slot
        // and the release could not be checked otherwise.
        var firstHandle = slot;
        var second = GameAssetPackage.LoadSpriteSyncRetained("Other", ref slot);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.False(firstHandle!.IsValid);
        Assert.True(slot!.IsValid);
        Assert.Same(second, slot.AssetObject);
    }

    [Fact]
    public void Loading_the_same_sprite_again_keeps_it_loaded_throughout()
    {
        Install();
        AssetHandle? slot = null;
        var first = GameAssetPackage.LoadSpriteSyncRetained("Icon", ref slot);

        var again = GameAssetPackage.LoadSpriteSyncRetained("Icon", ref slot);

        // The same live object comes back. Letting go of the old handle before the new one is held
        // could drop the last hold on the sprite and unload it in between.
        Assert.Same(first, again);
        Assert.True(EngineObject.IsAlive(again));
    }

    [Theory]
    [InlineData("Nope")]   // no such location
    [InlineData("Notes")]  // a text asset, not a sprite
    [InlineData("Ship")]   // a template, not a sprite
    public void A_failed_sprite_load_leaves_the_slot_with_its_old_handle(string location)
    {
        Install();
        AssetHandle? slot = null;
        var old = GameAssetPackage.LoadSpriteSyncRetained("Icon", ref slot);
        var oldHandle = slot;

        Assert.Null(GameAssetPackage.LoadSpriteSyncRetained(location, ref slot));

        // The slot still holds the very same handle, so a caller goes on showing the old sprite
        // when the new one cannot be loaded.
        Assert.Same(oldHandle, slot);
        Assert.True(slot!.IsValid);
        Assert.Same(old, slot.AssetObject);
    }

    [Fact]
    public void Releasing_a_slot_releases_a_valid_handle_once_and_always_empties_it()
    {
        AssetHandle? empty = null;
        GameAssetPackage.ReleaseRetainedAsset(ref empty);
        Assert.Null(empty);

        var handle = TestHandles.Finished(TestHandles.Template("T"));
        AssetHandle? slot = handle;
        GameAssetPackage.ReleaseRetainedAsset(ref slot);
        Assert.Null(slot);
        // The local variable still refers to the handle after the slot is cleared, which shows
        // that it was released and not merely forgotten.
        Assert.False(handle.IsValid);

        AssetHandle? stale = handle; // released already: cleared without a second release
        GameAssetPackage.ReleaseRetainedAsset(ref stale);
        Assert.Null(stale);
    }

    [Fact]
    public void A_usable_template_slot_instantiates_its_own_template_without_the_package()
    {
        // No package exists at all: a usable slot needs none, and the location is not compared.
        var handle = TestHandles.Finished(TestHandles.Template("Ship"), "Ship");
        AssetHandle? slot = handle;

        // Asks for "Rock" while the slot holds the "Ship" template; the instance's name tells
        // which of the two was used.
        var plain = GameAssetPackage.InstantiatePrefabSyncRetained("Rock", ref slot);
        var placed = GameAssetPackage.InstantiatePrefabSyncRetained("Rock", ref slot, new Vector3(4, 5, 6), Quaternion.Identity);

        Assert.Equal("Ship", plain!.Name);
        Assert.Equal("Ship", placed!.Name);
        Assert.Equal(new Vector3(4, 5, 6), placed.Position);
        Assert.Null(placed.Parent);
        Assert.True(plain.ActiveSelf && placed.ActiveSelf);
        Assert.Same(handle, slot);
    }

    [Fact]
    public void A_template_slot_released_elsewhere_is_emptied_and_loaded_again()
    {
        Install();
        AssetHandle? slot = null;
        Assert.NotNull(GameAssetPackage.InstantiatePrefabSyncRetained("Ship", ref slot));
        var first = slot!;
        // Released behind the slot's back: the slot is still not null, but its handle is no longer
        // valid, so the next call cannot instantiate from it.
        first.Release();

        var instance = GameAssetPackage.InstantiatePrefabSyncRetained("Rock", ref slot);

        Assert.Equal("Rock", instance!.Name);
        Assert.NotSame(first, slot);
        Assert.True(slot!.IsValid);
    }

    [Theory]
    [InlineData("Nope")]   // no such location
    [InlineData("Icon")]   // a sprite, not a template
    public void A_failed_template_reload_leaves_the_slot_empty(string location)
    {
        Install();
        AssetHandle? slot = null;
        GameAssetPackage.InstantiatePrefabSyncRetained("Ship", ref slot);
        slot!.Release();

        Assert.Null(GameAssetPackage.InstantiatePrefabSyncRetained(location, ref slot));
        // The stale handle is cleared before the load, and the handle of the failed load is not
        // stored in its place.
        Assert.Null(slot);
    }

    [Fact]
    public void Releasing_a_template_slot_leaves_its_instances_in_the_scene()
    {
        Install();
        AssetHandle? slot = null;
        var a = GameAssetPackage.InstantiatePrefabSyncRetained("Ship", ref slot);
        // The slot is usable after the first call, so this one instantiates from the same handle
        // and both instances depend on a single slot.
        var b = GameAssetPackage.InstantiatePrefabSyncRetained("Ship", ref slot, Vector3.One, Quaternion.Identity);

        GameAssetPackage.ReleaseRetainedAsset(ref slot);

        Assert.True(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(b));
        Assert.Null(slot);
    }

    [Fact]
    public void Synchronous_scene_load_opens_the_scene()
    {
        // Must come before Install, which builds the package from what has been added so far.
        _content.Add("Arena", AssetKind.Scene, """{ "scene": "Arena", "objects": [ { "name": "Floor" } ] }"""u8.ToArray(), "scenes");
        Install();

        var handle = GameAssetPackage.LoadSceneSync("Arena", SceneLoadMode.Additive, LocalPhysicsMode.None);

        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Equal("Arena", handle.Scene!.Name);
        // The scene's objects are there as soon as the call returns; no frame is pumped in
        // between.
        Assert.NotNull(handle.Scene.Find("Floor"));
    }

    /// <summary>
    /// These names are also the case labels of the switch below. A name added here without its own
    /// case would fall to the default and test the template call instead.
    /// </summary>
    public static TheoryData<string> PackageOperations => new()
    {
        "LoadAssetSync", "LoadAssetAsync", "CheckLocationValid", "LoadSceneSync", "LoadSpriteSyncRetained", "InstantiatePrefabSyncRetained",
    };

    [Theory]
    [MemberData(nameof(PackageOperations))]
    public void Without_the_package_every_load_and_query_raises_the_package_error(string operation)
    {
        // Starts the asset manager but creates no package, so the package is the only thing
        // missing.
        AssetPackages.Initialize();
        // A sprite slot is untouched; a template slot whose handle is not usable is emptied first.
        var held = TestHandles.Finished(new TextAsset("t", [1]));
        // A valid handle on a text asset, which no template can be instantiated from. The template
        // call therefore has to reload and meets the missing package.
        AssetHandle? slot = held;

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (operation)
            {
                case "LoadAssetSync": GameAssetPackage.LoadAssetSync<Sprite>("Icon"); break;
                case "LoadAssetAsync": GameAssetPackage.LoadAssetAsync<Sprite>("Icon", 0); break;
                case "CheckLocationValid": GameAssetPackage.CheckLocationValid("Icon"); break;
                case "LoadSceneSync": GameAssetPackage.LoadSceneSync("Arena", SceneLoadMode.Single, LocalPhysicsMode.None); break;
                case "LoadSpriteSyncRetained": GameAssetPackage.LoadSpriteSyncRetained("Icon", ref slot); break;
                default: GameAssetPackage.InstantiatePrefabSyncRetained("Ship", ref slot); break;
            }
        });

        Assert.Equal("Asset package 'DefaultPackage' is not available.", error.Message);
        if (operation == "InstantiatePrefabSyncRetained")
        {
            // The slot was changed through the ref before the exception left the call, and the
            // handle was released, not just dropped.
            Assert.Null(slot);
            Assert.False(held.IsValid);
        }
        else
        {
            Assert.Same(held, slot);
            Assert.True(held.IsValid);
        }
    }
}
