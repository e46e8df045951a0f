/*
 * Canvas makes the root, Box places a child under it, and Label and Image build on Box and return
 * their component; callers clean up by destroying the canvas object.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests;

/// <summary>Builds small UI trees in code: fixed-size boxes placed by their top-left corner on the canvas.</summary>
internal static class UiBuilder
{
    public static SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>();
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var r = o.AddComponent<UiRect>();
        // With both anchors and the pivot at zero, Position is the offset between the parent's
        // corner and the box's own, and Size is absolute.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Position = new Vector2(x, y);
        r.Size = new Vector2(w, h);
        return o;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size = 32)
    {
        var label = Box(parent, name, x, y, w, h).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        return label;
    }

    /// <summary>
    /// Without a texture, callers get a plain swatch of the colour.
    /// </summary>
    public static RawImage Image(SceneObject parent, string name, float x, float y, float w, float h, Color color, Texture? texture = null)
    {
        var image = Box(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// Four bytes per pixel in RGBA order with full alpha: a 2x1 texture takes 8 bytes.
    /// </summary>
    public static Texture Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture(w, h, px);
    }
}
