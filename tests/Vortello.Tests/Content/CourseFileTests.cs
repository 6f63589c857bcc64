/*
 * Feeds course files to CourseBuilder as JSON nodes, with no game running, and checks both what it
 * refuses and what it builds. CourseFileTests parses a small good course afresh in each test,
 * changes its pieces or fields, and expects a ContentException that names the JSON path, or a road
 * at a worked-out position. CourseBuildTests builds each level course twice, then once more with
 * another seed, and compares the resulting trees.
 */
using System.Text.Json.Nodes;

namespace Vortello.Tests.Content;

/// <summary>A broken course file fails to build with a message that names the fault and where it is.</summary>
public sealed class CourseFileTests
{
    /// <summary>
    /// Holds what a course file has under "root", so the builder's messages start at $.root
    /// although no such key is here. The start is pieces[0], the straight pieces[1] and the finish
    /// pieces[2]; the tests rely on these positions.
    /// </summary>
    private const string Good = """
        {"name": "Level_01", "components": [{"type": "Course", "fields": {"look": "green park", "seed": 1, "pieces": [
          {"piece": "start", "length": 24}, {"piece": "straight", "length": 30, "speed": 40}, {"piece": "finish"}]}}]}
        """;

    /// <summary>A fault in the good course (a change to it), the JSON path the message names and a word it says.</summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { "unknown piece", """{"piece": "loop", "length": 20}""", "$.root.components[0].fields.pieces[2].piece", "unknown piece \"loop\"" },
        { "a number as a word", """{"piece": "straight", "length": "long"}""", "$.root.components[0].fields.pieces[2].length", "expected a number" },
        { "a number it needs", """{"piece": "turntable", "speed": 30}""", "$.root.components[0].fields.pieces[2]", "needs \"period\"" },
        { "an unknown field", """{"piece": "straight", "length": 20, "lenght": 20}""", "$.root.components[0].fields.pieces[2].lenght", "no field \"lenght\"" },
        { "two finishes", """{"piece": "finish"}""", "$.root.components[0].fields.pieces[3]", "one finish" },
        { "a bend of no slabs", """{"piece": "bend", "angle": 30, "count": 0}""", "$.root.components[0].fields.pieces[2].count", "at least one slab" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_piece_is_named_by_its_path(string fault, string piece, string path, string says)
    {
        var root = JsonNode.Parse(Good)!.AsObject();
        var pieces = root["components"]![0]!["fields"]!["pieces"]!.AsArray();
        // Goes in before the finish, so the broken piece is pieces[2]. In the "two finishes" row
        // the inserted finish takes that place and the course's own moves to pieces[3], which is
        // the one the message names.
        pieces.Insert(2, JsonNode.Parse(piece));
        var e = Assert.Throws<ContentException>(() => CourseBuilder.Build(root, "Prefabs/Levels_Mode2/Level_01.json"));
        // One assertion for both texts, so a failing row prints the fault together with the
        // message the builder really gave.
        Assert.True(e.Message.Contains(path, StringComparison.Ordinal) && e.Message.Contains(says, StringComparison.Ordinal), $"{fault}: {e.Message}");
    }

    [Theory]
    [InlineData("look", "\"moon base\"", "unknown look \"moon base\"")]
    [InlineData("intro", "\"drone\"", "unknown intro \"drone\"")]
    [InlineData("crates", "3", "up to two crates")]
    public void A_broken_course_field_is_named(string field, string value, string says)
    {
        var root = JsonNode.Parse(Good)!.AsObject();
        // The value is JSON text, so a string needs its own quotes while 3 parses as a number. The
        // assignment replaces "look" and adds "intro" or "crates", which the good course lacks.
        root["components"]![0]!["fields"]![field] = JsonNode.Parse(value);
        var e = Assert.Throws<ContentException>(() => CourseBuilder.Build(root, "Level.json"));
        Assert.Contains("$.root.components[0].fields." + field, e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_place_starts_the_next_piece_at_its_point_and_heading()
    {
        var root = JsonNode.Parse(Good)!.AsObject();
        var pieces = root["components"]![0]!["fields"]!["pieces"]!.AsArray();
        pieces.Insert(2, JsonNode.Parse("""{"piece": "place", "position": [40, 0.05, -120], "heading": 90}"""));
        pieces.Insert(3, JsonNode.Parse("""{"piece": "straight", "length": 20, "speed": 40}"""));
        var level = CourseBuilder.Build(root, "Level.json");
        // The inserted straight is pieces[3], and its slab is found as Road03. Its middle goes
        // from x 40 to 30, and lies 0.75 below the point's height: 0.05 - 0.75 = -0.7.
        var road = level["children"]![0]!["children"]!.AsArray().Single(n => n!["name"]!.GetValue<string>() == "Road03")!;
        // A heading of 90 runs along -x: the 20 m slab's middle is 10 m from the point, its top at the point's height.
        Assert.Equal(new[] { 30.0, -0.7, -120.0 }, road["position"]!.AsArray().Select(v => v!.GetValue<double>()));
        Assert.Equal(90.0, road["rotation"]![1]!.GetValue<double>());
    }

    [Fact]
    public void A_course_begins_with_its_start()
    {
        var root = JsonNode.Parse(Good)!.AsObject();
        // Leaves the straight as the first piece, with the rest of the course still valid.
        root["components"]![0]!["fields"]!["pieces"]!.AsArray().RemoveAt(0);
        var e = Assert.Throws<ContentException>(() => CourseBuilder.Build(root, "Level.json"));
        Assert.Contains("\"start\" piece", e.Message);
    }
}

/// <summary>A course builds the same level every time, on every level of the game; the seed moves the scenery only.</summary>
public sealed class CourseBuildTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        // Searches the content copied next to the test assembly, in the folders of all modes; the
        // ordinal sort keeps the rows in a fixed order.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Prefabs"), "Level_*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), f).Replace('\\', '/'));
        return data;
    }

    /// <summary>
    /// Parses the file anew on each call, so no build can affect the next and the changed seed
    /// stays in its own tree.
    /// </summary>
    private static JsonObject Root(string rel) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", rel)))!["root"]!.AsObject();

    /// <summary>
    /// Gives null when the level has no such child. Two nulls count as equal, so a level without
    /// scenery fails the check that the seed moves it.
    /// </summary>
    private static JsonNode? Child(JsonObject level, string name) => level["children"]!.AsArray().FirstOrDefault(c => c!["name"]!.GetValue<string>() == name);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_course_builds_the_same_level_twice_and_another_seed_moves_only_the_scenery(string rel)
    {
        var first = CourseBuilder.Build(Root(rel), rel);
        Assert.True(JsonNode.DeepEquals(first, CourseBuilder.Build(Root(rel), rel)), $"{rel} builds differently the second time");

        var reseeded = Root(rel);
        // Has to differ from the seed in the file: a course that already used 999 would get the
        // same scenery and fail the check below.
        reseeded["components"]![0]!["fields"]!["seed"] = 999;
        var other = CourseBuilder.Build(reseeded, rel);
        Assert.False(JsonNode.DeepEquals(Child(first, "Scenery"), Child(other, "Scenery")), "the seed places the scenery");
        foreach (var name in new[] { "Course", "Route" })
            Assert.True(JsonNode.DeepEquals(Child(first, name), Child(other, name)), $"{rel}: the seed moved the {name}");
    }
}
