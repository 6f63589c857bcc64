/*
 * Keeps the loaded scenes and a queue of loads still to come. LoadScene and LoadSceneAsync look
 * the scene up in the build list and queue it; ApplyPending later takes the loads that are due and
 * hands each to Apply, while LoadSceneNow goes straight to Apply. Apply swaps or adds the scene,
 * makes it active and has the engine adopt its objects. KeptAlive stays outside the loaded list,
 * so replacing scenes leaves it alone, yet the searches by name, tag and component still visit it,
 * last.
 */
using System.Text.Json;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;

namespace Vortello.Engine.Scenes;

/// <summary>
/// The build list and the loaded scenes. A load replaces every loaded scene (objects kept alive
/// survive) or adds one on top. A load is applied when the next frame begins (after this one has
/// been drawn); an asynchronous load one frame later.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineCore engine;
    private readonly List<Scene> loaded = new();
    private readonly List<PendingLoad> pending = new();
    /// <summary>
    /// Null until the first successful read, then kept for good; a read that throws leaves it null,
    /// so the next access tries again.
    /// </summary>
    private List<SceneEntry>? buildList;

    private sealed class PendingLoad
    {
        public required SceneEntry Entry;
        public required LoadSceneMode Mode;
        public required AsyncOperation Operation;
        /// <summary>
        /// ApplyPending calls to let pass before the load is due: 0 is taken by the next call, 1 by
        /// the one after.
        /// </summary>
        public int FramesToWait;
    }

    internal SceneManager(EngineCore engine)
    {
        this.engine = engine;
        KeptAlive = new Scene("KeptAlive", -1);
        // A scene made in code stands in before the first load, so ActiveScene is never null and
        // AdoptRoot has somewhere to put new objects.
        var untitled = new Scene("Untitled", -1);
        loaded.Add(untitled);
        ActiveScene = untitled;
    }

    /// <summary>The scene that new objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene loads.</summary>
    public Scene KeptAlive { get; }

    /// <summary>
    /// A live view rather than a copy, so a load or unload during enumeration invalidates the
    /// enumerator. KeptAlive is not in it.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The build list read from "Scenes/build.json" in the content folder.</summary>
    public IReadOnlyList<SceneEntry> BuildList => buildList ??= ReadBuildList();

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a load begins to replace the current scenes (saving progress hooks into it).</summary>
    public event Action<SceneEntry>? SceneChangeStarting;

    /// <summary>
    /// Compares the entry's own Index, not its position in the list; if two entries share an index,
    /// the first wins. Returns null where Resolve throws.
    /// </summary>
    public SceneEntry? GetEntry(int index)
    {
        foreach (var e in BuildList) if (e.Index == index) return e;
        return null;
    }

    public SceneEntry? GetEntry(string name)
    {
        foreach (var e in BuildList) if (e.Name == name) return e;
        return null;
    }

    /// <summary>
    /// Runs in the caller of the load methods, so an unknown scene throws there at once instead of
    /// being logged later by ApplyPending.
    /// </summary>
    private SceneEntry Resolve(int index) => GetEntry(index)
        ?? throw new ContentException("Scenes/build.json", "$", $"no scene with build index {index} in the build list");

    private SceneEntry Resolve(string name) => GetEntry(name)
        ?? throw new ContentException("Scenes/build.json", "$", $"no scene named \"{name}\" in the build list");

    /// <summary>Loads a scene as the next frame begins.</summary>
    public AsyncOperation LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Resolve(index), mode, 0);

    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Resolve(name), mode, 0);

    /// <summary>Loads a scene as the frame after the next begins; routines can wait on the result.</summary>
    public AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Resolve(index), mode, 1);

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Resolve(name), mode, 1);

    /// <summary>Loads a scene at once, outside the frame (hosts use this for the first scene).</summary>
    public Scene LoadSceneNow(int index, LoadSceneMode mode = LoadSceneMode.Single) => Apply(Resolve(index), mode);

    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => Apply(Resolve(name), mode);

    /// <summary>Unloads an added scene, destroying its objects at once.</summary>
    public void UnloadScene(Scene scene)
    {
        // Also turns away KeptAlive, which is never in the list, and a scene that has already been
        // unloaded.
        if (!loaded.Contains(scene)) return;
        foreach (var root in scene.roots.ToArray()) engine.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            // Keeps at least one scene loaded, so ActiveScene always has a successor. The most
            // recently added one takes over: with A, B and C loaded, unloading an active C
            // activates B.
            if (loaded.Count == 0) loaded.Add(new Scene("Untitled", -1));
            ActiveScene = loaded[^1];
        }
    }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    private AsyncOperation Queue(SceneEntry entry, LoadSceneMode mode, int framesToWait)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingLoad { Entry = entry, Mode = mode, Operation = op, FramesToWait = framesToWait });
        return op;
    }

    internal void ApplyPending()
    {
        if (pending.Count == 0) return;
        // Due loads leave the queue before any is applied, so a load queued by a scene event or a
        // completion callback waits for the next call instead of changing the list being walked.
        var due = new List<PendingLoad>();
        for (int i = 0; i < pending.Count; i++)
        {
            // Stepping i back after the removal keeps the entry that slid into this slot from
            // being skipped.
            if (pending[i].FramesToWait <= 0) { due.Add(pending[i]); pending.RemoveAt(i); i--; }
            else pending[i].FramesToWait--;
        }
        foreach (var p in due)
        {
            try
            {
                Apply(p.Entry, p.Mode);
            }
            catch (ContentException e)
            {
                engine.Log.Error($"Scene \"{p.Entry.Name}\" failed to load: {e.Message}");
            }
            // Reached after a logged failure too, so routines waiting on the operation resume;
            // IsDone means finished, not that the scene is there.
            p.Operation.Complete();
        }
    }

    private Scene Apply(SceneEntry entry, LoadSceneMode mode)
    {
        // Comes before anything is destroyed: if the content fails to load, the exception leaves
        // the current scenes as they were.
        var template = engine.Resources.LoadScene(entry.Path);
        if (mode == LoadSceneMode.Single)
        {
            // Raised while the old scenes and their objects still exist, so handlers can read
            // them.
            SceneChangeStarting?.Invoke(entry);
            engine.FlushDestroys();
            foreach (var s in loaded.ToArray())
            {
                foreach (var root in s.roots.ToArray()) engine.DestroyNow(root);
                s.IsLoaded = false;
            }
            loaded.Clear();
        }
        var scene = new Scene(entry.Name, entry.Index);
        loaded.Add(scene);
        // Set before the roots are adopted, so objects that join through AdoptRoot meanwhile land
        // in the new scene. An additive load takes over as the active scene as well.
        ActiveScene = scene;
        foreach (var root in template.InstantiateSceneRoots()) engine.Adopt(root, null, scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void AdoptRoot(SceneObject o) => ActiveScene.AddRoot(o);

    internal void KeepAlive(SceneObject o)
    {
        // Works on the topmost ancestor, because only roots belong to a scene's list; marking a
        // child keeps its whole hierarchy.
        var root = o.Transform.Root.SceneObject;
        root.scene?.RemoveRoot(root);
        KeptAlive.AddRoot(root);
    }

    /// <summary>
    /// Kept-alive objects come last, so a match in a loaded scene wins over one there. The walk is
    /// lazy, so the loaded list must not change during it.
    /// </summary>
    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return KeptAlive;
    }

    /// <summary>Every component of every live object (inactive ones included).</summary>
    public List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var s in AllScenes())
            foreach (var root in s.roots.ToArray())
                root.CollectInChildren(list, includeInactive: true);
        return list;
    }

    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        foreach (var s in AllScenes())
        {
            foreach (var root in s.roots)
            {
                // With "Canvas/Panel/Title", the root must be named "Canvas" and its transform
                // looks up "Panel/Title". A miss or an inactive result moves on to the next root,
                // which may bear the same name.
                if (slash >= 0)
                {
                    if (root.Name != nameOrPath[..slash]) continue;
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
                else
                {
                    var found = FindByName(root, nameOrPath);
                    if (found != null) return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children: a deep match under the first child beats the second
    /// child itself. An inactive object hides its whole subtree.
    /// </summary>
    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindByName(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject[] FindWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var s in AllScenes())
            foreach (var root in s.roots) CollectTag(root, tag, result);
        return result.ToArray();
    }

    /// <summary>
    /// Adds matches parent first, and skips everything below an inactive object.
    /// </summary>
    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.children) CollectTag(c.SceneObject, tag, into);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.roots)
            {
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    private List<SceneEntry> ReadBuildList()
    {
        const string file = "Scenes/build.json";
        string path = Path.Combine(engine.Resources.Root, file);
        if (!File.Exists(path)) throw new ContentException(file, "$", "the build list is missing");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<SceneEntry>();
            int i = 0;
            foreach (var e in doc.RootElement.GetProperty("scenes").EnumerateArray())
            {
                // An entry without "index" takes its position: three entries where only the second
                // gives one, 10, get 0, 10 and 2.
                list.Add(new SceneEntry(
                    e.TryGetProperty("index", out var idx) ? idx.GetInt32() : i,
                    e.GetProperty("name").GetString()!,
                    e.GetProperty("path").GetString()!));
                i++;
            }
            if (list.Count == 0) throw new ContentException(file, "$.scenes", "the build list is empty");
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Malformed JSON, a missing property and a value of the wrong kind all reach callers
            // as a ContentException naming the build list.
            throw new ContentException(file, "$", e.Message);
        }
    }
}

/// <summary>Static access to the current engine's scenes.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up on each use, so calls follow whichever engine is current.
    /// </summary>
    private static SceneManager M => EngineCore.Current.Scenes;
    public static Scene ActiveScene => M.ActiveScene;
    public static AsyncOperation LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadScene(index, mode);
    public static AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadSceneAsync(index, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadSceneAsync(name, mode);
}
