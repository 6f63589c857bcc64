using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;

namespace Vortello.Gameplay;

/// <summary>
/// What a vehicle leaves in the world: tyre smoke and skid marks while it slides or brakes hard, dust
/// on grass, flames and speed streaks while the boost is on, sparks when the body scrapes, a burst and
/// a camera shake on a crash or a hard landing, a splash when it falls into the sea, confetti and a
/// flash at the goal and a ring of light at each checkpoint. Everything goes into the engine's
/// <see cref="EffectPool"/>: nothing is allocated while driving.
/// </summary>
public sealed class VehicleEffects : Component
{
    /// <summary>Exhaust outlets in the vehicle's space (flames come out here).</summary>
    public Vector3 exhaust = new(0, 0.35f, 2.3f);
    /// <summary>Half the distance between the two exhausts (0: a single one).</summary>
    public float exhaustSpread = 0.45f;
    /// <summary>Sideways slip (m/s) from which the tyres smoke and mark the road.</summary>
    public float slideSlip = 3.2f;
    /// <summary>Width of a skid mark.</summary>
    public float tyreWidth = 0.26f;
    /// <summary>Head and tail lamps in the vehicle's space: each gets a soft halo.</summary>
    public List<Vector3> headlights = new();
    public List<Vector3> taillights = new();
    public float headlightGlow = 0.9f;

    private static readonly Color HeadGlow = new(1f, 0.95f, 0.8f, 0.4f);
    private static readonly Color TailGlow = new(1f, 0.15f, 0.1f, 0.35f);

    private VehicleController? car;
    private EffectPool? pool;
    private float smokeAcc, dustAcc, flameAcc, streakAcc, sparkAcc;
    private float airTime, fallSpeed;
    private bool splashed, goalShown;
    private Vector3[] lastLeft = [], lastRight = [];
    private bool[] marking = [];

    public static readonly ParticleStyle Smoke = new()
    {
        StartColor = new Color(0.85f, 0.85f, 0.86f, 0.55f),
        EndColor = new Color(0.9f, 0.9f, 0.92f, 0f),
        StartSize = 0.7f,
        EndSize = 3.2f,
        Life = 1.6f,
        Gravity = -0.6f,
        Drag = 1.2f,
    };
    public static readonly ParticleStyle Dust = new()
    {
        StartColor = new Color(0.62f, 0.52f, 0.36f, 0.5f),
        EndColor = new Color(0.7f, 0.62f, 0.46f, 0f),
        StartSize = 0.6f,
        EndSize = 2.6f,
        Life = 1.2f,
        Gravity = -0.2f,
        Drag = 1.5f,
    };
    public static readonly ParticleStyle Flame = new()
    {
        StartColor = new Color(1f, 0.85f, 0.35f, 0.95f),
        EndColor = new Color(0.9f, 0.2f, 0.05f, 0f),
        StartSize = 0.42f,
        EndSize = 0.12f,
        Life = 0.22f,
        Gravity = 0f,
        Drag = 2f,
    };
    public static readonly ParticleStyle Streak = new()
    {
        StartColor = new Color(1f, 1f, 1f, 0.55f),
        EndColor = new Color(0.8f, 0.9f, 1f, 0f),
        StartSize = 0.06f,
        EndSize = 0.04f,
        Life = 0.35f,
        Streak = true,
    };
    public static readonly ParticleStyle Spark = new()
    {
        StartColor = new Color(1f, 0.9f, 0.5f, 1f),
        EndColor = new Color(1f, 0.4f, 0.1f, 0f),
        StartSize = 0.08f,
        EndSize = 0.05f,
        Life = 0.5f,
        Gravity = 9f,
        Drag = 0.5f,
        Streak = true,
    };
    /// <summary>The crash's smoke: light and thin, so the car stays in sight through it.</summary>
    public static readonly ParticleStyle Debris = new()
    {
        StartColor = new Color(0.78f, 0.77f, 0.76f, 0.4f),
        EndColor = new Color(0.86f, 0.86f, 0.87f, 0f),
        StartSize = 0.8f,
        EndSize = 3.2f,
        Life = 1.2f,
        Gravity = -0.5f,
        Drag = 1.4f,
    };

