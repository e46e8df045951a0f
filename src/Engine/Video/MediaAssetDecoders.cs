using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Audio;

namespace Engine.Video;

/// <summary>
/// How asset files become video clips, render textures and audio clips, wherever an
/// {"asset": name} is resolved (built-in resources, content packages):
/// a video clip is the media file itself (its bytes; decoded by the engine's video backend when played), a render
/// texture is a small JSON file <c>{ "width": 320, "height": 180 }</c>, an audio clip is a 16-bit PCM WAV file.
/// </summary>
public static class MediaAssetDecoders
{
    /// <summary>Registers the three decoders with <see cref="AssetDecoders"/> (done when the engine assembly loads).</summary>
    public static void Register()
    {
        AssetDecoders.Register(typeof(VideoClip), static (bytes, name) => VideoClip.FromBytes(name, bytes));
        AssetDecoders.Register(typeof(RenderTexture), static (bytes, name) => ReadRenderTexture(bytes, name));
        AssetDecoders.Register(typeof(AudioClip), static (bytes, name) => AudioClip.FromWav(bytes, name));
    }

    // Asset files must decode whichever part of the engine loads them first, before any system
    // exists, so the registration cannot wait for one.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    /// <summary>Reads a render texture description.</summary>
    /// <exception cref="InvalidDataException">Not JSON, or without a positive width and height.</exception>
    public static RenderTexture ReadRenderTexture(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var width = root.TryGetProperty("width", out var w) && w.TryGetInt32(out var wv) ? wv : 0;
            var height = root.TryGetProperty("height", out var h) && h.TryGetInt32(out var hv) ? hv : 0;
            if (width is <= 0 or > 8192 || height is <= 0 or > 8192)
                throw new InvalidDataException($"Render texture '{name}' needs a \"width\" and a \"height\" from 1 to 8192.");
            return new RenderTexture(width, height, name);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Render texture '{name}' is not valid JSON: {e.Message}", e);
        }
    }
}
