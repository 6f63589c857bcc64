using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// Watches the editor's test drive from a kept-alive object: Escape (or the pad's Back) goes straight
/// back to the editor, the author's finish from the start sets the author time, and at the menu the editor opens again
/// with its camera and selection.
/// </summary>
public sealed class TestDriveReturn : Component
{
    public const string ObjectName = "TestDriveReturn";
    private bool timed;
    private CoursePlay? handedOver;

    public static void Arrange(EngineCore engine)
    {
        if (SceneObject.FindFirst<TestDriveReturn>() != null) return;
        var o = new SceneObject(ObjectName);
        o.AddComponent<TestDriveReturn>();
        SceneObject.DontDestroyOnLoad(o);
        engine.Scenes.SceneLoaded += scene =>
        {
            var session = EditorSession.Of(engine);
            if (scene.BuildIndex == Constants.sceneIndex_Menu && session.Returning && session.Draft != null) CourseEditor.Open(engine);
        };
    }

    protected override void Update()
    {
        var play = CoursePlay.Current;
        if (play is not { TestDrive: true }) return;
        var session = EditorSession.Of(Engine);
        // A drive from a checkpoint times only part of the course: it keeps no time, ghost or author time.
        if (session.DriveFrom > 0)
        {
            TimeAttackRun.Current?.MarkNotTimed();
            // No intro there: the car is the player's at once, the clock running, once the level has provided it.
            if (!ReferenceEquals(handedOver, play) && Toolbox.gameplayController is { } controller && SceneObject.IsAlive(controller.spawnedVehicle)
                && controller.spawnedVehicle!.ActiveInHierarchy && Toolbox.hudListner is { IsTimerRunning: false })
            {
                handedOver = play;
                controller.Skip_LevelShowCinematic();
            }
        }
        if (!timed && session.DriveFrom == 0 && TimeAttackRun.Current is { Result: { } result } && Toolbox.gameplayController is { levelComplete: true } && !result.Assisted)
        {
            timed = true;
            session.Draft?.AuthorFinished(result.Centiseconds, play.File.Fingerprint, TimeAttackRun.Current.Track);
        }
        if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetKeyDown(Key.F5))
        {
            timed = false;
            CoursePlay.Set(Engine, null);
            Engine.TimeState.TimeScale = 1f;
            Engine.Scenes.LoadSceneAsync(Constants.sceneIndex_Menu);
        }
    }
}
