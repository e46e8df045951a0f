/*
 * Checks the static QuellonCameraEffectBindings, which hold one arena binding with its bloom
 * values and one presentation binding. Tests bind and unbind cameras and materials, then read the
 * properties back, covering a wrong camera, no camera, destroyed objects and replacement. Since
 * the bindings are shared static state, every test gets its own rig, which resets them before and
 * after.
 */
using Engine;
using Xunit;

public sealed class CameraEffectBindingTests : IDisposable
{
    /// <summary>
    /// Binding turns this keyword on in the material. Neither an unbind nor a later bind turns it
    /// off again.
    /// </summary>
    private const string Keyword = "QUELLON_FULLSCREEN_TRIANGLE";
    private readonly CameraEffectsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Unbinding_the_arena_needs_the_bound_camera_and_keeps_the_bloom_values_and_the_keyword()
    {
        var c = _rig.Camera("c");
        var m = _rig.ArenaMaterial;
        QuellonCameraEffectBindings.BindArena(c, m, 512, 7);
        Assert.True(m.IsKeywordEnabled(Keyword));

        // Neither another camera nor null matches the live binding, so a caller that no longer
        // owns it cannot clear it.
        QuellonCameraEffectBindings.UnbindArena(_rig.Camera("other"));
        QuellonCameraEffectBindings.UnbindArena(null);
        Assert.Equal((c, m), (QuellonCameraEffectBindings.ArenaCamera, QuellonCameraEffectBindings.ArenaMaterial));

        QuellonCameraEffectBindings.UnbindArena(c);
        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Null(QuellonCameraEffectBindings.ArenaMaterial);
        // The bloom values outlast the binding, so a limit of 512 does not mean that an arena is
        // bound; the camera and material tell that.
        Assert.Equal((512, 7f), (QuellonCameraEffectBindings.BloomLimit, QuellonCameraEffectBindings.BloomDiffusion));
        Assert.True(m.IsKeywordEnabled(Keyword));
    }

    [Fact]
    public void Unbinding_the_presentation_with_none_clears_only_a_stale_or_empty_binding()
    {
        QuellonCameraEffectBindings.UnbindPresentation(null); // never set: nothing to do, nothing thrown
        var live = _rig.Camera("live");
        QuellonCameraEffectBindings.BindPresentation(live, _rig.PresentationMaterial);
        // The bound camera is alive, so an unbind with none must leave it in place.
        QuellonCameraEffectBindings.UnbindPresentation(null);
        Assert.Same(live, QuellonCameraEffectBindings.PresentationCamera);

        // Destroying the object takes its camera along. The binding still holds the reference, but
        // it now counts as none, so the same call as before clears it.
        SceneObject.Destroy(live.Object);
        QuellonCameraEffectBindings.UnbindPresentation(null);
        // The cast makes this a check of the bare reference: the binding has to let go of the
        // camera, not just hold a destroyed one.
        Assert.Null((object?)QuellonCameraEffectBindings.PresentationCamera);
        Assert.Null((object?)QuellonCameraEffectBindings.PresentationMaterial);
    }

    [Fact]
    public void A_bind_without_a_live_material_fails_and_leaves_the_earlier_binding()
    {
        var first = _rig.Camera("first");
        QuellonCameraEffectBindings.BindPresentation(first, _rig.PresentationMaterial);
        QuellonCameraEffectBindings.BindArena(first, _rig.ArenaMaterial, 512, 7);
        // The variable stays non-null after the destroy, so the bind has to test whether the
        // material is alive, not just whether it is null.
        var destroyed = CameraEffectsRig.Material("gone", "p");
        SceneObject.Destroy(destroyed);

        Assert.Throws<ArgumentNullException>(() => QuellonCameraEffectBindings.BindPresentation(_rig.Camera("second"), null));
        Assert.Throws<ArgumentNullException>(() => QuellonCameraEffectBindings.BindPresentation(_rig.Camera("third"), destroyed));
        Assert.Throws<ArgumentNullException>(() => QuellonCameraEffectBindings.BindArena(_rig.Camera("fourth"), null, 1, 2));

        // The material is checked before anything is stored. A refused bind changes no camera,
        // material or bloom value, and enables no keyword on the material it refused.
        Assert.Equal((first, _rig.PresentationMaterial), (QuellonCameraEffectBindings.PresentationCamera, QuellonCameraEffectBindings.PresentationMaterial));
        Assert.Equal((first, _rig.ArenaMaterial, 512, 7f), (QuellonCameraEffectBindings.ArenaCamera, QuellonCameraEffectBindings.ArenaMaterial,
            QuellonCameraEffectBindings.BloomLimit, QuellonCameraEffectBindings.BloomDiffusion));
        Assert.False(destroyed.IsKeywordEnabled(Keyword));
    }

    [Fact]
    public void A_bind_replaces_the_earlier_one_and_takes_its_values_as_they_come()
    {
        var old = CameraEffectsRig.Material("old", "p");
        QuellonCameraEffectBindings.BindArena(_rig.Camera("a"), old, 512, 7);
        // A null camera is accepted, although a null material is not. The limit of -3 is stored
        // unclamped; a limit below 1 is dealt with when the bloom is recorded.
        QuellonCameraEffectBindings.BindArena(null, _rig.ArenaMaterial, -3, 0.25f);
        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Same(_rig.ArenaMaterial, QuellonCameraEffectBindings.ArenaMaterial);
        Assert.Equal((-3, 0.25f), (QuellonCameraEffectBindings.BloomLimit, QuellonCameraEffectBindings.BloomDiffusion));
        Assert.True(old.IsKeywordEnabled(Keyword));
        // With no camera bound, an unbind with none clears the binding.
        QuellonCameraEffectBindings.UnbindArena(null);
        Assert.Null(QuellonCameraEffectBindings.ArenaMaterial);
    }
}