    /// <summary>Small pieces thrown off in a crash, falling back down.</summary>
    public static readonly ParticleStyle Chunk = new()
    {
        StartColor = new Color(0.3f, 0.3f, 0.32f, 1f),
        EndColor = new Color(0.3f, 0.3f, 0.32f, 0f),
        StartSize = 0.16f,
        EndSize = 0.12f,
        Life = 1.1f,
        Gravity = 12f,
        Drag = 0.3f,
    };
    public static readonly ParticleStyle Spray = new()
    {
        StartColor = new Color(0.92f, 0.97f, 1f, 0.9f),
        EndColor = new Color(0.8f, 0.9f, 1f, 0f),
        StartSize = 0.8f,
        EndSize = 2.8f,
        Life = 1.5f,
        Gravity = 9f,
        Drag = 0.6f,
    };
    public static readonly ParticleStyle Confetti = new()
    {
        StartColor = new Color(1f, 1f, 1f, 1f),
        EndColor = new Color(1f, 1f, 1f, 0f),
        StartSize = 0.3f,
        EndSize = 0.25f,
        Life = 2.6f,
        Gravity = 4f,
        Drag = 1.6f,
    };
    public static readonly ParticleStyle Glow = new()
    {
        StartColor = new Color(0.5f, 0.85f, 1f, 0.9f),
        EndColor = new Color(0.3f, 0.6f, 1f, 0f),
        StartSize = 0.9f,
        EndSize = 0.2f,
        Life = 0.8f,
        Gravity = -1f,
        Drag = 1.8f,
    };

    private static readonly Color[] ConfettiColors =
    [
        new(1f, 0.3f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.85f, 0.4f), new(0.3f, 0.6f, 1f), new(0.9f, 0.4f, 1f), new(1f, 1f, 1f),
    ];

    /// <summary>The pool this vehicle emits into.</summary>
    public EffectPool? Pool => pool;

    protected override void Awake()
    {
        car = GetComponent<VehicleController>();
        pool = EffectPool.For(Engine);
        pool.ParticleTexture ??= Engine.Resources.TryLoad<Texture2D>("Pictures/Textures/Blob");
        // Nothing stepped the pool last frame: a new level, so the last one's marks and smoke go.
        if (Engine.TimeState.FrameCount - pool.LastStepFrame > 1) pool.Clear();
    }

    protected override void OnEnable()
    {
        airTime = 0;
        fallSpeed = 0;
        splashed = false;
        goalShown = false;
        for (int i = 0; i < marking.Length; i++) marking[i] = false;
    }

