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
        Assert.Equal(new MedalTimes(1070, 1240, 1530), again.Medals);
        Assert.Equal(file.Write(), again.Write());
    }

    [Fact]
    public void The_fingerprint_follows_what_is_driven_and_not_how_it_is_written()
    {
        string print = Parse(CourseCommandLineTests.Course).Fingerprint;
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
        root["pieces"]![4]!["gap"] = 30;
        var edited = Parse(root.ToJsonString());
        Assert.Equal(0, edited.AutopilotTime);
        Assert.Equal(default, edited.Medals);
    }
}
