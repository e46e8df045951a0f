namespace Engine;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces every open scene; objects kept across loads survive.</summary>
    Single,
    /// <summary>Opens the scene beside the others.</summary>
    Additive,
}
