using Vortello.Core;
using Vortello.Engine.Animation;
using Vortello.Engine.Core;

namespace Vortello.Gameplay;

/// <summary>Watches a timeline cut scene: once it is not playing, the HUD comes back and the cut scene goes away.</summary>
public sealed class CutSceneManager : Component
{
    public TimelinePlayer? playabledirector;
    public bool on_complete_timeline;
    public bool startGo = true;

    public void Stop_Player()
    {
    }

    protected override void Update()
    {
        if (on_complete_timeline) return;
        var director = playabledirector!;
        if (director.State == TimelineState.Playing) return;
        on_complete_timeline = true;
        Toolbox.HUDListner.SceneObject.SetActive(true);
        director.Transform.Parent?.SceneObject.SetActive(false);
    }
}
