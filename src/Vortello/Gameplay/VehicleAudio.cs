using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Audio;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;

namespace Vortello.Gameplay;

/// <summary>
/// The sound of a drivable vehicle: an engine built of three loops pitched by the revs (a low rumble
/// that fades as the revs climb, the body, and a rasp that comes in high up and under load), louder
/// with the throttle; a tyre squeal that follows the wheels' sideways slip; wind that grows with the
/// speed; a thump on landing after real airtime, a knock or a crash by how hard the car hits
/// something, a whoosh when the NOS starts and a crash on a hazard. Everything is scaled by the
/// player's effects setting and goes quiet while the game is paused or loading and once the level is over.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>Plays <c>engine_loop</c>; made on this object when the template has none.</summary>
    public AudioSource? engineSource;
    /// <summary>The low rumble layer (<c>engine_low</c>); optional.</summary>
    public AudioSource? engineLowSource;
    /// <summary>The high rasp layer (<c>engine_high</c>); optional.</summary>
    public AudioSource? engineHighSource;
    /// <summary>Plays <c>skid_loop</c>.</summary>
    public AudioSource? skidSource;
    /// <summary>Plays <c>wind_loop</c>; optional.</summary>
    public AudioSource? windSource;
    /// <summary>Plays the one-shots (landing, NOS, crash).</summary>
    public AudioSource? effectsSource;

    public AudioClip? landClip;
    public AudioClip? nosClip;
    public AudioClip? crashClip;
    /// <summary>A knock for bumps into walls and props that are not hard enough for <see cref="crashClip"/>.</summary>
    public AudioClip? impactClip;

    // The engine sits under the music: quiet at idle, never loud.
    public float engineIdleVolume = 0.12f;
    public float engineVolume = 0.3f;
    public float idlePitch = 0.8f;
    public float redlinePitch = 1.8f;
    /// <summary>Pitch added at full throttle, so revving at a standstill is heard.</summary>
    public float throttlePitch = 0.08f;
    /// <summary>How quickly pitch and volume follow the engine, per second.</summary>
    public float engineResponse = 7f;

    // The rumble: strongest at idle, gone near the redline; a little less under load.
    public float lowLayerVolume = 0.22f;
    public float lowIdlePitch = 0.75f;
    public float lowRedlinePitch = 1.5f;
    // The rasp: from a third of the revs up, mostly under load.
    public float highLayerVolume = 0.2f;
    public float highIdlePitch = 0.55f;
    public float highRedlinePitch = 1.2f;
    /// <summary>Revs (0 idle .. 1 redline) where the rasp starts, and where it is full.</summary>
    public float highLayerFrom = 0.3f;
    public float highLayerFull = 0.9f;
    /// <summary>Share of the rasp left off the throttle (the engine on the overrun).</summary>
    public float highLayerOffLoad = 0.35f;

    public float windVolume = 0.3f;
    /// <summary>Speed (km/h) below which there is no wind, and at which it is full.</summary>
    public float windFromKmh = 30f;
    public float windFullKmh = 200f;

    /// <summary>Speed lost in one frame (m/s, sideways and along) for the softest knock, and for a full crash.</summary>
    public float impactMinSpeed = 2.5f;
    public float impactCrashSpeed = 9f;
    public float impactVolume = 0.8f;
    public float impactCooldown = 0.35f;

    public float skidVolume = 0.45f;
    /// <summary>Sideways slip (m/s) below which the tyres are quiet.</summary>
    public float skidMinSlip = 2f;
    /// <summary>Sideways slip (m/s) at which the slide is at full volume.</summary>
    public float skidFullSlip = 7f;
    public float skidAttack = 14f;
    public float skidRelease = 6f;

    public float landVolume = 0.8f;
    /// <summary>Airtime in seconds before a landing is worth a thump (small bumps are not).</summary>
    public float landMinAirTime = 0.45f;
    /// <summary>Downward speed (m/s) at touchdown for the quietest thump; slower landings are silent.</summary>
    public float landMinImpact = 5f;
    /// <summary>Downward speed (m/s) for the loudest thump.</summary>
    public float landFullImpact = 11f;
    public float landCooldown = 0.6f;

    public float nosVolume = 0.55f;
    public float nosCooldown = 0.4f;
    public float crashVolume = 0.9f;
    public float crashCooldown = 1.5f;

    /// <summary>How quickly the loops fade once the level is over, per second.</summary>
    public float endFadeRate = 2f;

    private VehicleController? car;
    private AudioSystem? audio;
    private float pitch;
    private float throttle;
    private float skidLevel;
    private float endFade = 1f;
    private float airTime;
    private float fallSpeed;
    private double lastLand = double.NegativeInfinity;
    private double lastNos = double.NegativeInfinity;
    private double lastCrash = double.NegativeInfinity;
    private double lastImpact = double.NegativeInfinity;
    private float rev;
    private Vector3 lastVelocity;
    private Vector3 lastPosition;
    private bool haveLast;
    private bool wasBoosting;
    private bool silent;

    public VehicleController? Vehicle => car;

    /// <summary>The revs the engine sound follows now, 0 (idle) to 1 (redline), smoothed like the pitch.</summary>
    public float HeardRevs => rev;

    /// <summary>The throttle the engine sound follows now, 0 to 1, smoothed.</summary>
    public float HeardLoad => throttle;

    /// <summary>True while nothing plays (paused, loading, effects off or the level over and faded).</summary>
    public bool IsSilent => silent;

    protected override void Awake()
    {
        car = GetComponent<VehicleController>();
        audio = AudioSystem.For(Engine);
        engineSource = Prepare(engineSource, loop: true);
        if (engineLowSource != null) engineLowSource = Prepare(engineLowSource, loop: true);
        if (engineHighSource != null) engineHighSource = Prepare(engineHighSource, loop: true);
        if (windSource != null) windSource = Prepare(windSource, loop: true);
        skidSource = Prepare(skidSource, loop: true);
        effectsSource = Prepare(effectsSource, loop: false);
        pitch = idlePitch;
    }

    private AudioSource Prepare(AudioSource? source, bool loop)
    {
        var s = source != null && !source.IsDestroyed ? source : SceneObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.spatial = false;
        s.Volume = 0;
        return s;
    }

    protected override void OnEnable()
    {
        airTime = 0;
        fallSpeed = 0;
        skidLevel = 0;
        throttle = 0;
        endFade = 1f;
        pitch = idlePitch;
        rev = 0;
        haveLast = false;
        wasBoosting = car != null && car.IsBoosting;
        silent = false;
    }

    protected override void Update()
    {
        if (car == null || engineSource == null || skidSource == null || effectsSource == null) return;
        var time = Engine.TimeState;
        float dt = MathF.Min(time.UnscaledDeltaTime, 0.1f);
        double now = time.UnscaledTime;

        var game = Toolbox.gameplayController;
        bool over = game != null && !game.IsDestroyed && (game.levelComplete || game.levelFail || game.AwaitingRevivePanel);
        endFade = over ? MathF.Max(0, endFade - endFadeRate * dt) : 1f;
        float fx = EffectsVolume();
        bool hush = time.TimeScale <= 0 || audio == null || audio.MasterVolume <= 0 || audio.Paused || fx <= 0 || endFade <= 0;

        if (hush)
        {
            if (!silent) Silence();
            // A pause is not airtime, and a boost pressed meanwhile is not a new start.
            wasBoosting = car.IsBoosting;
            return;
        }
        silent = false;

        UpdateEngine(dt, fx * endFade);
        UpdateSkid(dt, fx * endFade);
        UpdateWind(dt, fx * endFade);
        if (over) return;
        UpdateLanding(time.DeltaTime, now, fx);
        UpdateImpact(now, fx);
        UpdateNos(now, fx);
    }

    private void UpdateEngine(float dt, float level)
    {
        var c = car!;
        var src = engineSource!;
        float revNow = MathUtil.InverseLerp(c.idleRpm, c.maxRpm, c.EngineRpm);
        float pedal = c.CurrentGear < 0 ? c.brakeInput : c.gasInput;
        if (c.IsBoosting) pedal = 1f;
        float k = MathUtil.Damp(engineResponse, dt);
        throttle += (MathUtil.Clamp01(pedal) - throttle) * k;
        float target = MathUtil.LerpUnclamped(idlePitch, redlinePitch, revNow) + throttlePitch * throttle;
        pitch += (MathF.Min(target, redlinePitch) - pitch) * k;
        // The layers follow the same smoothed revs, so a gear change glides in all of them at once.
        rev += (revNow - rev) * k;
        src.Pitch = pitch;
        float body = MathUtil.Lerp(engineIdleVolume, engineVolume, throttle) * (0.85f + 0.15f * rev);
        src.Volume = body * level;
        if (!src.IsPlaying) src.Play();

        if (engineLowSource is { IsDestroyed: false } low)
        {
            float w = MathF.Pow(1 - rev, 1.3f) * (1 - 0.25f * throttle);
            low.Pitch = MathUtil.LerpUnclamped(lowIdlePitch, lowRedlinePitch, rev);
            low.Volume = lowLayerVolume * w * (0.7f + 0.3f * throttle) * level;
            if (!low.IsPlaying) low.Play();
        }
        if (engineHighSource is { IsDestroyed: false } high)
        {
            float t = MathUtil.InverseLerp(highLayerFrom, highLayerFull, rev);
            float w = t * t * (3 - 2 * t) * MathUtil.Lerp(highLayerOffLoad, 1f, throttle);
            high.Pitch = MathUtil.LerpUnclamped(highIdlePitch, highRedlinePitch, rev) + throttlePitch * throttle;
            high.Volume = highLayerVolume * w * level;
            if (w <= 0.001f)
            {
                high.Volume = 0;
                if (high.IsPlaying) high.Stop();
            }
            else if (!high.IsPlaying) high.Play();
        }
    }

    private void UpdateWind(float dt, float level)
    {
        if (windSource is not { IsDestroyed: false } src) return;
        float t = MathUtil.InverseLerp(windFromKmh, windFullKmh, car!.SpeedKmh);
        float target = windVolume * t * t * level;
        src.Volume += (target - src.Volume) * MathUtil.Damp(4f, dt);
        src.Pitch = 0.8f + 0.5f * t;
        if (src.Volume < 0.002f && target <= 0)
        {
            src.Volume = 0;
            if (src.IsPlaying) src.Stop();
            return;
        }
        if (!src.IsPlaying) src.Play();
    }

    /// <summary>A knock or a crash when the car loses a lot of speed in one frame (a wall, a prop, another car).</summary>
    private void UpdateImpact(double now, float fx)
    {
        var body = car!.Rigidbody;
        if (body == null || body.IsKinematic)
        {
            haveLast = false;
            return;
        }
        var v = body.Velocity;
        var p = body.Position;
        bool valid = haveLast && Vector3.DistanceSquared(p, lastPosition) < 25f;
        var before = lastVelocity;
        lastVelocity = v;
        lastPosition = p;
        haveLast = true;
        if (!valid) return;
        // Landings have their own thump: only what is lost across the ground counts here.
        var lost = new Vector3(before.X - v.X, 0, before.Z - v.Z);
        var flatBefore = new Vector3(before.X, 0, before.Z);
        if (Vector3.Dot(lost, flatBefore) <= 0) return;
        float hit = lost.Length();
        if (hit < impactMinSpeed || now - lastImpact < impactCooldown) return;
        lastImpact = now;
        float hard = MathUtil.InverseLerp(impactMinSpeed, impactCrashSpeed, hit);
        var clip = hard >= 1f && crashClip != null ? crashClip : impactClip ?? crashClip;
        PlayOneShot(clip, impactVolume * MathUtil.Lerp(0.3f, 1f, hard) * fx);
    }

    private void UpdateSkid(float dt, float level)
    {
        var c = car!;
        var src = skidSource!;
        int count = c.WheelCount, grounded = 0;
        float slip = 0;
        for (int i = 0; i < count; i++)
        {
            var w = c.GetWheelState(i);
            if (!w.grounded) continue;
            grounded++;
            float s = MathF.Abs(w.lateralSlip);
            if (float.IsFinite(s) && s > slip) slip = s;
        }
        float target = grounded == 0 ? 0 : MathUtil.InverseLerp(skidMinSlip, skidFullSlip, slip) * grounded / count;
        float rate = target > skidLevel ? skidAttack : skidRelease;
        skidLevel += (target - skidLevel) * MathUtil.Damp(rate, dt);
        if (skidLevel < 0.01f && target <= 0)
        {
            skidLevel = 0;
            src.Volume = 0;
            if (src.IsPlaying) src.Stop();
            return;
        }
        src.Volume = skidVolume * skidLevel * level;
        src.Pitch = 0.92f + 0.16f * MathUtil.Clamp01(c.SpeedKmh / 120f);
        if (!src.IsPlaying) src.Play();
    }

    private void UpdateLanding(float dt, double now, float fx)
    {
        var c = car!;
        var body = c.Rigidbody;
        if (body == null || body.IsKinematic)
        {
            airTime = 0;
            fallSpeed = 0;
            return;
        }
        if (!c.IsGrounded)
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, -body.Velocity.Y);
            return;
        }
        if (airTime >= landMinAirTime && fallSpeed >= landMinImpact && now - lastLand >= landCooldown)
        {
            lastLand = now;
            float hard = MathUtil.InverseLerp(landMinImpact, landFullImpact, fallSpeed);
            PlayOneShot(landClip, landVolume * MathUtil.Lerp(0.35f, 1f, hard) * fx);
        }
        airTime = 0;
        fallSpeed = 0;
    }

    private void UpdateNos(double now, float fx)
    {
        bool boosting = car!.IsBoosting;
        if (boosting && !wasBoosting && now - lastNos >= nosCooldown)
        {
            lastNos = now;
            PlayOneShot(nosClip, nosVolume * fx);
        }
        wasBoosting = boosting;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.LevelFail) || silent) return;
        var game = Toolbox.gameplayController;
        if (game != null && !game.IsDestroyed && game.levelComplete) return;
        double now = Engine.TimeState.UnscaledTime;
        if (now - lastCrash < crashCooldown) return;
        float fx = EffectsVolume();
        if (fx <= 0 || Engine.TimeState.TimeScale <= 0) return;
        lastCrash = now;
        PlayOneShot(crashClip, crashVolume * fx);
    }

    private void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null || volume <= 0 || effectsSource == null) return;
        // The source stays at full volume; each one-shot carries its own level.
        effectsSource.Volume = 1f;
        effectsSource.PlayOneShot(clip, volume);
    }

    /// <summary>Stops the loops and cuts any one-shot still ringing.</summary>
    private void Silence()
    {
        silent = true;
        skidLevel = 0;
        airTime = 0;
        fallSpeed = 0;
        StopAll(engineSource);
        StopAll(engineLowSource);
        StopAll(engineHighSource);
        StopAll(windSource);
        StopAll(skidSource);
        StopAll(effectsSource);
    }

    private static void StopAll(AudioSource? s)
    {
        if (s == null || s.IsDestroyed) return;
        s.Volume = 0;
        s.Stop();
        // Disabling a source ends its one-shots too.
        if (s.Enabled)
        {
            s.Enabled = false;
            s.Enabled = true;
        }
    }

    /// <summary>
    /// The effects level the player chose: what the game's effects source plays at, and nothing when
    /// effects are switched off in the record.
    /// </summary>
    private static float EffectsVolume()
    {
        var prefs = Toolbox.db?.prefs;
        if (prefs != null && !prefs.gameSound) return 0;
        var sounds = Toolbox.soundManager;
        if (sounds != null && !sounds.IsDestroyed && sounds.soundSource is { IsDestroyed: false } src)
            return src.mute ? 0 : src.Volume;
        return prefs != null ? MathUtil.Clamp01(prefs.soundVolume) : 1f;
    }
}
