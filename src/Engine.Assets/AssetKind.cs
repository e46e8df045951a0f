namespace Engine.Assets;

/// <summary>What an asset's bytes are, as the manifest names it (see FORMAT.md).</summary>
public enum AssetKind
{
    /// <summary>Any bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>An object template file.</summary>
    Template,
    /// <summary>A scene file.</summary>
    Scene,
    /// <summary>A PNG or raw texture.</summary>
    Texture,
    /// <summary>A texture with an optional rectangle, loaded as a <see cref="Sprite"/>.</summary>
    Sprite,
    /// <summary>An audio file, decoded by the backend.</summary>
    Audio,
    /// <summary>Other bytes, decoded by a registered decoder.</summary>
    Binary,
}
