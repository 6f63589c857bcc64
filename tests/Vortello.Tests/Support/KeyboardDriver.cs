using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>
/// Drives the level in play as a keyboard player does: W, S, A and D (Space to hold the car on a
/// parking spot, R to retry when stuck) pressed and let go through the host's keys, so every press
/// goes through the bindings and the HUD as a player's does. It looks at the road a little ahead
/// along the level's route and at its speed, and acts on what it saw <see cref="ReactionSeconds"/>
/// earlier; a key it presses stays down at least <see cref="MinPressSeconds"/>.
/// </summary>
public sealed class KeyboardDriver
{
    /// <summary>Seconds between seeing and pressing.</summary>
    public const float ReactionSeconds = 0.15f;

    /// <summary>The shortest press.</summary>
    public const float MinPressSeconds = 0.1f;

    private static readonly Key[] AllKeys = [Key.W, Key.S, Key.A, Key.D, Key.Space, Key.R];

    private readonly GameHarness game;
    private readonly Queue<(float At, Want Keys)> seen = new();
    private readonly Dictionary<Key, float> downSince = new();
    private LevelRoute? route;
    private int next;
    private float time, stuck, cycle, sinceRetry = float.MaxValue;

    private const float SteerCycleSeconds = 0.3f;
    private const float FullLockAtDegrees = 15f;

    [Flags]
    private enum Want
    {
        None = 0, Gas = 1, Brake = 2, Left = 4, Right = 8, Handbrake = 16, Retry = 32,
    }

    public KeyboardDriver(GameHarness game)
    {
        this.game = game;
        game.Host.BeforeFrame += Drive;
    }

    /// <summary>Steering only: gas and brake are left to the test.</summary>
    public bool SteerOnly { get; set; }

    /// <summary>Metres of road ahead the driver aims at, at 100 km/h (nearer when slower).</summary>
    public float LookAheadAt100 { get; set; } = 22f;

    /// <summary>Times the driver pressed R because the car stopped making progress.</summary>
    public int Retries { get; private set; }

    /// <summary>Every key press the driver made, with its length in seconds.</summary>
    public List<(Key Key, float Seconds)> Presses { get; } = new();

    /// <summary>Lets go of every key and stops driving.</summary>
    public void Detach()
    {
        game.Host.BeforeFrame -= Drive;
        foreach (var k in AllKeys)
            if (downSince.Remove(k)) game.ReleaseKey(k);
    }

    private void Drive(EngineCore engine)
    {
        float dt = engine.TimeState.UnscaledDeltaTime;
        time += dt;
        seen.Enqueue((time, Decide(dt)));
        // Act on the newest look that is old enough.
        Want? act = null;
        while (seen.Count > 0 && seen.Peek().At <= time - ReactionSeconds + 1e-5f) act = seen.Dequeue().Keys;
        if (act is { } want) Apply(want);
    }

    private Want Decide(float dt)
    {
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || hud == null || controller.IsDestroyed || hud.IsDestroyed || controller.levelComplete || controller.levelFail) return Want.None;
        var vehicle = controller.spawnedVehicle;
        var level = CurrentRoute();
        if (!SceneObject.IsAlive(vehicle) || level == null || level.waypoints.Length == 0) return Want.None;
        var car = vehicle!.GetComponent<VehicleController>();
        if (car == null) return Want.None;
        bool driving = hud.IsTimerRunning;

        var pos = vehicle.Transform.Position;
        Advance(level, pos);
        bool last = next >= level.waypoints.Length - 1;
        float speed = car.SpeedKmh;
        float ahead = Math.Clamp(LookAheadAt100 * speed / 100f, 7f, 40f);
        var target = LookAhead(level, pos, last ? 0f : ahead);
        var to = Flat(target - pos);
        float dist = to.Length();
        float angle = dist < 1e-3f ? 0 : SignedAngle(Flat(vehicle.Transform.Forward), Vector3.Normalize(to));
        // A player reads where the nose is going, not only where it points.
        float yawRate = car.Rigidbody!.AngularVelocity.Y * MathUtil.Rad2Deg;
        float aim = angle - yawRate * 0.25f;
        float wanted = level.SpeedAt(next);
        bool stopping = level.stopAtEnd && last;
        if (stopping) wanted = MathF.Min(wanted, MathF.Max(0, (dist - 0.5f) * 3.5f));
        bool atSpot = stopping && dist < 1.5f;

        // Keys steer all or nothing: a small correction is a short press now and then, a big one a long
        // press, as keyboard players steer.
        var want = Want.None;
        cycle = (cycle + dt) % SteerCycleSeconds;
        float demand = MathF.Abs(aim) < 1.5f ? 0 : Math.Clamp(MathF.Abs(aim) / FullLockAtDegrees, 0, 1);
        if (demand > 0 && (demand > 0.9f || cycle < MathF.Max(MinPressSeconds, demand * SteerCycleSeconds)))
            want |= aim > 0 ? Want.Left : Want.Right;
        if (!SteerOnly)
        {
            bool airborne = !car.IsGrounded;
            if (!atSpot && (airborne ? speed < wanted : speed < wanted - 2f)) want |= Want.Gas;
            if (!atSpot && speed > wanted + 8f && car.ForwardSpeedKmh > 0 || atSpot && speed > 1.5f && car.ForwardSpeedKmh > 0) want |= Want.Brake;
            if (atSpot && speed <= 1.5f) want |= Want.Handbrake;
        }

        // Stuck against something, or lost: R.
        sinceRetry += dt;
        stuck = driving && speed < 3f && !atSpot ? stuck + dt : 0;
        if (stuck > 2f && sinceRetry > 3f)
        {
            stuck = 0;
            sinceRetry = 0;
            want |= Want.Retry;
        }
        return want;
    }

    private void Apply(Want want)
    {
        if ((want & Want.Retry) != 0) Retries++;
        if (!SteerOnly)
        {
            Set(Key.W, (want & Want.Gas) != 0);
            Set(Key.S, (want & Want.Brake) != 0);
        }
        Set(Key.A, (want & Want.Left) != 0);
        Set(Key.D, (want & Want.Right) != 0);
        Set(Key.Space, (want & Want.Handbrake) != 0);
        Set(Key.R, (want & Want.Retry) != 0);
    }

    private void Set(Key key, bool down)
    {
        bool isDown = downSince.TryGetValue(key, out float since);
        if (down == isDown) return;
        if (down)
        {
            downSince[key] = time;
            game.HoldKey(key);
            return;
        }
        if (time - since < MinPressSeconds - 1e-5f) return;
        downSince.Remove(key);
        game.ReleaseKey(key);
        Presses.Add((key, time - since));
    }

    private LevelRoute? CurrentRoute()
    {
        if (route != null && !route.IsDestroyed) return route;
        route = null;
        foreach (var c in EngineCore.Current.Scenes.AllComponents())
            if (c is LevelRoute r && !c.IsDestroyed)
            {
                route = r;
                next = 0;
                break;
            }
        return route;
    }

    private Vector3 LookAhead(LevelRoute level, Vector3 pos, float distance) => level.PointAhead(next, pos, distance);

    /// <summary>Moves on past waypoints behind the car (and back to the nearest after a retry).</summary>
    private void Advance(LevelRoute level, Vector3 pos) => next = level.NextWaypoint(next, pos);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Degrees, positive when <paramref name="to"/> lies to the left of <paramref name="from"/>.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-6f) return 0;
        from = Vector3.Normalize(from);
        float cos = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        return MathF.Sign(from.Z * to.X - from.X * to.Z) * MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
