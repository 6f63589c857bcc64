/*
 * Exercises pointer handling: raycasts against laid-out elements, press, release and click on
 * buttons, and the controls built on them, sliders and toggles. Tests call PointerDown,
 * PointerMove and PointerUp on the UI system directly with a pointer id and a pixel position,
 * while Counter and ValueReceiver record the resulting events. Layout runs after building or
 * changing the tree and before the next raycast or tint check, since those read its results.
 * Positions assume a 1280x720 window, whose centre is (640, 360).
 */
using System.Numerics;
using static Vortello.Engine.Tests.Support.UITestKit;

namespace Vortello.Engine.Tests.UI;

public class UIPointerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly UISystem ui;

    public UIPointerTests() => ui = UISystem.For(world.Engine);

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_topmost_element_takes_the_pointer()
    {
        var low = Canvas("Low", sortOrder: 0);
        var high = Canvas("High", sortOrder: 1);
        // Across the centre line, Under covers x 490 to 790, Sibling 540 to 740 and OnTop 665 to
        // 715. The probes at 690, 590 and 515 therefore lie over three, two and one of them, and
        // each expects the frontmost.
        var under = Button(low.SceneObject, "Under", Vector2.Zero, new(300, 300));
        var sibling = Button(low.SceneObject, "Sibling", Vector2.Zero, new(200, 200));
        var onTop = Button(high.SceneObject, "OnTop", new(50, 0), new(50, 50));
        ui.Layout();

        Assert.Same(onTop, ui.Raycast(new(640 + 50, 360)).Selectable);
        Assert.Same(sibling, ui.Raycast(new(640 - 50, 360)).Selectable);  // later sibling is drawn over earlier
        Assert.Same(under, ui.Raycast(new(640 - 125, 360)).Selectable);
        Assert.False(ui.Raycast(new(10, 10)).Hit);

        // Sort order wins over creation order, and a hidden element stops taking the pointer.
        high.sortOrder = -1;
        ui.Layout();
        Assert.Same(sibling, ui.Raycast(new(640 + 50, 360)).Selectable);
        sibling.SceneObject.SetActive(false);
        ui.Layout();
        // At x = 590 Sibling used to win; with it inactive, the ray falls through to Under.
        Assert.Same(under, ui.Raycast(new(640 - 50, 360)).Selectable);
    }

    [Fact]
    public void Children_of_a_button_route_to_it_and_labels_let_the_pointer_through()
    {
        var canvas = Canvas();
        var button = Button(canvas.SceneObject, "Play", Vector2.Zero, new(200, 80));
        // Covers the left 30% of the button, 60 of its 200 pixels, so a probe 10 pixels in hits
        // the icon, while the button's centre misses it.
        var icon = Rect(button.SceneObject, "Icon", Vector2.Zero, new(0.3f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        icon.SceneObject.AddComponent<UIImage>();
        // A label over the whole screen that must not block the button.
        var label = Rect(canvas.SceneObject, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.SceneObject.AddComponent<UIText>().text = "Hello";
        ui.Layout();

        var r = button.ScreenRect;
        Assert.Same(button, ui.Raycast(new(r.X + 10, r.Center.Y)).Selectable);
        // A hit reports two things: Rect is the element actually struck, and Selectable is the
        // control that will handle it, here found on the parent.
        Assert.Same(icon, ui.Raycast(new(r.X + 10, r.Center.Y)).Rect);
        Assert.Same(button, ui.Raycast(r.Center).Selectable);
    }

    [Fact]
    public void A_full_screen_blocker_swallows_the_pointer_unless_its_group_lets_it_through()
    {
        var canvas = Canvas();
        var button = Button(canvas.SceneObject, "Below", Vector2.Zero, new(200, 80));
        var count = new Counter(button);
        var blocker = Rect(canvas.SceneObject, "Blocker", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Fully transparent on purpose: an invisible image still takes the pointer.
        blocker.SceneObject.AddComponent<UIImage>().color = Color.Clear;
        ui.Layout();

        // True means the UI took the pointer, even though the blocker has nothing to click.
        Assert.True(ui.PointerDown(0, Center(button)));
        ui.PointerUp(0, Center(button));
        Assert.Equal(0, count.Clicks);

        // The group sits on the blocker alone, so the button below keeps taking the pointer.
        blocker.SceneObject.AddComponent<UICanvasGroup>().blocksRaycasts = false;
        ui.Layout();
        ui.PointerDown(0, Center(button));
        ui.PointerUp(0, Center(button));
        Assert.Equal(1, count.Clicks);
    }

    [Fact]
    public void Press_and_release_are_separate_and_a_click_needs_the_release_over_the_button()
    {
        var canvas = Canvas();
        var gas = Button(canvas.SceneObject, "Gas", Vector2.Zero, new(200, 200));
        var count = new Counter(gas);
        ui.Layout();

        ui.PointerDown(0, Center(gas));
        Assert.Equal((1, 0, 0), (count.Presses, count.Releases, count.Clicks));
        Assert.True(gas.IsPressed);
        // Holding must not repeat the press, nor may a small move inside the button count as a
        // release.
        world.Frames(10); // held across frames
        ui.PointerMove(0, Center(gas) + new Vector2(5, 5));
        Assert.Equal((1, 0, 0), (count.Presses, count.Releases, count.Clicks));
        ui.PointerUp(0, Center(gas));
        Assert.Equal((1, 1, 1), (count.Presses, count.Releases, count.Clicks));

        // Released elsewhere: the button lets go but does not click.
        ui.PointerDown(0, Center(gas));
        // (5, 5) is well outside the button, which spans x 540 to 740. The release event still
        // reaches the button that was pressed, but no click follows.
        ui.PointerMove(0, new(5, 5));
        ui.PointerUp(0, new(5, 5));
        Assert.Equal((2, 2, 1), (count.Presses, count.Releases, count.Clicks));
    }

    [Fact]
    public void A_held_button_that_disappears_or_loses_the_window_still_releases()
    {
        var canvas = Canvas();
        var gas = Button(canvas.SceneObject, "Gas", Vector2.Zero, new(200, 200));
        var count = new Counter(gas);
        ui.Layout();

        ui.PointerDown(0, Center(gas));
        gas.SceneObject.SetActive(false);
        // Checked with no Layout or frame in between: deactivating the object releases the button
        // at once, so a held pedal cannot stick.
        Assert.Equal(1, count.Releases);
        Assert.False(gas.IsPressed);
        // The pointer's own release comes later and must add neither a second release nor a click.
        ui.PointerUp(0, Center(gas));
        Assert.Equal((1, 0), (count.Releases, count.Clicks));

        gas.SceneObject.SetActive(true);
        ui.Layout();
        ui.PointerDown(0, Center(gas));
        // Lets go of whatever is held without a pointer position, so it counts as a release and
        // not as a click.
        ui.ReleaseAll();
        Assert.Equal((2, 0), (count.Releases, count.Clicks));
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_at_once()
    {
        var canvas = Canvas();
        var gas = Button(canvas.SceneObject, "Gas", new(400, 0), new(150, 150));
        var left = Button(canvas.SceneObject, "Left", new(-400, 0), new(150, 150));
        var g = new Counter(gas);
        var l = new Counter(left);
        ui.Layout();

        ui.PointerDown(0, Center(gas));
        // The first argument is the pointer id. Each pointer keeps its own pressed button, so
        // lifting pointer 1 below leaves Gas held by pointer 0.
        ui.PointerDown(1, Center(left));
        Assert.True(gas.IsPressed && left.IsPressed);
        ui.PointerUp(1, Center(left));
        Assert.True(gas.IsPressed);
        Assert.False(left.IsPressed);
        Assert.Equal((1, 0, 1, 1), (g.Presses, g.Releases, l.Presses, l.Releases));
    }

    [Fact]
    public void A_control_that_cannot_be_used_swallows_the_pointer_but_fires_nothing()
    {
        var canvas = Canvas();
        var button = Button(canvas.SceneObject, "Locked", Vector2.Zero, new(200, 80));
        var count = new Counter(button);
        button.interactable = false;
        ui.Layout();

        // The locked button still consumes the pointer, so the press does not reach anything
        // behind it.
        Assert.True(ui.PointerDown(0, Center(button)));
        ui.PointerUp(0, Center(button));
        // The direct calls obey the same rule as the pointer and report the refusal by returning
        // false.
        Assert.False(button.Click());
        Assert.False(button.Press());
        Assert.Equal((0, 0, 0), (count.Presses, count.Releases, count.Clicks));

        // A canvas group above switches it off the same way.
        button.interactable = true;
        // The button's parent is the canvas object, so this group switches off everything beneath
        // it, although the button's own flag is back on.
        button.SceneObject.Transform.Parent!.SceneObject.AddComponent<UICanvasGroup>().interactable = false;
        ui.Layout();
        ui.PointerDown(0, Center(button));
        ui.PointerUp(0, Center(button));
        Assert.Equal(0, count.Clicks);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), button.GetComponent<UIImage>()!.Tint);
    }

    [Fact]
    public void Hover_and_press_tint_the_buttons_image()
    {
        var canvas = Canvas();
        var button = Button(canvas.SceneObject, "B", Vector2.Zero, new(200, 80));
        // Distinct colours let each state be told apart from the untinted white.
        button.highlightedColor = Color.Yellow;
        button.pressedColor = Color.Red;
        var image = button.GetComponent<UIImage>()!;
        ui.Layout();
        Assert.Equal(Color.White, image.Tint);
        ui.PointerMove(0, Center(button));
        ui.Layout();
        Assert.Equal(Color.Yellow, image.Tint);
        // The pointer is still over the button here, so red also shows that pressed wins over
        // highlighted.
        ui.PointerDown(0, Center(button));
        ui.Layout();
        Assert.Equal(Color.Red, image.Tint);
        ui.PointerUp(0, Center(button));
        // Releasing alone would leave the pointer hovering and the tint yellow; it has to leave
        // the button to go back to white.
        ui.PointerMove(0, new(1, 1));
        ui.Layout();
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void A_mask_clips_what_takes_the_pointer()
    {
        var canvas = Canvas();
        var view = Rect(canvas.SceneObject, "View", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        view.SceneObject.AddComponent<UIMask>();
        var inside = Button(view.SceneObject, "Inside", Vector2.Zero, new(50, 50));
        // Centred 300 units to the right, beyond the mask's half width of 100. The ray at its
        // centre finds nothing at all, not just no button.
        var outside = Button(view.SceneObject, "Outside", new(300, 0), new(50, 50));
        ui.Layout();
        Assert.Same(inside, ui.Raycast(Center(inside)).Selectable);
        Assert.False(ui.Raycast(Center(outside)).Hit);
    }

    [Fact]
    public void Sliders_follow_the_drag_and_pass_their_value_to_configured_calls()
    {
        var canvas = Canvas();
        var r = Rect(canvas.SceneObject, "Volume", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        r.SceneObject.AddComponent<UIImage>();
        var slider = r.SceneObject.AddComponent<UISlider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        // Starts out stretched over the whole bar; once assigned as fillRect, its width follows
        // the slider's value at each Layout.
        var fill = Rect(r.SceneObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        slider.fillRect = fill;
        var receiver = canvas.SceneObject.AddComponent<ValueReceiver>();
        // The call is bound by component and method name, as configured data would be; nameof
        // keeps those strings in step with the class.
        slider.onValueChanged.AddCall(new EventCall { Target = canvas.SceneObject, Component = nameof(ValueReceiver), Method = nameof(ValueReceiver.OnFloat) });
        ui.Layout();

        var rect = r.ScreenRect;
        // The bar is 400 pixels wide from x = 440, so a quarter along is x = 540, and 0.25 of the
        // range 0 to 10 gives 2.5.
        ui.PointerDown(0, new(rect.X + rect.Width * 0.25f, rect.Center.Y));
        Assert.Equal(2.5f, slider.Value, 3);
        ui.PointerMove(0, new(rect.X + rect.Width * 0.75f, rect.Center.Y + 100)); // off the bar vertically: still dragging
        ui.PointerMove(0, new(rect.XMax + 500, rect.Center.Y));                 // beyond the end: clamped
        ui.PointerUp(0, new(rect.XMax + 500, rect.Center.Y));
        Assert.Equal(10f, slider.Value);
        // Three values for four pointer calls: the release happens where the last move already
        // clamped to 10, so nothing changes and no event is sent.
        Assert.Equal([2.5f, 7.5f, 10f], receiver.Values.Cast<float>().ToArray());

        ui.Layout();
        Assert.Equal(rect.Width, fill.ScreenRect.Width, 2);
        // Moves the fill to half the bar, 5 out of 10, while the receiver's count stays at 3.
        slider.SetValueWithoutNotify(5);
        ui.Layout();
        Assert.Equal(rect.Width / 2, fill.ScreenRect.Width, 2);
        Assert.Equal(3, receiver.Values.Count);
    }

    /// <summary>
    /// The last two rows are the awkward ones. Math.Clamp throws when min is above max and passes
    /// NaN through, so a bare call to it would fail both; a reversed range has to work and NaN has
    /// to become 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 10, -3f, 0f)]
    [InlineData(false, 0, 10, 12f, 10f)]
    [InlineData(true, 0, 10, 3.6f, 4f)]
    [InlineData(false, 10, 0, 5f, 5f)]   // reversed range still clamps
    [InlineData(false, 0, 1, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded(bool whole, float min, float max, float set, float expected)
    {
        var canvas = Canvas();
        var slider = Rect(canvas.SceneObject, "S", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UISlider>();
        slider.wholeNumbers = whole;
        slider.minValue = min;
        slider.maxValue = max;
        // Assigned after the range and rounding, so the value is judged against this row's
        // settings and not the defaults.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Toggles_flip_on_click_pass_the_state_and_show_their_check_mark_only_when_on()
    {
        var canvas = Canvas();
        var r = Rect(canvas.SceneObject, "Fog", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 40));
        r.SceneObject.AddComponent<UIImage>();
        var toggle = r.SceneObject.AddComponent<UIToggle>();
        var check = Rect(r.SceneObject, "Check", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIImage>();
        toggle.graphic = check;
        var receiver = canvas.SceneObject.AddComponent<ValueReceiver>();
        toggle.onValueChanged.AddCall(new EventCall { Target = canvas.SceneObject, Component = nameof(ValueReceiver), Method = nameof(ValueReceiver.OnBool) });
        ui.Layout();
        // Layout alone has already hidden the check mark, before any click, because the toggle
        // starts off.
        Assert.False(check.Enabled);

        ui.PointerDown(0, Center(toggle));
        ui.PointerUp(0, Center(toggle));
        ui.Layout();
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Click from code flips the toggle back off and notifies just as the pointer did, which
        // explains the recorded true, then false.
        Assert.True(toggle.Click());
        Assert.Equal([true, false], receiver.Values.Cast<bool>().ToArray());
    }
}
