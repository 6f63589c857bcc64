using System.Runtime.CompilerServices;

namespace Vortello.Engine.Tests.Support;

/// <summary>The components and data assets these tests define for their content, registered once for the process.</summary>
internal static class TestTypes
{
#pragma warning disable CA2255 // content types are fixed for the process: registered once, before any test
    [ModuleInitializer]
    internal static void Register() => ContentTypes.RegisterAll(typeof(TestTypes).Assembly);
#pragma warning restore CA2255
}
