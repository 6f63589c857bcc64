/*
 * Checks that a scene lists its root objects in order, without gaps or repeats, while they are
 * destroyed, reparented or moved to the kept-alive scene. Both tests work on the active scene of a
 * fresh TestWorld and filter the roots by name, so that other roots cannot upset the comparison. A
 * frame is run after Destroy because destruction takes effect at the end of a frame.
 */
namespace Vortello.Engine.Tests.Scenes;

public class SceneRootsTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private string[] Roots(Scene s) => s.RootObjects.Where(o => o.Name.Length == 1).Select(o => o.Name).ToArray();

    [Fact]
    public void Roots_keep_their_order_through_destroys_reparenting_and_moves_between_scenes()
    {
        var active = world.Engine.Scenes.ActiveScene;
        var kept = world.Engine.Scenes.KeptAlive;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        Assert.Equal(["a", "b", "c", "d"], Roots(active));

        SceneObject.Destroy(b);
        world.Frames(1);
        Assert.Equal(["a", "c", "d"], Roots(active));

        // Under another object it is no root; back at the top it is the newest one.
        a.Transform.SetParent(c.Transform, keepWorldPose: false);
        Assert.Equal(["c", "d"], Roots(active));
        a.Transform.SetParent(null, keepWorldPose: false);
        // Unparenting an object that is already a root must not list it a second time.
        a.Transform.SetParent(null, keepWorldPose: false);
        Assert.Equal(["c", "d", "a"], Roots(active));

        SceneObject.DontDestroyOnLoad(c);
        Assert.Equal(["d", "a"], Roots(active));
        Assert.Equal(["c"], Roots(kept));
        Assert.Same(kept, c.Scene);
    }

    [Fact]
    public void Many_roots_are_made_and_destroyed_each_once_listed()
    {
        var made = Enumerable.Range(0, 3000).Select(i => new SceneObject("r" + i)).ToList();
        // Sequence equality compares count and order, so a missing, repeated or misplaced root
        // fails.
        Assert.Equal(made, world.Engine.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith('r')));
        for (int i = 0; i < made.Count; i += 2) SceneObject.Destroy(made[i]);
        world.Frames(1);
        Assert.Equal(made.Where((_, i) => i % 2 == 1), world.Engine.Scenes.ActiveScene.RootObjects.Where(o => o.Name.StartsWith('r')));
    }
}
