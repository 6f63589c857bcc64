using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Vortello.Tests.Core;

/// <summary>
/// Every mutable static field of the game, the engine and the desktop program is either one the game
/// keeps for the whole process by design (listed in <see cref="ProcessStatics"/>, put back by its one
/// reset) or allowed below with its reason. Anything else is state of one run and belongs on the
/// engine (<see cref="RunState"/>), so that two engines in one process never share it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class ProcessStaticsTests
{
    private static readonly Assembly[] Assemblies =
        [typeof(Toolbox).Assembly, typeof(EngineCore).Assembly, typeof(Vortello.Desktop.Program).Assembly];

    /// <summary>Process-wide statics that are not the game's design, each with why it is not per run.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Vortello.Engine.Core.EngineCore.current"] = "thread-static: names the engine that runs on each thread",
        ["Vortello.Engine.Content.TypeRegistry.byName"] = "the content types, fixed for the process: the table is replaced whole, under a lock, when types are registered",
        ["Vortello.Engine.Hosting.PhysicsWarmUp.done"] = "compiled code belongs to the process: the warm-up runs once per process",
        ["Vortello.Engine.Hosting.PhysicsWarmUp.gateEntries"] = "counted by the once-per-process warm-up world",
        ["Vortello.Engine.Hosting.PhysicsWarmUp.GateEntries"] = "the once-per-process warm-up's result",
        ["Vortello.Engine.Hosting.PhysicsWarmUp.ScratchDir"] = "the once-per-process warm-up's scratch folder",
        ["Vortello.Desktop.AlsaQuiet.installed"] = "the native sound library's error handler is installed once per process",
    };

    [GeneratedRegex(@"^<(\w+)>k__BackingField$")]
    private static partial Regex BackingField();

    /// <summary>"Namespace.Type.field" of every static field that is neither constant nor read-only; an auto-property's hidden field goes by the property's name.</summary>
    private static List<string> MutableStatics()
    {
        var names = new List<string>();
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // The compiler's own types hold delegate caches of lambdas and method groups, each written with the same value.
                if (IsCompilerMade(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    var m = BackingField().Match(f.Name);
                    names.Add(type.FullName + "." + (m.Success ? m.Groups[1].Value : f.Name));
                }
            }
        return names;
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static IEnumerable<FieldInfo> ListedFields()
    {
        foreach (var (owner, fields) in ProcessStatics.Listed)
            foreach (var name in fields)
                yield return owner.GetField(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new InvalidOperationException($"ProcessStatics lists {owner.FullName}.{name}, which is not a static field.");
    }

    [Fact]
    public void Every_mutable_static_field_is_listed_for_the_process_or_allowed_with_a_reason()
    {
        var listed = ListedFields().Select(f => f.DeclaringType!.FullName + "." + f.Name).ToHashSet();
        var found = MutableStatics();

        var uncovered = found.Where(n => !listed.Contains(n) && !Allowed.ContainsKey(n)).ToList();
        Assert.True(uncovered.Count == 0,
            "Static fields that neither ProcessStatics lists nor this test allows (state of one run belongs in a feature's state class on the engine, see RunState):\n  "
            + string.Join("\n  ", uncovered));

        var stale = listed.Concat(Allowed.Keys).Where(n => !found.Contains(n)).ToList();
        Assert.True(stale.Count == 0, "Listed or allowed, but no longer a mutable static field:\n  " + string.Join("\n  ", stale));
        Assert.Empty(listed.Intersect(Allowed.Keys));
    }

    [Fact]
    public void The_reset_puts_every_listed_field_back_as_a_new_process_has_it()
    {
        var fields = ListedFields().ToList();
        ProcessStatics.Reset();
        var fresh = fields.ToDictionary(f => f, f => Describe(f.GetValue(null)));

        var planted = new Dictionary<FieldInfo, object?>();
        foreach (var f in fields)
        {
            planted[f] = Changed(f.FieldType, f.GetValue(null));
            f.SetValue(null, planted[f]);
        }
        ProcessStatics.Reset();

        var kept = fields
            .Where(f => Describe(f.GetValue(null)) != fresh[f] || IsPlantedObject(f.GetValue(null), planted[f]))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}: {(IsPlantedObject(f.GetValue(null), planted[f]) ? "still the object the test put there" : Describe(f.GetValue(null)))}, a new process has {fresh[f]}")
            .ToList();
        Assert.True(kept.Count == 0, "ProcessStatics.Reset leaves these as a run left them:\n  " + string.Join("\n  ", kept));
    }

    /// <summary>The very object the test put there (a collection emptied in place counts as reset).</summary>
    private static bool IsPlantedObject(object? now, object? planted) =>
        now is not (null or ValueType or string or ICollection) && ReferenceEquals(now, planted);

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="now"/>.</summary>
    private static object? Changed(Type type, object? now) => now switch
    {
        bool b => !b,
        int i => i + 1,
        float x => x + 1,
        string s => s + "x",
        List<string> => new List<string> { "x" },
        _ => RuntimeHelpers.GetUninitializedObject(type),
    };

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        ICollection c => value.GetType().Name + " of " + c.Count,
        ValueType v => v.ToString()!,
        _ => "a " + value.GetType().Name,
    };
}

/// <summary>A game started by a test outside the Game collection is refused before it touches a static.</summary>
public sealed class GameOutsideItsCollectionTests
{
    [Fact]
    public void A_harness_outside_the_game_collection_is_refused_naming_the_test_class()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new GameHarness());
        Assert.Contains(typeof(GameOutsideItsCollectionTests).FullName!, e.Message, StringComparison.Ordinal);
        Assert.Contains("[Collection(GameCollection.Name)]", e.Message, StringComparison.Ordinal);
    }
}
