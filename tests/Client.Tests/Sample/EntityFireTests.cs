/*
 * Records enemy and player shots as messages together with the game time at which they were sent,
 * then compares those times with the expected schedule. Tests spawn a ship from its template,
 * adjust fields through the edit callback, and step the engine with frame lengths chosen so that
 * shots fall on known frames. No room listens, so a shot is only a message and no bullet appears.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Events;
using Xunit;

/// <summary>When the ships fire and from where, and what a ship without its parts does.</summary>
public sealed class EntityFireTests : IDisposable
{
    private readonly ClientHarness _client = new();
    /// <summary>
    /// The time is read inside the listener, so it is that of the frame that fired and not of the
    /// later check.
    /// </summary>
    private readonly List<(float Time, IEventMessage Message)> _shots = new();

    public EntityFireTests()
    {
        EventBus.AddListener<BattleEventDefine.EnemyFireBullet>(m => _shots.Add((Clock.Time, m)));
        EventBus.AddListener<BattleEventDefine.PlayerFireBullet>(m => _shots.Add((Clock.Time, m)));
    }

    public void Dispose() => _client.Dispose();

    private static InputState Fire(bool held)
    {
        var input = new InputState();
        if (held) input.ButtonsDown.Add("Fire1");
        return input;
    }

    private static void NoManeuvers(JsonObject t) => SampleEntities.Fields(t)["StartWait"] = new JsonArray(100, 100);

    /// <summary>
    /// With 0.3 s frames the first frame past 2 s is 2.1. The next shot is due at 4.1 and falls on
    /// 4.2, the one after at 6.2 and falls on 6.3. Counting in fixed multiples of 2 s would put the
    /// third near 6.0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0f, new[] { 2f, 4f, 6f })]           // a frame exactly at 2 s fires
    [InlineData(0.3f, 1f, 0f, new[] { 2.1f, 4.2f, 6.3f })]      // each interval counts from the previous shot's frame
    [InlineData(0.25f, 0.5f, 0f, new[] { 2f, 4f, 6f })]         // game time, not real time
    [InlineData(0.25f, 1f, 1f, new[] { 3f, 5f })]               // measured from waking
    public void An_enemy_fires_every_two_seconds_of_game_time_from_waking(float frame, float timeScale, float spawnAt, float[] expected)
    {
        // Set before any frame runs, so the time before the spawn and the firing interval are on
        // the same scale.
        Clock.TimeScale = timeScale;
        while (Clock.Time < spawnAt - 1e-4f) _client.Engine.Step(1, frame);
        // The clock already stands at spawnAt. A ship made at 1 s fires at 3 and 5, and its next
        // shot at 7 lies beyond the end of the run.
        SampleEntities.Spawn("enemy_ship", new Vector3(0, 0, 0), edit: NoManeuvers);

        while (Clock.Time < 6.4f) _client.Engine.Step(1, frame);

        Assert.Equal(expected.Length, _shots.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], _shots[i].Time, 3);
        var shot = (BattleEventDefine.EnemyFireBullet)_shots[0].Message;
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, shot.Rotation)); // the shot spawn faces back down the field
    }

    [Fact]
    public void The_player_fires_while_the_button_is_held_and_not_at_exactly_the_next_fire_time()
    {
        var player = SampleEntities.Spawn("player_ship", new Vector3(1, 0, -2));
        for (var i = 0; i < 7; i++) _client.Engine.Step(1, 0.125f, Fire(false));   // game time 0.875

        // Frames of 0.125 s are exact in binary, so times compare without a tolerance. After the
        // shot at 1.0 the next fire time is 1.25; the frame exactly on it does not fire, so the
        // shot comes at 1.375, three frames on.
        for (var i = 0; i < 10; i++) _client.Engine.Step(1, 0.125f, Fire(true));    // 1.0 .. 2.125
        for (var i = 0; i < 8; i++) _client.Engine.Step(1, 0.125f, Fire(false));

        Assert.Equal([1f, 1.375f, 1.75f, 2.125f], _shots.Select(s => s.Time));
        var shot = (BattleEventDefine.PlayerFireBullet)_shots[0].Message;
        // No axis is pressed, so the ship has stayed put and its shot spawn is still where the
        // first shot left from.
        Near(player.Find("shot_spawn")!.Position, shot.Position);
    }

    [Fact]
    public void Ships_without_a_rigid_body_audio_source_or_shot_spawn_neither_move_nor_fire_and_do_not_fail()
    {
        // Takes away the body and the children, and with them shot_spawn. Removing by index relies
        // on the rigid body being the first component in both ship templates.
        static void Strip(JsonObject t)
        {
            t["components"]!.AsArray().RemoveAt(0); // the rigid body
            t.Remove("children");
        }
        var enemy = SampleEntities.Spawn("enemy_ship", new Vector3(2, 0, 3), edit: Strip);
        var player = SampleEntities.Spawn("player_ship", new Vector3(-2, 0, -3), edit: Strip);
        // Fire is held and the axis pushed, so a complete player ship would both move and shoot.
        var input = Fire(true);
        input.Axes["Horizontal"] = 1;

        // 200 steps are 4 s, long enough for an enemy with its parts to have fired.
        _client.Engine.Step(200, 0.02f, input);

        Assert.Empty(_shots);
        Assert.Equal(new Vector3(2, 0, 3), enemy.Position);
        Assert.Equal(new Vector3(-2, 0, -3), player.Position);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_ship_with_an_audio_source_plays_it_when_firing()
    {
        var enemy = SampleEntities.Spawn("enemy_ship", edit: t =>
        {
            NoManeuvers(t);
            // With a shot every 0.5 s, the first 10 steps (0.2 s) stay silent. The next 20 reach
            // 0.6 s, which takes in one shot but not a second.
            SampleEntities.Fields(t)["FireInterval"] = 0.5;
            t["components"]!.AsArray().Add(JsonNode.Parse("""{ "type": "Engine.Audio.AudioSource" }"""));
        });
        var source = enemy.GetComponent<Engine.Audio.AudioSource>()!;
        // 80000 samples at 8000 a second last 10 s, so the clip cannot have ended before IsPlaying
        // is checked.
        source.Clip = new Engine.Audio.AudioClip("shot", 8000, 1, new short[80000]);
        _client.Engine.Step(10, 0.02f);
        Assert.False(source.IsPlaying);

        _client.Engine.Step(20, 0.02f);

        Assert.True(source.IsPlaying);
        Assert.Single(_shots);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
