/*
 * Checks which render passes the QuellonCameraEffects feature gives a camera under the current
 * static bindings. Tests bind cameras and materials, then call the rig's PassesFor, which collects
 * passes without drawing, and compare event numbers or the pass objects themselves. The bindings
 * are read at collection, so a bind or a destroyed material shows in the next call.
 */
using Engine;
using Engine.Rendering.Pipeline;
using Xunit;

public sealed class CameraEffectsFeatureTests : IDisposable
{
    private readonly CameraEffectsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private int[] Events(Engine.Rendering.Camera camera) => _rig.PassesFor(camera).Select(p => (int)p.Event).ToArray();

    [Fact]
    public void The_client_renderer_asset_gives_the_pipeline_the_camera_effects_feature()
    {
        Assert.IsType<QuellonCameraEffects>(Assert.Single(_rig.Pipeline.Features));
    }

    [Fact]
    public void Bound_cameras_get_their_passes_in_order_and_other_cameras_none()
    {
        var arena = _rig.Camera("arena");
        var other = _rig.Camera("other");
        Assert.Empty(_rig.PassesFor(arena)); // nothing bound

        QuellonCameraEffectBindings.BindArena(arena, _rig.ArenaMaterial, 512, 7);
        // Events run in ascending order. The presentation pass at 600 comes after the arena
        // passes, so on a camera with both it works on their result.
        Assert.Equal([250, 500, 550], Events(arena));
        Assert.Empty(_rig.PassesFor(other));

        QuellonCameraEffectBindings.BindPresentation(other, _rig.PresentationMaterial);
        Assert.Equal([600], Events(other));

        // There is one presentation binding, so this moves it from the other camera to the arena
        // camera.
        QuellonCameraEffectBindings.BindPresentation(arena, _rig.PresentationMaterial);
        Assert.Equal([250, 500, 550, 600], Events(arena));
        var passes = _rig.PassesFor(arena);
        Assert.All(passes, p => Assert.True(p.RequiresIntermediateTexture));
        Assert.Equal([PassInput.None, PassInput.Depth, PassInput.None, PassInput.None], passes.Select(p => p.Input));
    }

    [Fact]
    public void A_destroyed_arena_material_stops_the_arena_passes_until_a_new_bind()
    {
        var arena = _rig.Camera("arena");
        // Five passes, because the arena effects draw with pass indices 0 to 4.
        var doomed = CameraEffectsRig.Material("doomed", "0", "1", "2", "3", "4");
        QuellonCameraEffectBindings.BindArena(arena, doomed, 512, 7);
        // The binding still refers to the material, so the feature has to check that it is alive
        // each time passes are collected.
        SceneObject.Destroy(doomed);
        Assert.Empty(_rig.PassesFor(arena));
        QuellonCameraEffectBindings.BindArena(arena, _rig.ArenaMaterial, 512, 7);
        Assert.Equal([250, 500, 550], Events(arena));
    }

    [Fact]
    public void Creating_the_feature_again_replaces_its_pass_objects()
    {
        var arena = _rig.Camera("arena");
        QuellonCameraEffectBindings.BindArena(arena, _rig.ArenaMaterial, 512, 7);
        var before = _rig.PassesFor(arena);
        Assert.Same(before[0], _rig.PassesFor(arena)[0]); // the same objects every frame
        // Create makes new pass objects, so a pass fetched earlier must not be taken for the one
        // in use afterwards.
        _rig.Pipeline.Features[0].Create();
        var after = _rig.PassesFor(arena);
        Assert.All(before.Zip(after), pair => Assert.NotSame(pair.First, pair.Second));
    }

    [Fact]
    public void A_feature_that_was_never_created_adds_nothing()
    {
        var arena = _rig.Camera("arena");
        QuellonCameraEffectBindings.BindArena(arena, _rig.ArenaMaterial, 512, 7);
        var renderer = new CameraRenderer();
        var data = new RenderingData(new CameraData(arena, new TextureDescription(8, 8)), CullResult.Cull(arena, []));
        // This instance never had Create called and so has no pass objects. Collecting from it
        // must add nothing and must not throw, even with an arena bound.
        renderer.CollectPasses([new QuellonCameraEffects()], data);
        Assert.Empty(renderer.EnqueuedPasses);
    }
}
