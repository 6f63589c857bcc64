using System.Collections;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;

namespace Vortello.Core;

/// <summary>
/// Fires the configured <see cref="OnStart"/> event <see cref="runAfterTime"/> seconds (game time)
/// after the component's first frame, and offers the level loads that such events call.
/// </summary>
public abstract class TimedStart : Component
{
    public float runAfterTime;
    public GameEvent? OnStart;

    protected override void Start()
    {
        OnStart ??= new GameEvent();
        StartRoutine(CR_RunAfterTime());
    }

    private IEnumerator CR_RunAfterTime()
    {
        yield return Wait.Seconds(runAfterTime);
        OnStart!.Invoke();
    }

    public void LoadLevelWithLoading(int _scene) => Toolbox.GameManager.LoadLevel(_scene, true);

    public void LoadLevelWithoutLoading(int _scene) => Toolbox.GameManager.LoadLevel(_scene, false);
}
