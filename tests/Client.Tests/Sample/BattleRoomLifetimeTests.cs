/*
 * Runs a BattleRoom through its life against real package loads. Install puts only the locations a
 * test names into the package, IntRoom starts the room, Fire sends shot messages that each add a
 * load handle, and WaitForLoads steps frames until the handles are done. The tests then compare
 * handle validity, package reference counts and the scene's objects before and after DestroyRoom.
 * Messages go through the static EventBus, so the room reacts to them only between IntRoom and
 * DestroyRoom.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Events;
using Xunit;

/// <summary>What the room holds and gives back: handles, listeners, the root and late completions.</summary>
public sealed class BattleRoomLifetimeTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();
    private readonly BattleRoom _room = new();

    public void Dispose()
    {
        _client.Dispose();
        _content.Dispose();
    }

    private AssetPackage Install(params string[] locations)
    {
        foreach (var location in locations) _content.AddTemplate(location);
        return _content.Install(_client.Engine);
    }

    /// <summary>
    /// Zero-length frames let background reads finish without moving game time on. With no handles
    /// the condition holds at once, so the messages must be sent first.
    /// </summary>
    private void WaitForLoads() => _client.Engine.Pump(() => _room.Handles.All(h => h.IsDone), delta: 0f);

    private static void Fire(int times)
    {
        for (var i = 0; i < times; i++) BattleEventDefine.PlayerFireBullet.SendEventMessage(new Vector3(i, 0, 0), Quaternion.Identity);
    }

    [Fact]
    public void More_than_a_thousand_loads_keep_every_handle_and_destroying_the_room_releases_each_once()
    {
        var package = Install("player_bullet");
        _room.IntRoom();

        Fire(1001);
        WaitForLoads();
        // Copied because DestroyRoom empties _room.Handles, while the test still has to see these
        // handles turn invalid.
        var handles = _room.Handles.ToList();
        var root = _room.RoomRoot!;
        Assert.Equal(1001, handles.Count);
        Assert.Equal(1001, package.ReferenceCount("player_bullet", typeof(Template)));
        Assert.Equal(1001, root.Children.Count);

        _room.DestroyRoom();

        Assert.All(handles, h => Assert.False(h.IsValid));
        Assert.Equal(0, package.ReferenceCount("player_bullet", typeof(Template)));
        Assert.Empty(_room.Handles);
        Assert.True(root.IsDestroyed);
        Assert.Equal(0, EventBus.ListenerCount(typeof(BattleEventDefine.PlayerFireBullet)));
    }

    [Fact]
    public void Handles_of_instances_already_gone_stay_until_the_room_is_destroyed()
    {
        var package = Install("player_bullet");
        _room.IntRoom();
        Fire(3);
        WaitForLoads();

        // The copy keeps the loop independent of changes to Children. Three shots go, yet the
        // count stays 3: references follow the handles, not the live instances.
        foreach (var shot in _room.RoomRoot!.Children.ToList()) SceneObject.Destroy(shot);

        Assert.All(_room.Handles, h => Assert.True(h.IsValid));
        Assert.Equal(3, package.ReferenceCount("player_bullet", typeof(Template)));
    }

    [Fact]
    public void After_DestroyRoom_messages_are_not_heard_and_a_load_still_running_places_nothing()
    {
        Install("player_bullet");
        _room.IntRoom();
        Fire(1);
        // No frame has run since the message, so the load is still pending when the room is
        // destroyed.
        var pending = _room.Handles[0];
        Assert.False(pending.IsDone);

        _room.DestroyRoom();
        Fire(1);
        // Thirty frames give the abandoned load time to complete, so a late placement would show
        // up in the checks below.
        _client.Engine.Step(30);

        Assert.Empty(_room.Handles);
        Assert.DoesNotContain(_client.Engine.Runtime.Scenes.ActiveScene.RootObjects, o => o.Name == "player_bullet");
        Assert.DoesNotContain(_client.Engine.Runtime.AllComponents(), c => c.Object.Name == "player_bullet");
    }

    [Fact]
    public void A_load_of_a_missing_location_places_nothing_and_its_handle_is_kept_and_released()
    {
        Install("player_bullet");
        _room.IntRoom();

        // Only player_bullet is installed, so this message asks for a location the package lacks
        // and the load fails.
        BattleEventDefine.EnemyFireBullet.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        WaitForLoads();
        var failed = Assert.Single(_room.Handles);

        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Empty(_room.RoomRoot!.Children);
        _room.DestroyRoom();
        Assert.False(failed.IsValid);
    }

    [Fact]
    public void A_root_destroyed_by_someone_else_is_left_alone_and_late_completions_place_nothing()
    {
        Install("player_bullet");
        _room.IntRoom();
        Fire(1);
        // The root goes while the load is running, so both the completion and DestroyRoom meet a
        // root that is already destroyed.
        SceneObject.Destroy(_room.RoomRoot);

        WaitForLoads();
        _room.DestroyRoom();

        Assert.DoesNotContain(_client.Engine.Runtime.Scenes.ActiveScene.RootObjects, o => o.Name == "player_bullet");
        Assert.Empty(_room.Handles);
    }
}
