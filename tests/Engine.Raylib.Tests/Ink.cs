namespace Engine.Raylib.Tests;

/// <summary>Reads a rendered frame: which pixels in an area differ from the background ("ink").</summary>
internal static class Ink
{
    public static bool IsInk((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) background) =>
        Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 96;

    /// <summary>Ink pixels per column of the area x0..x1, y0..y1 (exclusive ends).</summary>
    public static int[] Columns(FrameImage frame, int x0, int y0, int x1, int y1, (byte, byte, byte) background)
    {
        var columns = new int[x1 - x0];
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (IsInk(frame.Pixel(x, y), background)) columns[x - x0]++;
        return columns;
    }

    /// <summary>Width in pixels from the first to the last inked column of the area (0 when none).</summary>
    public static int Span(FrameImage frame, int x0, int y0, int x1, int y1, (byte, byte, byte) background)
    {
        var columns = Columns(frame, x0, y0, x1, y1, background);
        var first = Array.FindIndex(columns, c => c > 0);
        return first < 0 ? 0 : Array.FindLastIndex(columns, c => c > 0) - first + 1;
    }

    public static int Count(FrameImage frame, int x0, int y0, int x1, int y1, (byte, byte, byte) background) =>
        Columns(frame, x0, y0, x1, y1, background).Sum();

    /// <summary>
    /// Splits the inked span of an area into equal cells (one per character of a monospaced run,
    /// as CJK text is) and gives the ink of each.
    /// </summary>
    public static int[] Cells(FrameImage frame, int x0, int y0, int x1, int y1, (byte, byte, byte) background, int cells)
    {
        var columns = Columns(frame, x0, y0, x1, y1, background);
        var first = Array.FindIndex(columns, c => c > 0);
        var last = Array.FindLastIndex(columns, c => c > 0);
        if (first < 0) return new int[cells];
        var result = new int[cells];
        var width = (last - first + 1) / (double)cells;
        for (var i = first; i <= last; i++) result[Math.Min(cells - 1, (int)((i - first) / width))] += columns[i];
        return result;
    }

    /// <summary>Whether most pixels of the frame have one colour (nothing was drawn).</summary>
    public static bool IsBlank(FrameImage frame)
    {
        var first = frame.Pixel(0, 0);
        var same = 0;
        for (var y = 0; y < frame.Height; y += 4)
            for (var x = 0; x < frame.Width; x += 4)
                if (frame.Pixel(x, y) == first) same++;
        return same >= (frame.Width / 4) * (frame.Height / 4) * 0.999;
    }
}
