/*
 * Checks the room's rules by stepping the engine and the room together and reading back what the
 * room did. Frame advances the engine and then calls UpdateRoom, which drives the timed spawns,
 * while battle messages sent through the static EventBus make the room place objects and keep
 * score. A request shows up in _room.Handles as soon as it is made, so order and timing are read
 * from there; positions need WaitForLoads first, since objects appear under RoomRoot only when
 * their load completes. The constructor's listeners collect score and game-over messages in
 * _heard.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Events;
using Xunit;

/// <summary>
/// The battle room against a real test package of plain templates (each an empty object named after its
/// location): the spawn schedule, the placements, the score, the end of the game and the handles.
/// </summary>
public sealed class BattleRoomTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();
    private readonly List<IEventMessage> _heard = new();
    private readonly BattleRoom _room = new();

    public BattleRoomTests()
    {
        // Both message types share one list, so tests pick theirs out with OfType. Messages a test
        // sends itself land here too, not just those from the room.
        EventBus.AddListener<BattleEventDefine.ScoreChange>(_heard.Add);
        EventBus.AddListener<BattleEventDefine.GameOver>(_heard.Add);
    }

    public void Dispose()
    {
        _client.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Installs a template for each sample location. A given playerShipJson replaces only the
    /// player ship's, for tests that need it to carry a placement of its own.
    /// </summary>
    private AssetPackage Install(string? playerShipJson = null)
    {
        foreach (var location in SampleEntities.Locations)
        {
            if (location == "player_ship" && playerShipJson is not null)
                _content.Add(location, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(playerShipJson), "templates");
            else
                _content.AddTemplate(location);
        }
        return _content.Install(_client.Engine);
    }

    /// <summary>One frame of the given length, then the room's per-frame call, as the battle scene makes it.</summary>
    private void Frame(float dt = 0.25f)
    {
        // The engine steps first, so call n of UpdateRoom comes after n frames: at 0.25 s a frame,
        // call 4 follows 1 s of play.
        _client.Engine.Runtime.Step(dt);
        _room.UpdateRoom();
    }

    private void WaitForLoads() => _client.Engine.Pump(() => _room.Handles.All(h => h.IsDone), delta: 0f);

    /// <summary>
    /// Children of the root at this moment, copied. It needs a live RoomRoot, so it works only
    /// after IntRoom.
    /// </summary>
    private List<SceneObject> Placed => _room.RoomRoot!.Children.ToList();

    [Fact]
    public void With_quarter_second_frames_spawns_fall_on_calls_4_to_31_then_47_and_50()
    {
        Install();
        _room.IntRoom();
        var spawnCalls = new List<int>();
        var requested = new List<string>();

        for (var call = 1; call <= 50; call++)
        {
            // Handles added during this call are those past the old count, which ties each request
            // to the call that made it.
            var before = _room.Handles.Count;
            Frame();
            for (var i = before; i < _room.Handles.Count; i++)
            {
                var location = _room.Handles[i].AssetInfo.Location;
                requested.Add(location);
                if (location != "player_ship") spawnCalls.Add(call);
            }
        }

        // At 0.25 s a call, the first spawn comes at 1 s and the next nine follow 0.75 s apart, up
        // to call 31. The sixteen calls to 47 are a 4 s pause before the second wave, which again
        // runs in steps of three.
        Assert.Equal([4, 7, 10, 13, 16, 19, 22, 25, 28, 31, 47, 50], spawnCalls);
        Assert.Equal("player_ship", requested[0]);
        Assert.Single(requested, "player_ship");
        Assert.Equal(BattleRoom.ESteps.WaitSpawn, _room.Steps);
    }

    [Fact]
    public void Spawns_lie_on_the_far_line_unturned_and_the_four_kinds_come_about_equally()
    {
        Install();
        // A fixed seed makes the random places and kinds the same on every run, so the statistical
        // checks below cannot fail by chance.
        GameRandom.Seed(7);
        _room.IntRoom();

        // The target of 401 is 400 spawns plus the player ship. The 3000-call limit ends the loop
        // if spawning stops; about 800 calls are enough.
        for (var call = 0; call < 3000 && _room.Handles.Count < 401; call++) Frame(1f); // a spawn every other call
        WaitForLoads();

        var spawned = Placed.Where(o => o.Name != "player_ship").ToList();
        Assert.Equal(400, spawned.Count);
        Assert.All(spawned, o =>
        {
            Assert.Equal(0f, o.Position.Y);
            Assert.Equal(20f, o.Position.Z);
            Assert.InRange(o.Position.X, -6f, 6f);
            Assert.Equal(Quaternion.Identity, o.Rotation);
        });
        // Being within -6 to 6 would also hold if all spawns sat in the middle, so the extremes
        // must come close to both ends.
        Assert.True(spawned.Min(o => o.Position.X) < -5.5f && spawned.Max(o => o.Position.X) > 5.5f);
        var kinds = spawned.GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["asteroid01", "asteroid02", "asteroid03", "enemy_ship"], kinds.Keys.Order());
        // Four equal kinds would give 100 each. The band of 30 either way is about 3.5 standard
        // deviations (the square root of 400 × 0.25 × 0.75 is about 8.7).
        Assert.All(kinds.Values, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void The_player_ship_comes_under_the_root_at_its_own_placement_and_explosions_at_the_message()
    {
        // The rotation is a quaternion in x, y, z, w order: 0.7071 in y and w is a quarter turn
        // about y. The room must keep this placement and not reset it to the identity.
        Install("""{ "name": "player_ship", "position": [0, 0, -3], "rotation": [0, 0.70710677, 0, 0.70710677] }""");
        _room.IntRoom();
        // The fourth call is the first that loads anything, so four frames are needed for the ship
        // to be requested.
        for (var i = 0; i < 4; i++) Frame();
        var at = new Vector3(1, 0, 5);
        var turned = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1f);

        BattleEventDefine.EnemyDead.SendEventMessage(at, turned);
        WaitForLoads();

        var ship = Assert.Single(Placed, o => o.Name == "player_ship");
        Assert.Same(_room.RoomRoot, ship.Parent);
        Assert.Equal(new Vector3(0, 0, -3), ship.Position);
        Assert.Equal(0.70710677f, ship.Rotation.Y, 5);
        var explosion = Assert.Single(Placed, o => o.Name == "explosion_enemy");
        Assert.Equal(at, explosion.Position);
        Assert.Equal(turned, explosion.Rotation);
    }

    [Fact]
    public void Asteroids_score_one_and_enemies_ten_announced_as_running_totals()
    {
        Install();
        _room.IntRoom();

        BattleEventDefine.AsteroidExplosion.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        BattleEventDefine.AsteroidExplosion.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        BattleEventDefine.EnemyDead.SendEventMessage(Vector3.Zero, Quaternion.Identity);

        // Totals, not increments: 1, then 1 + 1 = 2, then 2 + 10 = 12. No frame is stepped, so
        // scoring happens while the message is being sent.
        Assert.Equal([1, 2, 12], _heard.OfType<BattleEventDefine.ScoreChange>().Select(m => m.CurrentScores));
        Assert.Equal(["explosion_asteroid", "explosion_asteroid", "explosion_enemy"], _room.Handles.Select(h => h.AssetInfo.Location));
    }

    [Fact]
    public void After_the_player_dies_no_more_spawns_but_messages_still_place_shots_and_score()
    {
        Install();
        _room.IntRoom();
        // Five calls pass the first spawn at call 4, leaving two handles: the player ship and one
        // spawn.
        for (var i = 0; i < 5; i++) Frame();

        BattleEventDefine.PlayerDead.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        // The death adds explosion_player as the third handle, so afterDeath is 3 and
        // Skip(afterDeath - 1) below starts at that explosion.
        var afterDeath = _room.Handles.Count;
        // Forty frames are 10 s, longer than the 4 s pause between waves, so a wave that was
        // merely waiting would be seen.
        for (var i = 0; i < 40; i++) Frame();
        var spawnsAfter = _room.Handles.Count - afterDeath;
        BattleEventDefine.PlayerDead.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        BattleEventDefine.EnemyDead.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        BattleEventDefine.PlayerFireBullet.SendEventMessage(Vector3.Zero, Quaternion.Identity);
        BattleEventDefine.EnemyFireBullet.SendEventMessage(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(0, spawnsAfter);
        Assert.Equal(BattleRoom.ESteps.GameOver, _room.Steps);
        // A second death is announced again; the room does not suppress it once the game is over.
        Assert.Equal(2, _heard.OfType<BattleEventDefine.GameOver>().Count());
        Assert.Equal(10, Assert.Single(_heard.OfType<BattleEventDefine.ScoreChange>()).CurrentScores);
        Assert.Equal(["explosion_player", "explosion_player", "explosion_enemy", "player_bullet", "enemy_bullet"],
            _room.Handles.Skip(afterDeath - 1).Select(h => h.AssetInfo.Location));
    }

    private sealed class Unrelated : IEventMessage;

    [Fact]
    public void Messages_the_room_does_not_handle_change_nothing()
    {
        Install();
        _room.IntRoom();

        BattleEventDefine.ScoreChange.SendEventMessage(99);
        BattleEventDefine.GameOver.SendEventMessage();
        EventBus.SendMessage(new Unrelated());
        BattleEventDefine.AsteroidExplosion.SendEventMessage(Vector3.Zero, Quaternion.Identity);

        Assert.Single(_room.Handles);
        // The test's own 99 is in _heard as well, so Last picks the room's message. Its total of 1
        // shows the 99 was not taken into the score.
        Assert.Equal(1, _heard.OfType<BattleEventDefine.ScoreChange>().Last().CurrentScores);
        // UpdateRoom has not run, so the step is still the one IntRoom left, and the GameOver
        // message did not change it.
        Assert.Equal(BattleRoom.ESteps.Ready, _room.Steps);
    }

    [Fact]
    public void Before_IntRoom_updates_do_nothing_even_without_a_package()
    {
        // Without a package a load would throw, as the next test shows, so forty quiet frames also
        // prove that nothing was requested.
        for (var i = 0; i < 40; i++) Frame();

        Assert.Empty(_room.Handles);
        Assert.Null(_room.RoomRoot);
        Assert.Equal(BattleRoom.ESteps.None, _room.Steps);
    }

    [Fact]
    public void Without_a_package_the_facade_error_passes_out_of_the_update()
    {
        _room.IntRoom();
        // The first three calls only wait. The fourth makes the first load, and its exception
        // reaches the caller of UpdateRoom.
        for (var i = 0; i < 3; i++) Frame();

        Assert.Throws<InvalidOperationException>(() => Frame());
    }
}
