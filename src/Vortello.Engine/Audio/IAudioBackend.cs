using Vortello.Engine.Content;

namespace Vortello.Engine.Audio;

/// <summary>
/// What plays sound. Voices are numbered by the back end; a voice is one playback of a clip.
/// The headless default is <see cref="SilentAudioBackend"/>; the desktop host plugs in a real one.
/// Every call must be harmless when there is no device.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when sound cannot be heard (no device): the engine still keeps time and logs plays.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/>; returns a voice id (0: could not play).</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>Changes a playing voice's volume (0..1), pitch and pan (-1 left .. 1 right).</summary>
    void SetVoice(int voice, float volume, float pitch, float pan);

    /// <summary>Whether a voice is still audible; a back end without a device answers false.</summary>
    bool IsVoicePlaying(int voice);

    /// <summary>The clip's length in seconds if the back end knows it (it decoded the file), else 0.</summary>
    float ClipLength(AudioClip clip);

    /// <summary>Once per frame (streams are fed here).</summary>
    void Update();

    /// <summary>Releases every voice and decoded clip.</summary>
    void Shutdown();
}

/// <summary>Plays nothing. Used headless and when the audio device cannot be opened.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop) => ++next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVoice(int voice, float volume, float pitch, float pan) { }
    public bool IsVoicePlaying(int voice) => false;
    public float ClipLength(AudioClip clip) => 0;
    public void Update() { }
    public void Shutdown() { }
}
