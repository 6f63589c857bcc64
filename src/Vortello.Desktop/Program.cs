using Vortello.Engine;

namespace Vortello.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Vortello: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    private static int Run(CommandLine cl)
    {
        string content = cl.ResolveContentDir();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"Vortello: the content folder {content} does not exist (use --content DIR).");
            return 1;
        }
        var options = new EngineOptions { ContentRoot = content, DataDir = cl.ResolveDataDir() };
        GameAssemblies.Load();
        try
        {
            using var host = new HeadlessHost(options);
            if (host.Engine.Scenes.BuildList.Count == 0) throw new ContentException("Scenes/build.json", "$", "the build list is empty");
            host.Boot(0);
            float limit = cl.QuitAfter ?? float.PositiveInfinity;
            while (!host.Engine.QuitRequested && host.Engine.TimeState.UnscaledTime < limit - 1e-6) host.RunFrame();
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Vortello: cannot start: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Makes sure the game's assembly is loaded before content names its component types.</summary>
public static class GameAssemblies
{
    public static void Load() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(global::Vortello.GameInfo).TypeHandle);
}
