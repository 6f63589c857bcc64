/*
 * Starts the menu and one level of each mode in turn, takes the clip on the music source and
 * compares the clips' lengths and resource paths.
 */
namespace Vortello.Tests.Audio;

/// <summary>The menu and the two modes each loop their own piece of music, long enough not to repeat every few seconds.</summary>
[Collection(GameCollection.Name)]
public class MusicTests
{
    /// <summary>
    /// Reads the static Toolbox, so it must be called while the wanted game is still running.
    /// </summary>
    private static AudioClip Playing()
    {
        var music = Toolbox.Soundmanager.musicSource!;
        Assert.True(music.IsPlaying && music.loop, "music loops");
        return music.clip!;
    }

    [Fact]
    public void Menu_and_each_mode_loop_their_own_music_of_at_least_90_seconds()
    {
        var clips = new Dictionary<string, AudioClip>();
        using (var game = new GameHarness())
        {
            game.BootToMenu();
            clips["menu"] = Playing();
        }
        for (int mode = 0; mode < 2; mode++)
        {
            using var game = GameplayStart.Level(mode, 0);
            Assert.True(GameplayStart.UntilDriving(game));
            clips["mode " + mode] = Playing();
        }
        foreach (var (where, clip) in clips)
            Assert.True(clip.Length >= 90f, $"{where}: {clip.ResourcePath} lasts {clip.Length} s");
        // Paths are compared because each run may load its own clip object; a shared piece leaves
        // fewer distinct paths than entries.
        Assert.Equal(clips.Count, clips.Values.Select(c => c.ResourcePath).Distinct().Count());
    }
}
