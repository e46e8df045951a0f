/*
 * Checks how held keys, a pointer position and a pointer state become one input state, with no
 * window or real keyboard involved.
 */
using System.Numerics;
using Raylib_cs;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class InputBindingsTests
{
    [Theory]
    [InlineData(new KeyboardKey[0], "", 0f, 0f)]
    [InlineData(new[] { KeyboardKey.Space }, "Fire1", 0f, 0f)]
    [InlineData(new[] { KeyboardKey.LeftControl, KeyboardKey.Escape }, "Fire1,Cancel", 0f, 0f)]
    [InlineData(new[] { KeyboardKey.D, KeyboardKey.W }, "", 1f, 1f)]
    [InlineData(new[] { KeyboardKey.Left, KeyboardKey.Down }, "", -1f, -1f)]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.Right, KeyboardKey.S }, "", 0f, -1f)] // opposite keys cancel out
    public void Keys_become_buttons_and_axes(KeyboardKey[] held, string buttons, float horizontal, float vertical)
    {
        // The key query is passed in as a function, so the array's own Contains plays the
        // keyboard.
        var state = InputBindings.Read(held.Contains, new Vector2(5, 6), pointerDown: true);

        // Both sides are sorted, so the order of buttons doesn't matter; dropping empty entries
        // turns "" into no buttons.
        Assert.Equal(buttons.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), state.ButtonsDown.Order());
        Assert.Equal((horizontal, vertical), (state.Axes["Horizontal"], state.Axes["Vertical"]));
        Assert.Equal(new Vector2(5, 6), state.PointerPosition);
        Assert.True(state.PointerDown);
    }
}
