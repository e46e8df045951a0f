using Engine.Assets;

namespace TestSupport;

/// <summary>Candidate addresses of a file under each content root, in the given order.</summary>
public sealed class RemoteAddresses(params string[] roots) : IRemoteAddressProvider
{
    public IReadOnlyList<string> GetRemoteUrls(string fileName) => roots.Select(r => r.TrimEnd('/') + "/" + Uri.EscapeDataString(fileName)).ToArray();
}
