using Vortello.Engine.Content;
using Vortello.Engine.Scenes;

namespace Vortello.Engine.Core;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// </summary>
/// <remarks>
/// <c>new SceneObject(name)</c> creates an active object in the engine's active scene at once. Objects
/// built by the template loader are "dormant" until the whole tree is built, so every component's
/// fields are set before any <c>Awake</c> runs.
/// </remarks>
public sealed class SceneObject
{
    internal readonly List<Component> components = new(4);
    internal EngineCore? engine;
    internal Scene? scene;
    internal bool dormant;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    private bool activeSelf = true;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Creates an active object in the current engine's active scene.</summary>
    public SceneObject(string name = "Object") : this(name, EngineCore.Current, dormant: false) { }

    internal SceneObject(string name, EngineCore? engine, bool dormant)
    {
        Name = name;
        Transform = new Transform(this);
        this.engine = engine;
        this.dormant = dormant;
        if (!dormant && engine != null)
        {
            engine.Scenes.AdoptRoot(this);
            activeInHierarchy = true;
        }
    }

    // Where this object sits in its scene's list of roots (null when it is not a root).
    internal Scene? rootOf;
    internal LinkedListNode<SceneObject>? rootNode;

    /// <summary>Creates an inactive-until-adopted object; used by loaders that set fields before hooks run.</summary>
    public static SceneObject CreateDormant(string name) => new(name, null, dormant: true);

    internal EngineCore? Engine => engine;

    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed => destroyed;

    /// <summary>True for a live object reference: not null and not destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj != null && !obj.destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (dormant || destroyed || engine == null) return;
        var parent = Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.activeInHierarchy;
        if (!parentActive) return;
        if (value) engine.Activate(this);
        else engine.Deactivate(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (its fields may be set first).</summary>
    public Component AddComponent(Component component)
    {
        if (component.owner != null) throw new InvalidOperationException("A component belongs to one object only.");
        component.owner = this;
        component.hooks = HookInfo.For(component.GetType());
        components.Add(component);
        if (!dormant && activeInHierarchy && engine != null) engine.WakeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !dormant) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !dormant) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method <paramref name="method"/> on every component of this object that has one
    /// (no receiver required). The method may take no argument or one.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        // Index loop: a receiver may add components while we walk.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var target = MessageCache.Find(c.GetType(), method);
            target?.Call(c, argument);
        }
    }

    /// <summary>Sends the message to this object and all of its descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        SendMessage(method, argument);
        for (int i = 0; i < Transform.children.Count; i++)
            Transform.children[i].SceneObject.BroadcastMessage(method, argument);
    }

    // ---- finding, destroying, lifetime ----

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild", in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => EngineCore.Current.Scenes.Find(nameOrPath);

    /// <summary>All active objects with the given tag.</summary>
    public static SceneObject[] FindWithTag(string tag) => EngineCore.Current.Scenes.FindWithTag(tag);

    /// <summary>First active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindFirst<T>() where T : class => EngineCore.Current.Scenes.FindFirst<T>();

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        (obj.engine ?? EngineCore.Current).QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj == null || obj.destroyed) return;
        (obj.engine ?? EngineCore.Current).DestroyLater(obj, seconds);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.destroyQueued) return;
        (component.owner?.engine ?? EngineCore.Current).QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => (obj.engine ?? EngineCore.Current).Scenes.KeepAlive(obj);

    /// <summary>Instantiates a copy of a template tree (see <see cref="Template"/>).</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(EngineCore.Current, parent, null, null);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(EngineCore.Current, parent, position, rotation);

    public override string ToString() => Name;
}
