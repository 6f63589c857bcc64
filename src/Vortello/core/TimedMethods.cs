/*
 * Counts down once from Start and then invokes the event; the two load methods hand a level index
 * to the game manager, differing only in the flag they pass.
 */
using System.Collections;
using Vortello.Engine;

namespace Vortello;

/// <summary>Fires a configured event <see cref="runAfterTime"/> seconds (game time) after its first frame.</summary>
public sealed class TimedMethods : Component
{
    public float runAfterTime;
    public GameEvent? OnStart;

    protected override void Start()
    {
        // An event nobody configured becomes an empty one here, which is what lets the routine
        // invoke it without a null check.
        OnStart ??= new GameEvent();
        StartRoutine(CR_RunAfterTime());
    }

    private IEnumerator CR_RunAfterTime()
    {
        yield return Wait.Seconds(runAfterTime);
        OnStart!.Invoke();
    }

    public void LoadLevelWithLoading(int _index) => Toolbox.GameManager.LoadLevel(_index, true);

    public void LoadLevelWithoutLoading(int _index) => Toolbox.GameManager.LoadLevel(_index, false);
}
