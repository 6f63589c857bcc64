using System.Text;

namespace Vortello.Tests.Robustness;

/// <summary>
/// Stored values that once stopped every start (numbers too large for their type, a key written
/// twice, a wrong-typed entry beside the record, invalid UTF-8): the game reaches the menu, saves
/// across the scene change, keeps the progress and starts again from what it wrote.
/// </summary>
[Collection(GameCollection.Name)]
public class StoredValueFaultTests
{
    private const int Coins = 142;

    /// <summary>A store file as the game writes it: the record with coins and two unlocked vehicles, and the frame-rate entry.</summary>
    private static string StoreText()
    {
        var record = new Prefs_Data { goldCoins = Coins, firstRun = false, vehiclesUnlocked = [true, false, true], levelsUnlocked_Mode1 = [true, true], levelsStars_Mode1 = [0, 0] };
        string dir = Path.Combine(Path.GetTempPath(), "vortello-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = new PreferenceStore(Path.Combine(dir, "prefs.json"), new Logger([]), new ManualClock(DateTime.Now));
            store.SetString(DB.PrefsKey, PrefsJson.Write(record));
            store.SetInt("GDPRConsentAd", 1);
            store.SetInt("GM_FPS_D", 60);
            Assert.True(store.Save());
            return File.ReadAllText(Path.Combine(dir, "prefs.json"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Member(string name, string value) => $"\\\"{name}\\\":{value}";

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string> Cases => new(Damages.Keys);

    private const string StoreBackup = "store backup", RecordText = "record text", Nothing = "nothing";

    /// <summary>Each case: the damaged bytes, and where the damaged text must be kept (as a dated backup of the store file, beside it as the record's text, or nowhere when nothing was lost).</summary>
    private static readonly Dictionary<string, (Func<string, byte[]> Damage, string[] KeptAs)> Damages = new()
    {
        ["soundVolume 1e39 in the record"] = (t => Utf8(t.Replace(Member("soundVolume", "1"), Member("soundVolume", "1e39"), StringComparison.Ordinal)), [RecordText]),
        ["musicVolume -1e39 in the record"] = (t => Utf8(t.Replace(Member("musicVolume", "0.4"), Member("musicVolume", "-1e39"), StringComparison.Ordinal)), [RecordText]),
        ["a float entry of 1e39 beside the record"] = (t => Utf8(t.Replace("\"GM_FPS_D\"", "\"volumeTest\": { \"type\": \"float\", \"value\": 1e39 },\n  \"GM_FPS_D\"", StringComparison.Ordinal)), [StoreBackup]),
        ["the record's key written twice"] = (t => Utf8(t.Replace("\"Prefs\":", "\"Prefs\": { \"type\": \"string\", \"value\": \"{}\" },\n  \"Prefs\":", StringComparison.Ordinal)), [StoreBackup]),
        ["a member of the record written twice"] = (t => Utf8(t.Replace(Member("goldCoins", Coins.ToString()), Member("goldCoins", "5") + "," + Member("goldCoins", Coins.ToString()), StringComparison.Ordinal)), [Nothing]),
        ["GM_FPS_D as the text \"60\""] = (t => Utf8(t.Replace("\"value\": 60", "\"value\": \"60\"", StringComparison.Ordinal)), [StoreBackup]),
        ["GM_FPS_D as 1e10"] = (t => Utf8(t.Replace("\"value\": 60", "\"value\": 1e10", StringComparison.Ordinal)), [StoreBackup]),
        ["GM_FPS_D as an array"] = (t => Utf8(t.Replace("\"value\": 60", "\"value\": [60]", StringComparison.Ordinal)), [StoreBackup]),
        ["invalid UTF-8 in a member name of the record"] = (t =>
        {
            byte[] b = Utf8(t);
            b[b.AsSpan().IndexOf("appRated"u8) + 2] = 0xFF;
            return b;
        }, [StoreBackup, RecordText]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_keeps_the_progress_and_the_damaged_text_and_starts_again(string damage)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vortello-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        byte[] bytes = Damages[damage].Damage(StoreText());
        Assert.NotEqual(Utf8(StoreText()), bytes);
        File.WriteAllBytes(file, bytes);
        try
        {
            using (var game = new GameHarness(dir))
            {
                game.BootToMenu(); // a scene change saves on the way
                Assert.Equal(Coins, Toolbox.DB.prefs.goldCoins);
                Assert.Equal([true, false, true], Toolbox.DB.prefs.vehiclesUnlocked.Take(3));
                Assert.True(float.IsFinite(Toolbox.DB.prefs.soundVolume) && float.IsFinite(Toolbox.DB.prefs.musicVolume));
                Assert.DoesNotContain(game.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
                Assert.True(game.Engine.Prefs.LastSave.Succeeded);
                var backups = Directory.GetFiles(dir, "prefs.json.broken-*");
                var recordTexts = Directory.GetFiles(dir, "Prefs.partly-unreadable-*.txt");
                var keptAs = Damages[damage].KeptAs;
                if (keptAs.Contains(StoreBackup)) Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(backups)));
                else Assert.Empty(backups);
                if (keptAs.Contains(RecordText)) Assert.Single(recordTexts);
                else Assert.Empty(recordTexts);
            }

            using var again = new GameHarness(dir);
            again.BootToMenu();
            Assert.Equal(Coins, Toolbox.DB.prefs.goldCoins);
            Assert.Equal([true, false, true], Toolbox.DB.prefs.vehiclesUnlocked.Take(3));
            Assert.DoesNotContain(again.Errors, e => e.Contains("unreadable", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
