namespace Engine;

/// <summary>A subsystem the engine steps every frame (asset operations, web requests, decoders).</summary>
public interface IEngineSystem
{
    /// <summary>Runs at the start of a frame, before starts and frame callbacks, so results are seen this frame.</summary>
    void EarlyFrame();

    /// <summary>Runs after the routines of the frame.</summary>
    void LateFrame();

    /// <summary>The engine is shutting down.</summary>
    void Shutdown();
}
