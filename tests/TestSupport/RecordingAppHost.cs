using Engine;

namespace TestSupport;

/// <summary>A host that only records the links it was asked to open, with a settable memory size.</summary>
public sealed class RecordingAppHost : IAppHost
{
    public List<string> OpenedUrls { get; } = new();
    public int SystemMemoryMb { get; set; } = 8192;
    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
