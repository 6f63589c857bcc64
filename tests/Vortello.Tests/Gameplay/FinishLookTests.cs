using Vortello.Engine;
using Vortello.Tests.Support;

namespace Vortello.Tests.Gameplay;

/// <summary>How the pieces of a course look as the player drives up to them: finish gates and moving decks.</summary>
[Collection(GameCollection.Name)]
public sealed class FinishLookTests
{
    [Fact]
    public void The_finish_posts_are_drawn_in_colour_not_as_black_pillars_on_every_level()
    {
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
}
