/*
 * Loads the sample content's material files from disk and holds them to what the camera effects
 * need: first by inspecting the parsed materials, then by rendering a frame with them bound. Both
 * tests go through Load, which parses the file again on each call. In the second test the bindings
 * and the sprite must be in place before Render, because its assertions read what that frame
 * recorded.
 */
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using Xunit;

/// <summary>The camera effect materials of the sample content fit the passes and tags the effects draw with.</summary>
public sealed class PackageMaterialTests
{
    private static Material Load(string name)
    {
        // Climbs from the test output folder towards the root, so the depth of that folder doesn't
        // matter and the nearest copy of the content wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "package", "materials", name + ".material.json");
            if (File.Exists(file)) return MaterialAsset.Parse(File.ReadAllBytes(file), Path.GetFileName(file));
        }
        throw new FileNotFoundException($"{name}.material.json was not found above the test folder.");
    }

    [Fact]
    public void The_sample_materials_have_the_passes_and_tags_the_effects_use()
    {
        var arena = Load("arena_effects");
        var presentation = Load("presentation_picture");
        var laser = Load("laser_refraction");
        // Checked before the index below, so a material with too few passes fails here and not on
        // Passes[3].
        Assert.True(arena.PassCount >= 5);
        Assert.Equal("WorldBoss ACES and locator", arena.Shader.Passes[3].Name);
        Assert.True(presentation.PassCount >= 1);
        Assert.InRange(laser.RenderQueue, QueueRange.Transparent.Lower, QueueRange.Transparent.Upper);
        Assert.True(new ShaderTag("QuellonRefraction").FindPass(laser.Shader) >= 0);
        foreach (var pass in arena.Shader.Passes.Concat(presentation.Shader.Passes))
            Assert.StartsWith("#version 330", pass.VertexSource);
    }

    [Fact]
    public void A_bound_arena_camera_renders_a_frame_with_the_sample_materials()
    {
        using var rig = new CameraEffectsRig(1280, 720);
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, Load("arena_effects"), 512, 7);
        QuellonCameraEffectBindings.BindPresentation(camera, Load("presentation_picture"));
        rig.Sprite("laser", System.Numerics.Vector3.Zero, Load("laser_refraction"));
        rig.Render();
        Assert.Empty(rig.Client.Engine.Messages(Engine.LogLevel.Error));
        Assert.Equal("Picture color", rig.Device.CallsOf<PresentCall>().Single().Source.Name);
        var refraction = Assert.Single(rig.Passes("WorldBoss laser refraction"));
        // The one renderer in the list is the laser sprite, the sole object placed in the rig.
        Assert.Single(rig.Graph.RenderersOf(refraction.RendererLists[0]));
    }
}
