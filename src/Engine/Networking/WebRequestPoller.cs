namespace Engine.Networking;

/// <summary>
/// Copies what the background transfers have done into the requests' visible state, once per frame at
/// the start of the frame, so code on the main thread never sees a request change in the middle of a frame.
/// </summary>
internal sealed class WebRequestPoller : IEngineSystem
{
    private readonly List<WebRequest> _active = new();
    private readonly EngineRuntime _runtime;

    private WebRequestPoller(EngineRuntime runtime) => _runtime = runtime;

    public double Now => _runtime.RealTime;

    public static WebRequestPoller For(EngineRuntime runtime)
    {
        var poller = runtime.GetSystem<WebRequestPoller>();
        if (poller is null)
        {
            poller = new WebRequestPoller(runtime);
            runtime.AddSystem(poller);
        }
        return poller;
    }

    public void Track(WebRequest request) => _active.Add(request);

    public void EarlyFrame()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var r = _active[i];
            if (r.Poll(Now)) _active.RemoveAt(i);
        }
    }

    public void LateFrame() { }

    public void Shutdown()
    {
        foreach (var r in _active.ToArray()) r.Abort();
        _active.Clear();
    }
}
