/*
 * Guards two tables that are kept by hand: the list of classes content may name, and the platform
 * service slots. The first class compares GameTypes.All with the concrete types reflection finds
 * in the game assembly, in both directions, and then checks that registering makes them known. The
 * second empties the slots of its own engine, expects each read to fail with advice on wiring, and
 * reads the slot again once desktop services are in place.
 */
namespace Vortello.Tests.Core;

/// <summary>Content names game classes by type name: every one must be in the hand-kept list.</summary>
[Collection(GameCollection.Name)]
public sealed class GameTypesTests
{
    [Fact]
    public void Every_component_and_data_asset_class_of_the_game_is_in_the_list()
    {
        // A set hides duplicates, so this test cannot see a class listed twice; the next one
        // counts them.
        var listed = GameTypes.All.ToHashSet();
        var missing = ContentTypes.ConcreteTypes(typeof(GameTypes).Assembly).Where(t => !listed.Contains(t))
            .Select(t => t.FullName!).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0,
            "These component or data-asset classes are not registered, so content cannot name them: " + string.Join(", ", missing) +
            ". Add typeof(<class>) for each to GameTypes.All in src/Vortello/App/GameTypes.cs (keep the list in alphabetical order).");
    }

    [Fact]
    public void The_list_names_each_class_once_and_only_classes_content_can_make()
    {
        var twice = GameTypes.All.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key.Name).ToList();
        Assert.True(twice.Count == 0, "Listed more than once in GameTypes.All: " + string.Join(", ", twice));
        // Content has to create an instance, so an abstract class is as wrong here as one that is
        // neither a component nor a data asset.
        var wrong = GameTypes.All.Where(t => t.IsAbstract || !(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t))).Select(t => t.Name).ToList();
        Assert.True(wrong.Count == 0, "Not a concrete component or data asset, remove from GameTypes.All: " + string.Join(", ", wrong));
    }

    [Fact]
    public void After_registration_content_finds_every_listed_class_by_its_name()
    {
        GameTypes.Register();
        Assert.All(GameTypes.All, t => Assert.True(ContentTypes.IsRegistered(t), $"{t.Name} is listed but not registered"));
    }
}

/// <summary>Nothing builds a real outside service by itself: an unwired slot says who should have wired it.</summary>
[Collection(GameCollection.Name)]
public sealed class PlatformWiringTests : IDisposable
{
    // The slots are the engine's: this one's are emptied by the test.
    private readonly TestEngine run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Each text must equal a property name on Platform, since the test looks the slot up by
    /// reflection.
    /// </summary>
    public static TheoryData<string> Slots => new() { "Ads", "Analytics", "CrashAnalytics", "Notifications", "Packages", "Links", "Http", "Info" };

    [Theory]
    [MemberData(nameof(Slots))]
    public void An_unwired_slot_fails_with_a_message_naming_the_wiring(string slot)
    {
        Platform.Reset();
        var property = typeof(Platform).GetProperty(slot)!;
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // Reflection wraps an exception from the getter in TargetInvocationException.
            // Assert.Throws accepts only the exact type, so the inner exception is thrown on in
            // its place.
            try { property.GetValue(null); }
            catch (System.Reflection.TargetInvocationException t) when (t.InnerException != null) { throw t.InnerException; }
        });
        Assert.Contains($"Platform.{slot} is not wired", e.Message, StringComparison.Ordinal);
        Assert.Contains("Platform.UseDesktopServices()", e.Message, StringComparison.Ordinal);

        // Wires the slots on the same engine; the same property that just threw must now give a
        // service.
        Platform.UseDesktopServices();
        Assert.NotNull(property.GetValue(null));
    }
}