    protected override void LateUpdate()
    {
        if (car == null || pool == null) return;
        var time = Engine.TimeState;
        float dt = time.DeltaTime;
        pool.Step(dt, time.FrameCount);
        var lamps = Transform;
        for (int i = 0; i < headlights.Count; i++) pool.AddSprite(lamps.TransformPoint(headlights[i]), headlightGlow, HeadGlow);
        // Brighter while braking.
        float tail = car.brakeInput > 0.1f || car.handbrakeInput > 0.1f ? 1.5f : 1f;
        for (int i = 0; i < taillights.Count; i++) pool.AddSprite(lamps.TransformPoint(taillights[i]), headlightGlow * 0.8f * tail, TailGlow with { A = TailGlow.A * tail });
        if (dt <= 0) return;
        // A parking bay ends the level without a finish line: the goal shows when the level is won.
        if (!goalShown && Toolbox.gameplayController is { levelComplete: true } game && game.spawnedVehicle == SceneObject) Goal();
        var body = car.Rigidbody;
        if (body == null) return;
        var rnd = pool.Random;
        var t = Transform;
        var vel = body.Velocity;
        float speed = vel.Length();
        int n = car.WheelCount;
        if (marking.Length != n)
        {
            marking = new bool[n];
            lastLeft = new Vector3[n];
            lastRight = new Vector3[n];
        }

        // Tyres: smoke and marks while sliding or locked up, dust on grass.
        int sliding = 0, onGrass = 0;
        bool hardBrake = speed > 6f && (car.handbrakeInput > 0.5f || car.brakeInput > 0.8f && car.ForwardSpeedKmh > 25f);
        for (int i = 0; i < n; i++)
        {
            var w = car.GetWheelState(i);
            bool slide = w.grounded && (MathF.Abs(w.lateralSlip) > slideSlip || hardBrake && i >= 2);
            bool grass = w.grounded && w.ground != null && w.ground.SceneObject.Name == "Ground";
            if (slide && !grass) sliding++;
            if (grass && (speed > 4f || slide)) onGrass++;
            Marks(i, w, slide && !grass, t);
            if (slide && !grass && (smokeAcc += dt * 22f) >= 1f)
            {
                smokeAcc -= 1f;
                pool.Emit(Smoke, w.contactPoint + Vector3.UnitY * 0.25f, vel * 0.15f + new Vector3(rnd.Range(-0.6f, 0.6f), rnd.Range(0.3f, 1.2f), rnd.Range(-0.6f, 0.6f)), rnd.Range(0.8f, 1.2f));
            }
            if (grass && (speed > 4f || slide) && (dustAcc += dt * (slide ? 26f : 10f) * MathF.Min(1f, speed / 15f)) >= 1f)
            {
                dustAcc -= 1f;
                pool.Emit(Dust, w.contactPoint + Vector3.UnitY * 0.2f, -vel * 0.1f + new Vector3(rnd.Range(-0.8f, 0.8f), rnd.Range(0.4f, 1.4f), rnd.Range(-0.8f, 0.8f)));
            }
        }

        // Boost: flames out of the exhausts and streaks rushing past.
        if (car.IsBoosting)
        {
            var back = t.Forward * -1f;
            for (flameAcc += dt * 90f; flameAcc >= 1f; flameAcc -= 1f)
            {
                float side = exhaustSpread > 0 && rnd.Value < 0.5f ? -exhaustSpread : exhaustSpread;
                var at = t.TransformPoint(exhaust + new Vector3(side, 0, 0));
                pool.Emit(Flame, at, vel + back * rnd.Range(6f, 10f) + new Vector3(rnd.Range(-0.4f, 0.4f), rnd.Range(-0.2f, 0.4f), rnd.Range(-0.4f, 0.4f)), rnd.Range(0.8f, 1.3f));
            }
            for (streakAcc += dt * 40f; streakAcc >= 1f; streakAcc -= 1f)
            {
                var at = t.Position + t.Forward * rnd.Range(8f, 22f) + t.Right * rnd.Range(-6f, 6f) + Vector3.UnitY * rnd.Range(0.2f, 4f);
                pool.Emit(Streak, at, vel * 0.3f - t.Forward * 25f);
            }
        }

        // Body scraping the road on its side or roof: sparks.
        if (t.Up.Y < 0.45f && speed > 4f && PhysicsWorld.For(Engine).Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 2.4f, ~(1 << 8), false))
            for (sparkAcc += dt * 60f; sparkAcc >= 1f; sparkAcc -= 1f)
                pool.Emit(Spark, hit.point + Vector3.UnitY * 0.1f, -vel * 0.3f + new Vector3(rnd.Range(-2f, 2f), rnd.Range(1f, 4f), rnd.Range(-2f, 2f)));

