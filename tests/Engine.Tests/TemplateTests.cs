/*
 * Checks how JSON templates and scenes become live objects. TemplateParser turns the text into
 * data and refuses a malformed structure; Instantiate, or loading a scene, then builds the
 * objects, sets component fields by name, follows refs between objects and asks a resolver for
 * assets. Authored and Linker are the components the files name, and Resolve supplies one known
 * texture while noting each request. Mistakes in structure must raise errors that name file and
 * object, while a missing asset is only logged.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// Files give the member's name as text. Calm is the default value, so reading back Angry proves
/// that the field was set.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>Fields of every kind a file can set.</summary>
public sealed class Authored : Component
{
    public int Count;
    public string Title = "";
    /// <summary>
    /// A property among fields: files set both in the same way.
    /// </summary>
    public float Speed { get; set; }
    public Mood Mood;
    public Vector3 Offset;
    public Vector2 Size;
    public Color Tint;
    public Color Shade;
    public bool Flag;
    public Texture? Picture;
    public Template? Prefab;
    /// <summary>
    /// The attribute opens a private field to files. Inside the brackets C# also tries the name
    /// with the suffix Attribute, so this doesn't refer to the component class around it, which is
    /// no attribute.
    /// </summary>
    [Authored] private int _hidden = 0;
    /// <summary>
    /// Private and without the attribute, so a file that names it is refused; one of the broken
    /// files does so.
    /// </summary>
    private int _notAuthored = 0;

    public int Hidden => _hidden;
    public int NotAuthored => _notAuthored;
}

/// <summary>Holds references to objects and components of the same file.</summary>
public sealed class Linker : Component
{
    /// <summary>
    /// The field's type decides what a ref yields: the object itself for a SceneObject field, or
    /// the component of that type on the object for a field such as Other.
    /// </summary>
    public SceneObject? Target;
    public Authored? Other;
    public SceneObject? Self;
}

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.File within this class, which is why the test that writes files spells out
    /// the full name.
    /// </summary>
    private const string File = "Window.template.json";
    private readonly EngineHarness _h = new();
    private readonly List<(string, Type)> _asked = new();
    private readonly Texture _texture = new(2, 2, name: "tex");

    public void Dispose() => _h.Dispose();

    private object? Resolve(string name, Type wanted)
    {
        // Noted before the answer is chosen, so requests that end in null are recorded too. The
        // wanted type has to match as well as the name.
        _asked.Add((name, wanted));
        return name == "tex" && wanted == typeof(Texture) ? _texture : null;
    }

    /// <summary>
    /// The file name goes to both the parser and the template, since either stage may fail and must
    /// name the file. The parser runs first, so a malformed text throws before there is a template.
    /// </summary>
    private Template Parse(string json) => new("Window", File, TemplateParser.ParseTemplate(json, File), Resolve);

    /// <summary>
    /// Refs are paths below the root and leave out its name: "Panel/Label". The Linker stands on
    /// the root, ahead of the children it points to, so refs can be resolved only once the whole
    /// tree is built. Component types appear both by plain and by full name.
    /// </summary>
    private const string Window = """
        {
          "name": "Window", "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [ { "type": "Linker", "fields": { "Target": { "ref": "Panel/Label" }, "Other": { "ref": "Panel" }, "Self": { "ref": "" } } } ],
          "children": [
            { "name": "Panel", "rotation": [0, 0, 0, 1], "components": [ {
                "type": "Engine.Tests.Authored",
                "fields": { "Count": 7, "Title": "进度", "Speed": 2.5, "Mood": "Angry", "Offset": [1, 2, 3], "Size": [4, 5],
                            "Tint": "#FF000080", "Shade": [0, 1, 0, 1], "Flag": true, "Picture": { "asset": "tex" }, "_hidden": 42 } } ],
              "children": [ { "name": "Label" }, { "name": "Closed", "active": false, "components": [ { "type": "Recorder" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_instantiates_its_tree_with_fields_refs_and_assets()
    {
        // The journal is static, so lines left by other tests would spoil the checks below.
        Journal.Clear();
        var root = Parse(Window).Instantiate();

        Assert.Equal(new Vector3(1, 2, 3), root.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.LocalScale);
        var panel = root.Find("Panel")!;
        var a = panel.GetComponent<Authored>()!;
        Assert.Equal((7, "进度", 2.5f, Mood.Angry, true, 42), (a.Count, a.Title, a.Speed, a.Mood, a.Flag, a.Hidden));
        Assert.Equal(new Vector3(1, 2, 3), a.Offset);
        Assert.Equal(new Vector2(4, 5), a.Size);
        // The fourth pair of hex digits is the alpha: 0x80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.Tint);
        Assert.Equal(new Color(0, 1, 0, 1), a.Shade);
        Assert.Same(_texture, a.Picture);
        // One request in all: refs never reach the resolver, and the type passed to it is that of
        // the field.
        Assert.Equal([("tex", typeof(Texture))], _asked);

        var linker = root.GetComponent<Linker>()!;
        Assert.Same(root.Find("Panel/Label"), linker.Target);
        Assert.Same(a, linker.Other);
        Assert.Same(root, linker.Self);

        var closed = root.Find("Panel/Closed")!;
        Assert.False(closed.ActiveSelf);
        // Closed is inactive in the file, so its Recorder must not wake while the tree is built,
        // only once the object is activated below.
        Assert.Empty(Journal.Lines);
        closed.SetActive(true);
        Assert.Equal(["Closed:wake", "Closed:enabled"], Journal.Lines);
    }

    [Fact]
    public void Instantiate_places_the_instance_under_the_parent_at_the_given_position()
    {
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(10, 0, 0) };
        var t = Parse("""{ "name": "Item", "position": [5, 5, 5] }""");

        var own = t.Instantiate(parent);
        var placed = t.Instantiate(parent, new Vector3(1, 1, 1), Quaternion.Identity);

        // The file's position is local, so the parent's 10 is added to 5. A position given to
        // Instantiate is in world space: as a local one it would give 11 on the x axis.
        Assert.Equal(new Vector3(15, 5, 5), own.Position);
        Assert.Equal(new Vector3(1, 1, 1), placed.Position);
        Assert.Equal(["Item", "Item"], parent.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Each row holds a text, whether it fails only while instantiating, and fragments the message
    /// must contain. The bad object is mostly a child, so the message has to give its path,
    /// 'Root/Bad'; a child without a name is reported through its parent. The tint " FFFFF" has six
    /// characters like a valid colour, but a lenient number parser would skip the space and accept
    /// it.
    /// </summary>
    public static TheoryData<string, bool, string[]> BrokenFiles => new()
    {
        { """{ "name": "Root", """, false, ["Window.template.json", "not valid JSON"] },
        { """[ 1, 2 ]""", false, ["Window.template.json", "top level"] },
        { """{ "name": "Root", "children": [ { "components": [] } ] }""", false, ["Window.template.json", "'Root'", "no \"name\""] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "NoSuchComponent" } ] } ] }""", false, ["Window.template.json", "'Root/Bad'", "NoSuchComponent"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "position": [1, 2] } ] }""", false, ["Window.template.json", "'Root/Bad'", "3 numbers"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "active": "false" } ] }""", false, ["Window.template.json", "'Root/Bad'", "\"active\""] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Recorder", "enabled": 0 } ] } ] }""", false, ["Window.template.json", "'Root/Bad'", "\"enabled\""] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "Missing": 1 } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Missing'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "_notAuthored": 1 } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'_notAuthored'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "Count": "many" } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Count'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "Tint": "#12" } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Tint'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Linker", "fields": { "Target": { "ref": "Nowhere" } } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Nowhere'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Linker", "fields": { "Other": { "ref": "" } } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "Authored"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Linker", "fields": { "Target": { "ref": 5 } } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Target'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "Prefab": { "name": "x" } } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Prefab'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Authored", "fields": { "Tint": " FFFFF" } } ] } ] }""", true, ["Window.template.json", "'Root/Bad'", "'Tint'"] },
        { """{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Twin" } ] } ] }""", false, ["Window.template.json", "'Root/Bad'", "ambiguous", "Engine.Tests.Left.Twin"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_with_an_error_naming_the_file_and_the_object(string json, bool failsOnInstantiate, string[] expected)
    {
        // Parsing and instantiating share one lambda, so an error from either stage is caught
        // here.
        var e = Assert.Throws<InvalidDataException>(() => Parse(json).Instantiate());
        foreach (var part in expected) Assert.Contains(part, e.Message);
        if (failsOnInstantiate)
            Assert.Empty(_h.Runtime.Scenes.ActiveScene.RootObjects); // nothing half-built stays behind
    }

    [Fact]
    public void A_field_naming_a_missing_asset_logs_one_error_and_stays_empty_while_the_rest_is_set()
    {
        // A missing asset is milder than a bad ref, which throws: the field stays null and the
        // object is kept. Title comes after both missing assets, so it also shows that the
        // remaining fields are still set.
        var root = Parse("""
            { "name": "Root", "children": [ { "name": "Panel", "components": [
                { "type": "Authored", "fields": { "Count": 3, "Picture": { "asset": "nope" }, "Prefab": { "asset": "gone" }, "Title": "t" } } ] } ] }
            """).Instantiate();

        var a = root.Find("Panel")!.GetComponent<Authored>()!;
        Assert.Null(a.Picture);
        Assert.Null(a.Prefab);
        Assert.Equal((3, "t"), (a.Count, a.Title));
        Assert.Contains(root, _h.Runtime.Scenes.ActiveScene.RootObjects);
        // The whole list is compared, so there is one error per field, in file order, with the
        // type the field wanted.
        Assert.Equal(
            ["File 'Window.template.json', object 'Root/Panel', component 'Authored', field 'Picture': asset 'nope' (Texture) is missing.",
             "File 'Window.template.json', object 'Root/Panel', component 'Authored', field 'Prefab': asset 'gone' (Template) is missing."],
            _h.Messages(LogLevel.Error));
        // The entry carries the component as its context, so the log can lead to the very instance
        // with the empty field.
        Assert.Same(a, _h.Log.Entries.First(e => e.Level == LogLevel.Error).Context);
    }

    [Fact]
    public void A_full_type_name_picks_one_of_two_components_that_share_a_plain_name()
    {
        // The plain name "Twin" is refused as ambiguous in the broken files; with its namespace it
        // fits one type only.
        var o = Parse("""{ "name": "Root", "components": [ { "type": "Engine.Tests.Right.Twin" } ] }""").Instantiate();
        Assert.NotNull(o.GetComponent<Right.Twin>());
    }

    [Fact]
    public void A_scene_file_resolves_refs_from_its_root_objects_and_assets_through_its_resolver()
    {
        // A scene has several roots, so its refs begin with a root object's name, "UI/Panel",
        // where a template leaves the root out. The resolver is handed over at parsing, as Load
        // takes only the data and the mode.
        var data = TemplateParser.ParseScene("""
            { "scene": "Home", "objects": [
                { "name": "Camera" },
                { "name": "UI", "components": [ { "type": "Linker", "fields": { "Target": { "ref": "Camera" }, "Other": { "ref": "UI/Panel" } } } ],
                  "children": [ { "name": "Panel", "components": [ { "type": "Authored", "fields": { "Picture": { "asset": "tex" } } } ] } ] } ] }
            """, "Home.scene.json", Resolve);

        var scene = _h.Runtime.Scenes.Load(data, SceneLoadMode.Single);

        Assert.Equal("Home", scene.Name);
        Assert.Equal(["Camera", "UI"], scene.RootObjects.Select(o => o.Name));
        var linker = scene.Find("UI")!.GetComponent<Linker>()!;
        Assert.Same(scene.Find("Camera"), linker.Target);
        Assert.Same(_texture, scene.Find("UI/Panel")!.GetComponent<Authored>()!.Picture);
    }

    [Fact]
    public void A_scene_file_without_a_name_is_refused()
    {
        // Refused while parsing, so no scene gets as far as being loaded.
        var e = Assert.Throws<InvalidDataException>(() => TemplateParser.ParseScene("""{ "objects": [] }""", "Nameless.scene.json"));
        Assert.Contains("Nameless.scene.json", e.Message);
    }

    [Fact]
    public void Builtin_resources_load_templates_by_name_and_refuse_paths_outside_their_folder()
    {
        var root = Path.Combine(_h.DataPath, "builtin");
        Directory.CreateDirectory(root);
        System.IO.File.WriteAllText(Path.Combine(root, "Entry.template.json"), """{ "name": "Entry", "components": [ { "type": "Recorder" } ] }""");
        // This file really exists one level above the builtin folder, so the null for "../Outside"
        // below comes from refusing the path and not from a missing file.
        System.IO.File.WriteAllText(Path.Combine(_h.DataPath, "Outside.template.json"), """{ "name": "Outside" }""");
        var builtin = new BuiltinResources(root);

        var entry = builtin.Load<Template>("Entry");
        Assert.NotNull(entry);
        // The second load returns the same template object instead of reading the file into a new
        // one.
        Assert.Same(entry, builtin.Load<Template>("Entry"));
        Assert.Null(builtin.Load<Template>("Missing"));
        Assert.Null(builtin.Load<Template>("../Outside"));
        Assert.Equal("Entry", entry.Instantiate().Name);
    }
}
