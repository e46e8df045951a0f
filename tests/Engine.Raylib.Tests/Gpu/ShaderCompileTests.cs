/*
 * Compiles shader passes on the real driver through ProgramCache and checks what comes back: a
 * usable program, a shared one for equal keyword sets, or an exception that locates the error.
 * Those tests call Get on a cache of their own, with sample passes read from the content package
 * by SampleMaterials. The last test takes the device's path instead, drawing through GpuKit and
 * reading the outcome from the harness log and the target's pixels.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>Every sample material pass compiles on the real driver, and a broken one says where it is broken.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShaderCompileTests
{
    /// <summary>
    /// Kept for the last test, which reads the error log through the fixture's harness.
    /// </summary>
    private readonly WindowFixture _w;

    public ShaderCompileTests(WindowFixture fixture) => _w = fixture.Enter();

    /// <summary>
    /// Yields 14 cases: seven passes, with and without the keyword. The pass counts are written by
    /// hand, so a pass added to a material file is compiled here only once its count is raised, and
    /// a count set too high makes the index in the test fail.
    /// </summary>
    public static TheoryData<string, int, bool> SamplePasses()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var (name, passes) in new[] { ("arena_effects", 5), ("presentation_picture", 1), ("laser_refraction", 1) })
            for (var pass = 0; pass < passes; pass++)
            {
                data.Add(name, pass, true);
                data.Add(name, pass, false);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(SamplePasses))]
    public void Sample_material_pass_compiles_with_and_without_the_full_screen_keyword(string name, int pass, bool fullscreen)
    {
        var material = SampleMaterials.Load(name);
        using var cache = new ProgramCache();
        // The keyword list holds the full-screen keyword or nothing; the material's own enabled
        // keywords are left out.
        var program = cache.Get(material.Shader.Passes[pass], material.Shader.Name, fullscreen ? [GpuKit.Fullscreen] : []);
        Assert.NotEqual(0u, program.Id);
    }

    [Fact]
    public void Sample_materials_have_the_passes_the_camera_effects_draw_with()
    {
        var arena = SampleMaterials.Load("arena_effects");
        Assert.Equal(5, arena.PassCount);
        // FindPass turns a name into an index, so renaming or reordering passes in the material
        // file breaks these expectations.
        Assert.Equal(3, arena.FindPass("WorldBoss ACES and locator"));
        Assert.Equal(4, arena.FindPass("WorldBoss arena perimeter"));
        Assert.Equal(0, SampleMaterials.Load("presentation_picture").FindPass("Picture color after HUD"));
        var laser = SampleMaterials.Load("laser_refraction");
        Assert.Equal(3000, laser.RenderQueue);
        Assert.Equal(0, laser.Shader.FindPassByTag("LightMode", "QuellonRefraction"));
    }

    [Fact]
    public void Default_sprite_and_copy_passes_compile()
    {
        using var cache = new ProgramCache();
        var sprite = Material.DefaultSprite;
        // Unlike the sample passes above, the sprite is compiled with the keywords its material
        // has enabled.
        Assert.NotEqual(0u, cache.Get(sprite.Shader.Passes[0], sprite.Shader.Name, sprite.EnabledKeywords).Id);
        Assert.NotEqual(0u, cache.Get(CopyShader.Pass, CopyShader.Name, []).Id);
    }

    [Fact]
    public void Keyword_sets_compile_once_each_whatever_their_order()
    {
        var pass = SampleMaterials.Load("arena_effects").Shader.Passes[3];
        using var cache = new ProgramCache();
        var a = cache.Get(pass, "s", ["B_KEY", GpuKit.Fullscreen]);
        var b = cache.Get(pass, "s", [GpuKit.Fullscreen, "B_KEY"]);
        var plain = cache.Get(pass, "s", []);
        Assert.Same(a, b);
        Assert.NotSame(a, plain);
        // Two entries: one for the pair of keywords, asked for in both orders, and one for the
        // empty set.
        Assert.Equal(2, cache.Count);
    }

    [Theory]
    [InlineData("fragment", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }", "does not compile", "undefinedThing")]
    [InlineData("vertex", "#version 330\nvoid main() { gl_Position = vec4(1.0) * ; }", "does not compile", "")]
    [InlineData("", "#version 330\nout vec4 finalColor;\nvoid notMain() { finalColor = vec4(1.0); }", "does not link", "main")]
    public void Broken_shader_is_reported_with_shader_pass_and_stage(string stage, string source, string what, string mentioned)
    {
        const string vertex = "#version 330\nvoid main() { gl_Position = vec4(0.0); }";
        // The source under test takes the vertex slot only in the vertex case. Otherwise, link
        // failure included, it is the fragment stage beside a valid vertex shader, so the error
        // can come from nowhere else.
        var pass = stage == "vertex"
            ? new ShaderPass("Glow", source, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }")
            : new ShaderPass("Glow", vertex, source);
        using var cache = new ProgramCache();

        var e = Assert.Throws<InvalidDataException>(() => cache.Get(pass, "Broken/Effect", []));
        Assert.Contains("Shader 'Broken/Effect' pass 'Glow'", e.Message);
        Assert.Contains(what, e.Message);
        if (stage.Length > 0) Assert.Contains($"the {stage} stage", e.Message);
        Assert.Contains(mentioned, e.Message);
        // Remembered: the next frame gets the same report without compiling again.
        Assert.Same(e.Message, Assert.Throws<InvalidDataException>(() => cache.Get(pass, "Broken/Effect", [])).Message);
        // A failed compile takes a cache entry too, and asking twice does not add another.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Draw_with_a_broken_shader_is_skipped_and_logged_once_not_every_frame()
    {
        using var gpu = new GpuKit();
        var broken = GpuKit.FullscreenMaterial("Broken/Draw", "finalColor = nothingHere;");
        var target = gpu.Texture(4, 4, Engine.Rendering.Pipeline.TextureFormat.RgbaHalf);
        // DrawFullscreen keeps the colour already there, so blue surviving to the end shows that
        // neither draw touched the target.
        gpu.ClearTo(target, new Color(0, 0, 1));
        // The log may already hold errors from earlier tests in the shared window, so only
        // messages past this count are examined.
        var before = _w.Harness.Messages(LogLevel.Error).Count();

        gpu.DrawFullscreen(target, broken, 0);
        // Neither call may throw, and this repeat on the same device must add no second message.
        gpu.DrawFullscreen(target, broken, 0);

        var errors = _w.Harness.Messages(LogLevel.Error).Skip(before).ToArray();
        Assert.Single(errors);
        // The name appears twice because FullscreenMaterial gives the shader and its pass the same
        // one.
        Assert.Contains("Shader 'Broken/Draw' pass 'Broken/Draw': the fragment stage does not compile", errors[0]);
        Assert.Equal(new Vector4(0, 0, 1, 1), GpuKit.Read(target)[0, 0]);
    }
}
