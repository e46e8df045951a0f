using System.Diagnostics;
using System.Text.Json.Nodes;

namespace StartupBench;

/// <summary>What the runs need: the repository, the client built in Release, a content version, the empty scene.</summary>
internal static class Setup
{
    /// <summary>Builds the client in Release (unless asked not to) and returns its executable.</summary>
    public static string Client(string repo, bool build)
    {
        var project = Path.Combine(repo, "src", "Client.App");
        if (build) Dotnet(repo, "build", project, "-c", "Release", "--nologo", "-v", "quiet");
        var framework = "net" + Environment.Version.ToString(2);
        var exe = Path.Combine(project, "bin", "Release", framework, OperatingSystem.IsWindows() ? "Client.App.exe" : "Client.App");
        if (!File.Exists(exe)) throw new FileNotFoundException("The Release client was not found; build it or drop --no-build.", exe);
        return exe;
    }

    /// <summary>Builds one content version of content/package into root (server layout) with the content builder.</summary>
    public static void Content(string repo, string root, string version) =>
        Dotnet(repo, "run", "--project", Path.Combine(repo, "tools", "ContentBuilder"), "-c", "Release", "--",
            "--content", Path.Combine(repo, "content", "package"), "--out", root, "--version", version);

    /// <summary>A built-in folder whose start scene holds one object with the first-frame probe.</summary>
    public static void EmptyScene(string folder, string probeType)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Start.scene.json"),
            $$"""{ "scene": "Start", "objects": [ { "name": "Probe", "components": [ { "type": "{{probeType}}" } ] } ] }""");
    }

    /// <summary>
    /// A copy of the client's built-in folder whose update window has no opening video: the same start-up
    /// without the two seconds that the shipped opening holds the hand-over for.
    /// </summary>
    public static void WithoutOpening(string exe, string folder)
    {
        var builtin = Path.Combine(Path.GetDirectoryName(exe)!, "content", "builtin");
        foreach (var file in Directory.EnumerateFiles(builtin, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(builtin, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        var windowFile = Path.Combine(folder, "PatchWindow.template.json");
        var window = JsonNode.Parse(File.ReadAllText(windowFile))!.AsObject();
        foreach (var component in window["components"]!.AsArray())
            if ((string?)component!["type"] == "PatchWindow") component.AsObject().Remove("fields");
        var ui = window["children"]!.AsArray().First(c => (string?)c!["name"] == "UIWindow")!;
        var children = ui["children"]!.AsArray();
        var opening = children.FirstOrDefault(c => (string?)c!["name"] == "Opening")
            ?? throw new InvalidOperationException("The shipped update window has no \"UIWindow/Opening\" object.");
        children.Remove(opening);
        File.WriteAllText(windowFile, window.ToJsonString());
    }

    private static void Dotnet(string repo, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed (exit {p.ExitCode}):\n{output}{errors.Result}");
    }
}
