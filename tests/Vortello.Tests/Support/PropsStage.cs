using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>
/// The game's long-lived managers (booted from the real start scene) and an otherwise empty scene in
/// which a test builds the few objects it needs: props, cameras, a lifter, a tutorial panel.
/// </summary>
internal sealed class PropsStage : IDisposable
{
    public PropsStage()
    {
        Game = new GameHarness();
        Game.Boot();
        Game.RunFrames(2);
        Game.Use();
        foreach (var root in Game.Engine.Scenes.ActiveScene.RootObjects.ToArray()) SceneObject.Destroy(root);
        Game.RunFrames(1);
        Game.Engine.Input.BeginFrame();
    }

    public GameHarness Game { get; }

    public EngineCore Engine => Game.Engine;

    /// <summary>A new active object at <paramref name="position"/>, optionally under <paramref name="parent"/> (local position then).</summary>
    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        Game.Use();
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        return o;
    }

    public T Add<T>(string name, Vector3 position = default, SceneObject? parent = null) where T : Component, new() =>
        Object(name, position, parent).AddComponent<T>();

    /// <summary>Holds or lets go a virtual button as the on-screen input facility would.</summary>
    public void Button(string name, bool held)
    {
        Game.Use();
        Engine.Input.SetButton(name, held);
    }

    public void Frames(int n) => Game.RunFrames(n);

    public void Seconds(float s) => Game.RunSeconds(s);

    public List<string> Lines(string text) => Game.LogLines(text);

    public void Dispose() => Game.Dispose();
}

internal static class PropsStageExtensions
{
    /// <summary>Attaches a component built with its fields set, and returns it typed.</summary>
    public static T Add<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);
}
