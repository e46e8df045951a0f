using Engine;
using Engine.Assets;

internal sealed partial class FsmInitializePackage
{
    /// <summary>Default server base of both switches. The production host is configured per release.</summary>
    public const string ProductionRemoteRoot = "https://cdn.pombra.example/content3";

    /// <summary>Channel word: every content root ends in "/PombraNewTest".</summary>
    public const string ResourceChannel = "PombraNewTest";

    /// <summary>Address of a compatibility record: always under the main content root, never the fallback.</summary>
    internal static string GetCompatibilityUrl(string fileName) => GetHostServerURL("-hostUrl=", ProductionRemoteRoot) + "/" + EscapeFileName(fileName);

    /// <summary>
    /// A file name as one path segment of an address: a name from a manifest or a record may hold a blank,
    /// "#", "%" or letters of any script, which would otherwise end the path or change it.
    /// </summary>
    private static string EscapeFileName(string fileName) => Uri.EscapeDataString(fileName);

    // The command line is read again on every entry of the node.
    private static RemoteService CreateRemoteService()
    {
        var main = GetHostServerURL("-hostUrl=", ProductionRemoteRoot);
        var fallback = GetHostServerURL("-fallbackHostUrl=", ProductionRemoteRoot);
        return new RemoteService(main, fallback);
    }

    /// <summary>
    /// The content root of the first argument that starts with the prefix (letter case ignored, the program's own
    /// entry included) and whose value, with trailing "/" removed, is not blank; else of the default base.
    /// </summary>
    private static string GetHostServerURL(string commandLinePrefix, string defaultRoot)
    {
        foreach (var value in new CommandLineSwitches(App.CommandLineArgs, programIncluded: true).Values(commandLinePrefix))
        {
            var serverBase = value.TrimEnd('/');
            if (!string.IsNullOrWhiteSpace(serverBase)) return AppendPlatformAndChannel(serverBase);
        }
        return AppendPlatformAndChannel(defaultRoot);
    }

    private static string AppendPlatformAndChannel(string root)
    {
        var segment = App.Platform switch
        {
            PlatformId.Android => "Android",
            PlatformId.IPhonePlayer => "IPhone",
            PlatformId.WebGLPlayer => "WebGL",
            _ => "PC",
        };
        return root.TrimEnd('/') + "/" + segment + "/" + ResourceChannel;
    }

    /// <summary>The candidate addresses of a content file: the main content root, then the fallback when it differs.</summary>
    private sealed class RemoteService : IRemoteAddressProvider
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteService(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public IReadOnlyList<string> GetRemoteUrls(string fileName)
        {
            var segment = EscapeFileName(fileName);
            var urls = new List<string>(2) { _defaultHostServer + "/" + segment };
            if (!string.Equals(_fallbackHostServer, _defaultHostServer, StringComparison.OrdinalIgnoreCase))
                urls.Add(_fallbackHostServer + "/" + segment);
            return urls;
        }
    }
}
