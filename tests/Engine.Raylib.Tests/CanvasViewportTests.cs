using System.Numerics;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class CanvasViewportTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 480, 0.5f, 0f, 60f)]    // taller window: bars above and below
    [InlineData(2560, 720, 1f, 640f, 0f)]    // wider window: bars left and right
    [InlineData(0, 0, 1f, 0f, 0f)]           // minimised: nothing to fit, no division by zero
    public void Fits_the_canvas_with_one_scale_and_centred_bars(float w, float h, float scale, float ox, float oy)
    {
        Assert.Equal(new CanvasViewport(scale, ox, oy), CanvasViewport.Fit(w, h));
    }

    [Theory]
    [InlineData(640, 480, 320, 240, 640, 360)]   // window centre is canvas centre
    [InlineData(640, 480, 0, 60, 0, 0)]          // top-left of the canvas, below the bar
    [InlineData(640, 480, 10, 30, 20, -60)]      // in the bar: outside the canvas, so no button is hit
    [InlineData(2560, 720, 1920, 719, 1280, 719)]
    public void Pointer_maps_from_window_pixels_to_canvas_units(float w, float h, float px, float py, float cx, float cy)
    {
        var view = CanvasViewport.Fit(w, h);

        Assert.Equal(new Vector2(cx, cy), view.ToCanvas(new Vector2(px, py)));
        Assert.Equal(new Vector2(px, py), view.ToWindow(new Vector2(cx, cy)));
    }
}
