using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Audio;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, looping or not) and any number of one-shots
/// on top. Volume is clamped to 0..1 and multiplied by <see cref="AudioListener.Volume"/>. Sounds play
/// in real time (a paused game does not pause them). Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Fades with distance from the <see cref="AudioListener"/> and pans by its direction.</summary>
    public bool spatial;
    public float minDistance = 1f;
    public float maxDistance = 60f;

    internal AudioSystem.Voice? main;

    /// <summary>The volume, clamped to 0..1 on the way in and out.</summary>
    public float Volume
    {
        get => MathUtil.Clamp01(volume);
        set => volume = MathUtil.Clamp01(value);
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = value;
    }

    /// <summary>The main clip is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => main is { paused: false, finished: false };

    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime => main == null ? 0 : (float)main.elapsed;

    /// <summary>Starts <see cref="clip"/> from the beginning (replacing what the main clip was playing).</summary>
    public void Play()
    {
        var sys = AudioSystem.For(Engine);
        if (main != null) sys.StopVoice(main, log: false);
        main = null;
        if (clip == null || !IsActiveAndEnabled) return;
        main = sys.Start(this, clip, 1f, loop, oneShot: false);
    }

    public void Stop()
    {
        if (main == null) return;
        AudioSystem.For(Engine).StopVoice(main, log: true);
        main = null;
    }

    public void Pause()
    {
        if (main is { paused: false, finished: false }) AudioSystem.For(Engine).PauseVoice(main, true);
    }

    public void UnPause()
    {
        if (main is { paused: true, finished: false }) AudioSystem.For(Engine).PauseVoice(main, false);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        AudioSystem.For(Engine).Start(this, oneShot, MathUtil.Clamp01(volumeScale), false, oneShot: true);
    }

    /// <summary>Volume and pan for this source now, including the listener's volume and distance.</summary>
    internal (float volume, float pan) Effective(AudioSystem sys, float scale)
    {
        if (mute || sys.Paused) return (0, 0);
        float v = Volume * MathUtil.Clamp01(scale) * sys.MasterVolume;
        float pan = 0;
        if (spatial && sys.Listener is { IsDestroyed: false } l && l.IsActiveAndEnabled)
        {
            var lt = l.Transform;
            var d = Transform.Position - lt.Position;
            float dist = d.Length();
            float lo = MathF.Max(0, minDistance), hi = MathF.Max(lo + 1e-3f, maxDistance);
            v *= dist <= lo ? 1 : dist >= hi ? 0 : 1 - (dist - lo) / (hi - lo);
            if (dist > 1e-3f) pan = Math.Clamp(Vector3.Dot(d / dist, lt.Right), -1, 1) * 0.8f;
        }
        return (v, pan);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => AudioSystem.For(Engine).StopAll(this);

    protected internal override void OnDestroy() => AudioSystem.For(Engine).StopAll(this);
}

/// <summary>Where spatial sounds are heard from (put it on the camera), and the global volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Global volume 0..1, multiplied into every source.</summary>
    public static float Volume
    {
        get => AudioSystem.For(EngineCore.Current).MasterVolume;
        set => AudioSystem.For(EngineCore.Current).MasterVolume = value;
    }

    /// <summary>Silences every source while true (their time still runs).</summary>
    public static bool Pause
    {
        get => AudioSystem.For(EngineCore.Current).Paused;
        set => AudioSystem.For(EngineCore.Current).Paused = value;
    }

    protected internal override void OnEnable() => AudioSystem.For(Engine).Listener = this;

    protected internal override void OnDisable()
    {
        var sys = AudioSystem.For(Engine);
        if (sys.Listener == this) sys.Listener = null;
    }
}
