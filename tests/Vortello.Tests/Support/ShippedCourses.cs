using System.Text.Json.Nodes;

namespace Vortello.Tests.Support;

/// <summary>The shipped levels' course files, built by the game's course builder and read as templates: for checks of what a level is made of.</summary>
internal static class ShippedCourses
{
    /// <summary>"Levels_ModeN/Level_NN.json" of every shipped level, or of those whose file holds <paramref name="containing"/>.</summary>
    public static TheoryData<string> Levels(string? containing = null)
    {
        var data = new TheoryData<string>();
        foreach (string folder in new[] { "Levels_Mode1", "Levels_Mode2" })
            foreach (string f in Directory.GetFiles(Path.Combine(GameHarness.ContentRoot, "Prefabs", folder), "Level_*.json").Order(StringComparer.Ordinal))
                if (containing == null || File.ReadAllText(f).Contains(containing, StringComparison.Ordinal)) data.Add(folder + "/" + Path.GetFileName(f));
        return data;
    }

    /// <summary>The level's course as the game builds it: the template tree of its pieces.</summary>
    public static JsonObject Build(string level)
    {
        string file = Path.Combine(GameHarness.ContentRoot, "Prefabs", level);
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        return CourseBuilder.Build((JsonObject)root["root"]!, file);
    }

    /// <summary>A node of the tree and every node under it.</summary>
    public static IEnumerable<JsonObject> All(JsonObject node)
    {
        yield return node;
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>())
                foreach (var n in All(k)) yield return n;
    }

    /// <summary>The fields of a node's mesh renderer, or null.</summary>
    public static JsonObject? MeshOf(JsonObject n) =>
        (n["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() == "MeshRenderer")?["fields"] as JsonObject;
}
