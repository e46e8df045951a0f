using Engine.Rendering;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>The sample materials of the content package, decoded as the package decodes them.</summary>
internal static class SampleMaterials
{
    public static readonly string[] Names = ["arena_effects", "presentation_picture", "laser_refraction"];

    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "package", "materials"))) dir = dir.Parent;
            return dir is null ? throw new DirectoryNotFoundException("content/package/materials not found above the test folder.")
                : Path.Combine(dir.FullName, "content", "package", "materials");
        }
    }

    /// <summary>A fresh material (its own keywords and values) from the named file.</summary>
    public static Material Load(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, name + ".material.json"));
        return AssetDecoders.Decode(bytes, name, typeof(Material)) as Material
            ?? throw new InvalidDataException($"'{name}.material.json' did not decode as a material.");
    }
}
