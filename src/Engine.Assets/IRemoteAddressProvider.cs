namespace Engine.Assets;

/// <summary>Gives the candidate addresses of a content file, in the order to try them (main first).</summary>
public interface IRemoteAddressProvider
{
    IReadOnlyList<string> GetRemoteUrls(string fileName);
}
