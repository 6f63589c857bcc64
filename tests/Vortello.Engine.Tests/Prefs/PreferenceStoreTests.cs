/*
 * Exercises a preference store that keeps typed values in a JSON file, using real files in a
 * temporary folder. Tests open a store through one helper, change or damage the file, then usually
 * open a second store on the same path to see what reached the disk. The log sink and the fixed
 * clock are shared by the stores of one test, so log lines and backup names can be checked
 * exactly. xUnit builds a new instance per test case, which gives each its own folder.
 */
using Vortello.Engine.Persistence;
namespace Vortello.Engine.Tests.Prefs;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink logs = new();
    private readonly ManualClock clock = new(new DateTime(2026, 12, 23, 10, 0, 0));

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is still held open must not turn a passing test into a failure, so an
        // IOException is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(dir, "prefs.json");

    private PreferenceStore Open() => new(FilePath, new Logger([logs]), clock);

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reload_and_defaults_apply_when_missing()
    {
        var s = Open();
        s.SetInt("GDPRConsentAd", 1);
        s.SetFloat("vol", 0.25f);
        s.SetString("Prefs", "{\"goldCoins\":5}");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var t = Open();
        Assert.Equal(1, t.GetInt("GDPRConsentAd"));
        Assert.Equal(0.25f, t.GetFloat("vol"));
        Assert.Equal("{\"goldCoins\":5}", t.GetString("Prefs"));
        Assert.False(t.HasKey("gone"));
        Assert.Equal(7, t.GetInt("missing", 7));
        Assert.Equal("d", t.GetString("GDPRConsentAd", "d")); // a number is not a text
    }

    [Fact]
    public void Saving_unchanged_values_writes_nothing_and_brings_the_backup_level_with_the_file()
    {
        var s = Open();
        s.SetString("Prefs", "first");
        s.Save();
        s.SetString("Prefs", "second");
        s.Save();
        Assert.Contains("first", File.ReadAllText(FilePath + ".bak"));
        int writes = 0;
        // The hook runs once per real write, just before the rename, so counting its calls shows
        // whether the file was replaced.
        s.BeforeRename = () => writes++;

        s.SetString("Prefs", "second");
        Assert.True(s.SaveIfChanged());
        Assert.Equal(0, writes);
        // Before this call the backup still held "first"; skipping the write still copies "second"
        // into it.
        Assert.Equal(File.ReadAllBytes(FilePath), File.ReadAllBytes(FilePath + ".bak"));

        s.SetString("Prefs", "third");
        Assert.True(s.SaveIfChanged());
        Assert.Equal(1, writes);
        Assert.Equal("third", Open().GetString("Prefs"));
    }

    [Fact]
    public void A_failure_between_writing_and_renaming_leaves_the_old_file_readable()
    {
        var s = Open();
        s.SetString("Prefs", "old");
        s.Save();

        s.SetString("Prefs", "new");
        // Throwing from the hook stops the save after the new content is written but before it
        // takes the old file's place. Save reports this as false and does not throw.
        s.BeforeRename = () => throw new IOException("power cut");
        Assert.False(s.Save());

        var reopened = Open();
        Assert.Equal("old", reopened.GetString("Prefs"));
        Assert.Null(reopened.BrokenFileBackup);
    }

    [Fact]
    public void A_broken_file_is_kept_as_a_dated_backup_and_the_store_starts_empty()
    {
        File.WriteAllText(FilePath, "{ not json");
        var s = Open();

        Assert.False(s.HasKey("Prefs"));
        Assert.NotNull(s.BrokenFileBackup);
        Assert.Equal("{ not json", File.ReadAllText(s.BrokenFileBackup!));
        Assert.Contains("20261223-100000", s.BrokenFileBackup);
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("unreadable"));

        s.SetInt("k", 1);
        s.Save();
        Assert.Equal("{ not json", File.ReadAllText(s.BrokenFileBackup!)); // the backup is never overwritten
    }

    /// <summary>
    /// The cases in order: a root that is not an object, a bare number without a type, a missing
    /// value, an unknown type, and text where an int is declared.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "k": 3 }""")]
    [InlineData("""{ "k": { "type": "int" } }""")]
    [InlineData("""{ "k": { "type": "blob", "value": 1 } }""")]
    [InlineData("""{ "k": { "type": "int", "value": "x" } }""")]
    public void Well_formed_json_of_the_wrong_shape_counts_as_broken(string text)
    {
        File.WriteAllText(FilePath, text);
        var s = Open();
        Assert.False(s.HasKey("k"));
        Assert.NotNull(s.BrokenFileBackup);
    }
}
