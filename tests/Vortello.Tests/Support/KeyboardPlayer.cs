using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>What a player sees of the car: where it is and points, how fast it goes, whether the clock runs.</summary>
public readonly record struct CarSeen(bool Driving, Vector3 Position, Vector3 Forward, float SpeedKmh, float ForwardKmh, float YawRateDegrees, bool Grounded);

/// <summary>The level's route as a player reads the road ahead: its points, the speed each asks for, and whether it ends on a parking spot.</summary>
public sealed record RouteSeen(IReadOnlyList<Vector3> Points, IReadOnlyList<float> SpeedsKmh, bool StopAtEnd);

/// <summary>
/// The keyboard player's head and fingers, whoever carries the keys to the game (the test host's input,
/// or real key presses into the program's window): W, S, A and D (Space to hold the car on a parking spot,
/// R to retry when stuck), all or nothing. It looks at the road a little ahead along the route and at
/// its speed, and acts on what it saw <see cref="ReactionSeconds"/> earlier; a key it presses stays down
/// at least <see cref="MinPressSeconds"/>.
/// </summary>
public sealed class KeyboardPlayer(Action<Key> hold, Action<Key> release)
{
    /// <summary>Seconds between seeing and pressing.</summary>
    public const float ReactionSeconds = 0.15f;

    /// <summary>The shortest press.</summary>
    public const float MinPressSeconds = 0.1f;

    public static readonly Key[] AllKeys = [Key.W, Key.S, Key.A, Key.D, Key.Space, Key.R];

    private const float SteerCycleSeconds = 0.3f;
    private const float FullLockAtDegrees = 15f;

    private readonly Queue<(float At, Want Keys)> seen = new();
    private readonly Dictionary<Key, float> downSince = new();
    private RouteSeen? route;
    private int next;
    private float time, stuck, cycle, sinceRetry = float.MaxValue;

    [Flags]
    private enum Want
    {
        None = 0, Gas = 1, Brake = 2, Left = 4, Right = 8, Handbrake = 16, Retry = 32,
    }

    /// <summary>Steering only: gas and brake are left to the caller.</summary>
    public bool SteerOnly { get; set; }

    /// <summary>Metres of road ahead the driver aims at, at 100 km/h (nearer when slower).</summary>
    public float LookAheadAt100 { get; set; } = 22f;

    /// <summary>Times R was pressed because the car stopped making progress.</summary>
    public int Retries { get; private set; }

    /// <summary>Every key press, with its length in seconds.</summary>
    public List<(Key Key, float Seconds)> Presses { get; } = new();

    /// <summary>The waypoint being driven to.</summary>
    public int NextWaypoint => next;

    /// <summary>
    /// One look, <paramref name="dt"/> seconds after the last: decides on what is seen now (nothing when
    /// <paramref name="car"/> is null: no car, or the level is over) and presses or lets go of keys for
    /// what was seen a reaction time ago.
    /// </summary>
    public void Step(float dt, CarSeen? car, RouteSeen? level)
    {
        time += dt;
        if (!ReferenceEquals(level, route))
        {
            route = level;
            next = 0;
        }
        seen.Enqueue((time, car is { } c && level is { Points.Count: > 0 } r ? Decide(dt, c, r) : Want.None));
        // Act on the newest look that is old enough.
        Want? act = null;
        while (seen.Count > 0 && seen.Peek().At <= time - ReactionSeconds + 1e-5f) act = seen.Dequeue().Keys;
        if (act is { } want) Apply(want);
    }

    /// <summary>Lets go of every key now, however short its press.</summary>
    public void ReleaseAll()
    {
        foreach (var k in AllKeys)
            if (downSince.Remove(k)) release(k);
    }

    private Want Decide(float dt, CarSeen car, RouteSeen level)
    {
        var pos = car.Position;
        next = LevelRoute.NextWaypoint(level.Points, next, pos);
        bool last = next >= level.Points.Count - 1;
        float speed = car.SpeedKmh;
        float ahead = Math.Clamp(LookAheadAt100 * speed / 100f, 7f, 40f);
        var target = LevelRoute.PointAhead(level.Points, next, pos, last ? 0f : ahead);
        var to = Flat(target - pos);
        float dist = to.Length();
        float angle = dist < 1e-3f ? 0 : SignedAngle(Flat(car.Forward), Vector3.Normalize(to));
        // A player reads where the nose is going, not only where it points.
        float aim = angle - car.YawRateDegrees * 0.25f;
        float wanted = next < level.SpeedsKmh.Count ? level.SpeedsKmh[next] : 70f;
        bool stopping = level.StopAtEnd && last;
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
            bool airborne = !car.Grounded;
            if (!atSpot && (airborne ? speed < wanted : speed < wanted - 2f)) want |= Want.Gas;
            if (!atSpot && speed > wanted + 8f && car.ForwardKmh > 0 || atSpot && speed > 1.5f && car.ForwardKmh > 0) want |= Want.Brake;
            if (atSpot && speed <= 1.5f) want |= Want.Handbrake;
        }

        // Stuck against something, or lost: R.
        sinceRetry += dt;
        stuck = car.Driving && speed < 3f && !atSpot ? stuck + dt : 0;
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
            hold(key);
            return;
        }
        if (time - since < MinPressSeconds - 1e-5f) return;
        downSince.Remove(key);
        release(key);
        Presses.Add((key, time - since));
    }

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
