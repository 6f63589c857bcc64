/*
 * Collects the controls a panel shows, then starts the game anew for each one, uses it and
 * compares snapshots of the visible and stored state. Panels maps a name to the steps that reach
 * the panel and to its root object; the steps build on each other, from Menu through Modes_ to
 * LevelStrip, while Driving starts a level directly. Look takes a snapshot, Differences compares
 * two, and ShownDisabled excuses controls that already show they are unavailable. Each reach
 * function returns a new running harness, which the caller must dispose.
 */
using static Vortello.Tests.Support.MenuKit;

namespace Vortello.Tests.Acceptance;

/// <summary>
/// Walks every panel a player reaches and presses each control it shows, one press per fresh run:
/// every control changes something the player can see or keep (a panel, a scene, a value, a text, a
/// setting, an opened page) or is shown disabled with its reason (greyed, dimmed for want of coins,
/// or under a lock). A control that only clicks leads nowhere.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ControlWalkTests
{
    /// <summary>How each panel is reached, and the object whose controls are walked.</summary>
    private static readonly Dictionary<string, (Func<GameHarness> Reach, string Root)> Panels = new()
    {
        ["MainMenu"] = (Menu, Main),
        ["Quit"] = (() => Then(Menu(), g => g.Press(Main + "/Menu/QuitButton")), "Quit"),
        ["Settings"] = (() => Then(Menu(), g => g.Press(Main + "/TopBar/SettingsButton")), "Settings"),
        ["DesktopSettings"] = (() => Then(Menu(), g => { g.Press(Main + "/TopBar/SettingsButton"); g.RunFrames(2); g.Press("Settings/Card/MoreButton"); }), DesktopSettingsPanel.ObjectName),
        ["Privacy"] = (() => Then(Menu(), g => g.Press(Main + "/Footer/PrivacyButton")), PrivacyTextPanel.ObjectName),
        ["ModeSelection"] = (Modes_, Modes),
        ["DailyReward"] = (() => Then(Modes_(), g => g.Press(Modes + "/Bottom/DailyRewardButton")), "DailyReward"),
        ["Garage"] = (() => Then(Modes_(), g => { g.Press(Modes + "/Bottom/GarageButton"); g.RunFrames(2); g.Press(Garage + "/Paging/NextButton"); }), Garage),
        ["LevelSelection"] = (LevelStrip, Levels),
        ["Records"] = (() => Then(LevelStrip(), g => g.Press(Levels + "/RecordsButton")), "Records"),
        ["Pause"] = (() => Then(Driving(), g => g.TapKey(Key.Escape)), "Pause"),
        ["LevelComplete"] = (() => Then(Driving(), g => { PlayFlowKit.ReachGoal(g); g.RunSeconds(2f); }), "LevelComplete"),
        ["Revive"] = (() => Then(Driving(), LoseAllLives), "Revive"),
        ["LevelFail"] = (() => Then(Driving(), g => { LoseAllLives(g); g.Press("Revive/Card/NoThanksButton"); }), "LevelFail"),
        ["OutOfTime"] = (() => Then(Driving(), g => { Toolbox.HUDListner.SetTime(1); g.RunSeconds(2f); }), "OutOfTime"),
    };

    /// <summary>
    /// Taken from the dictionary's keys, so a new entry there becomes a test case without further
    /// work.
    /// </summary>
    public static TheoryData<string> PanelNames => new(Panels.Keys);

    /// <summary>
    /// Runs one step on the game, gives the UI three frames to follow, and hands the same harness
    /// back so that steps can be nested.
    /// </summary>
    private static GameHarness Then(GameHarness game, Action<GameHarness> step)
    {
        step(game);
        game.RunFrames(3);
        return game;
    }

    private static GameHarness Menu()
    {
        var game = new GameHarness();
        game.BootToQuietMenu();
        // A fixed purse makes the same prices affordable in every run. Driving does not pass
        // through here and puts the same 150 into its starting record.
        Rec.GoldCoins = 150;
        return game;
    }

    /// <summary>
    /// The underscore keeps the method apart from Modes, the path of the panel it reaches. The 3.2
    /// seconds let the change of panel finish before the next press.
    /// </summary>
    private static GameHarness Modes_() => Then(Menu(), g => { g.Press(Main + "/Menu/PlayButton"); g.RunSeconds(3.2f); });

    private static GameHarness LevelStrip() => Then(Modes_(), g => { g.Press(Modes + "/Modes/MegaRamp"); g.RunSeconds(3.2f); });

    private static GameHarness Driving()
    {
        var game = GameplayStart.Level(0, 1, 0, p => p.goldCoins = 150);
        Assert.True(GameplayStart.UntilDriving(game));
        return game;
    }

    private static void LoseAllLives(GameHarness game)
    {
        for (int crash = 1; crash <= GameplayController.StartLives; crash++)
        {
            PlayFlowKit.Crash(game);
            // Waits for play to resume between crashes, but not after the last: with three lives
            // it waits after crashes 1 and 2, then runs only the three frames below, so the panel
            // that follows is caught while it is up.
            if (crash < GameplayController.StartLives) game.RunSeconds(2.5f);
        }
        game.RunFrames(3);
    }

    /// <summary>What the player can see or keep, object by object, plus the run's global state.</summary>
    private static Dictionary<string, string> Look(GameHarness game)
    {
        // Must come first, because the entries below read static state such as Toolbox, Time and
        // TestPlatform beside the harness itself.
        game.Use();
        var look = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["scene"] = game.ActiveSceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["panels"] = string.Join(",", game.All<Canvas>().Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.Name).Order(StringComparer.Ordinal)),
            ["record"] = PrefsJson.Write(Toolbox.DB.prefs),
            ["settings"] = DesktopSettings.Version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["pages"] = TestPlatform.Links.Opened.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["time"] = Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["quit"] = game.Engine.QuitRequested.ToString(),
        };
        // The prefix before each path keeps an object's text, place and control entries apart,
        // since one object can have all three. Objects that are not drawn get no entry, so hiding
        // one shows up as a missing key.
        foreach (var t in game.All<UIText>())
            if (GameHarness.IsDrawn(t.SceneObject)) look["text " + game.PathOf(t.SceneObject)] = t.text;
        foreach (var r in game.All<UIRect>())
            if (GameHarness.IsDrawn(r.SceneObject)) look["place " + game.PathOf(r.SceneObject)] = r.anchoredPosition.ToString();
        foreach (var s in game.All<UISelectable>())
        {
            if (!GameHarness.IsDrawn(s.SceneObject)) continue;
            string value = s switch { UISlider sl => sl.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), UIToggle to => to.isOn.ToString(), _ => "" };
            // Joins the interactable flag and the value into one string, such as "True0.8" for a
            // slider, so a change in either counts.
            look["control " + game.PathOf(s.SceneObject)] = s.IsInteractable + value;
        }
        return look;
    }

    /// <summary>
    /// Goes over the keys of both snapshots: a key found in only one is a difference too, which is
    /// how an opened or closed panel is noticed.
    /// </summary>
    private static List<string> Differences(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || x != y).ToList();

    /// <summary>Shown as not available: greyed, dimmed (a coin price out of reach, which says so when pressed) or under a lock.</summary>
    private static bool ShownDisabled(GameHarness game, UISelectable control)
    {
        if (!control.IsInteractable) return true;
        // Compares whole path segments, so a button below ".../Lock/" counts as locked while one
        // below ".../LockInfo/" does not.
        if (game.PathOf(control.SceneObject).Split('/').Contains("Lock")) return true;
        if (control.Transform.Find("Lock") is { } lockOverlay && lockOverlay.SceneObject.ActiveInHierarchy) return true;
        // Walks from the control up to the root, because a canvas group on any ancestor dims
        // everything beneath it.
        for (var t = control.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UICanvasGroup>() is { Enabled: true } g && g.alpha < 1f) return true;
        return false;
    }

    private static void Use(GameHarness game, UISelectable control, string path)
    {
        // Always moves the slider by at least 0.3: 0.6 goes to 0.2, and 0.5 goes to 0.8. A fixed
        // target could equal the current value and make a working slider look dead.
        if (control is UISlider slider) game.Slide(path, slider.Value > 0.5f ? 0.2f : 0.8f);
        else game.Press(path);
    }

    [Theory]
    [MemberData(nameof(PanelNames))]
    public void Every_control_shown_changes_something_or_is_shown_disabled(string panel)
    {
        var (reach, root) = Panels[panel];
        List<string> paths;
        // This first run only lists the paths. They are kept as strings because its objects are
        // gone once it is disposed, and the slash after the root keeps out panels whose names
        // merely begin alike.
        using (var first = reach())
        {
            var rootObj = first.FindAny(root);
            Assert.True(rootObj != null && rootObj.ActiveInHierarchy, $"{panel} is reached ({root})");
            paths = first.All<UISelectable>()
                .Where(s => GameHarness.IsDrawn(s.SceneObject) && first.PathOf(s.SceneObject).StartsWith(root + "/", StringComparison.Ordinal))
                .Select(s => first.PathOf(s.SceneObject)).ToList();
        }
        // Without this a panel with no controls would pass with nothing tested.
        Assert.NotEmpty(paths);
        var dead = new List<string>();
        foreach (var path in paths)
        {
            // A press may close the panel, spend coins or change a setting, so each control gets
            // an untouched run.
            using var game = reach();
            var control = game.FindAny(path)!.GetComponent<UISelectable>()!;
            if (ShownDisabled(game, control)) continue;
            // Texts that change by themselves (a clock, a countdown) are not what the press did.
            var idle = Look(game);
            game.RunFrames(3);
            var before = Look(game);
            // Keys that changed during three idle frames are ignored later, even if the press
            // changes them too; a ticking clock would otherwise vouch for every button.
            var moving = Differences(idle, before).ToHashSet();
            Use(game, control, path);
            game.RunFrames(3);
            // All is also true for an empty list, so a press with no difference whatever is
            // reported as well.
            if (Differences(before, Look(game)).All(moving.Contains)) dead.Add(path);
        }
        // Reports the dead controls together, so one run shows the panel's whole list.
        Assert.True(dead.Count == 0, $"controls of {panel} that change nothing and are not shown disabled:\n" + string.Join("\n", dead));
    }
}
