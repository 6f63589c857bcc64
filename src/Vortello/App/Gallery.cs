using System.Collections;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Routines;
using Vortello.Engine.Scenes;
using Vortello.Engine.UI;
using Vortello.Gameplay;
using Vortello.Menus;

namespace Vortello.App;

/// <summary>
/// The picture tour (<c>--gallery DIR</c>): from the menu it opens the garage and shows every vehicle,
/// then plays every level of both modes with the autopilot, asking the host for a picture at the start,
/// half way along the route and at the goal, and once each for a boost, a slide and a crash in
/// progress. The host takes <see cref="PendingShot"/> at the end of the frame it was asked for and
/// quits when <see cref="Finished"/>. It is a service of the engine, found with GetService.
/// </summary>
public sealed class Gallery : Component
{
    public const string ObjectName = "Gallery";

    /// <summary>Where the pictures go.</summary>
    public string folder = "gallery";

    /// <summary>Longest wait for one level to finish before it is given up (seconds of real time).</summary>
    public float levelTimeout = 150f;

    /// <summary>The picture to take at the end of this frame (a full path), or null.</summary>
    public string? PendingShot { get; set; }

    /// <summary>The pending picture is of the world alone, without the panels (the goal, under its result panel).</summary>
    public bool PendingShotWithoutUi { get; set; }

    /// <summary>True when every picture has been asked for.</summary>
    public bool Finished { get; private set; }

    /// <summary>The pictures asked for so far, in order (file names).</summary>
    public List<string> Taken { get; } = new();

