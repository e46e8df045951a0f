using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Events;
using Xunit;

/// <summary>
/// The room and the entities together, through a package of entity templates: the player's shot is
/// placed by the room, hits an asteroid, and the asteroid's message comes back to the room as score.
/// </summary>
public sealed class BattleFlowTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();
    private readonly BattleRoom _room = new();
    private readonly List<int> _scores = new();

    public BattleFlowTests() => EventBus.AddListener<BattleEventDefine.ScoreChange>(m => _scores.Add(((BattleEventDefine.ScoreChange)m).CurrentScores));

    public void Dispose()
    {
        _client.Dispose();
        _content.Dispose();
    }

    /// <summary>Frames of the battle scene until the condition holds; bundle reads finish in the background.</summary>
    private void Play(Func<bool> until, InputState? input = null)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException(_client.Engine.LogText);
            _client.Engine.Runtime.Step(0.02f, input);
            _room.UpdateRoom();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_player_shot_placed_by_the_room_breaks_an_asteroid_and_scores_one()
    {
        foreach (var location in SampleEntities.Locations)
            _content.Add(location, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(SampleEntities.Json(location).ToJsonString()), "templates");
        var package = _content.Install(_client.Engine);
        SampleEntities.Boundary(size: 80);
        _room.IntRoom();

        Play(() => _room.RoomRoot!.Find("player_ship") is not null);
        var asteroid = SampleEntities.Spawn("asteroid01", new Vector3(0, 0, 6));
        var fire = new InputState();
        fire.ButtonsDown.Add("Fire1");
        Play(() => _scores.Count > 0, fire);

        Assert.Equal([1], _scores);
        Assert.True(asteroid.IsDestroyed);
        Assert.NotNull(_room.RoomRoot!.Find("player_ship"));
        Play(() => _room.RoomRoot!.Find("explosion_asteroid") is not null);

        var root = _room.RoomRoot!;
        _room.DestroyRoom();
        Assert.True(root.IsDestroyed);
        // A spawn in the last frame may have found its template loaded already: that load holds its reference
        // from the call on and gives it back in its first tick, one frame later, as the scene would run.
        _client.Engine.Runtime.Step(0.02f);
        Assert.All(SampleEntities.Locations, l => Assert.Equal(0, package.ReferenceCount(l, typeof(Template))));
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }
}
