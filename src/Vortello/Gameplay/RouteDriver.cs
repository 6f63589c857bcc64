using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Engine.Vehicles;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// Drives the level in play along its route (<see cref="LevelRoute"/>) by holding and letting go of
/// the HUD's driving buttons, as a player's fingers would: it steers towards a point a little down
/// the route, keeps near the route's suggested speed, stops on a parking spot, and presses retry
/// when stuck. Hidden buttons cannot be pressed, so it waits through intros and countdowns by itself.
/// </summary>
/// <remarks>
/// Plain logic with no scene object of its own: <see cref="AutoDriver"/> runs it as a component,
/// test drivers call <see cref="Drive"/> from their frame hook.
/// </remarks>
public sealed class RouteDriver
{
    private const int Left = 0, Right = 1, Gas = 2, Brake = 3, Handbrake = 4, ButtonCount = 5;
    private static readonly string[] ButtonNames = ["Left", "Right", "Gas", "Brake", "Handbrake"];

    private readonly UIButton?[] buttons = new UIButton?[ButtonCount];
    private readonly bool[] held = new bool[ButtonCount];
    private HUDListner? buttonsOf;
    private LevelRoute? route;
    private int next;
    private float stuckSeconds;

    /// <summary>Look-ahead along the route in metres (pure pursuit).</summary>
    public float lookAheadMetres = 9f;

    /// <summary>Seconds below walking pace (off the spot) before retry is pressed.</summary>
    public float stuckRetrySeconds = 4f;

    /// <summary>Seconds to "read" each tutorial step before pressing its okay button; negative leaves the tutorial alone.</summary>
    public float tutorialReadSeconds = -1f;

    private float readingSeconds;

    /// <summary>When set, the driver holds this pad's trigger, stick and handbrake button instead of the HUD's buttons.</summary>
    public PadState? Pad;

    /// <summary>Retries pressed because the vehicle stopped making progress.</summary>
    public int Retries { get; private set; }

    /// <summary>The waypoint being driven to.</summary>
    public int NextWaypoint => next;

    /// <summary>One step: presses and releases the HUD buttons for the current state of the level.</summary>
    public void Drive(float deltaTime)
    {
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || hud == null || controller.IsDestroyed || hud.IsDestroyed || controller.levelComplete || controller.levelFail)
        {
            ReleaseAll();
            return;
        }
        if (tutorialReadSeconds >= 0) ReadTutorial(hud, deltaTime);
        var vehicle = controller.spawnedVehicle;
        var level = CurrentRoute();
        if (!SceneObject.IsAlive(vehicle) || level == null || level.waypoints.Length == 0 || hud.carControlsPanel is not { ActiveInHierarchy: true })
        {
            ReleaseAll();
            return;
        }
        BindButtons(hud);
        var car = vehicle!.GetComponent<VehicleController>();
        if (car == null) return;
        var pos = vehicle.Transform.Position;
        var fwd = Flat(vehicle.Transform.Forward);
        Advance(level, pos);
        bool last = next >= level.waypoints.Length - 1;
        var target = LookAhead(level, pos, last ? 0f : lookAheadMetres);
        var to = Flat(target - pos);
        float dist = to.Length();
        float angle = dist < 1e-3f ? 0 : SignedAngle(fwd, Vector3.Normalize(to));
        float speed = car.SpeedKmh;
        float wanted = level.SpeedAt(next);
        bool stopping = level.stopAtEnd && last;
        if (stopping) wanted = MathF.Min(wanted, MathF.Max(0, (dist - 0.5f) * 3.5f));

        Hold(Left, angle > 4f);
        Hold(Right, angle < -4f);
        bool airborne = !car.IsGrounded;
        bool atSpot = stopping && dist < 1.5f;
        Hold(Gas, !atSpot && !airborne && speed < wanted - 2f || airborne && speed < wanted);
        Hold(Brake, !atSpot && speed > wanted + 8f && car.ForwardSpeedKmh > 0 || atSpot && speed > 1.5f && car.ForwardSpeedKmh > 0);
        Hold(Handbrake, atSpot && speed <= 1.5f);

