using Engine;
using Engine.Assets;

/// <summary>The sample's authored content (content/package in the repository), read by the sample tests.</summary>
internal static class SampleContent
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "package");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/package was not found above the test folder.");
        }
    }

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Path.Combine(Folder, relative));

    /// <summary>A window template of the package, read straight from its file (it names no other assets).</summary>
    public static Template Template(string relative)
    {
        var file = Path.Combine(Folder, relative);
        var root = TemplateParser.ParseTemplate(File.ReadAllText(file), file);
        return new Template(root.Name, file, root);
    }

    /// <summary>Adds the real window template to a test package under its own location.</summary>
    public static TestPackage AddWindow(this TestPackage package, string location) =>
        package.Add(location, AssetKind.Template, Bytes($"ui/{location}.template.json"), "ui");

    /// <summary>Adds the real background music to a test package.</summary>
    public static TestPackage AddMusic(this TestPackage package) =>
        package.Add("music_background", AssetKind.Audio, Bytes("audio/music_background.wav"), "audio");

    /// <summary>A canvas object as the sample scenes have one.</summary>
    public static SceneObject Canvas()
    {
        var canvas = new SceneObject("CanvasDesktop");
        canvas.AddComponent<Engine.UI.Canvas>();
        return canvas;
    }
}
