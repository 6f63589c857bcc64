using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vortello.Tests.Support;

/// <summary>
/// Tests that run the game, or touch what a game run leaves behind in the process (the statics of
/// <see cref="ProcessStatics"/>, the console), run one at a time in this collection. The collection
/// itself runs beside the others, which share nothing with it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "Game";

    /// <summary>
    /// Fails when the test on this thread is not in this collection: a game started beside another
    /// would trade statics with it, and fail now and then instead of every time.
    /// </summary>
    public static void RequireCaller()
    {
        var test = CallingTestClass();
        if (test == null || InGameCollection(test)) return;
        throw new InvalidOperationException(
            $"{test.FullName} runs the game but is not in the Game collection: tests that run the game share its process statics " +
            "and run one at a time. Put [Collection(GameCollection.Name)] on the class.");
    }

    /// <summary>The outermost class on the stack that declares tests (the test running now), or null.</summary>
    private static Type? CallingTestClass()
    {
        Type? found = null;
        foreach (var frame in new StackTrace(1, false).GetFrames())
        {
            var type = frame.GetMethod()?.DeclaringType;
            while (type != null && type.IsDefined(typeof(CompilerGeneratedAttribute), false)) type = type.DeclaringType;
            if (type != null && type.Assembly == typeof(GameCollection).Assembly && DeclaresTests(type)) found = type;
        }
        return found;
    }

    private static bool DeclaresTests(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.IsDefined(typeof(FactAttribute), true));

    /// <summary>Whether the class or the nearest of its bases that names a collection names this one (xunit inherits the attribute).</summary>
    private static bool InGameCollection(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var named = t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments.Count == 1);
            if (named != null) return Name.Equals(named.ConstructorArguments[0].Value);
        }
        return false;
    }
}
