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
/// At the menu before the first level and after each level it asks the host for a memory reading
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

    private IEnumerator Read(string name)
    {
        PendingReading = name;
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
        Engine.Scenes.LoadScene(Constants.sceneIndex_Menu);
        yield return Wait.Frame;
        yield return Wait.Until(() => Engine.Scenes.ActiveScene.Name == "Menu");
        yield return Wait.RealSeconds(menuSeconds);
        yield return Read($"{(mode == 0 ? "mega" : "classic")}:{level + 1}");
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
