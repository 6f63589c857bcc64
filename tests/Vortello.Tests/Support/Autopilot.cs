using System.Numerics;
using Vortello.Engine;

namespace Vortello.Tests.Support;

/// <summary>
/// Drives the level in play along its route (<see cref="LevelRoute"/>) by holding and letting go of
/// the HUD's driving buttons, as a player's fingers would: it steers towards the waypoint ahead,
/// keeps near the route's suggested speed, stops on a parking spot, and presses retry when stuck.
/// Buttons that are hidden cannot be pressed, so it waits through intros and countdowns by itself.
/// </summary>
public sealed class Autopilot
{
    private const string Controls = "HUD/Controls/";
    private readonly GameHarness game;
    private readonly Dictionary<string, bool> held = new();
    private int next;
    private float stuckSeconds;

    public Autopilot(GameHarness game)
    {
        this.game = game;
        game.Host.BeforeFrame += Drive;
    }

    /// <summary>Retries pressed because the vehicle stopped making progress.</summary>
    public int Retries { get; private set; }

    /// <summary>The waypoint being driven to.</summary>
    public int NextWaypoint => next;

    public bool Enabled { get; set; } = true;

    public void Detach()
    {
        game.Host.BeforeFrame -= Drive;
        ReleaseAll();
    }

    private void Drive(EngineCore engine)
    {
        if (!Enabled) return;
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || hud == null || controller.IsDestroyed || controller.levelComplete || controller.levelFail)
        {
            ReleaseAll();
            return;
        }
        var vehicle = controller.spawnedVehicle;
        var route = controller.GetComponentInChildrenOfLevel<LevelRoute>();
        if (!SceneObject.IsAlive(vehicle) || route == null || route.waypoints.Length == 0 || hud.carControlsPanel is not { ActiveInHierarchy: true })
        {
            ReleaseAll();
            return;
        }
        var car = vehicle!.GetComponent<VehicleController>()!;
        var pos = vehicle.Transform.Position;
        var fwd = Flat(vehicle.Transform.Forward);
        Advance(route, pos);
        bool last = next >= route.waypoints.Length - 1;
        var target = LookAhead(route, pos, last ? 0f : 9f);
        var to = Flat(target - pos);
        float dist = to.Length();
        float angle = dist < 1e-3f ? 0 : SignedAngle(fwd, Vector3.Normalize(to));
        float speed = car.SpeedKmh;
        float wanted = route.SpeedAt(next);
        bool stopping = route.stopAtEnd && last;
        if (stopping) wanted = MathF.Min(wanted, MathF.Max(0, (dist - 0.5f) * 3.5f));

        Hold("Left", angle > 4f);
        Hold("Right", angle < -4f);
        bool airborne = !car.IsGrounded;
        bool atSpot = stopping && dist < 1.5f;
        Hold("Gas", !atSpot && !airborne && speed < wanted - 2f || airborne && speed < wanted);
        Hold("Brake", !atSpot && speed > wanted + 8f && car.ForwardSpeedKmh > 0 || atSpot && speed > 1.5f && car.ForwardSpeedKmh > 0);
        Hold("Handbrake", atSpot && speed <= 1.5f);

        // Stuck (against something, or lost): retry puts the vehicle back on the course.
        stuckSeconds = speed < 3f && !atSpot ? stuckSeconds + engine.TimeState.DeltaTime : 0;
        if (stuckSeconds > 4f)
        {
            stuckSeconds = 0;
            Retries++;
            ReleaseAll();
            controller.RevivePlayer();
        }
    }

    /// <summary>The point <paramref name="distance"/> metres down the route from the vehicle's place on its current leg (pure pursuit).</summary>
    private Vector3 LookAhead(LevelRoute route, Vector3 pos, float distance)
    {
        var w = route.waypoints;
        int i = Math.Min(next, w.Length - 1);
        if (i == 0 || distance <= 0) return w[i].Position;
        var a = Flat(w[i - 1].Position);
        var b = Flat(w[i].Position);
        var ab = b - a;
        float len = ab.Length();
        float t = len < 1e-3f ? 0 : Math.Clamp(Vector3.Dot(Flat(pos) - a, ab) / len, 0, len);
        float left = distance;
        while (true)
        {
            float rest = len - t;
            if (left <= rest || i >= w.Length - 1)
            {
                var p = len < 1e-3f ? b : a + ab * (MathF.Min(t + left, len) / len);
                return new Vector3(p.X, w[i].Position.Y, p.Z);
            }
            left -= rest;
            i++;
            a = b;
            b = Flat(w[i].Position);
            ab = b - a;
            len = ab.Length();
            t = 0;
        }
    }

    /// <summary>Moves on past waypoints behind the vehicle (and any passed by a jump or a recovery).</summary>
    private void Advance(LevelRoute route, Vector3 pos)
    {
        int best = next;
        float bestDist = float.MaxValue;
        for (int i = 0; i < route.waypoints.Length; i++)
        {
            float d = Vector3.Distance(route.waypoints[i].Position, pos);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        // A recovery can put the vehicle back: follow the nearest waypoint from there.
        if (best < next - 1) next = best;
        while (next < route.waypoints.Length - 1)
        {
            var a = route.waypoints[next].Position;
            var b = route.waypoints[next + 1].Position;
            var seg = Flat(b - a);
            bool passed = Vector3.Dot(Flat(pos - a), seg) > 0 || Vector3.Distance(Flat(pos), Flat(a)) < 3f;
            if (!passed) break;
            next++;
        }
    }

    private void Hold(string button, bool down)
    {
        held.TryGetValue(button, out bool was);
        if (was == down) return;
        var path = Controls + button;
        var o = game.FindAny(path);
        var b = o?.GetComponent<UIButton>();
        if (b == null) return;
        if (down) { if (!b.Press()) return; }
        else b.Release();
        held[button] = down;
    }

    private void ReleaseAll()
    {
        foreach (var name in new List<string>(held.Keys))
            if (held[name]) Hold(name, false);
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

internal static class LevelLookup
{
    /// <summary>The route of the level instantiated under the scene's <see cref="LevelsManager"/>.</summary>
    public static T? GetComponentInChildrenOfLevel<T>(this GameplayController controller) where T : class
    {
        foreach (var c in EngineCore.Current.Scenes.AllComponents())
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }
}
