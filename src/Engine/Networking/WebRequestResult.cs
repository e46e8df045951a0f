namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>An answer with a success status (2xx) and its whole body.</summary>
    Success,
    /// <summary>No complete answer: refused or cut connection, time-out, abort.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (not 2xx).</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be processed.</summary>
    DataProcessingError,
}

/// <summary>The send of a web request; routines wait on it until the request is done.</summary>
public sealed class WebRequestOperation : IRoutineWait
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    bool IRoutineWait.KeepWaiting => !Request.IsDone;
}
