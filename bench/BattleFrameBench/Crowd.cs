using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;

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
    private readonly Dictionary<string, float> _reach = new();

    public Crowd(AssetPackage package)
    {
        foreach (var location in (string[])[.. Asteroids, "enemy_ship", "enemy_bullet", "player_bullet", "player_ship"])
        {
            var handle = package.LoadAssetSync<Template>(location);
            if (handle.Status != OperationStatus.Succeed) throw new InvalidOperationException($"Template '{location}' did not load: {handle.LastError}");
            _templates[location] = handle;
            // The reach of the entity's trigger, taken from one instance of its template.
            var probe = AssetHandleInstantiateExtensions.InstantiateSync(handle, (SceneObject?)null)!;
            var scale = Vector3.Abs(probe.LossyScale);
            _reach[location] = probe.GetComponent<SphereCollider>()!.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            SceneObject.Destroy(probe);
        }
    }

    /// <summary>
    /// 2,000 entities that live through the next 0.85 s without meeting anything that ends them, inside
    /// the boundary (x -10 to 10, z -7 to 23), at the templates' own speeds; the lanes keep clear by the
    /// templates' own trigger sizes. Asteroids and enemy ships leave each other alone and come down
    /// together: 700 asteroids and 500 enemy ships fill the middle (x -6 to 6, the enemies' own bounds),
    /// clear of the player ship at its own place (0, -2). The shots fly in lanes of their own along the
    /// edges: 399 player shots up the left one, 400 enemy shots down the right one. Enemy ships fire 2 s
    /// after they wake.
    /// </summary>
    public void PlaceSteady(SceneObject root, Random random)
    {
        const float Travel = 0.85f * 5f; // how far asteroids and enemy ships come down in the window
        const float Gap = 0.05f;
        var player = AssetHandleInstantiateExtensions.InstantiateSync(_templates["player_ship"], root)!.Position;
        var big = MathF.Max(_reach["enemy_ship"], Asteroids.Max(a => _reach[a]));
        var (ownShot, enemyShot) = (_reach["player_bullet"], _reach["enemy_bullet"]);
        var middleEdge = 6f + big + Gap;
        for (var i = 0; i < 399; i++) Place("player_bullet", Lane(random, -10f + ownShot, -middleEdge - ownShot, -6.5f, 5.5f), Quaternion.Identity, root);
        for (var i = 0; i < 400; i++) Place("enemy_bullet", Lane(random, middleEdge + enemyShot, 10f - enemyShot, 10.5f, 22.5f), HalfTurn, root);
        // Near the player ship's column the crowd starts high enough not to reach it.
        var clear = _reach["player_ship"] + big + Gap;
        var low = -2.7f; // lower would leave the boundary within the window
        for (var i = 0; i < Size - 800; i++)
        {
            var location = i < 500 ? "enemy_ship" : Asteroids[i % 3];
            var at = Lane(random, -6f, 6f, low, 22.5f);
            while (MathF.Abs(at.X - player.X) < clear && at.Z - Travel < player.Z + clear) at = Lane(random, -6f, 6f, low, 22.5f);
            Place(location, at, Quaternion.Identity, root);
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
