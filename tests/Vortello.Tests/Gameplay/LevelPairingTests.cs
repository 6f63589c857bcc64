namespace Vortello.Tests.Gameplay;

/// <summary>Level templates and level data assets pair up by index; a mode whose folders differ in size says so.</summary>
[Collection(GameCollection.Name)]
public class LevelPairingTests
{
    private const string Pairing = "they are paired by index";

    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void Starting_a_level_reports_template_and_data_folders_of_different_sizes(int templates, int data, bool reported)
    {
        using var t = new TestEngine(levelsMode1: 0, levelsMode2: 0);
        for (int i = 0; i < templates; i++)
            Write(t, $"Prefabs/Levels_Mode2/Level_{i + 1:00}.json", $$"""{ "kind": "template", "root": { "name": "Level_{{i + 1:00}}" } }""");
        for (int i = 0; i < data; i++)
            Write(t, $"ScriptableObj/Levels_Mode2/Level_{i + 1:00}.json", $$"""{ "kind": "asset", "type": "Level", "fields": { "time": {{40 + i}}, "lives": 3 } }""");
        // The services the start scene's service object would register.
        var db = Toolbox.db = t.Add<DB>("Services");
        Toolbox.gameManager = t.Add<GameManager>("Manager");
        t.Add<HUDListner>("HUD");
        db.prefs.lastSelectedGameMode = 1;
        db.prefs.lastSelectedLevel_Mode2 = 1;
        var manager = t.Add<LevelsManager>("Levels");
        t.RunFrames(2);

        var lines = t.Lines(Pairing);
        if (reported)
        {
            var line = Assert.Single(lines);
            Assert.Contains($"Prefabs/Levels_Mode2/ holds {templates} level templates", line);
            Assert.Contains($"ScriptableObj/Levels_Mode2/ holds {data} level data assets", line);
        }
        else Assert.Empty(lines);
        // The selected level (index 1) has both halves in every case here, so it still starts.
        Assert.Equal("Level_02", Assert.Single(manager.Transform.Children).SceneObject.Name);
        Assert.Equal(41, manager.levelData!.time);
        Assert.Empty(t.Errors);
    }

    private static void Write(TestEngine t, string relative, string text)
    {
        string path = Path.Combine(t.ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
