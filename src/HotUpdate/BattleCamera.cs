using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace HotUpdate;

/// <summary>
/// Sits on the battle scene's camera and makes it both the arena camera and the presentation camera
/// of the camera effects while it is enabled, with the package's materials "arena_effects" and
/// "presentation_picture". The materials stay loaded until the component is destroyed.
/// </summary>
public sealed class BattleCamera : Component
{
    /// <summary>Largest size, in pixels, of the first bloom level.</summary>
    public int BloomLimit { get; set; } = 512;

    /// <summary>Added to the count of bloom levels.</summary>
    public float BloomDiffusion { get; set; } = 7f;

    private AssetHandle? _arenaHandle;
    private AssetHandle? _presentationHandle;
    private Camera? _bound;

    protected override void OnEnabled()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            EngineLog.Warning("BattleCamera needs a Camera on its object.", this);
            return;
        }
        var arena = Load("arena_effects", ref _arenaHandle);
        var presentation = Load("presentation_picture", ref _presentationHandle);
        if (arena != null) QuellonCameraEffectBindings.BindArena(camera, arena, BloomLimit, BloomDiffusion);
        if (presentation != null) QuellonCameraEffectBindings.BindPresentation(camera, presentation);
        _bound = camera;
    }

    protected override void OnDisabled() => Unbind();

    protected override void OnDestroyed()
    {
        Unbind();
        GameAssetPackage.ReleaseRetainedAsset(ref _arenaHandle);
        GameAssetPackage.ReleaseRetainedAsset(ref _presentationHandle);
    }

    private void Unbind()
    {
        if (_bound is null) return;
        // Unbinding with another camera than the bound one changes nothing: a later scene's binding stays.
        QuellonCameraEffectBindings.UnbindArena(_bound);
        QuellonCameraEffectBindings.UnbindPresentation(_bound);
        _bound = null;
    }

    /// <summary>The material, loaded once into its slot; null (with a warning) when the package lacks it.</summary>
    private Material? Load(string location, ref AssetHandle? slot)
    {
        if (slot is null)
        {
            slot = GameAssetPackage.LoadAssetSync<Material>(location);
            if (slot.Status != OperationStatus.Succeed)
                EngineLog.Warning($"Camera effect material '{location}' is not available: {slot.LastError}", this);
        }
        return slot.GetAssetObject<Material>() is { } material && EngineObject.IsAlive(material) ? material : null;
    }
}
