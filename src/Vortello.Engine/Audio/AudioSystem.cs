using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Audio;

/// <summary>
/// The audio model: voices started by <see cref="AudioSource"/>s, their time, volume and end, sent to
/// an <see cref="IAudioBackend"/>. Everything is written to <see cref="Log"/>. Time runs whether or not
/// a device plays the sound, so <see cref="AudioSource.IsPlaying"/> means the same headless.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    internal sealed class Voice
    {
        public int id;
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public float scale;
        public bool loop, oneShot, paused, finished;
        public double elapsed;
        public float length;
        public float sentVolume = -1, sentPitch = float.NaN, sentPan = float.NaN;
    }

    private readonly EngineCore engine;
    private readonly List<Voice> voices = new(64);
    private readonly Stack<Voice> pool = new(64);
    private float masterVolume = 1f;
    private IAudioBackend backend = new SilentAudioBackend();

    private AudioSystem(EngineCore engine)
    {
        this.engine = engine;
        // Voices for the sounds a level plays at once, made now rather than at a first crash mid-drive
        // (a level with traffic has had more than 24 at once).
        for (int i = 0; i < 48; i++) pool.Push(new Voice());
    }

    public static AudioSystem For(EngineCore engine)
    {
        var s = engine.GetService<AudioSystem>();
        if (s == null)
        {
            engine.SetService(s = new AudioSystem(engine));
            engine.AddSystem(s);
        }
        return s;
    }

    /// <summary>Late in the frame, after game code has started its sounds.</summary>
    public int Order => 900;

    /// <summary>Who plays the sound. Replacing it does not carry over voices already playing.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudioBackend();
    }

    /// <summary>Every play, stop and pause so far.</summary>
    public AudioLog Log { get; } = new();

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    public bool Paused { get; set; }

    public AudioListener? Listener { get; internal set; }

    /// <summary>Voices now sounding (main clips and one-shots, paused ones included).</summary>
    public int VoiceCount => voices.Count;

    internal Voice Start(AudioSource src, AudioClip clip, float scale, bool loop, bool oneShot)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.source = src;
        v.clip = clip;
        v.scale = scale;
        v.loop = loop;
        v.oneShot = oneShot;
        v.paused = v.finished = false;
        v.elapsed = 0;
        v.length = Length(clip);
        var (vol, pan) = src.Effective(this, scale);
        v.sentVolume = vol;
        v.sentPitch = src.pitch;
        v.sentPan = pan;
        // try/catch in place: a lambda here would allocate its closure at every sound started.
        try { v.id = backend.Play(clip, vol, PitchOf(src), pan, loop); }
        catch (Exception ex) { ReportOnce(ex); v.id = 0; }
        voices.Add(v);
        Log.Add(new AudioEvent(oneShot ? AudioEventKind.PlayOneShot : AudioEventKind.Play, src.Name, clip.ResourcePath, src.Volume * scale, src.pitch, loop, engine.TimeState.UnscaledTime));
        return v;
    }

    internal void StopVoice(Voice v, bool log)
    {
        int i = voices.IndexOf(v);
        if (i < 0) return;
        if (log && !v.finished) Log.Add(new AudioEvent(AudioEventKind.Stop, v.source.Name, v.clip.ResourcePath, 0, v.source.pitch, v.loop, engine.TimeState.UnscaledTime));
        Release(i);
    }

    internal void PauseVoice(Voice v, bool paused)
    {
        v.paused = paused;
        int id = v.id;
        try
        {
            if (paused) backend.Pause(id);
            else backend.Resume(id);
        }
        catch (Exception ex) { ReportOnce(ex); }
        Log.Add(new AudioEvent(paused ? AudioEventKind.Pause : AudioEventKind.Resume, v.source.Name, v.clip.ResourcePath, 0, v.source.pitch, v.loop, engine.TimeState.UnscaledTime));
    }

    internal void StopAll(AudioSource src)
    {
        bool any = false;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].source != src) continue;
            if (!voices[i].oneShot && !voices[i].finished) any = true;
            Release(i);
        }
        if (any && src.clip != null)
            Log.Add(new AudioEvent(AudioEventKind.Stop, src.IsDestroyed ? "" : src.Name, src.clip.ResourcePath, 0, src.pitch, src.loop, engine.TimeState.UnscaledTime));
        src.main = null;
    }

    private void Release(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        if (v.id != 0)
        {
            try { backend.Stop(v.id); }
            catch (Exception ex) { ReportOnce(ex); }
        }
        if (v.source.main == v) v.source.main = null;
        v.finished = true;
        v.source = null!;
        v.clip = null!;
        pool.Push(v);
    }

    public void FrameEnd(EngineCore e)
    {
        float dt = e.TimeState.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.source;
            if (src.IsDestroyed) { Release(i); continue; }
            if (!v.paused) v.elapsed += dt * MathF.Max(0.01f, MathF.Abs(src.pitch));
            if (!v.loop && v.length > 0 && v.elapsed >= v.length)
            {
                // Finished on its own: the source's main clip ends, one-shots go away.
                if (src.main == v) src.main = null;
                Release(i);
                continue;
            }
            var (vol, pan) = src.Effective(this, v.scale);
            if (MathF.Abs(vol - v.sentVolume) > 1e-3f || src.pitch != v.sentPitch || MathF.Abs(pan - v.sentPan) > 1e-3f)
            {
                v.sentVolume = vol;
                v.sentPitch = src.pitch;
                v.sentPan = pan;
                if (v.id != 0)
                {
                    try { backend.SetVoice(v.id, vol, PitchOf(src), pan); }
                    catch (Exception ex) { ReportOnce(ex); }
                }
            }
        }
        try { backend.Update(); }
        catch (Exception ex) { ReportOnce(ex); }
    }

    public void Shutdown(EngineCore e)
    {
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        Safe(backend.Shutdown);
    }

    private static float PitchOf(AudioSource s) => Math.Clamp(s.pitch, 0.05f, 4f);

    /// <summary>Length in seconds: from the file header at load, else the back end, else read from an OGG file.</summary>
    private float Length(AudioClip clip)
    {
        if (clip.Length > 0) return clip.Length;
        // try/catch in place: a lambda over the clip would allocate at every sound started, known length or not.
        float l;
        try { l = backend.ClipLength(clip); }
        catch (Exception ex) { ReportOnce(ex); l = 0f; }
        if (l <= 0) l = OggLength.Read(clip.FilePath);
        if (l <= 0) l = 1f; // unknown: assume a short effect rather than a sound that never ends
        clip.Length = l;
        return l;
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { ReportOnce(ex); }
    }

    private bool reported;

    // A broken back end must not take the game down or fill the log: say it once, then stay silent.
    private void ReportOnce(Exception ex)
    {
        if (reported) return;
        reported = true;
        engine.Log.Warning($"Audio back end failed, sound may be missing: {ex.GetType().Name}: {ex.Message}");
    }
}

