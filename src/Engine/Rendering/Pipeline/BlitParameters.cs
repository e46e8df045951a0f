using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A copy of one texture into another: destination UV maps to source UV × <see cref="Scale"/> +
/// <see cref="Offset"/>. Slices and mips are there for completeness; frame textures have one of each.
/// </summary>
public readonly record struct BlitParameters(TextureHandle Source, TextureHandle Destination, Vector2 Scale, Vector2 Offset)
{
    public int SourceSlice { get; init; }
    public int DestinationSlice { get; init; }

    /// <summary>-1: all slices.</summary>
    public int SliceCount { get; init; } = -1;

    public int SourceMip { get; init; }
    public int DestinationMip { get; init; }
    public int MipCount { get; init; } = 1;

    /// <summary>Bilinear (true) or nearest sampling; always clamped at the edges.</summary>
    public bool Bilinear { get; init; } = true;

    /// <summary>The whole source into the whole destination, bilinear.</summary>
    public static BlitParameters Whole(TextureHandle source, TextureHandle destination) => new(source, destination, Vector2.One, Vector2.Zero);
}
