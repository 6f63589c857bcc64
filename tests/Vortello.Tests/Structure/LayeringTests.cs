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
    public void The_engines_folders_form_no_cycle_apart_from_the_core_that_composes_them()
    {
        // EngineCore holds every subsystem and every subsystem builds on the core's objects, so Core's
        // own uses are left out; between the subsystems every use runs one way.
        var engine = FolderGraph.Read(typeof(EngineCore).Assembly.Location, "Vortello.Engine");
        var uses = engine.Uses.Where(u => u.From != "Core" && u.From != "" && u.To != "").ToList();
        var next = uses.GroupBy(u => u.From).ToDictionary(g => g.Key, g => g.Select(u => u.To).Distinct().ToList());

        var cycle = FindCycle(next);
        Assert.True(cycle == null, cycle == null ? "" :
            "The engine's folders use each other in a circle: " + string.Join(" → ", cycle) + "\n  " +
            string.Join("\n  ", cycle.Zip(cycle.Skip(1)).Select(p => uses.First(u => u.From == p.First && u.To == p.Second))
                .Select(u => $"{u.FromType} uses {u.ToType}")));
    }

    /// <summary>A path that comes back to its start, or null.</summary>
    private static List<string>? FindCycle(Dictionary<string, List<string>> next)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string v)
        {
            state[v] = 1;
            path.Add(v);
            foreach (var w in next.GetValueOrDefault(v, []))
            {
                if (state.GetValueOrDefault(w) == 1) return [.. path.Skip(path.IndexOf(w)), w];
                if (state.GetValueOrDefault(w) == 0 && Visit(w) is { } found) return found;
            }
            path.RemoveAt(path.Count - 1);
            state[v] = 2;
            return null;
        }
        foreach (var v in next.Keys.Order())
            if (state.GetValueOrDefault(v) == 0 && Visit(v) is { } found) return found;
        return null;
    }
}
