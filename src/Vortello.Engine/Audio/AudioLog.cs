namespace Vortello.Engine.Audio;

public enum AudioEventKind { Play, PlayOneShot, Stop, Pause, Resume }

/// <summary>One thing the audio model did: which source, which clip, how loud.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string Clip, float Volume, float Pitch, bool Loop, double Time);

/// <summary>
/// Every play, stop and pause of the audio model, newest last, so tests can read what was played.
/// Keeps the latest <see cref="Capacity"/> events.
/// </summary>
public sealed class AudioLog
{
    public const int Capacity = 2048;
    // Full size from the start: growing while the game plays would allocate mid-drive.
    private readonly List<AudioEvent> events = new(Capacity);

    public IReadOnlyList<AudioEvent> Events => events;

    internal void Add(AudioEvent e)
    {
        if (events.Count >= Capacity) events.RemoveRange(0, Capacity / 4);
        events.Add(e);
    }

    public void Clear() => events.Clear();

    /// <summary>How many times a clip (by resource path or file name) was started, by Play or PlayOneShot.</summary>
    public int CountPlays(string clip)
    {
        int n = 0;
        foreach (var e in events)
            if (e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot && Matches(e.Clip, clip)) n++;
        return n;
    }

    /// <summary>Whether the clip was started at least once.</summary>
    public bool WasPlayed(string clip) => CountPlays(clip) > 0;

    /// <summary>The last start of the clip, if any.</summary>
    public AudioEvent? LastPlay(string clip)
    {
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot && Matches(events[i].Clip, clip)) return events[i];
        return null;
    }

    private static bool Matches(string path, string clip) =>
        path == clip || path.EndsWith("/" + clip, StringComparison.Ordinal);
}
