using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace ContentBuilder;

/// <summary>The image of the downloaded gameplay assembly "HotUpdate": a given file, or src/HotUpdate built in Release.</summary>
public static class HotUpdateSource
{
    public const string AssemblyName = "HotUpdate";

    /// <summary>The assembly's bytes, checked to be a managed assembly named "HotUpdate".</summary>
    public static byte[] Load(string? file, string contentFolder, TextWriter log)
    {
        file ??= Build(FindProject(contentFolder), log);
        var bytes = File.ReadAllBytes(file);
        var name = AssemblyNameOf(bytes)
            ?? throw new InvalidDataException($"'{file}' is not a managed assembly.");
        if (name != AssemblyName)
            throw new InvalidDataException($"'{file}' is the assembly '{name}', not '{AssemblyName}'.");
        return bytes;
    }

    /// <summary>The simple name of an assembly image, or null when the bytes are none.</summary>
    public static string? AssemblyNameOf(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>src/HotUpdate/HotUpdate.csproj of the repository that holds the content folder (or the working folder).</summary>
    public static string FindProject(string contentFolder)
    {
        foreach (var start in new[] { contentFolder, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", AssemblyName, AssemblyName + ".csproj");
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException("src/HotUpdate/HotUpdate.csproj was not found above the content folder; pass --hotupdate.");
    }

    private static string Build(string project, TextWriter log)
    {
        log.WriteLine($"Building {project} (Release)...");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "build", project, "-c", "Release", "--nologo", "-v", "quiet" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Building {project} failed (exit code {process.ExitCode}):\n{stdout.Result}{stderr.Result}");
        // The whole solution targets one framework, the one this tool runs on.
        var framework = "net" + Environment.Version.ToString(2);
        var dll = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release", framework, AssemblyName + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The build did not produce the HotUpdate assembly.", dll);
        return dll;
    }
}
