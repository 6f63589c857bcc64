using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>"Watch replay" on the level-complete and level-fail panels: this run again in the theatre, the panel back when it closes.</summary>
public sealed class EndPanelReplay : Component
{
    public SceneObject? watchButton;

    protected override void Start() => watchButton?.SetActive(RunReplay() != null);

    /// <summary>The run of this level as recorded so far (a failed run ends its recording here).</summary>
    private static ReplayTrack? RunReplay() => TimeAttackRun.Current?.Replay is { Count: >= 2 } track ? track : null;

    public void OnPress_WatchReplay()
    {
        var sounds = Toolbox.soundManager;
        if (sounds != null) sounds.PlaySound(sounds.buttonPress);
        var track = TimeAttackRun.Current?.StopRecording();
        if (track is not { Count: >= 2 }) return;
        ReplayTheatre.Open(track, TheatreOrigin.EndPanel, SceneObject);
    }
}

/// <summary>"Photo mode" on the pause panel: the level stays frozen, a free camera frames the car, and the pause panel comes back after.</summary>
public sealed class PausePhoto : Component
{
    public void OnPress_Photo()
    {
        var sounds = Toolbox.soundManager;
        if (sounds != null) sounds.PlaySound(sounds.buttonPress);
        if (Toolbox.gameplayController?.spawnedVehicle is not { } car) return;
        ReplayTheatre.OpenPhoto(car, SceneObject);
    }
}
