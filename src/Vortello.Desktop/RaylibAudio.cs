using System.Runtime.InteropServices;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Plays the engine's voices through Raylib. Each clip is decoded once; each voice is an alias of it,
/// so one clip can sound several times at once. Looping voices are restarted when they run out.
/// Compressed clips (the music, QOA or OGG) are streamed instead: a decoded minute and a half of
/// stereo float samples would take over 30 MB each. Without a device nothing is loaded and every
/// call does nothing.
/// </summary>
internal sealed class RaylibAudio : E.Audio.IAudioBackend
{
    private sealed class VoiceState
    {
        public Sound Alias;
        public Music Stream;
        public bool Streamed, Loop, Paused;
    }

    private readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> broken = new(StringComparer.Ordinal);
    private readonly Dictionary<int, VoiceState> voices = new();
    private readonly E.Logging.Logger log;
    private readonly bool ready;
    private int nextId;

    private RaylibAudio(E.Logging.Logger log, bool ready)
    {
        this.log = log;
        this.ready = ready;
    }

    /// <summary>Opens the device; when that fails the game runs silent with one line in the log.</summary>
    public static RaylibAudio Open(E.Logging.Logger log)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("No audio device; running silent.");
        return new RaylibAudio(log, ready);
    }

    public bool IsAvailable => ready;

    public int Play(E.Content.AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!ready) return 0;
        if (Streams(clip)) return PlayStream(clip, volume, pitch, pan, loop);
        if (!TryGetSound(clip, out var sound)) return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.SetSoundPan(alias, Pan(pan));
        Raylib.PlaySound(alias);
        int id = ++nextId;
        voices[id] = new VoiceState { Alias = alias, Loop = loop };
        return id;
    }

    private static bool Streams(E.Content.AudioClip clip) =>
        clip.FilePath.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) || clip.FilePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Each streamed voice has its own decoder, so the same piece can still play twice.</summary>
    private int PlayStream(E.Content.AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        string file = clip.FilePath;
        if (file.Length == 0 || broken.Contains(file)) return 0;
        var music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music))
        {
            broken.Add(file);
            log.Warning($"Could not decode sound {file}; it stays silent.");
            return 0;
        }
        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
        Raylib.SetMusicPan(music, Pan(pan));
        Raylib.PlayMusicStream(music);
        int id = ++nextId;
        voices[id] = new VoiceState { Stream = music, Streamed = true, Loop = loop };
        return id;
    }

    // The engine pans -1 (left) .. 1 (right); Raylib takes 1 (left) .. 0 (right).
    private static float Pan(float p) => Math.Clamp(0.5f - p * 0.5f, 0, 1);

    private bool TryGetSound(E.Content.AudioClip clip, out Sound sound)
    {
        string file = clip.FilePath;
        if (clips.TryGetValue(file, out sound)) return true;
        if (file.Length == 0 || broken.Contains(file)) return false;
        sound = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(sound))
        {
            broken.Add(file);
            log.Warning($"Could not decode sound {file}; it stays silent.");
            return false;
        }
        clips[file] = sound;
        return true;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    private static void Release(VoiceState v)
    {
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            return;
        }
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.Streamed) Raylib.PauseMusicStream(v.Stream);
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v.Streamed) Raylib.ResumeMusicStream(v.Stream);
        else Raylib.ResumeSound(v.Alias);
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Streamed)
        {
            Raylib.SetMusicVolume(v.Stream, volume);
            Raylib.SetMusicPitch(v.Stream, pitch);
            Raylib.SetMusicPan(v.Stream, Pan(pan));
            return;
        }
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, pitch);
        Raylib.SetSoundPan(v.Alias, Pan(pan));
    }

    public bool IsVoicePlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.Paused || (v.Streamed ? Raylib.IsMusicStreamPlaying(v.Stream) : Raylib.IsSoundPlaying(v.Alias)));

    private readonly Dictionary<string, float> streamLengths = new(StringComparer.Ordinal);

    public float ClipLength(E.Content.AudioClip clip)
    {
        if (!ready) return 0;
        if (Streams(clip))
        {
            if (streamLengths.TryGetValue(clip.FilePath, out float known)) return known;
            var m = Raylib.LoadMusicStream(clip.FilePath);
            float len = Raylib.IsMusicValid(m) ? Raylib.GetMusicTimeLength(m) : 0;
            if (Raylib.IsMusicValid(m)) Raylib.UnloadMusicStream(m);
            return streamLengths[clip.FilePath] = len;
        }
        if (!TryGetSound(clip, out var s) || s.Stream.SampleRate == 0) return 0;
        return s.FrameCount / (float)s.Stream.SampleRate;
    }

    /// <summary>Bytes of the decoded clips held (streamed pieces hold only their small buffers).</summary>
    public long HeldBytes()
    {
        long b = 0;
        foreach (var s in clips.Values) b += (long)s.FrameCount * s.Stream.Channels * Math.Max(1u, s.Stream.SampleSize / 8);
        return b;
    }

    public void Update()
    {
        if (!ready) return;
        foreach (var (id, v) in voices)
        {
            if (v.Streamed)
            {
                // A stream is fed here; a looping one starts over by itself.
                if (!v.Paused) Raylib.UpdateMusicStream(v.Stream);
                continue;
            }
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
        }
    }

    public void Shutdown()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA prints several lines to the terminal when there is no sound card; a no-op error handler keeps
/// the console readable. Only on Linux, and only when the library is there.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        set(&Ignore);
    }
}
