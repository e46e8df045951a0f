using Engine;

/// <summary>Keeps its object alive across scene loads; quitting needs nothing of it.</summary>
public sealed class ApplicationQuit : Component
{
    protected override void OnWake() => SceneObject.KeepAcrossSceneLoads(Object);

    protected override void OnQuit() { }
}
