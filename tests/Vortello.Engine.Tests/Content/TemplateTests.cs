/*
 * Tests how JSON content files become templates, scene objects and data assets. Nearly every test
 * follows one path: write files into the content folder of a TestWorld, load them through
 * world.Engine.Resources, instantiate where there is a template, then check the live objects or
 * the ContentException. The component and asset classes nested here are the targets of that
 * loading: the JSON names them by their simple class name and their fields by exact text, so
 * renaming one means changing the JSON strings too. One test stands apart and drives GameEvent
 * directly, with no files.
 */
using System.Numerics;

namespace Vortello.Engine.Tests.Content;

public class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, including each
    /// row of a theory, starts with its own world and disposes of it afterwards.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One field for each shape of JSON value the loader has to convert: plain numbers and texts,
    /// vectors, colours, object paths, template paths, lists, enums, nested objects and event
    /// listeners. Fields that a test leaves out keep the initial values given here.
    /// </summary>
    public sealed class Holder : Component
    {
        public int count;
        public float speed;
        public string label = "";
        public Vector3 offset;
        public Color tint;
        public SceneObject? target;
        public Transform? point;
        public Holder? peer;
        public Template? spawn;
        public List<SceneObject> items = new();
        public GameEvent onFire = new();
        public Mode mode;
        public Setting setting = new();
        /// <summary>
        /// Not set from JSON. It starts at 0 and only Hit changes it, so its value shows whether
        /// the event reached this component and with which argument.
        /// </summary>
        public int hits;

        /// <summary>
        /// Bound by name from the "method" entry of onFire, with "arg" passed as n.
        /// </summary>
        public void Hit(int n) => hits += n;
    }

    public enum Mode { Slow, Fast }

    /// <summary>
    /// A plain class, neither component nor asset: its values come from a JSON object written
    /// inside the field of its owner.
    /// </summary>
    public sealed class Setting
    {
        public float gain;
        public string[] names = [];
    }

    /// <summary>
    /// The asset type that files of kind "asset" ask for with "type": "Sample".
    /// </summary>
    public sealed class Sample : DataAsset
    {
        public int value;
        public Template? model;
    }

    [Fact]
    public void Fields_references_events_and_nested_templates_are_set_before_any_hook()
    {
        // Outer uses this template in two ways, as the value of the spawn field and as a nested
        // child, so it has to exist before Outer is loaded.
        world.Write("Prefabs/Inner.json", """
            { "kind": "template", "root": { "name": "Inner", "children": [ { "name": "Deep", "tag": "Hazard" } ] } }
            """);
        // Object paths in the fields start below the template's root, so "Arm/Hand" does not
        // mention "Outer". "Nest/Deep" goes through the nested template by the name given to it
        // here, not by its own name "Inner". The references also point to children declared after
        // the components, so they can only be resolved once the whole tree is known.
        world.Write("Prefabs/Outer.json", """
            { "kind": "template", "root": {
                "name": "Outer", "position": [1, 2, 3],
                "components": [ { "type": "Holder", "fields": {
                    "count": 3, "speed": 2.5, "label": "hi", "offset": [1, 0, -1], "tint": "#FF000080",
                    "target": "Arm/Hand", "point": "Arm", "peer": "Arm/Hand", "spawn": "Prefabs/Inner",
                    "items": ["Arm", "Arm/Hand", "Nest/Deep"], "mode": "Fast",
                    "setting": { "gain": 0.5, "names": ["a", "b"] },
                    "onFire": [ { "target": "Arm/Hand", "component": "Holder", "method": "Hit", "arg": 4 } ]
                } } ],
                "children": [
                  { "name": "Arm", "rotation": [0, 90, 0], "children": [
                    { "name": "Hand", "components": [ { "type": "Holder" } ] } ] },
                  { "template": "Prefabs/Inner", "name": "Nest" }
                ] } }
            """);

        var root = SceneObject.Instantiate(world.Engine.Resources.LoadTemplate("Prefabs/Outer"));
        var h = root.GetComponent<Holder>()!;
        var hand = root.Transform.Find("Arm/Hand")!.SceneObject;

        Assert.Equal((3, 2.5f, "hi", Mode.Fast), (h.count, h.speed, h.label, h.mode));
        Assert.Equal(new Vector3(1, 0, -1), h.offset);
        // The last two digits of "#FF000080" are the alpha: 0x80 is 128, and 128 / 255 = 0.502,
        // which equals 0.5 when rounded to two decimals.
        Assert.Equal(0.5f, h.tint.A, 2);
        // A path gives the object itself, or the Transform or component on it, according to the
        // type of the field. Assert.Same demands the very objects of this instance, not equal
        // copies.
        Assert.Same(hand, h.target);
        Assert.Same(hand.Transform.Parent, h.point);
        Assert.Same(hand.GetComponent<Holder>(), h.peer);
        Assert.Equal("Prefabs/Inner", h.spawn!.ResourcePath);
        // The list keeps the order of the JSON, and each entry is the object at the end of its
        // path.
        Assert.Equal(["Arm", "Hand", "Deep"], h.items.Select(i => i.Name));
        Assert.Equal("Hazard", h.items[2].Tag);
        Assert.Equal(0.5f, h.setting.gain);
        Assert.Equal(["a", "b"], h.setting.names);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        // Children keep their order in the file, so index 1 is the nested template; its "name"
        // there replaces the "Inner" of its own root.
        Assert.Equal("Nest", root.Transform.GetChild(1).Name);

        // The listener sits on Hand, not on the root, so the argument 4 must show up in the hits
        // of Hand's component.
        h.onFire.Invoke();
        Assert.Equal(4, hand.GetComponent<Holder>()!.hits);
    }

    /// <summary>
    /// Each row holds a faulty file, the start of the JSON path that must be reported, and a piece
    /// of the message. The row with the cut-off text expects "line" instead of a path, because text
    /// that does not parse has no JSON tree to point into.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "NoSuchType" } ] } }""", "$.root.components[0].type", "unknown component type")]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "Holder", "fields": { "nope": 1 } } ] } }""", "$.root.components[0].fields.nope", "no public field")]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "Holder", "fields": { "count": "three" } } ] } }""", "$.root.components[0].fields.count", "expected Int32")]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "Holder", "fields": { "target": "Missing/Child" } } ] } }""", "$.root.components[0].fields.target", "no object at path")]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "Holder", "fields": { "spawn": "Prefabs/Gone" } } ] } }""", "$.root.components[0].fields.spawn", "missing template")]
    [InlineData("""{ "kind": "template", "root": { "children": [ { "name": "a", "colour": 1 } ] } }""", "$.root.children[0].colour", "unknown property")]
    [InlineData("""{ "kind": "template", "root": { "position": [1, 2] } }""", "$.root.position", "expected 3 numbers")]
    [InlineData("""{ "kind": "template", "root": { "components": [ { "type": "Holder", "fields": { "onFire": [ { "component": "Holder" } ] } } ] } }""", "$.root.components[0].fields.onFire[0]", "needs a method")]
    [InlineData("""{ "kind": "scene", "objects": [] }""", "$.kind", "expected \"template\"")]
    [InlineData("""{ "kind": "template", "root": { "name": "x" """, "line", "not valid JSON")]
    [InlineData("""{ "kind": 3, "root": {} }""", "$.kind", "must be a text")]
    public void Content_errors_name_the_file_and_the_json_path(string json, string path, string message)
    {
        world.Write("Prefabs/Bad.json", json);
        // Loading and instantiating are wrapped together, so a row passes whichever of the two
        // steps finds the fault.
        var e = Assert.Throws<ContentException>(() => SceneObject.Instantiate(world.Engine.Resources.LoadTemplate("Prefabs/Bad")));
        // The load asks for the path without its extension, but the error must name the real file,
        // with ".json".
        Assert.Equal("Prefabs/Bad.json", e.File);
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(message, e.Detail);
        Assert.Contains("Prefabs/Bad.json", e.Message);
    }

    [Fact]
    public void A_folder_lists_in_ordinal_file_name_order_and_only_the_asked_kind()
    {
        // Written out of order, so the result cannot come from the order of creation. Ordinal
        // comparison goes by character code: digits come before "_", so Level10 precedes Level_1,
        // and capitals come before small letters, so level00 is last.
        foreach (var name in new[] { "Level10", "Level02", "Level01", "level00", "Level_1" })
            world.Write($"ScriptableObj/Levels/{name}.json", $$"""{ "kind": "asset", "type": "Sample", "fields": { "value": {{name.Length}} } }""");
        // A file of another kind and one that is not JSON lie in the same folder: the first must
        // appear only when templates are asked for, the second in neither result.
        world.Write("ScriptableObj/Levels/ATemplate.json", """{ "kind": "template", "root": {} }""");
        world.Write("ScriptableObj/Levels/notes.txt", "ignored");

        var assets = world.Engine.Resources.LoadAll<Sample>("ScriptableObj/Levels");
        Assert.Equal(["Level01", "Level02", "Level10", "Level_1", "level00"], assets.Select(a => a.Name));
        Assert.Single(world.Engine.Resources.LoadAll<Template>("ScriptableObj/Levels"));
        // A folder that does not exist gives an empty result, not an exception.
        Assert.Empty(world.Engine.Resources.LoadAll<Sample>("ScriptableObj/Missing"));
    }

    [Fact]
    public void A_folder_listing_names_the_assets_of_a_kind_in_load_order_without_reading_the_others()
    {
        // The value is the length of the name, 7 for "Level02", which is the number checked after
        // the single load below.
        foreach (var name in new[] { "Level10", "Level02", "Level01" })
            world.Write($"Mixed/{name}.json", $$"""{ "kind": "asset", "type": "Sample", "fields": { "value": {{name.Length}} } }""");
        world.Write("Mixed/ATemplate.json", """{ "kind": "template", "root": {} }""");
        // The kind after a long comment: the first bytes of the file do not hold it.
        world.Write("Mixed/Late.json", "{ \"comment\": \"" + new string('x', 9000) + "\", \"kind\": \"template\", \"root\": {} }");
        // Cut off in the middle of the fields, but after its kind and type. Listing can therefore
        // still name it as a Sample, while anything that parses the whole file must fail.
        world.Write("Mixed/Level03.json", """{ "kind": "asset", "type": "Sample", "fields": { "value": """);

        var res = world.Engine.Resources;
        Assert.Equal(["Mixed/Level01", "Mixed/Level02", "Mixed/Level03", "Mixed/Level10"], res.List<Sample>("Mixed"));
        Assert.Equal(["Mixed/ATemplate", "Mixed/Late"], res.List<Template>("Mixed"));
        Assert.Empty(res.List<Sample>("Missing"));
        // A broken asset beside the one asked for does not stop it from loading; loading them all reports it.
        Assert.Equal(7, res.Load<Sample>(res.List<Sample>("Mixed")[1]).value);
        Assert.Throws<ContentException>(() => res.LoadAll<Sample>("Mixed"));
    }

    [Fact]
    public void A_template_written_again_is_read_again()
    {
        world.Write("Prefabs/T.json", """{ "kind": "template", "root": { "name": "One" } }""");
        var first = world.Engine.Resources.LoadTemplate("Prefabs/T");
        // While the file stays unchanged, a second load returns the same template object.
        Assert.Same(first, world.Engine.Resources.LoadTemplate("Prefabs/T"));
        // "Second" is longer than "One", so the file differs in size even if both writes get the
        // same time stamp.
        world.Write("Prefabs/T.json", """{ "kind": "template", "root": { "name": "Second" } }""");
        var again = world.Engine.Resources.LoadTemplate("Prefabs/T");
        // The replaced template stays usable: code that still holds it goes on creating objects
        // from the old content.
        Assert.Equal(("One", "Second"), (SceneObject.Instantiate(first).Name, SceneObject.Instantiate(again).Name));
        // LoadAll hands out the same kept template as LoadTemplate, not a second copy.
        Assert.Same(again, world.Engine.Resources.LoadAll<Template>("Prefabs").Single());
    }

    [Fact]
    public void Templates_past_the_budget_are_let_go_least_recently_used_first()
    {
        // Each file a little over a third of the budget (the padding is white space), so three do not fit.
        string pad = new(' ', (int)(ResourceStore.TemplateBudgetBytes / 3) + 1024);
        foreach (var name in new[] { "A", "B", "C" })
            world.Write($"Levels/{name}.json", "{ \"kind\": \"template\", \"root\": { \"name\": \"" + name + "\" } }" + pad);
        var res = world.Engine.Resources;
        var a = res.LoadTemplate("Levels/A");
        var b = res.LoadTemplate("Levels/B");
        // This repeated load counts as a use of A and leaves B as the least recently used. Without
        // it, A would be the one to go when C arrives.
        Assert.Same(a, res.LoadTemplate("Levels/A"));
        // Three files of a third of the budget plus 1024 bytes each exceed it by about 3 KB, so
        // loading C pushes one template out.
        var c = res.LoadTemplate("Levels/C");
        // B was used least recently: it is read again; A, used since, and C are still the ones kept.
        Assert.Same(a, res.LoadTemplate("Levels/A"));
        Assert.Same(c, res.LoadTemplate("Levels/C"));
        // B must be loaded after the checks on A and C, since bringing it back exceeds the budget
        // again and pushes another template out.
        var again = res.LoadTemplate("Levels/B");
        // The variable b keeps the old object alive, so a different reference proves that the file
        // was read again.
        Assert.NotSame(b, again);
        Assert.Equal("B", SceneObject.Instantiate(again).Name);
    }

    /// <summary>
    /// Holds lists and an array of numeric values, used with 40 entries each so that long runs of
    /// JSON numbers are read.
    /// </summary>
    public sealed class MeshHolder : Component
    {
        public List<Vector3> points = new();
        public List<Color> colours = new();
        public List<int> indices = new();
        public Vector3[] corners = [];
    }

    /// <summary>
    /// Builds a JSON array from n texts, calling item with 0 to n - 1: Numbers(3, i =&gt; "0")
    /// gives [0,0,0].
    /// </summary>
    private static string Numbers(int n, Func<int, string> item) => "[" + string.Join(",", Enumerable.Range(0, n).Select(item)) + "]";

    [Fact]
    public void Long_mesh_lists_read_the_same_for_every_instance_and_each_instance_owns_its_own()
    {
        // Entry i is (i, i / 2, -i), so entry 3 is [3, 1.5, -3]. Entry 0 ends in -0, which
        // compares equal to 0.
        string points = Numbers(40, i => $"[{i}, {i * 0.5}, -{i}]");
        // Even entries use the hex form and odd ones the array form, so both ways of writing a
        // colour are mixed in one list.
        string colours = Numbers(40, i => i % 2 == 0 ? "\"#FF8000\"" : "[0, 0.5, 1, 0.25]");
        // Counts down from 39 to 0, so a value never equals its own index and a reader that mixed
        // them up would be caught.
        string indices = Numbers(40, i => (39 - i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        world.Write("Prefabs/Mesh.json", $$"""
            { "kind": "template", "root": { "components": [ { "type": "MeshHolder", "fields": {
              "points": {{points}}, "colours": {{colours}}, "indices": {{indices}}, "corners": {{points}} } } ] } }
            """);
        var template = world.Engine.Resources.LoadTemplate("Prefabs/Mesh");
        // Two instances of one template, checked alike below, so that the second is seen to get
        // the same values as the first.
        var a = SceneObject.Instantiate(template).GetComponent<MeshHolder>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshHolder>()!;
        foreach (var h in new[] { a, b })
        {
            Assert.Equal(Enumerable.Range(0, 40).Select(i => new Vector3(i, i * 0.5f, -i)), h.points);
            Assert.Equal(h.points, h.corners);
            // In "#FF8000" the green part 0x80 is 128 / 255, and with only six digits the alpha is
            // 1.
            Assert.Equal(new Color(1, 128 / 255f, 0, 1), h.colours[0]);
            Assert.Equal(new Color(0, 0.5f, 1, 0.25f), h.colours[1]);
            Assert.Equal(Enumerable.Range(0, 40).Reverse(), h.indices);
        }
        // Changing one instance must reach neither the other one nor the template. Entry 1 of b
        // stays (1, 0.5, -1), and a third instance made after the change still starts with zero.
        a.points[0] = Vector3.One;
        a.corners[1] = Vector3.One;
        Assert.Equal((Vector3.Zero, new Vector3(1, 0.5f, -1)), (b.points[0], b.corners[1]));
        Assert.Equal(Vector3.Zero, SceneObject.Instantiate(template).GetComponent<MeshHolder>()!.points[0]);
    }

    /// <summary>
    /// Each row puts one bad entry at index 37 of a list of 40 and expects that index in the
    /// reported path.
    /// </summary>
    [Theory]
    [InlineData("points", "[1, \"two\", 3]", "points[37]", "expected")]
    [InlineData("points", "[1, 2]", "points[37]", "expected 3 numbers")]
    [InlineData("colours", "\"#GG0000\"", "colours[37]", "not a colour")]
    [InlineData("indices", "1.5", "indices[37]", "expected Int32")]
    public void A_bad_entry_deep_in_a_long_list_is_named_by_its_place(string field, string bad, string path, string message)
    {
        // The filler has to be valid for the field under test; otherwise entry 0 would fail first
        // and the path would name the wrong place.
        string good = field switch { "points" => "[0, 0, 0]", "colours" => "\"#FFFFFF\"", _ => "0" };
        string list = Numbers(40, i => i == 37 ? bad : good);
        world.Write("Prefabs/Bad.json", $$"""{ "kind": "template", "root": { "components": [ { "type": "MeshHolder", "fields": { "{{field}}": {{list}} } } ] } }""");
        var e = Assert.Throws<ContentException>(() => SceneObject.Instantiate(world.Engine.Resources.LoadTemplate("Prefabs/Bad")));
        // Only the end is compared, because the full path also holds the way from the root through
        // the component to the field.
        Assert.EndsWith(path, e.JsonPath);
        Assert.Contains(message, e.Detail);
    }

    [Fact]
    public void An_event_fired_from_its_own_listener_changes_only_the_next_firing()
    {
        var ev = new GameEvent();
        var heard = new List<string>();
        void Late() => heard.Add("late");
        // Changes the listener list while Invoke is still going through it. Each mention of First
        // makes a new delegate, but delegates with the same method and target are equal, so the
        // removal finds the one that was added.
        void First()
        {
            heard.Add("first");
            ev.AddListener(Late);
            ev.RemoveListener(First);
        }
        ev.AddListener(First);
        ev.AddListener(() => heard.Add("second"));
        ev.Invoke();
        // The running call keeps to the listeners it started with: "second" is still heard
        // although First removed itself, and Late has to wait.
        Assert.Equal(["first", "second"], heard);
        heard.Clear();
        ev.Invoke();
        // First is gone, and Late comes after "second" because it was added later.
        Assert.Equal(["second", "late"], heard);
        ev.RemoveAllListeners();
        heard.Clear();
        ev.Invoke();
        Assert.Empty(heard);
    }

    [Fact]
    public void A_template_read_ahead_loads_as_if_read_now_and_a_changed_or_broken_file_is_read_again()
    {
        var res = world.Engine.Resources;
        world.Write("Prefabs/Inner.json", """{ "kind": "template", "root": { "name": "Inner" } }""");
        world.Write("Prefabs/Outer.json", """{ "kind": "template", "root": { "name": "Outer", "children": [ { "template": "Prefabs/Inner" } ] } }""");
        res.Prefetch("Prefabs/Outer");
        // Waits for the background reading to end, so the load below comes after it and does not
        // race with it.
        res.AwaitPrefetches();
        var outer = SceneObject.Instantiate(res.LoadTemplate("Prefabs/Outer"));
        // Only Outer was asked for ahead, yet the nested Inner must be in place after the load.
        Assert.Equal("Inner", Assert.Single(outer.Transform.Children).SceneObject.Name);

        // Rewritten after it was read ahead: the load reads the new file.
        world.Write("Prefabs/Late.json", """{ "kind": "template", "root": { "name": "Old" } }""");
        res.Prefetch("Prefabs/Late");
        res.AwaitPrefetches();
        File.SetLastWriteTimeUtc(Path.Combine(world.ContentDir, "Prefabs/Late.json"), DateTime.UtcNow.AddMinutes(-5));
        // The new text is longer than the one read ahead, so the file differs in size as well as
        // in the time set back above.
        world.Write("Prefabs/Late.json", """{ "kind": "template", "root": { "name": "Newer" } }""");
        Assert.Equal("Newer", SceneObject.Instantiate(res.LoadTemplate("Prefabs/Late")).Name);

        // Broken: reading ahead says nothing; the load names the fault as always.
        world.Write("Prefabs/Broken.json", """{ "kind": "template", "root": { "name": """);
        // Neither the cut-off file nor the absent one may throw here or while waiting; each error
        // must come from its own LoadTemplate call.
        res.Prefetch("Prefabs/Broken");
        res.Prefetch("Prefabs/Missing");
        res.AwaitPrefetches();
        var e = Assert.Throws<ContentException>(() => res.LoadTemplate("Prefabs/Broken"));
        Assert.Contains("not valid JSON", e.Detail);
        Assert.Throws<ContentException>(() => res.LoadTemplate("Prefabs/Missing"));
    }

    /// <summary>
    /// This holds for data assets. Templates, by contrast, are kept while their file is unchanged.
    /// </summary>
    [Fact]
    public void Nothing_is_cached_between_loads()
    {
        world.Write("ScriptableObj/S.json", """{ "kind": "asset", "type": "Sample", "fields": { "value": 1 } }""");
        var first = world.Engine.Resources.Load<Sample>("ScriptableObj/S");
        // Both texts have the same length, so the size of the file gives no hint of the change.
        world.Write("ScriptableObj/S.json", """{ "kind": "asset", "type": "Sample", "fields": { "value": 2 } }""");
        var second = world.Engine.Resources.Load<Sample>("ScriptableObj/S");
        // The first object keeps its 1: the second load builds a new asset and does not refill the
        // old one.
        Assert.Equal((1, 2), (first.value, second.value));
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// The rows climb out at once, start from an absolute path, and go one folder down but two up,
    /// which ends one level above the content folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("UI/../../x")]
    public void Resource_paths_cannot_leave_the_content_folder(string path)
    {
        Assert.Throws<ContentException>(() => world.Engine.Resources.LoadTemplate(path));
    }

    [Fact]
    public void A_template_instantiated_inactive_under_a_parent_wakes_when_activated()
    {
        // The root is inactive in the file itself, so the instance begins inactive although its
        // parent is active.
        world.Write("UI/Panel.json", """{ "kind": "template", "root": { "name": "Panel", "active": false, "components": [ { "type": "Holder" } ] } }""");
        var parent = new SceneObject("Canvas");
        var panel = SceneObject.Instantiate(world.Engine.Resources.LoadTemplate("UI/Panel"), parent.Transform);
        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.False(panel.ActiveInHierarchy);
        // The component is not disabled itself; it counts as inactive only because its object is.
        Assert.False(panel.GetComponent<Holder>()!.IsActiveAndEnabled);
        panel.SetActive(true);
        Assert.True(panel.GetComponent<Holder>()!.IsActiveAndEnabled);
    }
}
