using Vortello.Engine.Core;

namespace Vortello.Engine.Scenes;

/// <summary>A loaded scene: its root objects, build index and name.</summary>
public sealed class Scene
{
    // Roots in the order they were added; adding and removing are constant time (a scene can hold
    // many thousands), and the list callers read is rebuilt only after a change.
    private readonly LinkedList<SceneObject> order = new();
    private List<SceneObject>? view;

    internal List<SceneObject> roots => view ??= [.. order];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>-1 for scenes outside the build list (the kept-alive scene, scenes made in code).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject o)
    {
        if (o.Transform.Parent != null) return;
        EngineCore.SetSceneRecursive(o, this);
        if (o.rootOf == this) return;
        o.rootOf?.RemoveRoot(o);
        o.rootNode = order.AddLast(o);
        o.rootOf = this;
        view = null;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.rootOf != this || o.rootNode == null) return;
        order.Remove(o.rootNode);
        o.rootNode = null;
        o.rootOf = null;
        view = null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>One entry of the build list.</summary>
public sealed record SceneEntry(int Index, string Name, string Path);
