/*
 * Tests the desktop settings through the panel a player uses and through the stored preferences
 * behind it. Most tests open the list, step a row by key, pad or mouse and read the value back
 * from that row. Others write preferences directly, or break the file, and check that the defaults
 * come back. The settings are static and follow the harness in use, which is why tests call Use
 * before they touch them without the menus.
 */
using System.Numerics;
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Menus;

/// <summary>The desktop settings as a player reaches them: from the menu's settings, by keyboard, pad and mouse; kept across restarts.</summary>
[Collection(GameCollection.Name)]
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// The order matters: the keyboard test takes a row's index here as the number of Down presses,
    /// so this list must match the panel from top to bottom. The arrow test also draws its cases
    /// from it, so a row missing here goes without that test.
    /// </summary>
    private static readonly string[] Rows =
        ["WindowMode", "Resolution", "VSync", "FrameCap", "RenderScale", "ShowFps", "CameraView", "FieldOfView", "SteeringSensitivity", "SpeedUnit", "OnScreenControls"];

    private const string List = DesktopSettingsPanel.ObjectName + "/Card/";

    /// <summary>Menu, Settings, then the desktop list, all by mouse clicks on the real buttons.</summary>
    private static void OpenList(GameHarness game)
    {
        game.Press(Main + "/TopBar/SettingsButton");
        game.RunFrames(2);
        var settings = game.All<SettingsListner>().Single();
        game.Press(game.PathOf(settings.SceneObject) + "/Card/MoreButton");
        game.RunFrames(2);
        Assert.Single(game.All<DesktopSettingsPanel>());
    }

    /// <summary>
    /// Asks the row's own read function, not the drawn text, so a test that cares about the label
    /// must check that separately.
    /// </summary>
    private static string Value(GameHarness game, string row) => game.Get<SettingRow>(List + row).read!();

    /// <summary>
    /// Each case names the row, its value after one step to the right and its value on a fresh
    /// record. Some rows wrap or toggle: the render scale goes from 100 % on to 50 %.
    /// </summary>
    [Theory]
    [InlineData("WindowMode", "Borderless fullscreen", "Windowed")]
    [InlineData("Resolution", "1366 x 768", "1280 x 720")]
    [InlineData("VSync", "Off", "On")]
    [InlineData("FrameCap", "30 fps", "None")]
    [InlineData("RenderScale", "50 %", "100 %")]
    [InlineData("ShowFps", "On", "Off")]
    [InlineData("CameraView", "Far chase", "Chase")]
    [InlineData("FieldOfView", "65°", "60°")]
    [InlineData("SteeringSensitivity", "110 %", "100 %")]
    [InlineData("SpeedUnit", "mph", "km/h")]
    [InlineData("OnScreenControls", "Always", "Automatic")]
    public void Each_setting_is_changed_by_keyboard_and_survives_a_restart(string row, string changed, string fresh)
    {
        var game = new GameHarness();
        game.BootToQuietMenu();
        OpenList(game);
        Assert.Equal(fresh, Value(game, row));
        // Down to the row from the first line, focused as the list opens, then Right.
        for (int i = 0; i < Array.IndexOf(Rows, row); i++) game.MenuKey(Key.Down);
        // Confirms that the Down presses landed on the intended row before Right changes anything.
        Assert.Equal(row, UISystem.For(game.Engine).Focused?.Name);
        game.MenuKey(Key.Right);
        Assert.Equal(changed, Value(game, row));
        Assert.Contains(changed, game.Get<UIText>(List + row + "/Value").text, StringComparison.Ordinal);

        using var next = game.Relaunch();
        next.BootToMenu();
        next.Use();
        // Opens the panel directly, since the restart test is about the stored value and not about
        // the way through the menus.
        Toolbox.GameManager.InstantiateUI_DesktopSettings();
        next.RunFrames(1);
        Assert.Equal(changed, Value(next, row));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void The_pad_and_the_mouse_change_a_setting_too()
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        OpenList(game);
        var pad = game.Host.Input.Pad;
        pad.Connected = true;
        // Focus starts on WindowMode, the first row, so one press down reaches Resolution.
        game.TapPad(PadButton.DPadDown);
        Assert.Equal("Resolution", UISystem.For(game.Engine).Focused?.Name);
        // Right and A each step on once: 1280 x 720 becomes 1366 x 768, then 1600 x 900.
        game.TapPad(PadButton.DPadRight);
        game.TapPad(PadButton.A);
        Assert.Equal("1600 x 900", Value(game, "Resolution"));
        pad.Connected = false;

        // The mouse: the left half of the value steps back, the rest on.
        var r = game.FindAny(List + "FieldOfView")!.GetComponent<UIRect>()!.ScreenRect;
        // Move, press and release each get a frame of their own, so the UI sees the pointer arrive
        // before the button goes down and then sees it go up.
        void Click(float x)
        {
            game.MovePointer(new Vector2(x, r.Y + r.Height / 2));
            game.RunFrames(1);
            game.HoldPointer(true);
            game.RunFrames(1);
            game.HoldPointer(false);
            game.RunFrames(1);
        }
        // At 65 % of the row's width the click falls in the back half of the value and takes 60°
        // to 55°. The two clicks at 95 % then step on, through 60° to 65°.
        Click(r.X + r.Width * 0.65f);
        Assert.Equal("55°", Value(game, "FieldOfView"));
        Click(r.X + r.Width * 0.95f);
        Click(r.X + r.Width * 0.95f);
        Assert.Equal("65°", Value(game, "FieldOfView"));
        Assert.Equal(65f, DesktopSettings.FieldOfView);

        // Back closes the list by Escape and returns to the settings panel.
        game.MenuKey(Key.Escape);
        Assert.Empty(game.All<DesktopSettingsPanel>());
        Assert.Single(game.All<SettingsListner>());
    }

    public static TheoryData<string> RowNames => new(Rows);

    /// <summary>The mouse on the arrows each row draws: ">" steps on as Right does, "<" steps back as Left does.</summary>
    [Theory]
    [MemberData(nameof(RowNames))]
    public void Clicking_a_rows_drawn_arrows_steps_its_value_that_way(string row)
    {
        using var game = new GameHarness();
        game.BootToQuietMenu();
        OpenList(game);
        string fresh = Value(game, row);
        var ui = UISystem.For(game.Engine);
        // Runs the layout before reading the rectangle, so the click goes where the arrow is now,
        // even after the value's text has changed.
        Vector2 ArrowAt(string arrow)
        {
            ui.Layout();
            return game.Get<UIRect>(List + row + "/" + arrow).ScreenRect.Center;
        }
        game.ClickAt(ArrowAt("On"));
        string on = Value(game, row);
        Assert.NotEqual(fresh, on);
        game.ClickAt(ArrowAt("Back"));
        Assert.Equal(fresh, Value(game, row));

        // The keys agree: Right from the fresh value gives what ">" gave.
        game.ClickAt(ArrowAt("On"));
        game.ClickAt(ArrowAt("Back"));
        // The clicks may have moved the focus, so the loop looks for the row instead of counting
        // from the top. The bound of one more than the number of rows ends it if the row never
        // gets the focus.
        for (int i = 0; i <= Rows.Length && ui.Focused?.Name != row; i++) game.MenuKey(Key.Down);
        Assert.Equal(row, ui.Focused?.Name);
        game.MenuKey(Key.Right);
        Assert.Equal(on, Value(game, row));
    }

    [Fact]
    public void A_broken_preference_file_gives_the_defaults_a_dated_backup_and_one_log_line()
    {
        var game = new GameHarness();
        game.BootToMenu();
        game.Use();
        // All three values differ from their defaults, so the checks after the restart can tell a
        // default from a value that was kept.
        DesktopSettings.RenderScale = 60;
        DesktopSettings.SpeedUnit = SpeedUnit.Mph;
        KeyBindingSettings.BindKey(InputBindings.Gas, Key.G);
        // The folder has to outlive this harness, because the test damages the file in it and
        // starts a second game there. The finally block deletes it.
        game.KeepDataDir = true;
        string dir = game.DataDir;
        game.Dispose();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Desktop.RenderScale\": 60, \"Desktop.SpeedUnit\": [[[ broken");
        // With the .bak file gone too, the broken file is all that is left of the old preferences.
        File.Delete(Path.Combine(dir, "prefs.json.bak"));

        using var next = new GameHarness(dir);
        next.Use();
        try
        {
            // The render scale of 60 stands before the broken part of the text, yet it is not
            // rescued: the file is dropped as a whole.
            Assert.Equal(100, DesktopSettings.RenderScale);
            Assert.Equal(SpeedUnit.Kmh, DesktopSettings.SpeedUnit);
            Assert.Equal([Key.W, Key.Up], KeyBindingSettings.Of(InputBindings.Gas).Keys);
            Assert.Single(next.Errors, e => e.Contains("preference file", StringComparison.Ordinal));
            // The backup is known by its name: it starts with prefs.json, is not that file itself
            // and has a year such as 20xx in it.
            Assert.Contains(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("prefs.json", StringComparison.Ordinal)
                && f != Path.Combine(dir, "prefs.json") && System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), "20[0-9]{2}"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_stored_value_out_of_range_reads_as_the_default()
    {
        using var game = new GameHarness();
        game.Use();
        var p = game.Engine.Prefs;
        // The values are written past the settings' own setters, as an edited file would hold
        // them. Each reads as its default, not as the nearest allowed value: a field of view of
        // 170 gives 60, a frame cap of 77 gives 0.
        p.SetInt("Desktop.RenderScale", 20);
        p.SetInt("Desktop.WindowMode", 7);
        p.SetFloat("Desktop.FieldOfView", 170f);
        p.SetInt("Desktop.FrameCap", 77);
        p.SetString(KeyBindingSettings.Key, "{ not json");
        Assert.Equal((100, WindowMode.Windowed, 60f, 0), (DesktopSettings.RenderScale, DesktopSettings.WindowMode, DesktopSettings.FieldOfView, DesktopSettings.FrameCap));
        Assert.Equal([Key.W, Key.Up], KeyBindingSettings.Of(InputBindings.Gas).Keys);
        // However often the bindings are read, the unreadable text is logged once.
        Assert.Single(game.LogLines("stored key bindings could not be read"));
    }

    /// <summary>
    /// A monitor of 800 x 600 is smaller than every size on the list, and the smallest is still
    /// offered, so the row is never empty.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "1280 x 720")]
    [InlineData(1920, 1080, "1280 x 720,1366 x 768,1600 x 900,1920 x 1080")]
    [InlineData(800, 600, "1280 x 720")]
    public void Only_window_sizes_that_fit_the_monitor_are_offered(int w, int h, string offered)
    {
        using var game = new GameHarness();
        game.BootToMenu();
        game.Use();
        try
        {
            // Set before the panel is created, so that the row is built for this monitor.
            DesktopSettings.MonitorSize = (w, h);
            Toolbox.GameManager.InstantiateUI_DesktopSettings();
            game.RunFrames(1);
            var row = game.Get<SettingRow>(List + "Resolution");
            var seen = new List<string>();
            // Steps on until a value comes round again, collecting each one once. The limit of 8
            // keeps a row that never repeats from looping forever.
            for (int i = 0; i < 8 && !seen.Contains(row.read!()); i++)
            {
                seen.Add(row.read!());
                row.Step(+1);
            }
            Assert.Equal(offered, string.Join(",", seen));
        }
        finally
        {
            // The monitor size is static and would otherwise carry over into later tests.
            DesktopSettings.MonitorSize = (0, 0);
        }
    }
}
