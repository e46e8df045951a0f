namespace Engine.Assets;

/// <summary>A sprite's pixel rectangle in its texture, top-left origin.</summary>
public readonly record struct SpriteRect(int X, int Y, int Width, int Height);

/// <summary>One bundle of a manifest: logical name, file name, size and lowercase hex SHA-256.</summary>
public sealed record BundleRecord(string Name, string File, long Size, string Sha256);

/// <summary>One asset of a manifest: where it is and what it is.</summary>
public sealed record AssetRecord(string Location, AssetKind Kind, string Bundle, string Entry, SpriteRect? Rect = null);
