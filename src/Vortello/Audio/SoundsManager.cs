using Vortello.Core;
using Vortello.Engine.Audio;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Menus;

namespace Vortello.Audio;

/// <summary>
/// Plays every effect (one-shots on <see cref="soundSource"/>, which may overlap) and the music (on
/// <see cref="musicSource"/>). Lives on the service object, so it and its sources outlive every scene.
/// Other code names the clip it wants by the fields below.
/// </summary>
public sealed class SoundsManager : Component
{
    public float defaultSoundSourceVolume = 1f;
    public float defaultMusicSourceVolume = 1f;
    public AudioSource? soundSource;
    public AudioSource? musicSource;

    public AudioClip? menuBG;
    public AudioClip? gameBG;
    /// <summary>The Classic levels' music (the Mega Ramp levels play <see cref="gameBG"/>); falls back to it when unset.</summary>
    public AudioClip? gameBG2;
    public AudioClip? buttonPress;
    public AudioClip? levelComplete;
    public AudioClip? levelFail;
    public AudioClip? countdownTimer3;
    public AudioClip? countdownTimer2;
    public AudioClip? countdownTimer1;
    public AudioClip? countdownTimerEnd;
    public AudioClip? countdownBg;
    public AudioClip? CheckPoint;
    public AudioClip? Back_From_Menu;
    public AudioClip? Scroll;
    public AudioClip? Car_select;
    public AudioClip? Menu_Enter;
    public AudioClip? Menu_Option;
    public AudioClip? Start_Race_Sound;
    public AudioClip? coinEffect;
    public AudioClip? singleCoinsSound;
    public AudioClip? goodJobVocal;
    public AudioClip? tryAgainVocal;
    public AudioClip? dailyrewardVocalSoundEffect;
    public AudioClip[] startAnimationSound = [];

    /// <summary>Applies the stored settings; the stored volumes come last, so they win over the on/off flags.</summary>
    protected override void Start()
    {
        var prefs = Toolbox.DB.prefs;
        Set_MusicStatus(prefs.gameAudio);
        Set_SoundStatus(prefs.gameSound);
        Sound.Volume = prefs.soundVolume;
        Music.Volume = prefs.musicVolume;
    }

    /// <summary>Each sound effect as it starts (null when a stop played nothing), for the captions.</summary>
    public event Action<AudioClip?>? EffectPlayed;

    /// <summary>Plays the clip once over whatever is playing. A clip the build does not configure is skipped.</summary>
    public void PlaySound(AudioClip? _clip)
    {
        if (_clip == null) return;
        Sound.PlayOneShot(_clip);
        EffectPlayed?.Invoke(_clip);
    }

    public void PlaySoundAfterStop(AudioClip? _clip)
    {
        StopEverything(Sound);
        if (_clip != null) Sound.PlayOneShot(_clip);
        EffectPlayed?.Invoke(_clip);
    }

    public void Stop_PlayingSound() => StopEverything(Sound);

    /// <summary>Ends the one-shots as well: the source's own Stop ends only its main clip, disabling it ends all.</summary>
    private static void StopEverything(AudioSource source)
    {
        source.Stop();
        source.Enabled = false;
        source.Enabled = true;
    }

    public void PlayMusic_Menu() => PlayMusic(menuBG);

    public void PlayMusic_Game() =>
        PlayMusic(Toolbox.db?.prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode2 && gameBG2 != null ? gameBG2 : gameBG);

    private void PlayMusic(AudioClip? clip)
    {
        var music = Music;
        music.clip = clip;
        if (clip != null) music.Play();
        else music.Stop();
    }

    public void Set_MusicStatus(bool _val)
    {
        Music.Volume = _val ? defaultMusicSourceVolume : 0f;
        Toolbox.DB.prefs.gameAudio = _val;
    }

    public void Set_SoundStatus(bool _val)
    {
        Sound.Volume = _val ? defaultSoundSourceVolume : 0f;
        Toolbox.DB.prefs.gameSound = _val;
    }

    public void Set_SoundVolume(float _val) => Sound.Volume = _val;

    public void Set_MusicVolume(float _val) => Music.Volume = _val;

    /// <summary>The music ducks while the gas pedal is held and returns to the stored volume on release.</summary>
    public void HudAccelHandingStatus(bool _pressed)
    {
        var music = Music;
        music.Volume = _pressed ? music.Volume - 0.2f : Toolbox.DB.prefs.musicVolume;
    }

    private AudioSource Sound => soundSource ?? throw new InvalidOperationException("SoundsManager.soundSource is not configured.");

    private AudioSource Music => musicSource ?? throw new InvalidOperationException("SoundsManager.musicSource is not configured.");
}
