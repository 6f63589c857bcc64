using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>Instantiates the selected level's template under itself and applies its data (the time limit).</summary>
public sealed class LevelsManager : Component
{
    public Level? levelData;

    protected override void Start()
    {
        if (CoursePlay.Current is { } course)
        {
            SceneObject.Instantiate(course.Template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
            levelData = course.Data;
            Toolbox.HUDListner.SetTime(AccessSettings.RelaxedClock ? (int)MathF.Round(levelData.time * (1 + AccessSettings.RelaxedClockBonus)) : levelData.time);
            return;
        }
        var prefs = Toolbox.DB.prefs;
        int index = LevelPaths.LevelIndex(prefs);
        // Only the selected level is read; the folders' listings give the index order and the counts.
        var templates = Engine.Resources.List<Template>(LevelPaths.TemplateFolder(prefs));
        var levels = Engine.Resources.List<Level>(LevelPaths.DataFolder(prefs));
        // Templates and data assets pair up by index: a folder with an extra or a missing file leaves a level half-made.
        if (templates.Count != levels.Count)
            Toolbox.GameManager.Log_ImplementationError($"LevelsManager: {LevelPaths.TemplateFolder(prefs)} holds {templates.Count} level templates but {LevelPaths.DataFolder(prefs)} holds {levels.Count} level data assets; they are paired by index");
        if ((uint)index >= (uint)templates.Count)
        {
            Toolbox.GameManager.Log_ImplementationError($"LevelsManager: level {index} has no template in {LevelPaths.TemplateFolder(prefs)} ({templates.Count} found)");
            return;
        }
        Template level;
        try { level = Engine.Resources.Load<Template>(templates[index]); }
        catch (ContentException e)
        {
            // A broken course file: say what and where, and go back to the menu rather than leave the player in an empty level.
            Engine.Log.Error($"LevelsManager: level {index + 1} cannot be built: {e.Message}");
            Toolbox.GameManager.Load_MenuScene(false);
            return;
        }
        SceneObject.Instantiate(level, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
        if ((uint)index >= (uint)levels.Count)
        {
            Toolbox.GameManager.Log_ImplementationError($"LevelsManager: level {index} has no data in {LevelPaths.DataFolder(prefs)} ({levels.Count} found)");
            return;
        }
        levelData = Engine.Resources.Load<Level>(levels[index]);
        // The relaxed clock gives half as much time again; such a run keeps no medal.
        Toolbox.HUDListner.SetTime(AccessSettings.RelaxedClock ? (int)MathF.Round(levelData.time * (1 + AccessSettings.RelaxedClockBonus)) : levelData.time);
    }
}
