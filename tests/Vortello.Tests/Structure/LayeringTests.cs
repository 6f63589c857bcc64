namespace Vortello.Tests.Structure;

/// <summary>
/// The folders of the game are layers: each may use the ones below it, never one above (the order is
/// written down in the README). The check reads the built assemblies, so a reference the compiler
/// accepts still fails here.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>Bottom to top.</summary>
    public static readonly string[] GameOrder =
        ["Core", "Settings", "PlatformServices", "Persistence", "Services", "Audio", "Content", "Gameplay", "TimeAttack", "Replay", "Editor", "Menus", "App"];

    /// <summary>
    /// The game's two hubs: the locator every component reaches the long-lived managers through, and the
    /// manager that opens every panel. They name what they hold; nothing else in Core reaches up.
    /// </summary>
    private static readonly string[] Hubs = ["Vortello.Core.Toolbox", "Vortello.Core.GameManager"];

    [Fact]
    public void Every_folder_of_the_game_uses_only_the_folders_below_it()
    {
        var graph = FolderGraph.Read(typeof(GameTypes).Assembly.Location, "Vortello");
        var unknown = graph.Uses.SelectMany(u => new[] { u.From, u.To }).Where(f => f != "" && Array.IndexOf(GameOrder, f) < 0).Distinct().ToList();
        Assert.True(unknown.Count == 0, $"Folders missing from the layer order (add each where it belongs, here and in the README): {string.Join(", ", unknown)}");

        var upward = graph.Uses
            .Where(u => u.From != "" && u.To != "" && Array.IndexOf(GameOrder, u.To) > Array.IndexOf(GameOrder, u.From) && !Hubs.Contains(u.FromType))
            .Select(u => $"{u.From} → {u.To}: {u.FromType} uses {u.ToType}")
            .Order().ToList();
        Assert.True(upward.Count == 0, "Uses of a higher folder (move the type, or hand the work over through the lower folder):\n  " + string.Join("\n  ", upward));
    }

    [Fact]
    public void The_engines_host_and_vehicles_stay_above_what_they_build_on()
    {
        var engine = FolderGraph.Read(typeof(EngineCore).Assembly.Location, "Vortello.Engine");
        // The host composes a whole engine and the vehicles build on the physics: nothing under them reaches up.
        var wrong = engine.Uses
            .Where(u => (u.To == "Hosting" && u.From != "Core") || (u.From == "Physics" && u.To == "Vehicles"))
            .Select(u => $"{u.From} → {u.To}: {u.FromType} uses {u.ToType}").Order().ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

    }
}
