/*
 * Checks how the canvas scale and the anchor, pivot, offset and size of a UIRect become screen
 * pixels, with y growing upwards from the bottom. Expected values are worked out in canvas units
 * and multiplied by ScaleFactor. Most rects are read straight after being set, without running a
 * frame.
 */
using System.Numerics;

namespace Saltlight.Engine.Tests.UI;

public class UIRectTests
{
    /// <summary>
    /// The canvas is laid out for 1280×720, so 1920×1080 gives 1920 / 1280 = 1.5 on both axes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(640, 360, 0.5f)]
    public void Same_aspect_scales_by_the_size_ratio(int w, int h, float expected)
    {
        using var ui = new UIFixture(w, h);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Other_aspects_blend_width_and_height()
    {
        using var ui = new UIFixture(2560, 1080);
        // Half way (in log2) between matching the width (2) and the height (1.5).
        Assert.Equal(MathF.Sqrt(2f * 1.5f), ui.Canvas.ScaleFactor, 4);
        // 1 follows the height alone, 1080 / 720 = 1.5; 0 follows the width alone, 2560 / 1280 =
        // 2.
        ui.Canvas.matchWidthOrHeight = 1f;
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 4);
        ui.Canvas.matchWidthOrHeight = 0f;
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2732, 2048)]
    [InlineData(720, 1280)]
    public void Bottom_right_anchored_rect_stays_in_the_corner(int w, int h)
    {
        using var ui = new UIFixture(w, h);
        // Anchor and pivot are both the bottom-right corner, so the offset (-16, 16) is the margin
        // in canvas units. At 1280×720 the right edge lies at 1264.
        var r = ui.Element("Corner", ui.Canvas, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(200, 80));
        var s = ui.Canvas.ScaleFactor;
        var screen = r.ScreenRect;
        Assert.Equal(w - 16 * s, screen.xMax, 2);
        Assert.Equal(16 * s, screen.yMin, 2);
        Assert.Equal(200 * s, screen.width, 2);
        Assert.Equal(80 * s, screen.height, 2);
        // LayoutScreenRect is compared only after a frame, whereas ScreenRect was read before one.
        ui.Host.Frame();
        Assert.Equal(screen, r.LayoutScreenRect);
    }

    [Fact]
    public void Stretched_child_keeps_margins_and_pivot_places_point_rects()
    {
        using var ui = new UIFixture(1920, 1080);
        // A panel stretched over the top half with 10-unit margins, then a child pinned to its top-left.
        var panel = ui.Element("Panel", ui.Canvas, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // With the anchors apart, the size is added to the span between them: 1280 - 20 = 1260
        // wide and 360 - 20 = 340 high. At scale 1.5 that is 1890×510, starting at (10, 370)
        // units, or (15, 555) pixels.
        panel.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -20));
        var child = ui.Element("Child", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(5, -5), new Vector2(50, 30));
        var p = panel.ScreenRect;
        Assert.Equal(new Rect(15, 555, 1890, 510), p);
        var c = child.ScreenRect;
        Assert.Equal(p.xMin + 7.5f, c.xMin, 3);
        Assert.Equal(p.yMax - 7.5f, c.yMax, 3);
        Assert.Equal(new Vector2(75, 45), c.size);
        // rect is in unscaled units relative to the pivot. With the pivot at the top left, the box
        // runs from y -30 to 0.
        Assert.Equal(new Rect(0, -30, 50, 30), child.rect);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UIFixture();
        var icon = ui.Element("Icon", ui.Canvas, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(40, 40));
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        var flame = ui.Element("Flame", icon, new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 0), new Vector2(10, 10));
        // 40 units doubled about the pivot at (100, 100) cover 60 to 140.
        Assert.Equal(new Rect(60, 60, 80, 80), icon.ScreenRect);
        // The parent's scale doubles the child's offset as well as its size: the centre moves 20
        // to (120, 100) and the box becomes 20×20.
        Assert.Equal(new Rect(110, 90, 20, 20), flame.ScreenRect);
    }

    [Fact]
    public void Objects_without_a_rect_pass_their_parents_on()
    {
        using var ui = new UIFixture();
        var holder = new Saltlight.Engine.Scenes.SceneObject(ui.Runtime, "Holder");
        holder.Transform.SetParent(ui.Canvas.Transform, false);
        // Holder has no UIRect, so the (1, 1) anchor resolves against the canvas above it, at
        // (1280, 720).
        var r = ui.Element("Inner", holder.Transform, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new Rect(1270, 710, 10, 10), r.ScreenRect);
    }
}
