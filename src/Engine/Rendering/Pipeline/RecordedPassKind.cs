namespace Engine.Rendering.Pipeline;

/// <summary>What kind of work a pass of the render graph does.</summary>
internal enum RecordedPassKind
{
    Raster = 0,
    Blit = 1,
    Present = 2,
}
