/*
 * Builds the level courses that Levels picks by the text "slider" and inspects the meshes on their
 * sliding decks. The deck itself must have a texture, and an untextured mesh on it must have a
 * luminance above 0.25.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using static Vortello.Tests.Support.ShippedCourses;

namespace Vortello.Tests.Content;

/// <summary>The sliding deck of every shipped level reads as road: no dark untextured band is laid along it.</summary>
public sealed class SliderDeckTests
{
    public static TheoryData<string> Levels() => ShippedCourses.Levels("\"slider\"");

    /// <summary>
    /// Expects "#RRGGBB": index 1 + 2 * i skips the hash sign. The weights add up to 1, so
    /// "#333333" gives 51 / 255 = 0.2 and counts as dark, while "#808080" gives about 0.5 and
    /// passes.
    /// </summary>
    private static float Lum(string hex)
    {
        float C(int i) => int.Parse(hex.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber) / 255f;
        return 0.2126f * C(0) + 0.7152f * C(1) + 0.0722f * C(2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_sliding_deck_carries_no_dark_untextured_band(string level)
    {
        var built = ShippedCourses.Build(level);
        var sliders = All(built).Where(n => n["name"]!.GetValue<string>().StartsWith("Slider", StringComparison.Ordinal) && MeshOf(n) != null).ToList();
        // Without this a level whose sliders were not found would pass on an empty loop.
        Assert.NotEmpty(sliders);
        foreach (var slider in sliders)
        {
            Assert.NotNull(MeshOf(slider)!["texture"]);
            // The slider itself comes first in All and was checked above, so only the nodes
            // beneath it are left.
            foreach (var mark in All(slider).Skip(1))
            {
                if (MeshOf(mark) is not { } mesh || mesh["texture"] != null) continue;
                string color = mesh["color"]!.GetValue<string>();
                Assert.True(Lum(color) > 0.25f, $"{level}: {mark["name"]} on {slider["name"]} is a dark untextured band ({color})");
            }
        }
    }
}
