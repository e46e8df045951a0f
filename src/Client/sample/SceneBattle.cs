using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Audio;

/// <summary>
/// The sample battle scene: puts the "UIBattle" window on the canvas, plays the looping background
/// music, then creates the battle room and steps it every frame until the scene goes away.
/// </summary>
public sealed class SceneBattle : Component
{
    /// <summary>The canvas whose transform parents the window; set in the scene.</summary>
    public SceneObject? CanvasDesktop;

    private AssetHandle? _windowHandle;
    private AssetHandle? _musicHandle;
    private BattleRoom? _battleRoom;

    protected override IEnumerator? OnStart() => Run();

    private IEnumerator Run()
    {
        _windowHandle = GameAssetPackage.LoadAssetAsync<Template>("UIBattle", 0);
        yield return _windowHandle;
        if (CanvasDesktop != null) AssetHandleInstantiateExtensions.InstantiateSync(_windowHandle, CanvasDesktop);

        _musicHandle = SampleAssets.Package.LoadAssetAsync<AudioClip>("music_background", 0);
        yield return _musicHandle;
        var music = Object.AddComponent<AudioSource>();
        music.Loop = true;
        music.Clip = _musicHandle.AssetObject as AudioClip;
        music.Play();

        // The room comes whether or not the loads succeeded.
        _battleRoom = new BattleRoom();
        _battleRoom.IntRoom();
    }

    protected override void OnFrame() => _battleRoom?.UpdateRoom();

    protected override void OnDestroyed()
    {
        GameAssetPackage.ReleaseRetainedAsset(ref _windowHandle);
        GameAssetPackage.ReleaseRetainedAsset(ref _musicHandle);
        if (_battleRoom is not null)
        {
            _battleRoom.DestroyRoom();
            _battleRoom = null;
        }
        SampleAssets.UnloadUnused();
    }
}
