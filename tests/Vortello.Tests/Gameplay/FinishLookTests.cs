/*
 * Loads levels through GameplayStart.Level and inspects the scene objects and renderers they
 * create, without stepping frames itself. Each test walks a range of levels, collects a line of
 * text per failing piece and asserts only after the loops, so one run reports failures from
 * several levels. The two tests on posts and decks also count what they found, so a renamed object
 * cannot let them pass with nothing checked. The street test probes points beyond the road's ends
 * and asks Covers whether a drawn box holds them.
 */
using System.Numerics;

namespace Vortello.Tests.Gameplay;

/// <summary>How the pieces of a course look as the player drives up to them: finish gates and moving decks.</summary>
[Collection(GameCollection.Name)]
public sealed class FinishLookTests
{
    [Fact]
    public void The_finish_posts_are_drawn_in_colour_not_as_black_pillars_on_every_level()
    {
        // Weighted brightness, with green counting most and blue least: pure blue gives 0.0722 and
        // fails the 0.2 limit below, while pure red gives 0.2126 and just passes.
        static float Lum(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        int gates = 0;
        var dark = new List<string>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < 10; level++)
            {
                using var game = GameplayStart.Level(mode, level);
                foreach (var goal in PlayFlowKit.Volumes(game, Tags.LevelComplete))
                    foreach (var post in new[] { "PostL", "PostR" })
                    {
                        // A goal without a child of this name is skipped. The counter therefore
                        // counts posts, and a goal with both adds two.
                        if (goal.Transform.Find(post) is not { } p) continue;
                        gates++;
                        foreach (var r in p.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
                            if (Lum(r.color) < 0.2f) dark.Add($"mode {mode + 1} level {level + 1}: {post}/{r.SceneObject.Name} {r.color}");
                    }
            }
        Assert.True(gates > 0, "the levels have finish gates");
        Assert.True(dark.Count == 0, "nearly black finish posts:\n" + string.Join("\n", dark));
    }

    [Fact]
    public void The_moving_decks_are_surfaced_like_the_road_on_every_level()
    {
        int decks = 0;
        var plain = new List<string>();
        for (int mode = 0; mode < 2; mode++)
            for (int level = 0; level < 10; level++)
            {
                using var game = GameplayStart.Level(mode, level);
                foreach (var ride in game.All<RotatingRamp>())
                {
                    // The ramp component sits on a child of the deck, so the surfaces are looked
                    // up from its parent: the parent's own renderer and that of a child named
                    // Deck, whichever exist.
                    var deck = ride.Transform.Parent!.SceneObject;
                    decks++;
                    var surfaces = new List<MeshRenderer>();
                    if (deck.GetComponent<MeshRenderer>() is { } top) surfaces.Add(top);
                    if (deck.Transform.Find("Deck")?.SceneObject.GetComponent<MeshRenderer>() is { } disc) surfaces.Add(disc);
                    foreach (var r in surfaces)
                        if (r.texture == null) plain.Add($"mode {mode + 1} level {level + 1}: {deck.Name}/{r.SceneObject.Name} is a plain {r.color} slab");
                }
            }
        Assert.True(decks > 0, "the levels have moving decks");
        Assert.True(plain.Count == 0, "untextured decks:\n" + string.Join("\n", plain));
    }

    /// <summary>Whether <paramref name="point"/> lies in the drawn box of <paramref name="piece"/>.</summary>
    private static bool Covers(MeshRenderer piece, Vector3 point)
    {
        // Working in the piece's own space lets a turned piece be tested as a plain box; taking
        // off the offset centres that box on zero.
        var local = piece.Transform.InverseTransformPoint(point) - piece.offset;
        // The margin is in local units: a size of (4, 0.2, 10) gives half extents of (2.05, 0.15,
        // 5.05).
        var half = piece.size / 2 + new Vector3(0.05f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    [Fact]
    public void Every_street_ends_in_a_kerb_and_a_pavement_not_in_the_grass()
    {
        var open = new List<string>();
        for (int level = 0; level < 10; level++)
        {
            using var game = GameplayStart.Level(1, level);
            // The first and last slabs are taken as the road's ends, so the names must sort in
            // road order. The sort is ordinal, which would put Road10 before Road2.
            var slabs = game.All<BoxCollider>()
                .Where(c => c.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal) && c.Transform.Parent?.SceneObject.Name == "Course")
                .OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToList();
            Assert.NotEmpty(slabs);
            var course = slabs[0].Transform.Parent!;
            // Road pieces are left out, so the road itself cannot count as its own kerb or
            // pavement.
            var drawn = game.All<MeshRenderer>().Where(r => r.Transform.IsChildOf(course) && !r.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal)).ToList();
            // The road's first end (its local +Z side) and last end (its -Z side), and a little past each, out in the open.
            foreach (var (slab, k, where) in new[] { (slabs[0], 1f, "start"), (slabs[^1], -1f, "finish") })
            {
                var t = slab.Transform;
                var edge = t.TransformPoint(new Vector3(0, slab.size.Y / 2, k * slab.size.Z / 2));
                // Forward is the local -Z direction, so k = 1 gives +Z at the start and k = -1
                // gives -Z at the finish, both pointing away from the road.
                var outward = t.Forward * -k;
                foreach (float past in new[] { 0.2f, 1.5f })
                    foreach (float side in new[] { -slab.size.X / 3, 0f, slab.size.X / 3 })
                    {
                        // Two distances and three sideways positions give six probes per end; a
                        // slab 9 m wide is probed at -3, 0 and 3. The small lift keeps ground
                        // lying well below the road's top from counting.
                        var at = edge + outward * past + t.Right * side + Vector3.UnitY * 0.05f;
                        if (!drawn.Any(r => Covers(r, at)))
                            open.Add(FormattableString.Invariant($"Classic {level + 1}, {where}: nothing drawn {past} m past the road's end, {side:0.0} m aside"));
                    }
            }
        }
        Assert.True(open.Count == 0, "road ends that stop in the grass:\n" + string.Join("\n", open.Take(12)));
    }
}
