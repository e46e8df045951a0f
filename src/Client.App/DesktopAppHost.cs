using System.Diagnostics;
using Engine;

namespace ClientApp;

/// <summary>
/// What the desktop does for the client: opens links in the system browser and reports the
/// machine's memory. A link comes from outside (downloaded records), so only a well-formed
/// http or https address is handed on, as one argument and never through a shell.
/// </summary>
internal sealed class DesktopAppHost : IAppHost
{
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="start">Starts a process; tests pass a recorder.</param>
    public DesktopAppHost(Func<ProcessStartInfo, Process?>? start = null) => _start = start ?? Process.Start;

    public int SystemMemoryMb => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpenableLink(url))
        {
            EngineLog.Warning($"Not opening '{url}': only http and https links are opened.");
            return;
        }
        var info = LauncherFor(url);
        try
        {
            using var process = _start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Could not open '{url}' in the browser ({info.FileName}): {e.Message}");
        }
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsOpenableLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !url.Any(char.IsControl);

    /// <summary>The system's own link opener with the link as its only argument.</summary>
    public static ProcessStartInfo LauncherFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true }; // the system's URL handler, no command interpreter
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
