using Vortello.Engine.Core;

namespace Vortello.Content.Courses;

/// <summary>Where the player's own courses live in the data folder (My levels), with their records and ghosts.</summary>
public static class PlayerCourses
{
    public const string Folder = "Levels";

    public static string FolderOf(EngineCore engine) => Path.Combine(engine.Options.DataDir, Folder);
}
