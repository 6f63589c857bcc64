/*
 * Checks AudioSource, AudioSystem and AudioListener together: which voices start and stop, what
 * the event log records, and which volume and pan reach the back end. Tests generate silent WAV
 * files, load them as clips and move time on through the host or by single frames. Where the
 * values sent to the device matter, a RecordingBackend is installed before Play so that it
 * receives the first call. Volumes go through clamping, the listener's volume and, for spatial
 * sources, distance before they arrive there.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly AudioSystem audio;

    /// <summary>
    /// Field initializers run before the constructor body, so the world and its engine exist by
    /// now.
    /// </summary>
    public AudioSourceTests() => audio = AudioSystem.For(world.Engine);

    public void Dispose() => world.Dispose();

    /// <summary>Writes a silent 16-bit mono WAV of the given length into the content folder.</summary>
    private AudioClip Clip(string name, float seconds)
    {
        // At 8000 samples per second and two bytes each, 0.5 s gives 4000 samples and 8000 bytes
        // of data.
        int rate = 8000, samples = (int)(rate * seconds);
        using (var ms = new MemoryStream())
        using (var w = new BinaryWriter(ms))
        {
            // The u8 literals write the raw tag bytes; writing a string would put a length prefix
            // in front and break the header. The RIFF size counts everything after its own field,
            // which is 36 header bytes plus the data, or 8036 for a 0.5 s clip.
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            // The casts to short matter, because the format, channel count, block size and bit
            // depth are two-byte fields while the others take four.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
            // Pushes out anything the writer still buffers before the stream is copied by ToArray.
            w.Flush();
            string path = Path.Combine(world.ContentDir, "Sounds", name + ".wav");
            // WriteAllBytes doesn't create missing folders. Creating one that already exists does
            // nothing, so a test can make several clips.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, ms.ToArray());
        }
        return world.Engine.Resources.Load<AudioClip>("Sounds/" + name);
    }

    private AudioSource Source(string name = "Speaker")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        // Leaves starting to each test's own Play call, which keeps the event counts exact. The
        // source has no clip yet at this point.
        s.playOnAwake = false;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_the_log_says_what_was_played()
    {
        var src = Source();
        src.clip = Clip("land", 0.5f);
        src.volume = 0.8f;
        src.Play();
        Assert.True(src.IsPlaying);
        world.Host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        // 0.6 s in total, past the clip's 0.5 s.
        world.Host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        // Only the start is logged: a clip that runs out by itself adds no Stop event.
        var e = Assert.Single(audio.Log.Events);
        Assert.Equal((AudioEventKind.Play, "Speaker", "Sounds/land", 0.8f, false), (e.Kind, e.Source, e.Clip, e.Volume, e.Loop));
        Assert.True(audio.Log.WasPlayed("land"));
        Assert.Equal(0, audio.VoiceCount);
    }

    [Fact]
    public void Looping_clips_play_until_stopped_and_pause_holds_them()
    {
        var src = Source();
        src.clip = Clip("engine_loop", 0.25f);
        src.loop = true;
        src.Play();
        // One second is four lengths of the clip, so a source that didn't loop would have ended.
        world.Host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        src.Pause();
        Assert.False(src.IsPlaying);
        world.Host.RunSeconds(1f);
        src.UnPause();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // Four events for four calls: passing the end of the loop logs nothing.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop], audio.Log.Events.Select(e => e.Kind));
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_do_not_count_as_playing()
    {
        var src = Source();
        var coin = Clip("coin", 0.3f);
        src.PlayOneShot(coin, 0.5f);
        src.PlayOneShot(coin, 3f);
        // No main clip was started, and IsPlaying reports only that one, although two voices are
        // sounding.
        Assert.False(src.IsPlaying);
        Assert.Equal(2, audio.VoiceCount);
        Assert.Equal(2, audio.Log.CountPlays("coin"));
        Assert.Equal([0.5f, 1f], audio.Log.Events.Select(e => e.Volume)); // the scale is clamped too
        // Both one-shots last 0.3 s, and their voices are released without a call to Stop.
        world.Host.RunSeconds(0.5f);
        Assert.Equal(0, audio.VoiceCount);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(0.5f, 2f, 0.5f)] // the listener volume is clamped as well
    public void The_back_end_hears_the_clamped_volume_times_the_listener_volume(float volume, float listener, float expected)
    {
        var rec = new RecordingBackend();
        audio.Backend = rec;
        AudioListener.Volume = listener;
        var src = Source();
        src.clip = Clip("beep", 1f);
        src.volume = volume;
        Assert.Equal(Math.Clamp(volume, 0, 1), src.Volume);
        src.Play();
        Assert.Equal(expected, rec.LastVolume, 4);
        // Changing the listener volume while playing reaches the voice.
        AudioListener.Volume = 0;
        // The new listener volume is passed on to running voices by the frame update, so one frame
        // has to run first.
        world.Frames(1);
        Assert.Equal(0f, rec.LastVolume);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_what_it_plays()
    {
        var rec = new RecordingBackend();
        audio.Backend = rec;
        var src = Source();
        src.clip = Clip("music", 10f);
        src.loop = true;
        src.Play();
        src.PlayOneShot(src.clip);
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, audio.VoiceCount);
        // One stop for the looping clip and one for the one-shot, both made during SetActive.
        Assert.Equal(2, rec.Stopped);
        src.SceneObject.SetActive(true);
        src.Play();
        SceneObject.Destroy(src.SceneObject);
        // The destroyed source is checked after one frame. Only the restarted main clip was
        // playing, so the count rises from 2 to 3.
        world.Frames(1);
        Assert.Equal(0, audio.VoiceCount);
        Assert.Equal(3, rec.Stopped);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_built_from_content()
    {
        // The returned clip isn't needed; the call puts the file in place for the scene to refer
        // to.
        Clip("menuBG", 5f);
        world.Write("Scenes/build.json", """{ "scenes": [ { "index": 0, "name": "Menu", "path": "Scenes/Menu" } ] }""");
        world.Write("Scenes/Menu.json", """
            { "kind": "scene", "objects": [
              { "name": "Music", "components": [ { "type": "AudioSource", "fields": { "clip": "Sounds/menuBG", "loop": true, "volume": 0.6 } } ] }
            ] }
            """);
        world.Host.Boot(0);
        var src = SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        // The scene doesn't set playOnAwake and nothing calls Play, so the source starts through
        // its default.
        Assert.True(src.IsPlaying);
        Assert.Equal(0.6f, audio.Log.LastPlay("menuBG")!.Value.Volume);
    }

    [Fact]
    public void A_failing_back_end_is_reported_once_and_the_game_goes_on()
    {
        audio.Backend = new RecordingBackend { Throw = true };
        var src = Source();
        src.clip = Clip("crash", 1f);
        src.Play();
        // The second Play and the frames that follow give the back end more chances to fail, yet
        // one log line is allowed in total.
        src.Play();
        world.Frames(5);
        // The source counts as playing even though the back end never returned a voice for it.
        Assert.True(src.IsPlaying);
        Assert.Single(world.Logs.Lines, l => l.Line.Contains("Audio back end failed"));
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_from_the_listener()
    {
        var rec = new RecordingBackend();
        audio.Backend = rec;
        new SceneObject("Camera").AddComponent<AudioListener>();
        var src = Source();
        src.spatial = true;
        src.minDistance = 10;
        src.maxDistance = 30;
        src.clip = Clip("skid", 5f);
        src.Transform.Position = new Vector3(20, 0, 0);
        src.Play();
        // Volume falls in a straight line between the two distances. At 20 from the listener at
        // the origin it is (30 - 20) / (30 - 10) = 0.5.
        Assert.Equal(0.5f, rec.LastVolume, 3);
        Assert.True(rec.LastPan > 0); // to the right
        // 40 lies beyond maxDistance, so the volume is 0 once a frame has passed the new position
        // on.
        src.Transform.Position = new Vector3(-40, 0, 0);
        world.Frames(1);
        Assert.Equal(0f, rec.LastVolume);
    }

    /// <summary>
    /// Stands in for the audio device and keeps only the latest volume and pan, whichever voice
    /// they belong to, so tests that read them use a single voice.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Starts at -1, which no clamped volume can be, so a recorded 0 differs from no call at
        /// all.
        /// </summary>
        public float LastVolume = -1, LastPan;
        public int Stopped;
        public bool Throw;
        private int next;

        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
        {
            if (Throw) throw new InvalidOperationException("device gone");
            LastVolume = volume;
            LastPan = pan;
            // Incremented before it is returned, so voice numbers start at 1.
            return ++next;
        }

        public void Stop(int voice) { if (Throw) throw new InvalidOperationException("device gone"); Stopped++; }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        /// <summary>
        /// Writes the same fields as Play, which lets a test see updates to a voice that is already
        /// running.
        /// </summary>
        public void SetVoice(int voice, float volume, float pitch, float pan) { LastVolume = volume; LastPan = pan; }
        /// <summary>
        /// Never reports a voice as ended, so voices don't run out on the back end's word.
        /// </summary>
        public bool IsVoicePlaying(int voice) => true;
        public float ClipLength(AudioClip clip) => 0;
        public void Update() { if (Throw) throw new InvalidOperationException("device gone"); }
        public void Shutdown() { }
    }
}
