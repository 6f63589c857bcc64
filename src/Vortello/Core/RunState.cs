using Vortello.Engine.Core;

namespace Vortello.Core;

/// <summary>
/// Where a feature keeps the state of one run: a small class of its own, hung on the engine that runs
/// it, so that two engines in one process (the tests', the editor's validation) never share it. Each
/// feature's state class sits beside the code that uses it.
/// </summary>
public static class RunState
{
    public static T Of<T>(EngineCore engine) where T : class, new()
    {
        var state = engine.GetService<T>();
        if (state == null)
        {
            state = new T();
            engine.SetService(state);
        }
        return state;
    }

    public static T Current<T>() where T : class, new() => Of<T>(EngineCore.Current);

    public static T? CurrentOrNull<T>() where T : class, new() => EngineCore.HasCurrent ? Of<T>(EngineCore.Current) : null;
}