    /// <summary>Arranges the tour to start once the start scene has made the services.</summary>
    public static void Arrange(EngineCore engine, string folder)
    {
        // Unattended, in its own scratch progress: the consent screen is taken as answered.
        engine.Prefs.SetInt("GDPRConsentAd", 1);
        void OnLoaded(Scene scene)
        {
            engine.Scenes.SceneLoaded -= OnLoaded;
            var o = new SceneObject(ObjectName);
            var g = o.AddComponent<Gallery>();
            g.folder = folder;
            engine.SetService(g);
            RunState.Of<SettingsRun>(engine).picturesRun = true;
            SceneObject.DontDestroyOnLoad(o);
            engine.Log.Info($"Gallery: pictures go to {folder}");
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void Start() => StartRoutine(Tour());

    private IEnumerator Shoot(string name, bool withoutUi = false)
    {
        PendingShot = Path.Combine(folder, name + ".png");
        PendingShotWithoutUi = withoutUi;
        Taken.Add(name + ".png");
        // Two frames: the one that draws the picture, and one to be sure it was taken.
        yield return Wait.Frame;
        yield return Wait.Frame;
    }

    private IEnumerator Tour()
    {
        yield return Wait.Until(() => Engine.Scenes.ActiveScene.Name == "Menu" && Toolbox.mainmenulistener != null);
        yield return Wait.RealSeconds(2.5f);
        // The first visit's daily reward is put aside, as a player would close it.
        DailyRewardListner? reward = null;
        foreach (var c in Engine.Scenes.AllComponents())
            if (c is DailyRewardListner r && !c.IsDestroyed) reward = r;
        reward?.OnPress_Close();
        yield return Wait.RealSeconds(0.5f);
        yield return Shoot("menu");

        UIManager? stack = null;
        foreach (var c in Engine.Scenes.AllComponents())
            if (c is UIManager m && !c.IsDestroyed) stack = m;
        if (stack != null)
        {
            stack.ShowUI(1);
            yield return Wait.RealSeconds(1.5f);
            yield return Shoot("modes");
        }

        // The garage, opened as the mode screen's Garage button opens it (the panel stack hides the
        // menu under it): every vehicle on the display spot.
        if (stack != null) stack.DirectShowShop();
        else Toolbox.GameManager.InstantiateUI_VehicleSelection();
        yield return Wait.RealSeconds(1.5f);
        var garage = FindGarage();
        int count = garage?.VehicleCount ?? 0;
        for (int i = 0; i < count && garage != null; i++)
        {
            yield return Wait.RealSeconds(0.8f);
            yield return Shoot($"garage-{i + 1:00}");
            garage.OnPress_Next();
        }

        var record = Toolbox.DB.prefs;
        // The tutorial has its own pictures to make; the tour drives the levels as a returning player.
        record.tutorialShowed = true;
        record.appRated = true;
        int[] levels = [record.levelsUnlocked_Mode1.Length, record.levelsUnlocked_Mode2.Length];
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < levels[mode]; level++)
                foreach (var step in Level(mode, level)) yield return step;
        Finished = true;
    }

    private VehicleSelectionListner? FindGarage()
    {
        foreach (var c in Engine.Scenes.AllComponents())
            if (c is VehicleSelectionListner v && !c.IsDestroyed && v.IsActiveAndEnabled) return v;
        return null;
    }

    private IEnumerable Level(int mode, int level)
    {
        string tag = $"{(mode == 0 ? "mega" : "classic")}-{level + 1:00}";
        var record = Toolbox.DB.prefs;
        record.lastSelectedGameMode = mode;
        if (mode == 0) record.lastSelectedLevel_Mode1 = level;
        else record.lastSelectedLevel_Mode2 = level;
        record.lastSelectedVehicle = level % Math.Max(1, record.vehiclesUnlocked.Length);
        Engine.Scenes.LoadScene(mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
        yield return Wait.Frame;
        double until = Engine.TimeState.UnscaledTime + levelTimeout;
        bool TimedOut() => Engine.TimeState.UnscaledTime > until;

        // Past the intro (skipped where it can be) to the moment the player takes over.
        yield return Wait.Until(() => TimedOut() || Toolbox.hudListner is { IsDestroyed: false } hud && (SkipIntro(hud) || hud.carControlsPanel is { ActiveInHierarchy: true }));
        yield return Wait.RealSeconds(1.2f);
        yield return Shoot(tag + "-start");

        var route = Route();
        int half = Math.Max(1, (route?.waypoints.Length ?? 2) / 2);
        yield return Wait.Until(() => TimedOut() || Driver()?.Driver.NextWaypoint >= half || Over());
        yield return Shoot(tag + "-mid");

        if (mode == 0 && level == 0) foreach (var s in Boost()) yield return s;
        if (mode == 1 && level == 0) foreach (var s in Slide()) yield return s;

        if (mode == 0 && level == 1)
        {
            foreach (var s in Crash()) yield return s;
            yield return Wait.Until(() => TimedOut() || Toolbox.hudListner?.carControlsPanel is { ActiveInHierarchy: true } && !Over());
        }

        yield return Wait.Until(() => TimedOut() || Toolbox.gameplayController is { } g && (g.levelComplete || g.levelFail));
        if (Toolbox.gameplayController is not { levelComplete: true }) Engine.Log.Warning($"Gallery: {tag} did not reach its goal.");
        // Just past the line, with the confetti up: the result panel would hide it, so the world alone.
        yield return Wait.RealSeconds(0.15f);
        yield return Shoot(tag + "-goal", withoutUi: true);
    }

    private static bool Over() => Toolbox.gameplayController is { } g && (g.levelComplete || g.levelFail);

    private static bool SkipIntro(HUDListner hud)
    {
        if (hud.skipStartCinematicBtn is { } skip && skip.SceneObject.ActiveInHierarchy && skip.Press())
        {
            skip.Release();
            skip.Click();
        }
        return false;
    }

    private LevelRoute? Route()
    {
        foreach (var c in Engine.Scenes.AllComponents())
            if (c is LevelRoute r && !c.IsDestroyed) return r;
        return null;
    }

    private static AutoDriver? Driver() => SceneObject.Find(AutoDriver.ObjectName)?.GetComponent<AutoDriver>();

    private static UIButton? HudButton(string name) =>
        Toolbox.hudListner?.carControlsPanel?.Transform.Find(name)?.SceneObject.GetComponent<UIButton>();

    /// <summary>Holds the boost for a moment while the autopilot drives on.</summary>
    private IEnumerable Boost()
    {
        var nos = HudButton("NOS");
        if (nos == null || !nos.Press()) yield break;
        yield return Wait.RealSeconds(0.7f);
        yield return Shoot("boost");
        nos.Release();
    }

    /// <summary>Takes over from the autopilot: a handbrake turn, pictured half way through.</summary>
    private IEnumerable Slide()
    {
        var driver = Driver();
        if (driver != null) driver.Enabled = false;
        var gas = HudButton("Gas");
        var left = HudButton("Left");
        var hand = HudButton("Handbrake");
        gas?.Press();
        yield return Wait.RealSeconds(1.0f);
        left?.Press();
        hand?.Press();
        yield return Wait.RealSeconds(0.6f);
        yield return Shoot("slide");
        hand?.Release();
        left?.Release();
        gas?.Release();
        // Back on the course before the autopilot goes on.
        Toolbox.gameplayController?.RevivePlayer();
        if (driver != null) driver.Enabled = true;
    }

    /// <summary>
    /// Steers at the nearest hazard ahead (spikes on the road; with none, off the course to the right),
    /// pictured while the crash plays out.
    /// </summary>
    private IEnumerable Crash()
    {
        var driver = Driver();
        var car = Toolbox.gameplayController?.spawnedVehicle?.Transform;
        var aim = car != null ? HazardAhead(car) : null;
        // The autopilot takes the car on until the hazard lies close ahead on the same deck (past any
        // jump), so the picture shows the car in the spikes rather than falling short of them.
        double approach = Engine.TimeState.UnscaledTime + 30;
        if (aim != null && car != null)
            yield return Wait.Until(() => Engine.TimeState.UnscaledTime > approach || car.SceneObject.IsDestroyed || Over()
                                          || Vector3.Distance(car.Position, aim.Value) < 28f && MathF.Abs(car.Position.Y - aim.Value.Y) < 2.5f);
        if (driver != null) driver.Enabled = false;
        var gas = HudButton("Gas");
        var right = HudButton("Right");
        var left = HudButton("Left");
        gas?.Press();
        int lives = Toolbox.gameplayController?.Lives ?? 0;
        double until = Engine.TimeState.UnscaledTime + 10;
        bool Crashed() => Toolbox.gameplayController is { } g && (g.Lives < lives || g.levelFail);
        bool? steeringRight = null;
        while (Engine.TimeState.UnscaledTime <= until && !Crashed())
        {
            // Full lock towards the hazard, straight when it lies ahead; to the right without one.
            float angle = aim != null && car != null && !car.SceneObject.IsDestroyed ? SignedAngle(car.Forward, aim.Value - car.Position) : -90f;
            bool? want = angle < -2f ? true : angle > 2f ? false : null;
            if (want != steeringRight)
            {
                if (steeringRight == true) right?.Release();
                if (steeringRight == false) left?.Release();
                if (want == true) right?.Press();
                if (want == false) left?.Press();
                steeringRight = want;
            }
            yield return Wait.Frame;
        }
        right?.Release();
        left?.Release();
        gas?.Release();
        if (!Crashed()) Engine.Log.Warning("Gallery: the crash did not happen.");
        yield return Wait.RealSeconds(0.35f);
        yield return Shoot("crash");
        if (driver != null) driver.Enabled = true;
    }

    /// <summary>The middle of the nearest small hazard volume in front of the car, if any.</summary>
    private Vector3? HazardAhead(Transform car)
    {
        Vector3? best = null;
        float nearest = 150f;
        foreach (var c in Engine.Scenes.AllComponents())
        {
            if (c is not BoxCollider box || c.IsDestroyed || !box.isTrigger || !box.SceneObject.CompareTag(Tags.LevelFail)) continue;
            // The sea under a high course is a hazard too, but not one to aim at.
            if (MathF.Max(box.size.X, box.size.Z) > 40f) continue;
            var at = box.Transform.TransformPoint(box.center);
            var to = at - car.Position;
            float d = to.Length();
            if (Vector3.Dot(to, car.Forward) <= 0 || d >= nearest) continue;
            nearest = d;
            best = at;
        }
        return best;
    }

    /// <summary>Positive when <paramref name="to"/> lies to the left of <paramref name="from"/> (degrees, level).</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        from.Y = 0;
        to.Y = 0;
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float cos = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        float sign = MathF.Sign(from.Z * to.X - from.X * to.Z);
        return sign * MathF.Acos(cos) * 180f / MathF.PI;
    }
}
