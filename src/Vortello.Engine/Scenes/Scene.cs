namespace Vortello.Engine;

/// <summary>A loaded scene: its root objects, build index and name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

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
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>One entry of the build list.</summary>
public sealed record SceneEntry(int Index, string Name, string Path);
