/*
 * Gives a test its own content folder, seeded with a scene, a template, a texture and a README,
 * and runs the version builder on it. HotUpdate emits a code assembly whose path goes to Build or
 * Options, which point the builder at the content and output folders. Assemblies land in the root,
 * beside the content folder, so a content scan does not meet them.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Assets;
using Engine.Assets.Building;

namespace ContentBuilder.Tests;

/// <summary>A temporary content folder and output root for one test, removed afterwards.</summary>
internal sealed class BuildFolder : IDisposable
{
    public BuildFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-builder-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "GameLogin.scene.json"), """{ "scene": "GameLogin", "objects": [ { "name": "Login" } ] }""");
        File.WriteAllText(Path.Combine(Content, "UIHome.template.json"), """{ "name": "UIHome" }""");
        // The 16 bytes are 2 x 2 pixels of four bytes each.
        File.WriteAllBytes(Path.Combine(Content, "bg.rtex"), TextureCodec.EncodeRaw(2, 2, new byte[16]));
        File.WriteAllText(Path.Combine(Content, "README.md"), "not an asset");
    }

    public string Root { get; }
    public string Content { get; }
    public string Output { get; }

    public string Channel(string segment = "PC") => Path.Combine(Output, segment, "PombraNewTest");

    /// <summary>Writes a real assembly image named "HotUpdate"; each marker gives other bytes.</summary>
    public string HotUpdate(string marker)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("HotUpdate"), typeof(object).Assembly);
        // The marker names the only type defined, so the bytes differ while the assembly name
        // stays the same.
        builder.DefineDynamicModule("HotUpdate.dll").DefineType("HotUpdate." + marker, TypeAttributes.Public).CreateType();
        var file = Path.Combine(Root, $"HotUpdate-{marker}.dll");
        // The stream is closed before the path is returned, so the builder can open a finished
        // file.
        using (var stream = File.Create(file)) builder.Save(stream);
        return file;
    }

    public BuildOptions Options(string version, string hotUpdateFile, string segment = "PC") => new()
    {
        ContentFolder = Content,
        OutputRoot = Output,
        Version = version,
        PlatformSegment = segment,
        HotUpdateFile = hotUpdateFile,
    };

    public BuildReport Build(string version, string hotUpdateFile) =>
        ContentVersionBuilder.Build(Options(version, hotUpdateFile), TextWriter.Null);

    public void Dispose()
    {
        // An IOException, such as from a file still in use, does not fail the test; other
        // exceptions do.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
