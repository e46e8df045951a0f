/*
 * Checks the UI through a running engine: how rects resolve, which button a pointer clicks, the
 * order things are drawn in and how sliders clamp. xUnit makes a new instance per test, so _h
 * gives each test its own engine, which must exist before scene objects are made. Click tests
 * build a canvas with NewCanvas, Box and NewButton, feed input frame by frame through Pointer, Tap
 * or Frame, then compare the names that the click handlers put in a list.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

public sealed class UiTests : IDisposable
{
    /// <summary>
    /// Middle of a 1280x720 screen. A Box there covers x from 540 to 740 and y from 320 to 400, so
    /// Corner misses it.
    /// </summary>
    private static readonly Vector2 Center = new(640, 360);
    private static readonly Vector2 Corner = new(5, 5);
    /// <summary>
    /// Not readonly, because one test ends this engine and puts a second in its place; Dispose then
    /// ends whichever is current.
    /// </summary>
    private EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static IEnumerable<object[]> Rects()
    {
        var screen = new RectF(0, 0, 1280, 720);
        Vector2 c = new(0.5f, 0.5f), zero = Vector2.Zero, one = Vector2.One;
        // Anchors and pivot in the middle: x = 640 - 0.5 * 100 = 590 and y = 360 - 50 = 310.
        yield return [screen, c, c, c, zero, new Vector2(100, 100), new RectF(590, 310, 100, 100)];
        yield return [screen, zero, one, c, zero, zero, screen];
        // With stretched anchors the size is added to the anchored span: 1280 - 20 = 1260 wide,
        // and the centred pivot leaves 10 free on both sides.
        yield return [screen, zero, one, c, zero, new Vector2(-20, -20), new RectF(10, 10, 1260, 700)];
        yield return [screen, zero, zero, zero, new Vector2(10, 20), new Vector2(50, 60), new RectF(10, 20, 50, 60)];
        // Anchored and pivoted at the far corner: 1280 - 10 - 100 = 1170 and 720 - 10 - 50 = 660.
        yield return [screen, one, one, one, new Vector2(-10, -10), new Vector2(100, 50), new RectF(1170, 660, 100, 50)];
        yield return [screen, c, c, zero, zero, new Vector2(100, 100), new RectF(640, 360, 100, 100)];
        // Stretched along x alone in a parent that is not at the origin: the width is 200 + 0, y
        // is 50 + 5 and the height is 0 + 30.
        yield return [new RectF(100, 50, 200, 100), zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(0, 30), new RectF(100, 55, 200, 30)];
    }

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rect_resolves_from_anchors_pivot_position_and_size(RectF parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, RectF expected)
    {
        var r = new SceneObject("R").AddComponent<UiRect>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
        r.Position = position;
        r.Size = size;
        Assert.Equal(expected, r.Resolve(parent));
    }

    private static SceneObject NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A 200x80 box in the middle of the canvas.</summary>
    private static SceneObject Box(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<UiRect>().Size = new Vector2(200, 80);
        return o;
    }

    /// <summary>
    /// The handler adds the button's name, so the shared list tells which buttons were clicked and
    /// in what order.
    /// </summary>
    private static Button NewButton(SceneObject parent, string name, List<string> clicks)
    {
        var b = Box(parent, name).AddComponent<Button>();
        b.AddClickHandler(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Gives the held state and the position but no press or release edges, so a click has to come
    /// from the change between frames.
    /// </summary>
    private void Pointer(bool down, Vector2 at) => _h.Step(1, input: new InputState { PointerDown = down, PointerPosition = at });

    /// <summary>
    /// Each state lasts two frames, so a held or idle pointer that clicked again would show up as
    /// an extra click. The failing-handler test also counts on these being four frames.
    /// </summary>
    private void Tap(Vector2 press, Vector2 release)
    {
        Pointer(true, press);
        Pointer(true, press);
        Pointer(false, release);
        Pointer(false, release);
    }

    /// <summary>
    /// The second row stays just inside two opposite corners of the button. In the last row x = 740
    /// is 540 + 200, the right edge itself, which counts as outside.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, 1)]
    [InlineData(545, 325, 735, 395, 1)]
    [InlineData(640, 360, 5, 5, 0)]
    [InlineData(5, 5, 640, 360, 0)]
    [InlineData(740, 360, 740, 360, 0)]
    public void Press_and_release_over_the_same_button_click_it_once(float px, float py, float rx, float ry, int expected)
    {
        var clicks = new List<string>();
        NewButton(NewCanvas(), "Ok", clicks);
        Tap(new(px, py), new(rx, ry));
        Assert.Equal(expected, clicks.Count);
    }

    private void Frame(bool down, bool pressed = false, bool released = false) =>
        _h.Step(1, input: new InputState { PointerDown = down, PointerPressed = pressed, PointerReleased = released, PointerPosition = Center });

    /// <summary>
    /// Each word is one frame: the held state, then after "+" the edges seen since the frame
    /// before. The edges are two flags without an order, so "rp" and "pr" give the same input, and
    /// the order has to follow from the held state before and after.
    /// </summary>
    [Theory]
    [InlineData("up+pr up", 1)]          // a tap over before the frame began
    [InlineData("up+pr up+pr up", 2)]    // one in each frame
    [InlineData("up+p up", 1)]           // a press whose release the frame missed: the button is up
    [InlineData("up+pr down up", 2)]     // a tap, then a press held into the frame
    [InlineData("up down+pr up", 2)]     // the same within one frame
    [InlineData("down down+rp up", 2)]   // held, let go and pressed again between two frames
    [InlineData("down up+pr up", 2)]     // let go, then tapped, between two frames
    [InlineData("down up", 1)]           // the held state alone, as before
    public void Presses_and_releases_between_frames_click_even_when_the_held_state_never_shows_them(string frames, int clicks)
    {
        var seen = new List<string>();
        NewButton(NewCanvas(), "Ok", seen);
        foreach (var f in frames.Split(' '))
        {
            // "down+rp" gives state "down" and edges "rp"; a word without "+" gives no edges.
            var (state, edges) = f.Contains('+') ? (f[..f.IndexOf('+')], f[(f.IndexOf('+') + 1)..]) : (f, "");
            Frame(state == "down", edges.Contains('p'), edges.Contains('r'));
        }
        _h.Step(3); // no new input: the last edges are not seen again
        Assert.Equal(clicks, seen.Count);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void An_image_on_top_blocks_the_click_unless_it_lets_the_pointer_through(bool blocks, int expected)
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        NewButton(canvas, "Ok", clicks);
        // Added after the button, so it is the later sibling and covers it with a box of the same
        // size.
        Box(canvas, "Cover").AddComponent<RawImage>().BlocksPointer = blocks;
        Tap(Center, Center);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void An_image_inside_a_button_clicks_the_button()
    {
        var clicks = new List<string>();
        var ok = NewButton(NewCanvas(), "Ok", clicks);
        // The face covers the button but has no click handler, so the click has to reach the
        // button above it in the tree.
        Box(ok.Object, "Face").AddComponent<RawImage>();
        Tap(Center, Center);
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void The_last_sibling_lies_on_top_and_a_higher_sort_order_wins_over_canvases()
    {
        var clicks = new List<string>();
        // Made before the other canvas, so it can come out on top by its sort order but not by
        // being newer.
        var top = NewCanvas("Top", sortOrder: 5);
        var canvas = NewCanvas();
        var a = NewButton(canvas, "A", clicks);
        NewButton(canvas, "B", clicks);
        top.SetActive(false);

        Tap(Center, Center);
        a.Object.SetAsLastSibling();
        Tap(Center, Center);
        top.SetActive(true);
        NewButton(top, "T", clicks);
        Tap(Center, Center);

        Assert.Equal(["B", "A", "T"], clicks);
        // The draw list runs from back to front: B now comes before A, and the canvas with sort
        // order 5 comes last.
        var drawn = new List<UiDrawItem>();
        UiTree.Collect(_h.Runtime, drawn);
        Assert.Equal(["Canvas", "B", "A", "Top", "T"], drawn.Select(d => d.Object.Name));
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_once()
    {
        var outer = NewCanvas("Outer");
        var inner = NewCanvas("Inner");
        // Inner can now be reached both as a canvas and as a child of Outer, which could list it
        // twice.
        inner.SetParent(outer);
        var drawn = new List<UiDrawItem>();
        UiTree.Collect(_h.Runtime, drawn);
        Assert.Equal(["Outer", "Inner"], drawn.Select(d => d.Object.Name));
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_inactive_is_not_clicked()
    {
        var clicks = new List<string>();
        var ok = NewButton(NewCanvas(), "Ok", clicks);
        ok.Interactable = false;
        Tap(Center, Center);
        // Set back so that the inactive object is the one thing left to stop the second tap and
        // the direct Click.
        ok.Interactable = true;
        ok.Object.SetActive(false);
        Tap(Center, Center);
        ok.Click();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var clicks = new List<string>();
        var ok = NewButton(NewCanvas(), "Ok", clicks);
        // Added after the recording handler, so "Ok" is already in the list when this one throws.
        ok.AddClickHandler(() => throw new NotImplementedException("UserTryNothing"));
        var frames = new SceneObject("Counter").AddComponent<FrameCounter>();
        Tap(Center, Center);
        Assert.Equal(["Ok"], clicks);
        Assert.Contains("NotImplementedException: UserTryNothing", _h.Messages(LogLevel.Error));
        Assert.Equal(4, frames.Frames);
    }

    [Fact]
    public void A_press_held_when_an_earlier_engine_ended_does_not_leak_into_the_next_engine()
    {
        // The engine ends with the pointer still down. If that state outlived it, the press at
        // Center below would look like a held pointer and not click.
        Pointer(true, Corner);
        _h.Dispose();
        _h = new EngineHarness();
        var clicks = new List<string>();
        NewButton(NewCanvas(), "Ok", clicks);
        Pointer(true, Center);
        Pointer(false, Center);
        Assert.Equal(["Ok"], clicks);
    }

    /// <summary>
    /// NaN ends at the minimum, while positive infinity is clamped to the maximum like any value
    /// too large.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(10f, 20f, 0f, 10f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(0f, 1f, float.PositiveInfinity, 1f)]
    public void A_slider_keeps_its_value_between_minimum_and_maximum(float min, float max, float value, float expected)
    {
        var s = new SceneObject("S").AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = value;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void A_slider_clamps_again_when_its_range_changes()
    {
        var s = new SceneObject("S").AddComponent<Slider>();
        s.Value = 0.8f;
        s.MaxValue = 0.5f;
        Assert.Equal(0.5f, s.Value);
        // The value now sits at the maximum: (0.5 - 0) / (0.5 - 0) = 1.
        Assert.Equal(1f, s.NormalizedValue);
        // The minimum now lies above the maximum of 0.5, and the value must still not fall below
        // it.
        s.MinValue = 0.6f;
        Assert.True(s.Value >= 0.6f);
    }
}

/// <summary>Counts frame callbacks.</summary>
public sealed class FrameCounter : Component
{
    public int Frames;
    protected internal override void OnFrame() => Frames++;
}
