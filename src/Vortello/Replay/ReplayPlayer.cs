using Vortello.TimeAttack;
namespace Vortello.Replay;

/// <summary>
/// The theatre's transport over a <see cref="ReplayTrack"/>: a play head in seconds of the run, play
/// and pause, four speeds, a step of one frame either way, a seek, and a jump to the next event.
/// </summary>
public sealed class ReplayPlayer
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];

    public ReplayPlayer(ReplayTrack track) => Track = track;

    public ReplayTrack Track { get; }

    /// <summary>Seconds into the run.</summary>
    public float Time { get; private set; }

    public bool Playing { get; private set; } = true;

    public int SpeedIndex { get; private set; } = 2;

    public float Speed => Speeds[SpeedIndex];

    public float Duration => Track.Duration;

    /// <summary>The frame at the play head (rounded down).</summary>
    public int Step => Math.Clamp((int)(Time * ReplayTrack.StepsPerSecond + 1e-3f), 0, Math.Max(0, Track.Count - 1));

    public bool AtEnd => Time >= Duration - 1e-6f;

    /// <summary>Moves the play head on by <paramref name="realSeconds"/> at the chosen speed; stops at the end.</summary>
    public void Advance(float realSeconds)
    {
        if (!Playing || !(realSeconds > 0)) return;
        Time = Math.Min(Duration, Time + realSeconds * Speed);
        if (AtEnd) Playing = false;
    }

    public void Play()
    {
        // Play at the end starts again from the beginning.
        if (AtEnd) Time = 0;
        Playing = true;
    }

    public void Pause() => Playing = false;

    public void TogglePlay()
    {
        if (Playing) Pause();
        else Play();
    }

    public void Seek(float seconds) => Time = Math.Clamp(float.IsFinite(seconds) ? seconds : 0, 0, Duration);

    /// <summary>Seek to a share of the run, 0 to 1 (the scrub bar).</summary>
    public void SeekFraction(float fraction) => Seek(Math.Clamp(fraction, 0, 1) * Duration);

    public float Fraction => Duration > 0 ? Time / Duration : 0;

    /// <summary>Pauses and moves one frame on (or back with a negative count).</summary>
    public void StepFrames(int frames)
    {
        Playing = false;
        Seek((Step + frames) / (float)ReplayTrack.StepsPerSecond);
    }

    public void SetSpeed(int index) => SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);

    public void NextSpeed() => SpeedIndex = (SpeedIndex + 1) % Speeds.Length;

    /// <summary>Jumps to the next checkpoint, crash or the finish; false when none is left.</summary>
    public bool NextEvent()
    {
        if (Track.NextEvent(Step) is not { } e) return false;
        Seek(e.Step / (float)ReplayTrack.StepsPerSecond);
        return true;
    }
}
