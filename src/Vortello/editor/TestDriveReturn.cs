using Vortello.Engine;

namespace Vortello;

/// <summary>
/// Watches the editor's test drive from a kept-alive object: Escape (or the pad's Back) goes straight
/// back to the editor, the author's finish sets the author time, and at the menu the editor opens again
/// with its camera and selection.
/// </summary>
public sealed class TestDriveReturn : Component
{
    public const string ObjectName = "TestDriveReturn";
    private bool timed;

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
        if (!timed && TimeAttackRun.Current is { Result: { } result } && Toolbox.gameplayController is { levelComplete: true } && !result.Assisted)
        {
            timed = true;
            session.Draft?.AuthorFinished(result.Centiseconds, play.File.Fingerprint, TimeAttackRun.Current.Track);
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.F5))
        {
            timed = false;
            CoursePlay.Set(Engine, null);
            Engine.TimeState.TimeScale = 1f;
            Engine.Scenes.LoadSceneAsync(Constants.sceneIndex_Menu);
        }
    }
}
