using System.Text;

namespace Engine.Assets;

/// <summary>How the bytes of an asset kind become the object a load asks for (table in FORMAT.md).</summary>
internal static class AssetDecoding
{
    /// <summary>The type a load of this kind gives when the caller asks for any object.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneData),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        _ => typeof(TextAsset),
    };

    /// <summary>False when the kind can never give the type (decoders of other kinds are asked at decode time).</summary>
    public static bool CanGive(AssetKind kind, Type wanted) => kind switch
    {
        AssetKind.Text => wanted.IsAssignableFrom(typeof(TextAsset)),
        AssetKind.Template => wanted.IsAssignableFrom(typeof(Template)),
        AssetKind.Scene => wanted.IsAssignableFrom(typeof(SceneData)),
        AssetKind.Texture or AssetKind.Sprite => wanted.IsAssignableFrom(typeof(Texture)) || wanted.IsAssignableFrom(typeof(Sprite)),
        _ => true,
    };

    public static string Mismatch(string package, AssetRecord r, Type wanted) =>
        $"Asset '{r.Location}' of package '{package}' is a {r.Kind} asset and cannot be loaded as {wanted.Name}.";

    /// <summary>Makes the object; bad bytes raise an InvalidDataException, a type the kind cannot give returns null.</summary>
    public static object? Decode(string package, AssetRecord r, byte[] bytes, Type wanted, AssetResolver resolver)
    {
        var source = $"{package}/{r.Location}";
        switch (r.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(r.Location, bytes);
            case AssetKind.Template:
                return new Template(r.Location, source, TemplateParser.ParseTemplate(Utf8(bytes), source), resolver);
            case AssetKind.Scene:
                return TemplateParser.ParseScene(Utf8(bytes), source, resolver);
            case AssetKind.Texture or AssetKind.Sprite:
            {
                var texture = TextureCodec.Decode(bytes, r.Location);
                // A texture asset asked for as "any picture" stays a texture; a sprite asset stays a sprite.
                var asTexture = wanted.IsAssignableFrom(typeof(Texture)) && (r.Kind == AssetKind.Texture || !wanted.IsAssignableFrom(typeof(Sprite)));
                if (asTexture) return texture;
                var rect = r.Rect ?? new SpriteRect(0, 0, texture.Width, texture.Height);
                if ((long)rect.X + rect.Width > texture.Width || (long)rect.Y + rect.Height > texture.Height)
                    throw new InvalidDataException($"Sprite '{r.Location}': rectangle {rect} lies outside its {texture.Width}x{texture.Height} texture.");
                return new Sprite(texture, rect.X, rect.Y, rect.Width, rect.Height, r.Location);
            }
            default:
            {
                var decoded = wanted == typeof(object) ? null : AssetDecoders.Decode(bytes, r.Location, wanted, resolver);
                if (decoded is not null && wanted.IsInstanceOfType(decoded)) return decoded;
                return wanted.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(r.Location, bytes) : null;
            }
        }
    }

    private static string Utf8(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
