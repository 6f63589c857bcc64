using System.Globalization;
using System.Text.Json.Nodes;

namespace Vortello.Tests.Content;

/// <summary>The sliding deck of every shipped level reads as road: no dark untextured band is laid along it.</summary>
public sealed class SliderDeckTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string folder in new[] { "Levels_Mode1", "Levels_Mode2" })
            foreach (string f in Directory.GetFiles(Path.Combine(GameHarness.ContentRoot, "Prefabs", folder), "Level_*.json").Order(StringComparer.Ordinal))
                if (File.ReadAllText(f).Contains("\"slider\"", StringComparison.Ordinal)) data.Add(folder + "/" + Path.GetFileName(f));
        return data;
    }

    private static IEnumerable<JsonObject> All(JsonObject node)
    {
        yield return node;
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>())
                foreach (var n in All(k)) yield return n;
    }

    private static JsonObject? MeshOf(JsonObject n) =>
        (n["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() == "MeshRenderer")?["fields"] as JsonObject;

    private static float Lum(string hex)
    {
        float C(int i) => int.Parse(hex.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber) / 255f;
        return 0.2126f * C(0) + 0.7152f * C(1) + 0.0722f * C(2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_sliding_deck_carries_no_dark_untextured_band(string level)
    {
        string file = Path.Combine(GameHarness.ContentRoot, "Prefabs", level);
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var built = CourseBuilder.Build((JsonObject)root["root"]!, file);
        var sliders = All(built).Where(n => n["name"]!.GetValue<string>().StartsWith("Slider", StringComparison.Ordinal) && MeshOf(n) != null).ToList();
        Assert.NotEmpty(sliders);
        foreach (var slider in sliders)
        {
            Assert.NotNull(MeshOf(slider)!["texture"]);
            foreach (var mark in All(slider).Skip(1))
            {
                if (MeshOf(mark) is not { } mesh || mesh["texture"] != null) continue;
                string color = mesh["color"]!.GetValue<string>();
                Assert.True(Lum(color) > 0.25f, $"{level}: {mark["name"]} on {slider["name"]} is a dark untextured band ({color})");
            }
        }
    }
}
