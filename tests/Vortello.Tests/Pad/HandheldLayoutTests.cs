/*
 * Lays the menus, panels and driving HUD out at two handheld sizes and looks for labels that are
 * too small or off the screen. Each test opens its screens in turn, gathers what Faults reports
 * for each under a screen name, and asserts only at the end, so one run lists the faults of all
 * its screens.
 */
using System.Numerics;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Pad;

/// <summary>The handheld sizes: every label drawn on the menus, the panels and the HUD stays readable and on the screen.</summary>
[Collection(GameCollection.Name)]
public sealed class HandheldLayoutTests
{
    /// <summary>
    /// Measured in screen pixels, after the canvas scale, not in font units.
    /// </summary>
    private const float MinTextPx = 12f;

    /// <summary>Labels drawn now that are too small at their smallest or reach off the screen.</summary>
    private static List<string> Faults(GameHarness game, Vector2 size)
    {
        var ui = UISystem.For(game.Engine);
        // The size must be set and laid out before the draw list is read, or the rectangles would
        // belong to the former size.
        ui.ScreenSize = size;
        ui.Layout();
        var faults = new List<string>();
        foreach (var it in ui.DrawList)
        {
            if (it.Graphic is not UIText { IsActiveAndEnabled: true } t || it.Alpha <= 0.01f || string.IsNullOrWhiteSpace(t.text)) continue;
            // An auto-sized label is judged by the smallest size it may shrink to, not its present
            // one: a minimum of 16 at a scale of 0.7 gives 11.2 px, a fault.
            float smallest = (t.autoSize ? MathF.Min(t.minFontSize, t.fontSize) : t.fontSize) * it.Rect.PixelScale.Y;
            var r = it.Rect.ScreenRect;
            string where = game.PathOf(t.SceneObject);
            if (smallest < MinTextPx - 0.01f) faults.Add($"{where} \"{t.text}\" can be {smallest:0.#} px");
            // Reports a label only when less than one pixel of it remains on the screen along an
            // axis. At 1280 wide, one starting at 1279.5 is reported, one starting at 1200 is not,
            // however far it runs on.
            if (r.Width > 0 && (r.XMax < 1 || r.X > size.X - 1 || r.YMax < 1 || r.Y > size.Y - 1)) faults.Add($"{where} is off the screen");
        }
        return faults;
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 800 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menus_and_their_panels_are_readable(int width, int height)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        var size = new Vector2(width, height);
        var faults = new List<string>();
        void Check(string screen) => faults.AddRange(Faults(game, size).Select(f => screen + ": " + f));
        Check("menu");
        // Panels are opened on top of each other without closing, so each check also covers labels
        // still drawn beneath.
        Toolbox.GameManager.InstantiateUI_Settings();
        game.RunFrames(2);
        Check("settings");
        Toolbox.GameManager.InstantiateUI_DesktopSettings();
        game.RunFrames(1);
        Check("display list");
        Toolbox.GameManager.InstantiateUI_KeyBindings();
        game.RunFrames(1);
        Check("key bindings");
        GameManager.ListenerOf<AssistsPanel>(Toolbox.GameManager.InstantiateUI_Assists()).SetNote(AssistOffer.Heading);
        game.RunFrames(1);
        Check("assists");
        // The stack is cleared, and a frame run, before the records open over the bare menu.
        foreach (var root in new[] { AssistsPanel.ObjectName, KeyBindingsPanel.ObjectName, DesktopSettingsPanel.ObjectName, "Settings" })
            SceneObject.Destroy(game.FindAny(root)!);
        game.RunFrames(1);
        Toolbox.GameManager.InstantiateUI_Records();
        game.RunFrames(2);
        Check("records");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_HUD_and_the_panels_over_it_are_readable(int width, int height)
    {
        using var game = GameplayStart.Level(1, 0);
        Assert.True(GameplayStart.UntilDriving(game));
        var size = new Vector2(width, height);
        var faults = Faults(game, size).Select(f => "HUD: " + f).ToList();
        Toolbox.GameManager.InstantiateUI_Pause();
        game.RunFrames(2);
        faults.AddRange(Faults(game, size).Select(f => "pause: " + f));
        Toolbox.GameManager.InstantiateUI_LevelFail();
        game.RunFrames(2);
        faults.AddRange(Faults(game, size).Select(f => "level failed: " + f));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
