using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// Lets every {"asset": name} resolution (built-in resources too, not only content packages) turn a
/// PNG or raw texture file into a <see cref="Texture"/> or a whole-picture <see cref="Sprite"/>.
/// </summary>
public static class TextureAssetDecoders
{
    public static void Register()
    {
        AssetDecoders.Register(typeof(Texture), static (bytes, name) => TextureCodec.Decode(bytes, name));
        AssetDecoders.Register(typeof(Sprite), static (bytes, name) => new Sprite(TextureCodec.Decode(bytes, name), name: name));
    }

    // Built-in templates may name pictures before any package exists, so register when the assembly loads.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255
}
