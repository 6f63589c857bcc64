/*
 * Calls the sound manager directly and checks three places: the volumes and clips of its two
 * sources, the preference record, and the audio system's log and voice count. The game comes from
 * the base class and is booted in the constructor, so each test starts from the default record.
 * Several tests set source and record to different values to show which of them a method reads or
 * writes.
 */
namespace Vortello.Tests.Audio;

public sealed class SoundsManagerTests : GameTest
{
    public SoundsManagerTests()
    {
        game.Boot();
        game.RunFrames(1);
    }

    /// <summary>
    /// Looked up on each use, so after a relaunch it gives the new game's manager.
    /// </summary>
    private static SoundsManager Sounds => Toolbox.Soundmanager;

    private AudioLog Log => AudioSystem.For(game.Engine).Log;

    [Fact]
    public void TheDefaultRecordPlaysEffectsAtFullAndMusicAtFourTenths()
    {
        Assert.Equal(1f, Sounds.soundSource!.Volume);
        Assert.Equal(0.4f, Sounds.musicSource!.Volume, 4);
    }

    [Fact]
    public void EveryNamedClipIsConfigured()
    {
        // Goes through the public fields by reflection, so a clip field added later is checked
        // too. The array has another field type and is therefore checked separately below.
        foreach (var f in typeof(SoundsManager).GetFields())
        {
            if (f.FieldType == typeof(AudioClip)) Assert.True(f.GetValue(Sounds) is AudioClip, $"{f.Name} is not configured");
        }
        Assert.Equal(3, Sounds.startAnimationSound.Length);
        Assert.All(Sounds.startAnimationSound, c => Assert.NotNull(c));
        Assert.Equal("Sounds/buttonPress", Sounds.buttonPress!.ResourcePath);
    }

    [Fact]
    public void TwoEffectsInOneFramePlayTogether()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Sounds.PlaySound(Sounds.CheckPoint);
        var shots = Log.Events.Where(e => e.Kind == AudioEventKind.PlayOneShot).Select(e => e.Clip).ToList();
        Assert.Equal(["Sounds/buttonPress", "Sounds/CheckPoint"], shots);
        // Equal times on the last two events show that the second effect neither waited for the
        // first nor replaced it.
        Assert.Equal(Log.Events[^1].Time, Log.Events[^2].Time);
    }

    [Fact]
    public void StoppingEndsEveryEffectStillPlaying()
    {
        var audio = AudioSystem.For(game.Engine);
        // Voices already playing, such as music, are counted first, so the later numbers are
        // relative to them.
        int before = audio.VoiceCount;
        Sounds.PlaySound(Sounds.tryAgainVocal);
        Sounds.PlaySound(Sounds.levelFail);
        Assert.Equal(before + 2, audio.VoiceCount);

        Sounds.PlaySoundAfterStop(Sounds.goodJobVocal);
        // Both earlier effects end and one new one starts, so the count falls from two extra
        // voices to one.
        Assert.Equal(before + 1, audio.VoiceCount);
        Assert.Equal("Sounds/goodJobVocal", Log.Events[^1].Clip);

        Sounds.Stop_PlayingSound();
        Assert.Equal(before, audio.VoiceCount);
    }

    [Fact]
    public void MusicSwitchesBetweenMenuAndGame()
    {
        Sounds.PlayMusic_Game();
        Assert.Same(Sounds.gameBG, Sounds.musicSource!.clip);
        Assert.True(Sounds.musicSource.IsPlaying);
        Assert.True(Sounds.musicSource.loop);
        Sounds.PlayMusic_Menu();
        Assert.Same(Sounds.menuBG, Sounds.musicSource.clip);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void OnOffStatusSetsTheSourceAndTheRecord(bool on, float volume)
    {
        Sounds.Set_MusicStatus(on);
        Sounds.Set_SoundStatus(on);
        Assert.Equal(volume, Sounds.musicSource!.Volume);
        Assert.Equal(volume, Sounds.soundSource!.Volume);
        Assert.Equal(on, Toolbox.DB.prefs.gameAudio);
        Assert.Equal(on, Toolbox.DB.prefs.gameSound);
    }

    [Fact]
    public void TutorialVolumesLeaveTheRecordAlone()
    {
        // These setters touch only the sources; the record must still hold the defaults 1 and 0.4
        // afterwards.
        Sounds.Set_SoundVolume(0.3f);
        Sounds.Set_MusicVolume(0.9f);
        Assert.Equal(0.3f, Sounds.soundSource!.Volume, 4);
        Assert.Equal(0.9f, Sounds.musicSource!.Volume, 4);
        Assert.Equal(1f, Toolbox.DB.prefs.soundVolume);
        Assert.Equal(0.4f, Toolbox.DB.prefs.musicVolume, 4);
    }

    /// <summary>
    /// The rows fit a drop of 0.2 that stops at zero: 0.4 becomes 0.2, while 0.1 becomes 0 and not
    /// a negative volume.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.2f)]
    [InlineData(0.1f, 0f)]
    public void GasPedalDucksTheMusicAndReleaseRestoresTheStoredVolume(float stored, float ducked)
    {
        Toolbox.DB.prefs.musicVolume = stored;
        Sounds.musicSource!.Volume = stored;
        Sounds.HudAccelHandingStatus(true);
        Assert.Equal(ducked, Sounds.musicSource.Volume, 4);
        // Disturbs the source while the pedal is held. Ending at the stored value shows that
        // release reads the record and does not just add the drop back.
        Sounds.Set_MusicVolume(0.9f);
        Sounds.HudAccelHandingStatus(false);
        Assert.Equal(stored, Sounds.musicSource.Volume, 4);
    }

    [Fact]
    public void StoredVolumesWinOverTheOnOffFlagsAtStartUp()
    {
        // The flags say off while the volumes are above zero, so the two disagree and the restart
        // reveals which one decides.
        Toolbox.DB.prefs.gameAudio = false;
        Toolbox.DB.prefs.gameSound = false;
        Toolbox.DB.prefs.musicVolume = 0.7f;
        Toolbox.DB.prefs.soundVolume = 0.5f;
        using var again = game.Relaunch();
        again.Boot();
        again.RunFrames(1);
        Assert.Equal(0.7f, Sounds.musicSource!.Volume, 4);
        Assert.Equal(0.5f, Sounds.soundSource!.Volume, 4);
    }
}