        // Landings: a thump of dust and, when hard, a shake.
        if (!car.IsGrounded)
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, -vel.Y);
        }
        else
        {
            if (airTime > 0.45f && fallSpeed > 6f)
            {
                float hard = MathUtil.InverseLerp(6f, 16f, fallSpeed);
                pool.Burst(Dust, t.Position + Vector3.UnitY * 0.3f, new Vector3(0, 1.5f, 0), 3f, 10 + (int)(hard * 14), rnd);
                if (hard > 0.3f) pool.Burst(Spark, t.Position + Vector3.UnitY * 0.2f, new Vector3(0, 2f, 0), 5f, (int)(hard * 16), rnd);
                pool.AddShake(0.25f + 0.45f * hard);
            }
            airTime = 0;
            fallSpeed = 0;
        }

        // Into the sea: one splash.
        if (!splashed && t.Position.Y < 0.8f && vel.Y < -4f)
        {
            splashed = true;
            var at = new Vector3(t.Position.X, 0.3f, t.Position.Z);
            pool.Burst(Spray, at, new Vector3(0, 9f, 0), 4f, 60, rnd, 0.5f);
            pool.AddShake(0.3f);
        }
        else if (t.Position.Y > 3f) splashed = false;
    }

    private void Marks(int i, in WheelState w, bool slide, Transform t)
    {
        if (!slide)
        {
            marking[i] = false;
            return;
        }
        var side = Vector3.Cross(w.contactNormal.LengthSquared() > 0.5f ? w.contactNormal : Vector3.UnitY, t.Forward);
        if (side.LengthSquared() < 1e-6f) side = t.Right;
        side = Vector3.Normalize(side) * (tyreWidth * 0.5f);
        var lift = w.contactNormal * 0.03f;
        var l = w.contactPoint - side + lift;
        var r = w.contactPoint + side + lift;
        if (marking[i])
        {
            if (Vector3.DistanceSquared(l, lastLeft[i]) < 0.3f * 0.3f) return;
            pool!.AddSkid(lastLeft[i], lastRight[i], l, r);
        }
        marking[i] = true;
        lastLeft[i] = l;
        lastRight[i] = r;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (pool == null || car == null) return;
        var rnd = pool.Random;
        var at = Transform.Position;
        if (other.CompareTag(Tags.Checkpoint))
        {
            // A ring of light round the gate.
            var c = other.Transform.Position;
            var right = other.Transform.Right;
            for (int k = 0; k < 36; k++)
            {
                float a = MathF.Tau * k / 36;
                var dir = right * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                pool.Emit(Glow, c + dir * 1.5f, dir * 9f + (car.Rigidbody?.Velocity ?? Vector3.Zero) * 0.5f);
            }
            pool.FlashScreen(0.25f, new Color(0.6f, 0.85f, 1f));
        }
        else if (other.CompareTag(Tags.LevelComplete)) Goal();
        else if (other.CompareTag(Tags.LevelFail))
        {
            var v = car.Rigidbody?.Velocity ?? Vector3.Zero;
            pool.Burst(Debris, at + Vector3.UnitY * 0.6f, v * 0.2f + Vector3.UnitY * 2f, 3f, 8, rnd);
            pool.Burst(Chunk, at + Vector3.UnitY * 0.5f, v * 0.3f + Vector3.UnitY * 5f, 6f, 16, rnd);
            pool.Burst(Spark, at + Vector3.UnitY * 0.5f, v * 0.3f + Vector3.UnitY * 4f, 8f, 30, rnd);
            pool.AddShake(0.9f);
            pool.FlashScreen(0.3f, new Color(1f, 0.55f, 0.35f));
        }
    }

    /// <summary>Confetti and a flash, once per level: at the finish line or when the car is parked.</summary>
    private void Goal()
    {
        if (goalShown || pool == null || car == null) return;
        goalShown = true;
        var rnd = pool.Random;
        {
            // Thrown up ahead of the car and carried along with it, so the chase view drives into it.
            var t = Transform;
            var v = car.Rigidbody?.Velocity ?? Vector3.Zero;
            var c = t.Position + t.Forward * 9f + Vector3.UnitY * 1.5f;
            for (int k = 0; k < 160; k++)
            {
                var style = Confetti;
                style.StartColor = ConfettiColors[k % ConfettiColors.Length];
                style.EndColor = style.StartColor with { A = 0 };
                pool.Emit(style, c + t.Right * rnd.Range(-6f, 6f) + new Vector3(0, rnd.Range(-1f, 2.5f), 0) + t.Forward * rnd.Range(-3f, 3f),
                    v * 0.7f + new Vector3(rnd.Range(-4f, 4f), rnd.Range(3f, 10f), rnd.Range(-4f, 4f)), rnd.Range(0.7f, 1.4f));
            }
            pool.FlashScreen(0.6f, new Color(1f, 0.97f, 0.85f));
        }
    }
}
