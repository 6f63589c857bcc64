/*
 * Checks UI layout: a typical test builds a canvas and anchored rects, calls Layout, then reads
 * back screen rects, scales or the draw list. Scale_modes skips Layout and asks the canvas for its
 * scale directly. Positions go in as canvas units with y growing upwards, while ScreenRect comes
 * out in window pixels with y growing downwards, so the expected values flip y by hand. xUnit
 * builds a new instance per test case, so world and ui are not shared between cases.
 */
using System.Numerics;
using static Vortello.Engine.Tests.Support.UITestKit;

namespace Vortello.Engine.Tests.UI;

public class UILayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// constructor asks for its UISystem.
    /// </summary>
    private readonly TestWorld world = new();
    private readonly UISystem ui;

    public UILayoutTests() => ui = UISystem.For(world.Engine);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1280, 720)]   // the reference
    [InlineData(1920, 1080)]  // 16:9, larger
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1024, 768)]   // 4:3
    [InlineData(640, 360)]    // small
    [InlineData(2560, 720)]   // very wide
    public void Anchored_elements_keep_their_corners_and_stay_inside_any_window(int w, int h)
    {
        var canvas = Canvas();
        var full = Rect(canvas.SceneObject, "Full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Anchor and pivot both sit on the bottom-right corner, so the offset (-40, 40) is the
        // margin to the window's right and bottom edges, in canvas units.
        var corner = Rect(canvas.SceneObject, "Corner", new(1, 0), new(1, 0), new(1, 0), new(-40, 40), new(200, 80));
        var centre = Rect(canvas.SceneObject, "Centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1280, 720));
        ui.ScreenSize = new Vector2(w, h);
        ui.Layout();

        // The smaller ratio wins, so the reference layout fits both ways. At 1024x768 that is
        // min(0.8, 1.067) = 0.8, which puts the corner rect at (832, 672) with size 160x64.
        float s = MathF.Min(w / 1280f, h / 720f);
        Assert.Equal(s, canvas.ScaleFactor, 4);
        AssertRect(new ScreenRect(0, 0, w, h), full.ScreenRect);
        AssertRect(new ScreenRect(w - 240 * s, h - 120 * s, 200 * s, 80 * s), corner.ScreenRect);
        // The whole reference layout fits in the window, centred.
        var c = centre.ScreenRect;
        Assert.True(c.X >= -0.01f && c.Y >= -0.01f && c.XMax <= w + 0.01f && c.YMax <= h + 0.01f, $"{c} leaves {w}x{h}");
        Assert.Equal(w / 2f, c.Center.X, 2);
        Assert.Equal(h / 2f, c.Center.Y, 2);
    }

    [Fact]
    public void Stretched_children_inset_from_their_parent_and_y_grows_upwards()
    {
        var canvas = Canvas();
        // A 400x300 panel whose bottom-left corner is 100 units from the canvas's bottom-left.
        var panel = Rect(canvas.SceneObject, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 300));
        // With stretched anchors the size is added to the parent's: 400 - 20 by 300 - 40 gives
        // 380x260, centred, so the insets are 10 units at the sides and 20 at top and bottom.
        var inner = Rect(panel.SceneObject, "Inner", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40));
        // Stretched in x but pinned to the top edge in y: the width follows the panel, the height
        // is its own 50, and -10 moves it down because y grows upwards.
        var top = Rect(panel.SceneObject, "TopStrip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 50));
        ui.ScreenSize = new Vector2(2560, 1440); // scale 2
        ui.Layout();

        // The panel's top edge is 100 + 300 = 400 units above the bottom, 800 pixels at scale 2,
        // hence y = 1440 - 800 = 640.
        AssertRect(new ScreenRect(200, 1440 - 800, 800, 600), panel.ScreenRect);
        AssertRect(new ScreenRect(220, 1440 - 800 + 40, 760, 520), inner.ScreenRect);
        AssertRect(new ScreenRect(200, 1440 - 800 + 20, 800, 100), top.ScreenRect);
        Assert.Equal(new Vector2(2, 2), top.PixelScale);
    }

    [Fact]
    public void Transform_scale_grows_an_element_and_its_children_around_the_pivot()
    {
        var canvas = Canvas();
        var button = Rect(canvas.SceneObject, "Button", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var label = Rect(button.SceneObject, "Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var corner = Rect(button.SceneObject, "Badge", new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(20, 20));
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // ScreenSize is left alone here; the expected numbers correspond to a 1280x720 window at
        // scale 1, with its centre at (640, 360).
        ui.Layout();

        AssertRect(new ScreenRect(640 - 150, 360 - 75, 300, 150), button.ScreenRect);
        AssertRect(button.ScreenRect, label.ScreenRect);
        // The badge stays on the scaled corner and is scaled too.
        AssertRect(new ScreenRect(790 - 15, 285 - 15, 30, 30), corner.ScreenRect);
        Assert.Equal(1.5f, label.PixelScale.Y, 4);
    }

    /// <summary>
    /// A match of 0 follows the width ratio (2560 / 1280 = 2) and 1 follows the height ratio (720 /
    /// 720 = 1). Halfway gives the geometric mean, sqrt(2 * 1) = 1.414, not the average 1.5.
    /// ConstantPixelSize stays at 1 in a window twice the reference size, and Expand takes the
    /// smaller ratio.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 2560, 720, 2f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 2560, 720, 1f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 2560, 720, 1.41421f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0.5f, 2560, 1440, 1f)]
    [InlineData(CanvasScaleMode.Expand, 0.5f, 2560, 720, 1f)]
    public void Scale_modes(CanvasScaleMode mode, float match, int w, int h, float expected)
    {
        var canvas = Canvas();
        canvas.scaleMode = mode;
        canvas.match = match;
        Assert.Equal(expected, canvas.ComputeScale(w, h), 3);
    }

    [Fact]
    public void Draw_list_follows_sort_order_then_hierarchy_and_skips_inactive_objects()
    {
        // Created first but sorted last, so creation order cannot pass for sort order.
        var top = Canvas("Top", sortOrder: 5);
        var bottom = Canvas("Bottom", sortOrder: 0);
        var a = Rect(bottom.SceneObject, "A", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var a1 = Rect(a.SceneObject, "A1", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var hidden = Rect(a.SceneObject, "Hidden", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var b = Rect(top.SceneObject, "B", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        hidden.SceneObject.SetActive(false);
        ui.Layout();

        // The list runs back to front: a canvas has an entry of its own ahead of its descendants,
        // and a parent comes before its children.
        var names = ui.DrawList.Select(i => i.Rect.Name).ToArray();
        Assert.Equal(["Bottom", "A", "A1", "Top", "B"], names);

        top.SceneObject.SetActive(false);
        ui.Layout();
        Assert.DoesNotContain(ui.DrawList, i => i.Rect == b);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree()
    {
        var canvas = Canvas();
        var panel = Rect(canvas.SceneObject, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        var inner = Rect(panel.SceneObject, "Inner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Both groups apply to the inner rect: 0.5 * 0.5 = 0.25.
        inner.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        ui.Layout();
        Assert.Equal(0.25f, ui.DrawList.Single(i => i.Rect == inner).Alpha, 4);
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // Absorbs float rounding from fractional scales. A NaN on either side fails, since its
        // comparison with eps is false.
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
