/*
 * Checks how a player's mapping file is laid over the shipped one. Load writes both texts into a
 * temporary folder and reads them back through GamepadMappings, while a memory sink keeps the log
 * lines for the assertions. xUnit makes a new instance for each test case, so folder and log start
 * empty every time and Dispose removes the folder afterwards.
 */
namespace Vortello.Tests.Pad;

/// <summary>A player's own mapping file: its good lines win, its broken ones are named and cost nothing else.</summary>
public sealed class PadMappingFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vortello-pads-").FullName;
    private readonly MemoryLogSink log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const string Pad1 = "03000000aaaa00000100000000000000,Test Pad One,a:b0,b:b1,lefttrigger:a2,righttrigger:a5,leftx:a0,platform:Linux,";
    private const string Pad2 = "03000000bbbb00000200000000000000,Test Pad Two,a:b0,b:b1,platform:Linux,";

    /// <summary>
    /// A null user text leaves user.txt unwritten, yet its path is still passed on, which is how
    /// the absent file is tested.
    /// </summary>
    private GamepadMappings Load(string shipped, string? user)
    {
        File.WriteAllText(Path.Combine(dir, "shipped.txt"), shipped);
        if (user != null) File.WriteAllText(Path.Combine(dir, "user.txt"), user);
        using var logger = new Logger([log]);
        return GamepadMappings.Load(Path.Combine(dir, "shipped.txt"), Path.Combine(dir, "user.txt"), logger);
    }

    [Fact]
    public void The_players_line_for_a_pad_replaces_the_shipped_one_and_adds_new_pads()
    {
        // Two shipped pads and two from the player make three, because one GUID is in both files.
        // The comment line must not count as a problem, and the third pad, which names no
        // platform, must still be found for Linux.
        var db = Load(Pad1 + "\n" + Pad2 + "\n", "# mine\n03000000aaaa00000100000000000000,My Pad,a:b3,b:b1,platform:Linux,\n03000000cccc00000300000000000000,Third,a:b0,\n");
        Assert.Equal(3, db.Mappings.Count);
        Assert.Equal("My Pad", db.Find("03000000aaaa00000100000000000000", "Linux")!.Name);
        Assert.Equal("Test Pad Two", db.Find("03000000bbbb00000200000000000000", "Linux")!.Name);
        Assert.NotNull(db.Find("03000000cccc00000300000000000000", "Linux"));
        Assert.Empty(db.Problems);
        Assert.Contains("03000000aaaa00000100000000000000,My Pad", db.ToText(), StringComparison.Ordinal);
        Assert.DoesNotContain("Test Pad One", db.ToText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs each kind of broken line with a part of the message it must cause; the last is broken
    /// by its length alone.
    /// </summary>
    public static TheoryData<string, string> BrokenLines => new()
    {
        { "zz000000aaaa00000100000000000000,Bad Guid,a:b0,", "is not a 32-digit GUID" },
        { "03000000dddd00000400000000000000,,a:b0,", "no name" },
        { "03000000dddd00000400000000000000,Bad Source,a:q7,", "is not a button (b0), axis (a0) or hat (h0.1)" },
        { "03000000dddd00000400000000000000,No Colon,a,", "is not key:value" },
        { "just some words", "not GUID,name,mappings" },
        { "03000000dddd00000400000000000000,Nothing,platform:Linux,", "maps no control" },
        { "03000000dddd00000400000000000000,Long," + new string('x', 1100), "longer than" },
    };

    [Theory]
    [MemberData(nameof(BrokenLines))]
    public void A_broken_line_in_the_players_file_is_named_and_left_out_and_loses_nothing_else(string broken, string said)
    {
        var db = Load(Pad1 + "\n", Pad2 + "\n" + broken + "\n");
        Assert.Equal(2, db.Mappings.Count);
        var problem = Assert.Single(db.Problems);
        Assert.Contains("user.txt, line 2", problem, StringComparison.Ordinal);
        Assert.Contains(said, problem, StringComparison.Ordinal);
        // The same reason must also reach the log, not just the Problems list.
        Assert.Contains(log.Lines, l => l.Line.Contains("Pad mapping left out", StringComparison.Ordinal) && l.Line.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void No_file_of_the_player_is_fine_and_a_missing_shipped_file_is_said()
    {
        // Deleting a file that does not exist does not throw, so this holds in the fresh folder
        // too.
        File.Delete(Path.Combine(dir, "user.txt"));
        var db = Load(Pad1, user: null);
        Assert.Single(db.Mappings);
        using var logger = new Logger([log]);
        // With neither file present, loading must give an empty database and a log line instead of
        // an exception.
        var none = GamepadMappings.Load(Path.Combine(dir, "absent.txt"), Path.Combine(dir, "user.txt"), logger);
        Assert.Empty(none.Mappings);
        Assert.True(log.Contains("absent.txt is missing"));
    }
}
