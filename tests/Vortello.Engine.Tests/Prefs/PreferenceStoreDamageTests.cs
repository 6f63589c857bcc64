/*
 * Writes preference files with known damage, opens them with PreferenceStore and compares what it
 * holds with what the damage should have left. Text builds the undamaged file from Entries, and
 * WithValue, Cut and ByteReplace make one change to it; Held and Expected turn both sides into
 * text so they can be compared. Further tests add a previous save beside the file, flip single
 * bits, or set values that cannot be stored. The last class tests FileLogSink and its size limit.
 * Both test classes work in a temporary folder of their own, deleted in Dispose.
 */
using System.Text;
using Vortello.Engine.Persistence;

namespace Vortello.Engine.Tests.Prefs;

/// <summary>
/// Damaged preference files, one class of damage per case: every case opens, keeps every entry the
/// damage did not touch, keeps the damaged bytes as a dated backup, and the next save and open work.
/// </summary>
public class PreferenceStoreDamageTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-prefs-damage-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink logs = new();
    private readonly ManualClock clock = new(new DateTime(2026, 12, 24, 18, 30, 0));

    public PreferenceStoreDamageTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one. Only
        // IOException is swallowed; other errors still show.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Each call builds a new store that reads the file again, as a restart of the game would. The
    /// log sink is shared, so lines from all opens in a test end up in one list.
    /// </summary>
    private PreferenceStore Open() => new(FilePath, new Logger([logs]), clock);

    // The undamaged file: entries in this order, one per line.
    private static readonly (string Key, string Type, string Value)[] Entries =
    [
        ("GDPRConsentAd", "int", "1"),
        ("soundLevel", "float", "0.25"),
        ("GameId", "string", "\"player-42\""),
        ("Prefs", "string", "\"{\\\"goldCoins\\\":142}\""),
        ("GM_FPS_D", "int", "60"),
        ("ConsentAd", "int", "3"),
    ];

    /// <summary>
    /// The value goes in as raw JSON, so a text has to bring its own quotes and escapes. That also
    /// lets a case put a value of the wrong type into an entry.
    /// </summary>
    private static string Line(string key, string type, string value) => $"  \"{key}\": {{ \"type\": \"{type}\", \"value\": {value} }}";

    /// <summary>
    /// The optional function replaces the writing of single entries. It may return two entries
    /// joined by a comma, which is how a key gets written twice.
    /// </summary>
    private static string Text(Func<string, string, string, string>? line = null) =>
        "{\n" + string.Join(",\n", Entries.Select(e => (line ?? Line)(e.Key, e.Type, e.Value))) + "\n}\n";

    private static string WithValue(string key, string value) =>
        Text((k, t, v) => Line(k, t, k == key ? value : v));

    /// <summary>The undamaged text up to <paramref name="extra"/> characters into the entry <paramref name="key"/>.</summary>
    private static string Cut(string key, int extra) => Text()[..(Text().IndexOf($"\"{key}\"", StringComparison.Ordinal) + extra)];

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>What the store holds for a key, as text, or null when it has no entry.</summary>
    private static string? Held(PreferenceStore s, string key, string type)
    {
        // Asking first keeps a missing entry apart from one that holds a default value.
        if (!s.HasKey(key)) return null;
        return type switch
        {
            "int" => s.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => s.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => s.GetString(key, "\u0000not a text"),
        };
    }

    /// <summary>
    /// Brings the raw JSON of an entry into the form Held returns: texts lose their quotes and
    /// escapes, and floats are parsed and written again the same way, so 0.25 compares equal to
    /// 0.25.
    /// </summary>
    private static string Expected(string type, string raw) => type switch
    {
        "string" => System.Text.Json.JsonDocument.Parse(raw).RootElement.GetString()!,
        "float" => float.Parse(raw, System.Globalization.CultureInfo.InvariantCulture).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => raw,
    };

    /// <summary>
    /// The theory gets only the names and looks up the rest in DamageCases, so each case shows up
    /// in the test results under a readable name.
    /// </summary>
    public static TheoryData<string> Cases => new(DamageCases.Keys);

    /// <summary>Each damage: the damaged bytes, the entries it loses, and entries that read differently afterwards (key, held value).</summary>
    private static readonly Dictionary<string, (Func<byte[]> Bytes, string[] Lost, (string Key, string Value)[] Changed)> DamageCases = new()
    {
        ["truncated inside the fifth entry"] = (() => Bytes(Cut("GM_FPS_D", 20)), ["GM_FPS_D", "ConsentAd"], []),
        ["truncated between two entries"] = (() => Bytes(Cut("GM_FPS_D", 0)), ["GM_FPS_D", "ConsentAd"], []),
        ["truncated right after the opening brace"] = (() => "{\n "u8.ToArray(), Entries.Select(e => e.Key).ToArray(), []),
        ["empty"] = (() => [], Entries.Select(e => e.Key).ToArray(), []),
        ["binary garbage"] = (() => [0x00, 0xC3, 0x28, 0xFF, 0x50, 0x4B, 0x03, 0x04, 0x7B], Entries.Select(e => e.Key).ToArray(), []),
        ["an integer entry holding a text"] = (() => Bytes(WithValue("GM_FPS_D", "\"60\"")), ["GM_FPS_D"], []),
        ["an integer entry holding 1e10"] = (() => Bytes(WithValue("GM_FPS_D", "1e10")), ["GM_FPS_D"], []),
        ["an integer entry holding 3000000000"] = (() => Bytes(WithValue("ConsentAd", "3000000000")), ["ConsentAd"], []),
        ["an integer entry holding 60.5"] = (() => Bytes(WithValue("GM_FPS_D", "60.5")), ["GM_FPS_D"], []),
        ["a float entry holding 1e39"] = (() => Bytes(WithValue("soundLevel", "1e39")), ["soundLevel"], []),
        ["a float entry holding -1e300"] = (() => Bytes(WithValue("soundLevel", "-1e300")), ["soundLevel"], []),
        ["a text entry holding a number"] = (() => Bytes(WithValue("GameId", "5")), ["GameId"], []),
        ["an entry that is not an object"] = (() => Bytes(Text((k, t, v) => k == "GameId" ? "  \"GameId\": 5" : Line(k, t, v))), ["GameId"], []),
        ["an entry of an unknown type"] = (() => Bytes(Text((k, t, v) => Line(k, k == "GameId" ? "blob" : t, v))), ["GameId"], []),
        ["an entry without a value"] = (() => Bytes(Text((k, t, v) => k == "GM_FPS_D" ? "  \"GM_FPS_D\": { \"type\": \"int\" }" : Line(k, t, v))), ["GM_FPS_D"], []),
        ["a key written twice: the last one wins"] = (() => Bytes(Text((k, t, v) => k == "GM_FPS_D" ? Line(k, t, "30") + ",\n" + Line(k, t, "45") : Line(k, t, v))), [], [("GM_FPS_D", "45")]),
        ["a key written twice, the last one broken: the readable one stays"] = (() => Bytes(Text((k, t, v) => k == "GM_FPS_D" ? Line(k, t, v) + ",\n" + Line(k, t, "\"x\"") : Line(k, t, v))), [], []),
        ["deep nesting inside an entry"] = (() => Bytes(WithValue("GM_FPS_D", new string('[', 5000) + new string(']', 5000))), ["GM_FPS_D", "ConsentAd"], []),
        ["invalid UTF-8 inside a text value"] = (() => Bytes(Text()).Replace("player-42"u8, [.. "player"u8, 0xFF, 0xFE, .. "42"u8]), [], [("GameId", "player\uFFFD\uFFFD42")]),
        ["invalid UTF-8 inside a key"] = (() => Bytes(Text()).Replace("\"ConsentAd\""u8, [.. "\"Cons"u8, 0xC0, .. "ntAd\""u8]), ["ConsentAd"], [("Cons\uFFFDntAd", "3")]),
        ["a top-level array"] = (() => "[1, 2, 3]"u8.ToArray(), Entries.Select(e => e.Key).ToArray(), []),
        ["text after the top-level object"] = (() => Bytes(Text() + "{ \"more\": 1 }"), [], []),
        ["a file larger than any store"] = (() => Bytes(Text((k, t, v) => k == "GameId" ? Line(k, t, "\"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\"") : Line(k, t, v))), Entries.Select(e => e.Key).ToArray(), []),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_keeps_every_undamaged_entry_and_the_damaged_bytes(string damage)
    {
        var (makeBytes, lost, changed) = DamageCases[damage];
        byte[] bytes = makeBytes();
        File.WriteAllBytes(FilePath, bytes);

        var s = Open();

        // An entry is either lost, changed or as written. When no change is listed, FirstOrDefault
        // gives a tuple with a null key, which the pattern turns away, so the entry falls through
        // to the comparison with its original value.
        foreach (var (key, type, raw) in Entries)
        {
            if (lost.Contains(key)) Assert.False(s.HasKey(key), $"{damage}: {key} should be gone");
            else if (changed.FirstOrDefault(c => c.Key == key) is { Key: not null } c) Assert.Equal(c.Value, Held(s, key, type));
            else Assert.Equal(Expected(type, raw), Held(s, key, type));
        }
        // Covers keys that exist only because of the damage, such as the one with a replaced byte
        // in its name. That one is an int entry, so its number is passed as the default for
        // GetString and comes back as text.
        foreach (var (key, value) in changed.Where(c => !Entries.Any(e => e.Key == c.Key)))
            Assert.Equal(value, s.GetString(key, s.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // There must be exactly one backup. The store reports its path, and it holds the damaged
        // bytes unchanged.
        string backup = Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        Assert.Equal(backup, s.BrokenFileBackup);
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("unreadable", StringComparison.Ordinal));

        // The repaired store is on disk already and opens clean; the next save and open work too.
        var reopened = Open();
        Assert.Null(reopened.BrokenFileBackup);
        // Lost entries are compared too: they are null on both sides, so they must not come back
        // after the repair.
        foreach (var (key, type, _) in Entries) Assert.Equal(Held(s, key, type), Held(reopened, key, type));
        reopened.SetInt("GM_FPS_D", 25);
        Assert.True(reopened.Save());
        Assert.Equal(25, Open().GetInt("GM_FPS_D"));
        // A later save leaves the backup as it was, and no temporary file stays behind.
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Entries_a_broken_off_file_did_not_reach_come_from_the_previous_save()
    {
        // The two files differ on purpose. The previous save has GDPRConsentAd 1 and ConsentAd 9,
        // while the newer file has 0 and breaks off before Prefs. So 0 shows that the newer file
        // wins where it can be read, and 9 can only have come from the previous save.
        File.WriteAllText(FilePath + ".bak", WithValue("ConsentAd", "9"));
        string text = WithValue("GDPRConsentAd", "0");
        File.WriteAllText(FilePath, text[..text.IndexOf("\"Prefs\"", StringComparison.Ordinal)]);

        var s = Open();

        Assert.Equal(0, s.GetInt("GDPRConsentAd")); // read from the damaged file, which is newer
        Assert.Equal("{\"goldCoins\":142}", s.GetString("Prefs")); // from the previous save
        Assert.Equal(9, s.GetInt("ConsentAd"));
        Assert.True(s.RecoveredFromBackup);
        Assert.Contains(logs.Lines, l => l.Line.Contains("Recovered the preferences from the previous save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_entry_is_taken_from_the_previous_save_and_the_rest_from_the_file()
    {
        File.WriteAllText(FilePath + ".bak", WithValue("GM_FPS_D", "30"));
        // The damaged file has 143 coins and the previous save 142, so the check on Prefs shows
        // which file a readable entry was taken from.
        File.WriteAllText(FilePath, WithValue("GM_FPS_D", "\"sixty\"").Replace("142", "143", StringComparison.Ordinal));

        var s = Open();

        Assert.Equal(30, s.GetInt("GM_FPS_D"));
        Assert.Equal("{\"goldCoins\":143}", s.GetString("Prefs"));
        Assert.Equal(WithValue("GM_FPS_D", "30"), File.ReadAllText(FilePath + ".bak")); // the good copy is not replaced by the damaged file
    }

    [Fact]
    public void Single_bit_flips_anywhere_never_throw_and_keep_every_entry_before_the_flip()
    {
        string clean = Text();
        byte[] cleanBytes = Bytes(clean);
        // Where each entry's line ends, so an entry wholly before a flipped byte is known to be untouched.
        var ends = Entries.Select(e => clean.IndexOf($"\"{e.Key}\"", StringComparison.Ordinal) + Line(e.Key, e.Type, e.Value).Length).ToArray();
        // The fixed seed repeats the same flips in each run, so a reported failure can be
        // reproduced.
        var random = new Random(1361);
        for (int round = 0; round < 300; round++)
        {
            // Leftovers from the round before have to go, since a previous save could supply an
            // entry that this flip destroyed.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            var bytes = (byte[])cleanBytes.Clone();
            int at = random.Next(bytes.Length);
            bytes[at] ^= (byte)(1 << random.Next(8));
            File.WriteAllBytes(FilePath, bytes);

            var s = Open();

            for (int i = 0; i < Entries.Length; i++)
            {
                // The ends rise from entry to entry, so once one is not wholly before the flip,
                // neither are the later ones.
                if (ends[i] >= at) break;
                var (key, type, raw) = Entries[i];
                Assert.True(Expected(type, raw) == Held(s, key, type), $"flip at byte {at}: {key} was lost");
            }
            Assert.True(s.Save(), $"flip at byte {at}: the save failed");
            var again = Open();
            // Whatever survived the flip must read the same after a save, and whatever was lost
            // must stay lost.
            foreach (var (key, type, _) in Entries) Assert.Equal(Held(s, key, type), Held(again, key, type));
        }
    }

    [Fact]
    public void An_integer_written_with_a_fraction_of_zero_is_read_as_that_integer_and_the_file_stays()
    {
        // 60.0 is a whole number in another spelling. Unlike 60.5 it must be accepted and must not
        // be treated as damage, so no backup is made.
        File.WriteAllText(FilePath, WithValue("GM_FPS_D", "60.0"));
        var s = Open();
        Assert.Equal(60, s.GetInt("GM_FPS_D"));
        Assert.Null(s.BrokenFileBackup);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.broken-*"));
    }

    [Fact]
    public void A_float_that_cannot_be_written_is_refused_and_the_save_still_works()
    {
        var s = Open();
        s.SetFloat("vol", 0.5f);
        // JSON has no number for infinity or NaN. The refused value leaves the 0.5 in place, and a
        // key that was only ever given NaN does not come into being.
        s.SetFloat("vol", float.PositiveInfinity);
        s.SetFloat("other", float.NaN);
        Assert.True(s.Save());
        var t = Open();
        Assert.Equal(0.5f, t.GetFloat("vol"));
        Assert.False(t.HasKey("other"));
    }
}

internal static class ByteReplace
{
    /// <summary>
    /// Replaces the first match only. It works on bytes because the invalid UTF-8 that some cases
    /// need could not be kept in a string.
    /// </summary>
    public static byte[] Replace(this byte[] bytes, ReadOnlySpan<byte> what, ReadOnlySpan<byte> with)
    {
        int at = bytes.AsSpan().IndexOf(what);
        // A pattern that is not there throws, as the case would otherwise go on to test an
        // undamaged file.
        if (at < 0) throw new ArgumentException("not found");
        return [.. bytes.AsSpan(0, at), .. with, .. bytes.AsSpan(at + what.Length)];
    }
}

/// <summary>
/// Writes far more than the size limit to a FileLogSink, then checks the sizes and the contents of
/// the two files it leaves behind.
/// </summary>
public class FileLogSinkTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vortello-log-" + Guid.NewGuid().ToString("N"));

    public FileLogSinkTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_log_that_reaches_its_limit_while_writing_begins_again_and_keeps_one_old_file()
    {
        string path = Path.Combine(dir, "Vortello.log");
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            // Each message has 50 characters, so 1000 of them come to over 50,000 against a limit
            // of 4096. The log has to begin again many times, not just once.
            for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));
        }
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
        Assert.Contains("line 0999", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".2"));
        // The old file is read first, so the lines stand in the order they were written.
        var kept = (File.ReadAllText(path + ".1") + File.ReadAllText(path)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two files hold the newest lines without a gap.
        var numbers = kept.Select(l => int.Parse(l.Split("line ")[1][..4], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Counting up from the first kept number must give exactly the numbers found. A line lost
        // or doubled when the log began again would break the sequence.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }
}
