namespace Engine.Assets;

/// <summary>How a package finds its content; the member name is the mode's printed name.</summary>
public enum PlayMode
{
    None = 0,
    /// <summary>Content simulated from the editor's sources; only inside the editor.</summary>
    EditorSimulateMode = 1,
    /// <summary>Content shipped inside the client only.</summary>
    OfflinePlayMode = 2,
    /// <summary>Content from the server with a local cache.</summary>
    HostPlayMode = 3,
    /// <summary>Content fetched by a browser build.</summary>
    WebPlayMode = 4,
    CustomPlayMode = 5,
}
