using Vortello.Engine.Core;

namespace Vortello.Engine.Animation;

/// <summary>Something the animation system steps once per frame.</summary>
internal interface IAnimated
{
    /// <summary>The component, for error reports.</summary>
    Component Owner { get; }

    /// <summary>Steps to the given clock readings (scaled and real seconds since start).</summary>
    void Tick(double scaledNow, double realNow);
}

/// <summary>
/// Steps animators, timeline players and blend-list cameras in the frame's animate phase (after
/// routines and tweens, before LateUpdate). Components register themselves while they are live;
/// the system is added to an engine the first time one needs it.
/// </summary>
/// <remarks>
/// Each component counts time by the engine clock from the moment it started playing, so an
/// animation started in <c>Update</c> and a routine waiting from the same moment agree on the frame.
/// </remarks>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<IAnimated?> items = new(32);
    private bool ticking;
    private bool holes;

    private AnimationSystem() { }

    /// <summary>After physics-driven systems, so animation has the last word on poses.</summary>
    public int Order => 100;

    /// <summary>Animated components currently registered.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var i in items) if (i != null) n++;
            return n;
        }
    }

    /// <summary>The engine's animation system, added on first use.</summary>
    public static AnimationSystem For(EngineCore engine)
    {
        var s = engine.GetSystem<AnimationSystem>();
        if (s == null)
        {
            s = new AnimationSystem();
            engine.AddSystem(s);
        }
        return s;
    }

    internal void Add(IAnimated item)
    {
        if (items.Contains(item)) return;
        items.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        int i = items.IndexOf(item);
        if (i < 0) return;
        if (ticking) { items[i] = null; holes = true; }
        else items.RemoveAt(i);
    }

    internal static double Now(EngineCore engine, bool unscaled) =>
        unscaled ? engine.TimeState.UnscaledTime : engine.TimeState.Time;

    void IEngineSystem.Animate(EngineCore engine, float dt)
    {
        double scaled = engine.TimeState.Time;
        double real = engine.TimeState.UnscaledTime;
        ticking = true;
        // Index loop: items enabled by an animation event join and step this frame.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            try { item.Tick(scaled, real); }
            catch (Exception e) { engine.ReportHookError(item.Owner, e); }
        }
        ticking = false;
        if (holes)
        {
            items.RemoveAll(static x => x == null);
            holes = false;
        }
    }
}
