/*
 * Puts entities from the sample templates into a physics scene and checks which are destroyed and
 * which battle messages are sent. No room takes part: the constructor's listeners write the
 * message names to _heard, and one step of the engine is enough for a contact to be settled. Each
 * pair is tried in both creation orders, since either entity may be the one that handles the
 * contact.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Xunit;

/// <summary>What happens when two entities touch, whichever was made first, and when they leave the play area.</summary>
public sealed class EntityContactTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly List<string> _heard = new();

    public EntityContactTests()
    {
        EventBus.AddListener<BattleEventDefine.AsteroidExplosion>(m => _heard.Add(nameof(BattleEventDefine.AsteroidExplosion)));
        EventBus.AddListener<BattleEventDefine.EnemyDead>(m => _heard.Add(nameof(BattleEventDefine.EnemyDead)));
        EventBus.AddListener<BattleEventDefine.PlayerDead>(m => _heard.Add(nameof(BattleEventDefine.PlayerDead)));
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Columns: the two entities, whether the first and the second are destroyed, and the messages
    /// expected. For example, an enemy bullet that meets asteroid02 is used up while the asteroid
    /// stays, and nothing is announced.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string[]> Contacts => new()
    {
        { "player_bullet", "asteroid01", true, true, ["AsteroidExplosion"] },
        { "player_bullet", "enemy_ship", true, true, ["EnemyDead"] },
        { "enemy_bullet", "player_ship", true, true, ["PlayerDead"] },
        { "enemy_bullet", "asteroid02", true, false, [] },
        { "enemy_bullet", "enemy_ship", false, false, [] },
        { "player_bullet", "enemy_bullet", true, true, [] },
        { "player_ship", "asteroid03", true, true, ["AsteroidExplosion", "PlayerDead"] },
        { "player_ship", "enemy_ship", true, true, ["EnemyDead", "PlayerDead"] },
        { "player_bullet", "player_ship", false, false, [] },
        { "asteroid01", "enemy_ship", false, false, [] },
        { "asteroid01", "asteroid02", false, false, [] },
        { "player_bullet", "player_bullet", false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Touching_entities_settle_by_their_names(string first, string second, bool firstEnds, bool secondEnds, string[] messages)
    {
        // Distinct drops the second round for a pair of equal names, where swapping the order
        // would change nothing.
        foreach (var madeFirst in new[] { first, second }.Distinct())
        {
            _heard.Clear();
            // Here a is made only if it comes first; otherwise it stays null and is made after b.
            // Neither call gives a position, so both start at the same place and touch in the
            // first step.
            var a = madeFirst == first ? SampleEntities.Spawn(first) : null;
            var b = SampleEntities.Spawn(second);
            a ??= SampleEntities.Spawn(first);

            _client.Engine.Step(1, 0.02f);

            Assert.True(firstEnds == a.IsDestroyed, $"{first} (made {(madeFirst == first ? "first" : "second")})");
            Assert.True(secondEnds == b.IsDestroyed, $"{second} (made {(madeFirst == first ? "second" : "first")})");
            // Sorted on both sides, because the order of two messages may depend on which entity
            // was made first.
            Assert.Equal(messages.Order(), _heard.Order());
            // Survivors such as two asteroids must go, or they would still be there to touch the
            // next round's pair.
            SceneObject.Destroy(a);
            SceneObject.Destroy(b);
        }
    }

    [Theory]
    [InlineData("asteroid01", true)]
    [InlineData("enemy_ship", true)]
    [InlineData("player_bullet", true)]
    [InlineData("enemy_bullet", true)]
    [InlineData("player_ship", false)]
    public void Entering_the_boundary_does_nothing_and_leaving_it_ends_all_but_the_player(string name, bool ends)
    {
        SampleEntities.Boundary(size: 30);
        var o = SampleEntities.Spawn(name, new Vector3(0, 0, 0), edit: t =>
        {
            // Puts the first maneuver far off, so the enemy does not steer by itself during the
            // test.
            if (name == "enemy_ship") SampleEntities.Fields(t)["StartWait"] = new System.Text.Json.Nodes.JsonArray(100, 100);
        });
        _client.Engine.Step(1, 0.02f);
        Assert.False(o.IsDestroyed);

        // 45 lies well outside a boundary of size 30, so the next step sees the entity leave.
        o.Position = new Vector3(0, 0, 45);
        _client.Engine.Step(1, 0.02f);

        Assert.Equal(ends, o.IsDestroyed);
        // Leaving the field is not a kill: no score or death message may be sent.
        Assert.Empty(_heard);
    }

    [Fact]
    public void An_explosion_removes_itself_after_its_delay_in_game_time()
    {
        // Moves the clock to 0.5 s before the spawn, so a delay measured from time zero instead of
        // from the spawn would end too early.
        _client.Engine.Step(2, 0.25f);
        Clock.TimeScale = 0.5f;
        var effect = SampleEntities.Spawn("explosion_enemy");

        // At half speed a 0.25 s frame is 0.125 s of game time. Seven give 0.875 s, and the eighth
        // reaches the full second at which the effect goes.
        _client.Engine.Step(7, 0.25f); // 0.875 s of game time
        Assert.False(effect.IsDestroyed);
        _client.Engine.Step(1, 0.25f);

        Assert.True(effect.IsDestroyed);
    }
}
