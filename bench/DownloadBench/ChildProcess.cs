using System.Diagnostics;
using System.Reflection;

namespace DownloadBench;

/// <summary>Starts this benchmark's own executable again with other arguments and collects what it prints.</summary>
internal static class ChildProcess
{
    public static (int ExitCode, string Output, string Errors) RunSelf(params string[] args)
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark's executable path is unknown.");
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet DownloadBench.dll": the host needs the assembly first.
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("The client run did not start.");
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errors.Result);
    }
}
