namespace Vortello.Engine.Tests.Physics;

public class WarmUpTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_warm_up_drives_through_its_trigger_once_per_process_and_leaves_the_running_engine_current()
    {
        world.Engine.MakeCurrent();
        PhysicsWarmUp.Run();
        // Whichever test ran it first, the scratch world's car went through the gate.
        Assert.True(PhysicsWarmUp.GateEntries > 0);
        Assert.False(PhysicsWarmUp.Run());
        Assert.Same(world.Engine, EngineCore.Current);
        // Its own scratch folder (the name is per process and run, so other runs cannot touch it) is gone again.
        string? dir = PhysicsWarmUp.ScratchDir;
        Assert.NotNull(dir);
        Assert.StartsWith(Path.Combine(Path.GetTempPath(), "vortello-warmup-" + Environment.ProcessId + "-"), dir);
        Assert.False(Directory.Exists(dir));
        // The world in use is untouched: nothing of the scratch scene is in it.
        Assert.Null(world.Engine.Scenes.Find("Gate"));
    }
}
