using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// Templates of the shooter's entities as a content author writes them (rigid body, trigger sphere,
/// entity component, "shot_spawn" child), instantiated straight from JSON; a test may edit the JSON first.
/// </summary>
internal static class SampleEntities
{
    /// <summary>Every template location the battle room loads.</summary>
    public static readonly string[] Locations =
    [
        "player_ship", "asteroid01", "asteroid02", "asteroid03", "enemy_ship", "player_bullet", "enemy_bullet",
        "explosion_player", "explosion_enemy", "explosion_asteroid",
    ];

    public const string Wide = """{ "xMin": -50, "xMax": 50, "zMin": -50, "zMax": 50 }""";

    public static JsonObject Json(string name)
    {
        var (component, fields, shotSpawn) = name switch
        {
            _ when name.StartsWith("player_ship", StringComparison.Ordinal) => ("EntityPlayer", $$"""{ "Boundary": {{Wide}} }""", """{ "name": "shot_spawn", "position": [0, 0, 1] }"""),
            _ when name.StartsWith("enemy_ship", StringComparison.Ordinal) => ("EntityEnemy", $$"""{ "Boundary": {{Wide}} }""", """{ "name": "shot_spawn", "position": [0, 0, -1], "rotation": [0, 1, 0, 0] }"""),
            _ when name.StartsWith("asteroid", StringComparison.Ordinal) => ("EntityAsteroid", "{}", null),
            _ when name.Contains("bullet", StringComparison.Ordinal) => ("EntityBullet", "{}", null),
            _ => ("EntityEffect", "{}", null),
        };
        var body = component == "EntityEffect" ? "" :
            """{ "type": "Engine.Physics.RigidBody" }, { "type": "Engine.Physics.SphereCollider", "fields": { "IsTrigger": true, "Radius": 0.5 } },""";
        var children = shotSpawn is null ? "" : $$""", "children": [ {{shotSpawn}} ]""";
        return JsonNode.Parse($$"""{ "name": "{{name}}", "components": [ {{body}} { "type": "{{component}}", "fields": {{fields}} } ]{{children}} }""")!.AsObject();
    }

    /// <summary>The entity component's fields in the JSON, to edit before spawning.</summary>
    public static JsonObject Fields(JsonObject template) =>
        template["components"]!.AsArray().Last()!["fields"]!.AsObject();

    public static SceneObject Spawn(string name, Vector3 position = default, Quaternion? rotation = null, Action<JsonObject>? edit = null)
    {
        var json = Json(name);
        edit?.Invoke(json);
        var file = name + ".template.json";
        var template = new Template(name, file, TemplateParser.ParseTemplate(json.ToJsonString(), file));
        return template.Instantiate(null, position, rotation ?? Quaternion.Identity);
    }

    /// <summary>The play-area boundary: a large trigger box without a rigid body.</summary>
    public static SceneObject Boundary(float size = 30)
    {
        var o = new SceneObject("Boundary");
        var box = o.AddComponent<Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 4, size);
        return o;
    }
}
