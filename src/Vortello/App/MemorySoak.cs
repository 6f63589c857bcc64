using System.Collections;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;
using Vortello.Engine.Scenes;
using Vortello.Gameplay;

namespace Vortello.App;

/// <summary>
/// The memory soak (<c>--soak FILE</c>): from the menu it plays every level of both modes in turn with the
/// autopilot, a few seconds of driving each, and goes back to the menu after each, as a long session does.
/// At the menu before the first level, at the end of each level's driving ("mega:3/driving") and back at
/// the menu after each level ("mega:3") it asks the host for a memory reading
/// (<see cref="PendingReading"/>, taken at the end of that frame); the host quits when <see cref="Finished"/>.
/// It is a service of the engine, found with GetService.
/// </summary>
public sealed class MemorySoak : Component
{
    public const string ObjectName = "MemorySoak";

    /// <summary>Seconds of driving in each level once the player has the controls.</summary>
    public float driveSeconds = 8f;

    /// <summary>Seconds at the menu after a level before the reading, so the level's leftovers can go.</summary>
    public float menuSeconds = 2f;

    /// <summary>Longest wait for a level to hand over the controls (seconds of real time).</summary>
    public float levelTimeout = 60f;

    /// <summary>The reading to take at the end of this frame ("menu", "mega:3"), or null.</summary>
    public string? PendingReading { get; set; }

    /// <summary>True when every level has been played and read.</summary>
    public bool Finished { get; private set; }

    /// <summary>Arranges the soak to start once the start scene has made the services.</summary>
    public static void Arrange(EngineCore engine)
    {
        // Unattended, in its own scratch progress: the consent screen is taken as answered.
        engine.Prefs.SetInt("GDPRConsentAd", 1);
        void OnLoaded(Scene scene)
        {
            engine.Scenes.SceneLoaded -= OnLoaded;
            var o = new SceneObject(ObjectName);
            engine.SetService(o.AddComponent<MemorySoak>());
            SceneObject.DontDestroyOnLoad(o);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void Start() => StartRoutine(Soak());

    /// <summary>
    /// Whether the pending reading is taken in a level as it is driven: then the host reads the memory as it
    /// is, without the full collection it makes first at the menu.
    /// </summary>
    public bool PendingInLevel { get; private set; }

    private IEnumerator Read(string name, bool inLevel = false)
    {
        PendingReading = name;
        PendingInLevel = inLevel;
        yield return Wait.Frame;
        yield return Wait.Frame;
    }

    private IEnumerator Soak()
    {
        yield return Wait.Until(() => Engine.Scenes.ActiveScene.Name == "Menu" && Toolbox.mainmenulistener != null);
        yield return Wait.RealSeconds(menuSeconds);
        yield return Read("menu");
        var record = Toolbox.DB.prefs;
        record.tutorialShowed = true;
        record.appRated = true;
        int[] levels = [record.levelsUnlocked_Mode1.Length, record.levelsUnlocked_Mode2.Length];
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < levels[mode]; level++)
                foreach (var step in Level(mode, level)) yield return step;
        Finished = true;
    }

    private IEnumerable Level(int mode, int level)
    {
        var record = Toolbox.DB.prefs;
        record.lastSelectedGameMode = mode;
        if (mode == 0) record.lastSelectedLevel_Mode1 = level;
        else record.lastSelectedLevel_Mode2 = level;
        record.lastSelectedVehicle = level % Math.Max(1, record.vehiclesUnlocked.Length);
        Engine.Scenes.LoadScene(mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
        yield return Wait.Frame;
        double until = Engine.TimeState.UnscaledTime + levelTimeout;
        yield return Wait.Until(() => Engine.TimeState.UnscaledTime > until || Toolbox.hudListner is { IsDestroyed: false } hud && (SkipIntro(hud) || hud.carControlsPanel is { ActiveInHierarchy: true }));
        yield return Wait.RealSeconds(driveSeconds);
        string name = $"{(mode == 0 ? "mega" : "classic")}:{level + 1}";
        // While it is driven: what a level holds after the menu, as a player meets it.
        yield return Read(name + "/driving", inLevel: true);
        Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
        yield return Wait.Frame;
        yield return Wait.Until(() => Engine.Scenes.ActiveScene.Name == "Menu");
        yield return Wait.RealSeconds(menuSeconds);
        yield return Read(name);
    }

    private static bool SkipIntro(HUDListner hud)
    {
        if (hud.skipStartCinematicBtn is { } skip && skip.SceneObject.ActiveInHierarchy && skip.Press())
        {
            skip.Release();
            skip.Click();
        }
        return false;
    }
}
