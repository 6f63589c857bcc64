using System.Text.Json;

namespace Vortello.Tests.Support;

/// <summary>The progress store's file as a test sets it up before a run and reads it after one.</summary>
public static class StoreFiles
{
    public const string PrefsFile = "prefs.json";

    /// <summary>Writes a preference file whose "Prefs" entry holds <paramref name="recordJson"/>, as the game stores it.</summary>
    public static void WritePrefs(string dataDir, string recordJson, string fileName = PrefsFile)
    {
        Directory.CreateDirectory(dataDir);
        string text = "{\"Prefs\": {\"type\": \"string\", \"value\": " + JsonSerializer.Serialize(recordJson) + "}}";
        File.WriteAllText(Path.Combine(dataDir, fileName), text);
    }

    /// <summary>A record that has played the tutorial and opened the first two levels of each mode, with some coins.</summary>
    public const string PlayedRecord =
        """{"goldCoins":777,"firstRun":false,"tutorialShowed":true,"levelsUnlocked_Mode1":[true,true],"levelsUnlocked_Mode2":[true,true]}""";

    /// <summary>The record in the store file, or null while there is none that reads.</summary>
    public static JsonElement? StoredRecord(string dataDir)
    {
        try
        {
            using var store = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, PrefsFile)));
            string text = store.RootElement.GetProperty(DB.PrefsKey).GetProperty("value").GetString()!;
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A fresh data folder under the temporary folder (the caller deletes it).</summary>
    public static string NewFolder(string what) => Path.Combine(Path.GetTempPath(), "vortello-" + what + "-" + Guid.NewGuid().ToString("N"));
}
