/*
 * Forwards each call to the current engine's scene set, looked up anew every time, so it fails
 * when no engine is current.
 */
namespace Engine;

/// <summary>The open scenes of the running engine.</summary>
public static class Scenes
{
    public static Scene ActiveScene => EngineRuntime.RequireCurrent().Scenes.ActiveScene;
    /// <summary>
    /// A live view, not a copy: loading a scene inside a foreach over it makes the enumeration
    /// throw.
    /// </summary>
    public static IReadOnlyList<Scene> OpenScenes => EngineRuntime.RequireCurrent().Scenes.OpenScenes;
    internal static Scene Load(SceneData data, SceneLoadMode mode) => EngineRuntime.RequireCurrent().Scenes.Load(data, mode);
    public static Scene LoadBuiltin(string name, SceneLoadMode mode = SceneLoadMode.Single) => EngineRuntime.RequireCurrent().Scenes.LoadBuiltin(name, mode);
}
