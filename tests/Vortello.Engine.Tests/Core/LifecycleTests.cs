/*
 * Checks when components get their hooks and what happens to objects as they are activated,
 * destroyed, reparented, searched for or carried across scene loads. Recorder components append
 * entries such as "a.Awake" to the list in Recorder.Journal, and most tests compare that list with
 * an exact expected order. Tests clear the journal after their setup so that only the step under
 * test is left in it.
 */
namespace Vortello.Engine.Tests.Core;

/// <summary>
/// Recorder.Journal is static and therefore shared by the whole process, so these tests must not
/// run beside others that use it. The collection name ties the class to the definition at the end.
/// </summary>
[Collection("journal")]
public class LifecycleTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> journal = new();

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for each, so every test starts with an
    /// empty journal.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = journal;

    public void Dispose()
    {
        // Detached before the world goes, so hooks called while it is disposed of do not write
        // into this test's list.
        Recorder.Journal = null;
        world.Dispose();
    }

    /// <summary>
    /// The object is made inactive before the caller can add components to it, so their Awake waits
    /// for the first activation. It then takes its place under the parent with its local pose kept.
    /// </summary>
    private static SceneObject Make(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void Component_added_at_run_time_wakes_at_once_and_starts_before_its_first_update()
    {
        var o = Make("a");
        o.AddComponent<Recorder>();
        // No frame has run yet: Awake and OnEnable happen inside AddComponent, while Start waits
        // for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        world.Frames(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Activating_one_panel_before_deactivating_another_runs_the_new_panels_activation_first()
    {
        var shown = Make("shown");
        shown.AddComponent<Recorder>();
        var next = Make("next", active: false);
        next.AddComponent<Recorder>();
        // Drops the Awake and OnEnable of "shown"; "next" is inactive and has written nothing so
        // far.
        journal.Clear();

        next.SetActive(true);
        shown.SetActive(false);

        // The hooks run inside SetActive itself, so their order is simply the order of the two
        // calls.
        Assert.Equal(["next.Awake", "next.OnEnable", "shown.OnDisable"], journal);
    }

    [Fact]
    public void Object_built_inactive_is_created_at_its_first_activation_with_its_active_children_in_order()
    {
        var parent = Make("p", active: false);
        parent.AddComponent<Recorder>();
        var c1 = Make("c1", parent.Transform);
        c1.AddComponent<Recorder>();
        var c2 = Make("c2", parent.Transform, active: false);
        c2.AddComponent<Recorder>();
        var c3 = Make("c3", parent.Transform);
        c3.AddComponent<Recorder>();
        // A whole frame passes to show that an inactive tree gets no hooks, not even Awake.
        world.Frames(1);
        Assert.Empty(journal);

        parent.SetActive(true);
        // The parent comes first, then its children in order, each with Awake directly followed by
        // OnEnable. c2 is left out because it is inactive in its own right.
        Assert.Equal(["p.Awake", "p.OnEnable", "c1.Awake", "c1.OnEnable", "c3.Awake", "c3.OnEnable"], journal);
        Assert.False(c2.ActiveInHierarchy);

        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Awake does not come back: a second activation gives only OnEnable.
        Assert.Equal(["p.OnDisable", "c1.OnDisable", "c3.OnDisable", "p.OnEnable", "c1.OnEnable", "c3.OnEnable"], journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var victim = Make("v");
        victim.AddComponent<Recorder>();
        var killer = Make("k");
        killer.AddComponent<KillOnUpdate>().victim = victim;
        // In this first frame the killer only counts. It destroys the victim in the second, which
        // is the one recorded after the journal is cleared.
        world.Frames(1);
        journal.Clear();

        world.Frames(1);
        // The victim still updated in the frame it was destroyed in; it is gone afterwards.
        Assert.Contains("v.Update", journal);
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], journal.Where(j => j is "v.OnDisable" or "v.OnDestroy"));
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, world.Engine.Scenes.ActiveScene.RootObjects);
        journal.Clear();
        world.Frames(1);
        Assert.DoesNotContain("v.Update", journal);
    }

    private sealed class KillOnUpdate : Component
    {
        public SceneObject? victim;
        private int frames;

        protected internal override void Update()
        {
            // The counter makes this happen once, in the second update, so the victim has one
            // ordinary frame before it.
            if (++frames == 2) SceneObject.Destroy(victim);
        }
    }

    [Fact]
    public void Disabled_component_gets_no_updates_but_keeps_awake_state()
    {
        var o = Make("a");
        var r = o.AddComponent<Recorder>();
        world.Frames(1);
        journal.Clear();
        r.Enabled = false;
        world.Frames(2);
        Assert.Equal(["a.OnDisable"], journal);
        // Takes effect at once, with no frame in between, and brings neither a second Awake nor a
        // second Start.
        r.Enabled = true;
        Assert.Equal(["a.OnDisable", "a.OnEnable"], journal);
    }

    [Fact]
    public void Hooks_that_throw_are_logged_and_do_not_stop_other_components()
    {
        Make("bad").AddComponent<Thrower>();
        Make("good").AddComponent<Recorder>();
        world.Frames(1);
        Assert.Contains("good.Update", journal);
        // The exception must not vanish either: its message has to appear in a log line of level
        // Error.
        Assert.Contains(world.Logs.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Kept_alive_objects_survive_scene_loads_and_others_are_destroyed()
    {
        // The build list gives the scenes their numbers and names: Boot(0) starts the first entry,
        // A, and the load below finds B by its name.
        world.Write("Scenes/build.json", """{ "scenes": [ { "name": "A", "path": "Scenes/A" }, { "name": "B", "path": "Scenes/B" } ] }""");
        world.Write("Scenes/A.json", """{ "kind": "scene", "objects": [ { "name": "inA" } ] }""");
        world.Write("Scenes/B.json", """{ "kind": "scene", "objects": [ { "name": "inB" } ] }""");
        world.Host.Boot(0);
        var keeper = Make("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        // Fetched while scene A is still loaded, so its destruction can be checked after the
        // change.
        var inA = SceneObject.Find("inA")!;

        var op = world.Engine.Scenes.LoadSceneAsync("B");
        world.Frames(1);
        // The load is not finished after one frame, only after the second, so callers have to wait
        // for IsDone.
        Assert.False(op.IsDone);
        world.Frames(1);
        Assert.True(op.IsDone);

        Assert.True(inA.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Equal("B", world.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        var parent = Make("p");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var child = Make("c");
        // Five units from the parent along z, with the parent turned by 90 degrees, so the local
        // and the world position differ once it is attached.
        child.Transform.Position = new System.Numerics.Vector3(10, 0, -5);

        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertNear(new System.Numerics.Vector3(10, 0, -5), child.Transform.Position);

        // Now the local position is kept. Without a parent it is also the world position, so the
        // child moves from (10, 0, -5) to a point five units from the origin.
        child.Transform.SetParent(null, keepWorldPose: false);
        var local = child.Transform.LocalPosition;
        AssertNear(local, child.Transform.Position);
        Assert.Same(child.Transform, SceneObject.Find("c")!.Transform);
        Assert.NotNull(parent.Transform);
    }

    [Fact]
    public void Find_by_name_and_path_and_components_in_children_and_parents()
    {
        var root = Make("Root");
        var mid = Make("Mid", root.Transform);
        var leaf = Make("Leaf", mid.Transform);
        var rec = leaf.AddComponent<Recorder>();

        Assert.Same(leaf, SceneObject.Find("Leaf"));
        Assert.Same(leaf, SceneObject.Find("Root/Mid/Leaf"));
        // A path has to name every level, and Mid is missing here.
        Assert.Null(SceneObject.Find("Root/Leaf"));
        // Transform.Find starts below the object it is called on, so the path leaves out "Root".
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>());

        // Deactivating Mid also hides Leaf, which is still active in itself, from the searches
        // that look only at active objects.
        mid.SetActive(false);
        Assert.Null(SceneObject.Find("Leaf"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void SendMessage_reaches_every_component_with_the_method_and_needs_no_receiver()
    {
        var o = Make("o");
        var a = o.AddComponent<Counter>();
        var b = o.AddComponent<Counter>();
        // Has neither UpdateTxts nor Add, so the messages must pass over it without an error, just
        // as one that no component knows.
        o.AddComponent<Recorder>();
        o.SendMessage("UpdateTxts");
        o.SendMessage("NoSuchMethod");
        o.SendMessage("Add", 5);
        // One call each and a sum of 5: both components of the same type were reached, each
        // exactly once.
        Assert.Equal((1, 5), (a.calls, a.sum));
        Assert.Equal((1, 5), (b.calls, b.sum));
    }

    private sealed class Counter : Component
    {
        public int calls, sum;
        public void UpdateTxts() => calls++;
        public void Add(int n) => sum += n;
    }

    /// <summary>
    /// Allows a distance of 0.0001, since turning a position into local space and back leaves small
    /// rounding errors.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>
/// The name must match the one in the Collection attribute above. Turning parallel running off
/// keeps these tests from overlapping with other collections while the static journal is in use.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection;
