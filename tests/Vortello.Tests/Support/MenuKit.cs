
namespace Vortello.Tests.Support;

/// <summary>Shared steps of the menu tests: boot to the menu, reach objects by path, read sounds.</summary>
internal static class MenuKit
{
    public const string Stack = "UIManager";
    public const string Main = Stack + "/MainMenu";
    public const string Modes = Stack + "/ModeSelection";
    public const string Levels = Stack + "/LevelSelection";
    public const string Garage = Stack + "/VehicleSelection";

    public static Prefs_Data Rec => Toolbox.DB.prefs;

    /// <summary>Boots to the menu and claims and closes the first daily reward, which a fresh record is due.</summary>
    /// <summary>No loading screen up and no level load under way.</summary>
    public static bool Loaded(GameHarness game) =>
        game.All<Canvas>().All(c => !c.Name.StartsWith("DummyLoading", StringComparison.Ordinal)) && game.All<GamePlay_loading>().Count == 0;

    /// <summary>From the main menu to the Mega Ramp level strip, by clicks.</summary>
    public static void ToLevelStrip(GameHarness game)
    {
        game.Click(Main + "/Menu/PlayButton");
        Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Modes) != null, 10));
        game.Click(Modes + "/Modes/MegaRamp");
        Assert.True(game.RunUntil(() => Loaded(game) && game.Find(Levels) != null, 10));
        game.RunFrames(2);
    }

    public static void BootToQuietMenu(this GameHarness game)
    {
        game.BootToMenu();
        // The first menu of a run also shows the ad-consent screen; these tests are about the menus under it.
        foreach (var consent in game.All<AdsConsentFirstController>()) SceneObject.Destroy(consent.SceneObject);
        var reward = game.All<DailyRewardListner>().Single();
        game.Press(game.PathOf(reward.claimBtn!));
        game.Press(game.PathOf(reward.closeBtn!));
        game.RunFrames(2);
    }

    /// <summary>The "Root/Child/..." path of an object, as <see cref="GameHarness.Press"/> takes it.</summary>
    public static string PathOf(this GameHarness game, SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>A menu key tapped through the engine's frame step, as the window hands it on: one frame down, one frame up.</summary>
    public static void MenuKey(this GameHarness game, Key key) => game.TapKey(key);

    private static readonly string[] MenuParts =
        ["Listner", "VehicleSel", "UIManager", "SizeAnimation", "UI/MainMenu", "UI/ModeSelection", "UI/LevelSelection", "UI/VehicleSelection", "UI/DailyReward", "UI/Parts/"];

    /// <summary>Error lines that concern the menus (other subsystems' faults are their own tests' business).</summary>
    public static List<string> MenuErrors(this GameHarness game) =>
        game.Errors.Where(e => MenuParts.Any(p => e.Contains(p, StringComparison.Ordinal))).ToList();

    public static AudioLog Audio(this GameHarness game) => AudioSystem.For(game.Engine).Log;

    public static UIManager StackOf(this GameHarness game) => game.All<UIManager>().Single();

    public static bool[] Shown(this GameHarness game) => game.StackOf().uiList.Select(p => p.ActiveSelf).ToArray();
}
