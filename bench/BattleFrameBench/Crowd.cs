using System.Numerics;
using Engine;
using Engine.Assets;

namespace BattleFrameBench;

/// <summary>
/// The battle's entities, instantiated from the package's own templates under the room's root object,
/// as the room places them: asteroids, enemy ships, both kinds of shot and the player ship.
/// </summary>
internal sealed class Crowd
{
    public const int Size = 2_000;

    /// <summary>An enemy shot leaves its ship turned half round, so it flies toward -z.</summary>
    private static readonly Quaternion HalfTurn = new(0, 1, 0, 0);

    private static readonly string[] Asteroids = ["asteroid01", "asteroid02", "asteroid03"];
    private readonly Dictionary<string, AssetHandle> _templates = new();

    public Crowd(AssetPackage package)
    {
        foreach (var location in (string[])[.. Asteroids, "enemy_ship", "enemy_bullet", "player_bullet", "player_ship"])
        {
            var handle = package.LoadAssetSync<Template>(location);
            if (handle.Status != OperationStatus.Succeed) throw new InvalidOperationException($"Template '{location}' did not load: {handle.LastError}");
            _templates[location] = handle;
        }
    }

    /// <summary>
    /// 2,000 entities that live through the next 0.85 s without meeting anything that ends them, inside
    /// the boundary (x -10 to 10, z -7 to 23), at the templates' own speeds. Asteroids and enemy ships
    /// leave each other alone and come down together: 700 asteroids and 500 enemy ships fill the middle,
    /// clear of the player ship at its own place (0, -2). The shots fly in lanes of their own along the
    /// edges: 399 player shots up the left one, 400 enemy shots down the right one. Enemy ships fire 2 s
    /// after they wake.
    /// </summary>
    public void PlaceSteady(SceneObject root, Random random)
    {
        AssetHandleInstantiateExtensions.InstantiateSync(_templates["player_ship"], root);
        for (var i = 0; i < 399; i++) Place("player_bullet", Lane(random, -9.8f, -8.2f, -6.5f, 4.5f), Quaternion.Identity, root);
        for (var i = 0; i < 400; i++) Place("enemy_bullet", Lane(random, 8.2f, 9.8f, 11f, 22.5f), HalfTurn, root);
        for (var i = 0; i < 500; i++) Place("enemy_ship", Lane(random, -6f, 6f, 3.5f, 22.5f), Quaternion.Identity, root);
        for (var i = 0; i < 700; i++)
        {
            // Asteroids reach up to 0.81 from their centres: clear of the shot lanes, and of the player ship.
            var at = Lane(random, -7f, 7f, -3.2f, 22.5f);
            while (MathF.Abs(at.X) < 1.6f && at.Z < 4f) at = Lane(random, -7f, 7f, -3.2f, 22.5f);
            Place(Asteroids[i % 3], at, Quaternion.Identity, root);
        }
    }

    /// <summary>The opening of the battle under fire: asteroids and enemy ships (one in four) spread over the play area.</summary>
    public void PlaceField(SceneObject root, Random random, int count)
    {
        for (var i = 0; i < count; i++) Place(i % 4 == 3 ? "enemy_ship" : Asteroids[i % 3], Lane(random, -6f, 6f, 2f, 20f), Quaternion.Identity, root);
    }

    /// <summary>
    /// Fills the root up to the crowd size at the spawn line, as the room spawns (one of the four, x from
    /// -6 to 6, z 20), after a new player ship at its own place when the last one was hit.
    /// </summary>
    public int TopUp(SceneObject root, Random random)
    {
        var born = 0;
        if (root.Find("player_ship") is null)
        {
            AssetHandleInstantiateExtensions.InstantiateSync(_templates["player_ship"], root);
            born++;
        }
        for (var live = Live(root); live < Size; live++, born++)
        {
            var pick = random.Next(4);
            Place(pick == 3 ? "enemy_ship" : Asteroids[pick], new Vector3(Between(random, -6, 6), 0, 20), Quaternion.Identity, root);
        }
        return born;
    }

    /// <summary>The entities under the root that are still there.</summary>
    public static int Live(SceneObject root)
    {
        var live = 0;
        foreach (var child in root.Children) if (!child.IsDestroyed) live++;
        return live;
    }

    /// <summary>Destroys every entity under the root.</summary>
    public static void Clear(SceneObject root)
    {
        foreach (var child in root.Children.ToArray()) SceneObject.Destroy(child);
    }

    private void Place(string location, Vector3 position, Quaternion rotation, SceneObject root) =>
        AssetHandleInstantiateExtensions.InstantiateSync(_templates[location], position, rotation, root);

    private static Vector3 Lane(Random random, float x0, float x1, float z0, float z1) => new(Between(random, x0, x1), 0, Between(random, z0, z1));

    private static float Between(Random random, float a, float b) => a + (float)random.NextDouble() * (b - a);
}
