/*
 * Checks that a course survives being written and parsed again, and that the parser drops whatever
 * the file can no longer vouch for. Most tests begin from the course text in
 * CourseCommandLineTests, set times or a ghost on the parsed object, write it, and in the
 * tampering cases edit the JSON before parsing it again. Because the edit leaves the written
 * fingerprint alone, it no longer matches the pieces. A mismatch costs the medals or the ghost,
 * but the course itself must still parse.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Vortello.Tests.Editor;

public sealed class CourseFileTests
{
    private static CourseFile Parse(string text) => CourseFile.Parse(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_written_course_reads_back_the_same_with_its_fingerprint_and_medals()
    {
        var file = Parse(CourseCommandLineTests.Course);
        file.AutopilotTime = 1127;
        file.AuthorTime = 1050;
        var again = CourseFile.Parse(file.Write());
        Assert.Equal(file.Fingerprint, again.StatedFingerprint);
        Assert.Equal(file.Fingerprint, again.Fingerprint);
        Assert.Equal(("Test run", "Tester", 60, 1127, 1050), (again.Name, again.Author, again.Time, again.AutopilotTime, again.AuthorTime));
        // Times are in centiseconds, so an autopilot run of 11.27 s gives medals at 10.70, 12.40
        // and 15.30 s.
        Assert.Equal(new MedalTimes(1070, 1240, 1530), again.Medals);
        // Compared byte by byte, so writing must be deterministic and parsing must lose nothing
        // that is written.
        Assert.Equal(file.Write(), again.Write());
    }

    [Fact]
    public void The_fingerprint_follows_what_is_driven_and_not_how_it_is_written()
    {
        string print = Parse(CourseCommandLineTests.Course).Fingerprint;
        // Replace matches this exact spacing, so the course text must keep it for the number's
        // form to change at all.
        Assert.Equal(print, Parse(CourseCommandLineTests.Course.Replace("\"length\": 40,", "\"length\": 40.0,")).Fingerprint);
        Assert.Equal(print, Parse(CourseCommandLineTests.Edited(r => r["name"] = "Renamed")).Fingerprint);
        Assert.NotEqual(print, Parse(CourseCommandLineTests.Edited(r => r["pieces"]![1]!["length"] = 41)).Fingerprint);
        Assert.NotEqual(print, Parse(CourseCommandLineTests.Edited(r => r["time"] = 61)).Fingerprint);
        Assert.NotEqual(print, Parse(CourseCommandLineTests.Edited(r => r["look"] = "night sea")).Fingerprint);
    }

    [Fact]
    public void A_file_edited_by_hand_after_its_validation_keeps_no_medal_times()
    {
        var file = Parse(CourseCommandLineTests.Course);
        file.AutopilotTime = 1127;
        var root = JsonNode.Parse(file.Write())!.AsObject();
        // Piece 4 is the jump. Only its gap changes, so the fingerprint stated in the file still
        // belongs to the old course.
        root["pieces"]![4]!["gap"] = 30;
        var edited = Parse(root.ToJsonString());
        Assert.Equal(0, edited.AutopilotTime);
        Assert.Equal(default, edited.Medals);
    }

    /// <summary>A sea course's ghost of <paramref name="centiseconds"/>, as the game records one on a course.</summary>
    private static GhostTrack Ghost(int centiseconds, int mode = 0, int level = TimeAttackRun.CourseLevel, int samples = 600)
    {
        // The division rounds down, and the extra one leaves room for a last part-second. The run
        // time is set apart from the sample count, so a case can vary either alone.
        var g = new GhostTrack(samples / GhostTrack.SamplesPerSecond + 1) { Mode = mode, Level = level, RunCentiseconds = centiseconds };
        for (int i = 0; i < samples; i++) g.Add(new System.Numerics.Vector3(0, 60, -i * 0.3f), System.Numerics.Quaternion.Identity);
        return g;
    }

    /// <summary>
    /// Each row holds a label, a change to the ghost's base64 text and a fragment of the expected
    /// reason. Rows that damage bytes encode them again, so they get past the base64 check and
    /// reach the later one. The oversized row uses four characters per three bytes, and its 400
    /// extra characters decode to 300 bytes over the limit.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> DroppedGhosts() => new()
    {
        { "cut short", t => t[..(t.Length / 2)], "not base64" },
        { "its bytes cut", t => Convert.ToBase64String(Convert.FromBase64String(t)[..^40]), "cut short?" },
        { "a bit flipped", t => { var b = Convert.FromBase64String(t); b[100] ^= 1; return Convert.ToBase64String(b); }, "checksum" },
        { "another course's", _ => Convert.ToBase64String(Ghost(1050, level: 3).ToBytes()), "another course" },
        { "another mode's", _ => Convert.ToBase64String(Ghost(1050, mode: 1).ToBytes()), "another course" },
        { "another time", _ => Convert.ToBase64String(Ghost(990).ToBytes()), "not the author time" },
        { "too big", _ => new string('A', CourseFile.MaxGhostBytes / 3 * 4 + 400), "more than 240 KB" },
        { "not a text", _ => "{\"samples\": 1}", "not a text" },
    };

    /// <summary>A hostile or damaged author's ghost is left out with the reason; the course reads as it is.</summary>
    [Theory]
    [MemberData(nameof(DroppedGhosts))]
    public void A_ghost_that_does_not_read_is_left_out_and_the_course_kept(string what, Func<string, string> spoil, string reason)
    {
        var file = Parse(CourseCommandLineTests.Course);
        file.AutopilotTime = 1127;
        file.AuthorTime = 1050;
        file.AuthorGhost = Ghost(1050).ToBytes();
        // The unspoilt ghost must read back first, which shows that the later loss comes from the
        // spoiling alone.
        var good = CourseFile.Parse(file.Write());
        Assert.Equal(file.AuthorGhost, good.AuthorGhost);
        Assert.Equal("", good.GhostNote);

        var root = JsonNode.Parse(file.Write())!.AsObject();
        string spoilt = spoil(root["ghost"]!.GetValue<string>());
        // Base64 has no brace, so a leading one marks the row that puts a JSON object where a
        // string belongs.
        root["ghost"] = spoilt.StartsWith('{') ? JsonNode.Parse(spoilt) : spoilt;
        var read = Parse(root.ToJsonString());
        Assert.True(read.AuthorGhost == null, $"a ghost {what} is left out");
        Assert.StartsWith("the author's ghost was left out: ", read.GhostNote);
        Assert.Contains(reason, read.GhostNote);
        Assert.Equal((file.Fingerprint, 1050, 1127), (read.Fingerprint, read.AuthorTime, read.AutopilotTime));
    }

    [Fact]
    public void An_edit_after_the_author_drove_the_course_leaves_the_ghost_out_of_the_file()
    {
        var file = Parse(CourseCommandLineTests.Course);
        file.AuthorTime = 1050;
        file.AuthorGhost = Ghost(1050).ToBytes();
        var root = JsonNode.Parse(file.Write())!.AsObject();
        root["pieces"]![4]!["gap"] = 30;
        var edited = Parse(root.ToJsonString());
        Assert.Null(edited.AuthorGhost);
        Assert.Contains("changed after its author drove it", edited.GhostNote);
        // Writing again must not bring the dropped ghost back.
        Assert.DoesNotContain("\"ghost\"", System.Text.Encoding.UTF8.GetString(edited.Write()));
    }
}
