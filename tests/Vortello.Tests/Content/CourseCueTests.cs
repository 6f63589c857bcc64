using System.Numerics;
using System.Text.Json.Nodes;
using static Vortello.Tests.Support.ShippedCourses;

namespace Vortello.Tests.Content;

/// <summary>
/// Every shipped level, built from its course file: boost pads, spike hazards and checkpoints each carry a
/// shape of their own, so they are told apart without their colours.
/// </summary>
public sealed class CourseCueTests
{
    public static TheoryData<string> Levels() => ShippedCourses.Levels();

    private static string Name(JsonObject n) => n["name"]!.GetValue<string>();

    private static JsonObject? Child(JsonObject n, string name) =>
        (n["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => Name(c) == name);

    private static Vector3 Vec(JsonNode? v) => v is JsonArray a ? new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>()) : Vector3.Zero;

    /// <summary>The ends of a box mesh's long (local x) side, in its parent's frame, seen from above.</summary>
    private static (Vector2 a, Vector2 b) Ends(JsonObject n)
    {
        var mesh = MeshOf(n)!;
        Assert.True(mesh["isStatic"]?.GetValue<bool>() == true, $"{Name(n)} is static, so it costs no draw of its own");
        var half = Vector3.Transform(new Vector3(Vec(mesh["size"]).X / 2, 0, 0), MathUtil.FromEuler(Vec(n["rotation"])));
        var c = Vec(n["position"]);
        return (new Vector2(c.X + half.X, c.Z + half.Z), new Vector2(c.X - half.X, c.Z - half.Z));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Boost_pads_spikes_and_checkpoints_each_carry_their_shape(string level)
    {
        var built = ShippedCourses.Build(level);
        var nodes = All(built).ToList();

        foreach (var pad in nodes.Where(n => n["tag"]?.GetValue<string>() == Tags.Boost))
        {
            // The kick runs along the pad's -x: both arms meet at a tip on the middle line, ahead of their back ends.
            var arms = new[] { "ArrowHeadL", "ArrowHeadR" }.Select(a => Child(pad, a)).ToList();
            Assert.All(arms, a => Assert.NotNull(a));
            foreach (var arm in arms)
            {
                var (a, b) = Ends(arm!);
                var (tip, back) = MathF.Abs(a.Y) < MathF.Abs(b.Y) ? (a, b) : (b, a);
                Assert.True(MathF.Abs(tip.Y) < 0.3f && MathF.Abs(back.Y) > 1f, $"{level} {Name(pad)}/{Name(arm!)}: an arm from the middle line out");
                Assert.True(tip.X < back.X - 1f, $"{level} {Name(pad)}/{Name(arm!)}: the tip points down the course");
            }
        }

        foreach (var spikes in nodes.Where(n => Name(n).StartsWith("Spikes", StringComparison.Ordinal) && n["tag"]?.GetValue<string>() == Tags.LevelFail))
        {
            Assert.True(Child(spikes, "Spike0") is { } s && MeshOf(s)?["mesh"]?.GetValue<string>() == "Wedge", $"{level} {Name(spikes)} has its teeth");
            var sign = Child(spikes, "Warning");
            Assert.True(sign != null, $"{level} {Name(spikes)} has a warning triangle");
            // Seen by the oncoming car: on the +z side, where the course comes from, of the volume that fails the run.
            Assert.True(Vec(sign!["position"]).Z > 0, $"{level} {Name(spikes)}: the triangle stands before the spikes");
            var bars = new[] { "Base", "SideL", "SideR" }.Select(b => Child(sign, b)!).ToList();
            var corners = bars.SelectMany(b =>
            {
                var mesh = MeshOf(b)!;
                Assert.True(mesh["isStatic"]?.GetValue<bool>() == true);
                var half = Vector3.Transform(new Vector3(Vec(mesh["size"]).X / 2, 0, 0), MathUtil.FromEuler(Vec(b["rotation"])));
                var c = Vec(b["position"]);
                return new[] { c + half, c - half };
            }).ToList();
            // Six bar ends meet in three corners: two at the base, one at the top above its middle.
            var top = corners.MaxBy(p => p.Y);
            Assert.Equal(2, corners.Count(p => Vector3.Distance(p, top) < 0.05f));
            Assert.True(MathF.Abs(top.X) < 0.05f && top.Y > 0.9f, $"{level} {Name(spikes)}: the triangle's top stands over its base");
            Assert.Equal(6, corners.Count(p => corners.Count(q => Vector3.Distance(p, q) < 0.05f) == 2));
        }

        foreach (var gate in nodes.Where(n => n["tag"]?.GetValue<string>() == Tags.Checkpoint))
            foreach (string part in new[] { "PostL", "PostR", "Banner" })
                Assert.True(Child(gate, part) != null, $"{level} {Name(gate)} has its {part}");

        Assert.Contains(nodes, n => n["tag"]?.GetValue<string>() == Tags.Checkpoint || n["tag"]?.GetValue<string>() == Tags.Boost);
    }
}
