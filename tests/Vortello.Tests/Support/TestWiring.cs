using System.Runtime.CompilerServices;

namespace Vortello.Tests.Support;

/// <summary>
/// The test process's wiring, in one place: the content types (the game's list and the few this
/// assembly defines for its own content) once per process, and the platform services, recording
/// fakes, into every new engine (<see cref="NewRun"/>; the harness and <see cref="TestEngine"/> call it).
/// </summary>
public static class TestWiring
{
#pragma warning disable CA2255 // content types are fixed for the process: registered once, before any test
    [ModuleInitializer]
    internal static void RegisterContentTypes()
    {
        GameTypes.Register();
        ContentTypes.RegisterAll(typeof(TestWiring).Assembly);
    }
#pragma warning restore CA2255

    /// <summary>Fresh recording fakes in every platform slot of <paramref name="engine"/>, as a new run of the game would start.</summary>
    public static void NewRun(EngineCore engine) => TestPlatform.Install(engine);
}
