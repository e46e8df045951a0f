/*
 * Checks how material JSON becomes a Material with an inline Shader, how faulty files are refused,
 * and how keywords and property ids behave. Parsing tests go through the Parse helper, which
 * passes the JSON as UTF-8 bytes with a fixed file name to MaterialAsset.Parse. The template test
 * instead writes its files to a temporary folder and loads them through Builtin while an
 * EngineHarness is running. The last two tests need no JSON: they call ShaderPass.ExpandSource,
 * Shader and Material directly.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class MaterialAssetTests
{
    /// <summary>
    /// Mixes the accepted spellings on purpose: one colour is a number list and the other a hex
    /// text, and shader source appears both as a list of lines and as a single string. The pass
    /// Main leaves out its render state so that the defaults can be read from it.
    /// </summary>
    private const string Glow = """
        { "name": "glow", "renderQueue": 3100, "keywords": ["QUELLON_FULLSCREEN_TRIANGLE"],
          "floats": { "_Strength": 0.5 }, "vectors": { "_Offset": [1, 2, 3, 4] }, "colors": { "_Tint": [1, 0, 0, 0.5], "_Hex": "#00FF00" },
          "shader": { "name": "Test/Glow", "renderQueue": 2000,
            "passes": [
              { "name": "Main", "vertex": ["#version 330", "void main() {}"], "fragment": "#version 330\nvoid main() {}\n" },
              { "name": "Refract", "tags": { "LightMode": "QuellonRefraction" }, "blend": "Additive", "zWrite": false, "zTest": "Always", "cull": "Back",
                "vertex": ["#version 330", "void main() {}"], "fragment": ["#version 330", "void main() {}"] } ] } }
        """;

    /// <summary>
    /// The file name matters to two tests: its stem "glow" is the fallback material name, and the
    /// full name must appear in error messages.
    /// </summary>
    private static Material Parse(string json) => MaterialAsset.Parse(Encoding.UTF8.GetBytes(json), "glow.material.json");

    [Fact]
    public void A_material_file_gives_its_values_keywords_and_inline_shader()
    {
        var m = Parse(Glow);
        Assert.Equal(("glow", 3100, 2000), (m.Name, m.RenderQueue, m.Shader.RenderQueue));
        Assert.Equal(["QUELLON_FULLSCREEN_TRIANGLE"], m.EnabledKeywords);
        Assert.Equal(0.5f, m.GetFloat("_Strength"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.GetColor("_Tint"));
        // The hex form has no alpha digits, so it must equal a Color built without an alpha
        // argument.
        Assert.Equal(new Color(0, 1, 0), m.GetColor("_Hex"));
        Assert.Equal((2, 1, -1), (m.PassCount, m.FindPass("Refract"), m.FindPass("Missing")));
        var refract = m.Shader.Passes[1];
        Assert.Equal(("QuellonRefraction", "Additive", false, "Always", "Back"), (refract.GetTag("LightMode"), refract.Blend, refract.ZWrite, refract.ZTest, refract.Cull));
        var main = m.Shader.Passes[0];
        Assert.Equal(("Off", true, "LessEqual", "Off"), (main.Blend, main.ZWrite, main.ZTest, main.Cull));
        // Each array line gets a newline after it, the last one included, so two entries give two
        // newlines.
        Assert.Equal("#version 330\nvoid main() {}\n", main.VertexSource);
    }

    [Fact]
    public void Without_its_own_name_and_queue_a_material_takes_the_file_name_and_the_shader_queue()
    {
        // Empty source lists and a pass without a name are accepted; only the shader name and the
        // pass sources are given here.
        var m = Parse("""{ "shader": { "name": "S", "renderQueue": 2450, "passes": [ { "vertex": [], "fragment": [] } ] } }""");
        Assert.Equal(("glow", 2450), (m.Name, m.RenderQueue));
    }

    /// <summary>
    /// Expected texts show which check wins when a file has several faults: the third case lacks a
    /// shader name and also has no passes, and the name is reported.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{ \"name\": \"x\" }", "\"shader\"")]
    [InlineData("{ \"shader\": { \"passes\": [] } }", "no \"name\"")]
    [InlineData("{ \"shader\": { \"name\": \"S\", \"passes\": [] } }", "no passes")]
    [InlineData("{ \"shader\": { \"name\": \"S\", \"passes\": [ { \"fragment\": [] } ] } }", "no \"vertex\"")]
    [InlineData("{ \"shader\": { \"name\": \"S\", \"passes\": [ { \"vertex\": [], \"fragment\": [], \"blend\": \"Multiply\" } ] } }", "\"blend\"")]
    [InlineData("{ \"shader\": { \"name\": \"S\", \"passes\": [ { \"vertex\": [1], \"fragment\": [] } ] } }", "not a text")]
    [InlineData("{ \"vectors\": { \"_V\": [1, 2, 3] }, \"shader\": { \"name\": \"S\", \"passes\": [ { \"vertex\": [], \"fragment\": [] } ] } }", "four numbers")]
    [InlineData("{ \"colors\": { \"_C\": \"red\" }, \"shader\": { \"name\": \"S\", \"passes\": [ { \"vertex\": [], \"fragment\": [] } ] } }", "colour \"_C\"")]
    [InlineData("{ \"renderQueue\": 1.5, \"shader\": { \"name\": \"S\", \"passes\": [ { \"vertex\": [], \"fragment\": [] } ] } }", "renderQueue")]
    public void A_broken_material_file_is_refused_naming_the_file_and_the_fault(string json, string expected)
    {
        // Assert.Throws wants this exact type, so even malformed JSON must surface as
        // InvalidDataException and not as the JSON reader's own exception.
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains("glow.material.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_template_field_names_a_material_file_of_the_builtin_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "material-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "glow.material.json"), Glow);
            File.WriteAllText(Path.Combine(folder, "Beam.template.json"),
                """{ "name": "Beam", "components": [ { "type": "SpriteRenderer", "fields": { "Material": { "asset": "glow.material.json" }, "SortingOrder": 4 } } ] }""");
            // The harness starts after both files exist, and it is disposed on leaving the try
            // block, before the finally part deletes its folder.
            using var engine = new EngineHarness(builtinRoot: folder);
            var beam = Builtin.Load<Template>("Beam")!.Instantiate(null);
            var renderer = beam.GetComponent<SpriteRenderer>()!;
            Assert.Equal(("glow", 4), (renderer.Material!.Name, renderer.SortingOrder));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The defines must follow the version line because GLSL allows only comments and white space
    /// before it. A leading blank line and a \r\n ending stay as they are, a missing version puts
    /// the defines at the top, and a version line without a newline gets one first.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main(){}\n", "#version 330\n#define A\n#define B\nvoid main(){}\n")]
    [InlineData("\n#version 330 core\r\nx", "\n#version 330 core\r\n#define A\n#define B\nx")]
    [InlineData("void main(){}", "#define A\n#define B\nvoid main(){}")]
    [InlineData("#version 330", "#version 330\n#define A\n#define B\n")]
    public void Enabled_keywords_become_defines_right_after_the_version_line(string source, string expected)
    {
        Assert.Equal(expected, ShaderPass.ExpandSource(source, ["A", "B"]));
        Assert.Equal(source, ShaderPass.ExpandSource(source, []));
    }

    [Fact]
    public void Property_ids_are_stable_and_keywords_toggle()
    {
        var id = Shader.PropertyToID("_StableTestProperty");
        Assert.Equal(id, Shader.PropertyToID("_StableTestProperty"));
        Assert.NotEqual(id, Shader.PropertyToID("_OtherTestProperty"));
        Assert.Equal("_StableTestProperty", Shader.PropertyName(id));
        var m = RenderFixtures.Material("m", 2000);
        m.EnableKeyword("K");
        // Enabling twice leaves one entry, so the single DisableKeyword below is enough to turn it
        // off.
        m.EnableKeyword("K");
        Assert.Equal(["K"], m.EnabledKeywords);
        m.DisableKeyword("K");
        Assert.False(m.IsKeywordEnabled("K"));
    }
}