/// <summary>Reads the length of an Ogg Vorbis file from its first and last pages.</summary>
internal static class OggLength
{
    public static float Read(string file)
    {
        try
        {
            if (string.IsNullOrEmpty(file) || !file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || !File.Exists(file)) return 0;
            using var fs = File.OpenRead(file);
            var head = new byte[Math.Min(4096, (int)fs.Length)];
            fs.ReadExactly(head);
            int rate = 0;
            for (int i = 0; i + 16 < head.Length; i++)
            {
                // Identification header: 0x01 "vorbis" version(4) channels(1) rate(4).
                if (head[i] == 1 && head[i + 1] == 'v' && head[i + 2] == 'o' && head[i + 3] == 'r' && head[i + 4] == 'b' && head[i + 5] == 'i' && head[i + 6] == 's')
                {
                    rate = BitConverter.ToInt32(head, i + 12);
                    break;
                }
            }
            if (rate <= 0) return 0;
            int tailLen = (int)Math.Min(fs.Length, 65536);
            var tail = new byte[tailLen];
            fs.Position = fs.Length - tailLen;
            fs.ReadExactly(tail);
            for (int i = tailLen - 14; i >= 0; i--)
            {
                if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
                {
                    long granule = BitConverter.ToInt64(tail, i + 6);
                    return granule > 0 ? granule / (float)rate : 0;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
