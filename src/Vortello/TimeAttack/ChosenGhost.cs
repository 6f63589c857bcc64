using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Core;

namespace Vortello.TimeAttack;

/// <summary>
/// The ghost the player chose to race (a replay's "race this", a course author's run): the next run of its
/// level takes it, once, in place of the stored best.
/// </summary>
public sealed class ChosenGhost
{
    private GhostTrack? ghost;

    public static void Offer(EngineCore engine, GhostTrack ghost) => RunState.Of<ChosenGhost>(engine).ghost = ghost;

    public static GhostTrack? Take(EngineCore engine, int mode, int level)
    {
        var chosen = RunState.Of<ChosenGhost>(engine);
        if (chosen.ghost is not { } g || g.Mode != mode || g.Level != level) return null;
        chosen.ghost = null;
        return g;
    }
}