        // Stuck (against something, or lost): retry puts the vehicle back on the course.
        stuckSeconds = speed < 3f && !atSpot ? stuckSeconds + deltaTime : 0;
        if (stuckSeconds > stuckRetrySeconds)
        {
            stuckSeconds = 0;
            Retries++;
            ReleaseAll();
            controller.Retry();
        }
    }

    /// <summary>Reads the tutorial's step for a moment, then presses okay as a player would.</summary>
    private void ReadTutorial(HUDListner hud, float deltaTime)
    {
        if (hud.tutorialPanel is not { ActiveInHierarchy: true } panel)
        {
            readingSeconds = 0;
            return;
        }
        readingSeconds += deltaTime;
        if (readingSeconds < tutorialReadSeconds) return;
        readingSeconds = 0;
        var okay = panel.Transform.Find("Description/Okay")?.SceneObject.GetComponent<UIButton>();
        if (okay == null || !okay.Press()) return;
        okay.Release();
        okay.Click();
    }

    /// <summary>Lets go of every button held.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < ButtonCount; i++) if (held[i]) Hold(i, false);
    }

    /// <summary>The route of the level in play; looked up again only when the level changes.</summary>
    private LevelRoute? CurrentRoute()
    {
        if (route != null && !route.IsDestroyed) return route;
        route = null;
        foreach (var c in EngineCore.Current.Scenes.AllComponents())
            if (c is LevelRoute r && !c.IsDestroyed)
            {
                route = r;
                next = 0;
                stuckSeconds = 0;
                break;
            }
        return route;
    }

    /// <summary>Finds the driving buttons under the HUD's controls group (once per HUD).</summary>
    private void BindButtons(HUDListner hud)
    {
        if (buttonsOf == hud) return;
        for (int i = 0; i < ButtonCount; i++)
        {
            held[i] = false;
            buttons[i] = hud.carControlsPanel?.Transform.Find(ButtonNames[i])?.SceneObject.GetComponent<UIButton>();
        }
        buttonsOf = hud;
    }

    private Vector3 LookAhead(LevelRoute level, Vector3 pos, float distance) => level.PointAhead(next, pos, distance);

    /// <summary>Moves on past waypoints behind the vehicle (and any passed by a jump or a recovery).</summary>
    private void Advance(LevelRoute level, Vector3 pos) => next = level.NextWaypoint(next, pos);

    private void Hold(int button, bool down)
    {
        if (held[button] == down) return;
        if (Pad != null)
        {
            HoldPad(Pad, button, down);
            held[button] = down;
            return;
        }
        var b = buttons[button];
        if (b == null || b.IsDestroyed) return;
        if (down) { if (!b.Press()) return; }
        else b.Release();
        held[button] = down;
    }

    private void HoldPad(PadState pad, int button, bool down)
    {
        switch (button)
        {
            case Left: pad.Axes[(int)PadAxis.LeftX] = down ? -1 : held[Right] ? 1 : 0; break;
            case Right: pad.Axes[(int)PadAxis.LeftX] = down ? 1 : held[Left] ? -1 : 0; break;
            case Gas: pad.Axes[(int)PadAxis.RightTrigger] = down ? 1 : 0; break;
            case Brake: pad.Axes[(int)PadAxis.LeftTrigger] = down ? 1 : 0; break;
            default:
                var pads = KeyBindingSettings.Of(InputBindings.Handbrake).Pads;
                if (pads.Count > 0) pad.Buttons[(int)pads[0]] = down;
                break;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Positive when <paramref name="to"/> lies to the left of <paramref name="from"/>.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-6f) return 0;
        from = Vector3.Normalize(from);
        float cos = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        float sign = MathF.Sign(from.Z * to.X - from.X * to.Z);
        return sign * MathF.Acos(cos) * 180f / MathF.PI;
    }
}
