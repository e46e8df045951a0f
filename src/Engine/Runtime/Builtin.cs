namespace Engine;

/// <summary>Built-in resources of the running engine.</summary>
public static class Builtin
{
    /// <summary>Loads a built-in template or data asset by name; null when missing.</summary>
    public static T? Load<T>(string name) where T : class => EngineRuntime.RequireCurrent().Builtin.Load<T>(name);
}
