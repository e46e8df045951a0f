using System.Collections;
using Engine;
using Engine.Assets;

/// <summary>
/// The sample home scene: loads the "UIHome" window from the content package and puts it on the
/// scene's canvas. The window's handle is held until the scene goes away.
/// </summary>
public sealed class SceneHome : Component
{
    /// <summary>The canvas whose transform parents the window; set in the scene.</summary>
    public SceneObject? CanvasDesktop;

    private AssetHandle? _windowHandle;

    protected override IEnumerator? OnStart() => Run();

    private IEnumerator Run()
    {
        _windowHandle = GameAssetPackage.LoadAssetAsync<Template>("UIHome", 0);
        yield return _windowHandle;
        // The outcome is not examined: a failed handle instantiates nothing.
        if (CanvasDesktop != null) AssetHandleInstantiateExtensions.InstantiateSync(_windowHandle, CanvasDesktop);
    }

    protected override void OnDestroyed()
    {
        GameAssetPackage.ReleaseRetainedAsset(ref _windowHandle);
        SampleAssets.UnloadUnused();
    }
}
