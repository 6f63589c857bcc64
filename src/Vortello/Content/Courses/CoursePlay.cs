using System.Numerics;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.TimeAttack;

namespace Vortello.Content.Courses;

/// <summary>
/// A course played in place of a shipped level: the gameplay scene of its mode builds it instead of the
/// selected level, with its own time limit. Such a run unlocks nothing and keeps no shipped level's
/// time or ghost.
/// </summary>
public sealed class CoursePlay
{
    public required CourseFile File { get; init; }
    public required Template Template { get; init; }
    public required Level Data { get; init; }

    /// <summary>Where the road has got to after each piece (for naming the piece at a place on the course).</summary>
    public required List<double[]> PieceEnds { get; init; }

    /// <summary>The editor's test drive: Escape goes back to the editor, and a finish sets the author time.</summary>
    public bool TestDrive { get; set; }

    /// <summary>The run raced instead of the player's best (the author's ghost), for every restart of this play.</summary>
    public GhostTrack? Rival { get; set; }

    /// <summary>0: Mega Ramp (a sea course), 1: Classic.</summary>
    public int Mode => File.Sea ? 0 : 1;

    /// <summary>The course in play on the engine running on this thread, or null for a shipped level.</summary>
    public static CoursePlay? Current => RunState.CurrentOrNull<CoursePlayRun>()?.coursePlay;

    /// <summary>Builds the course for <paramref name="engine"/>; throws <see cref="ContentException"/> when it does not build.</summary>
    public static CoursePlay Make(EngineCore engine, CourseFile file)
    {
        if (file.Vehicle.Length > 0 && !engine.Resources.Exists(CourseFile.VehicleFolder + file.Vehicle))
            throw new ContentException("course", "$.vehicle", $"there is no vehicle \"{file.Vehicle}\"");
        var ends = file.Layout();
        var template = engine.Resources.TemplateFromText("Courses/Played", file.TemplateJson(file.Name.Length > 0 ? file.Name : "Course"));
        var data = new Level { time = file.Time, autopilotTime = file.AutopilotTime };
        return new CoursePlay { File = file, Template = template, Data = data, PieceEnds = ends };
    }

    public static void Set(EngineCore engine, CoursePlay? play) => RunState.Of<CoursePlayRun>(engine).coursePlay = play;

    /// <summary>Arranges for the course to load once the start scene has created the services (as --play does for a level).</summary>
    public static void Arrange(EngineCore engine, CoursePlay play)
    {
        Set(engine, play);
        void OnLoaded(Scene scene)
        {
            if (scene.BuildIndex != 0) return;
            engine.Scenes.SceneLoaded -= OnLoaded;
            if (Toolbox.db?.prefs is not { } record)
            {
                engine.Log.Error("--play-course: the progress record is not available; starting normally.");
                return;
            }
            // The mode's scene; the selected level stays the player's own.
            record.lastSelectedGameMode = play.Mode;
            engine.Scenes.LoadSceneAsync(play.Mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
            engine.Scenes.SceneLoaded += OnLeft;
        }
        // Back at the menu the shipped levels play again.
        void OnLeft(Scene scene)
        {
            if (scene.BuildIndex is Constants.sceneIndex_GameMode1 or Constants.sceneIndex_GameMode2) return;
            engine.Scenes.SceneLoaded -= OnLeft;
            if (RunState.Of<CoursePlayRun>(engine).coursePlay == play) Set(engine, null);
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>Loads the course's gameplay scene now (from the menus); back at the menu the shipped levels play again.</summary>
    public static void Start(EngineCore engine, CoursePlay play)
    {
        Set(engine, play);
        if (Toolbox.db?.prefs is { } record) record.lastSelectedGameMode = play.Mode;
        void OnLeft(Scene scene)
        {
            if (scene.BuildIndex is Constants.sceneIndex_GameMode1 or Constants.sceneIndex_GameMode2) return;
            engine.Scenes.SceneLoaded -= OnLeft;
            if (RunState.Of<CoursePlayRun>(engine).coursePlay == play) Set(engine, null);
        }
        engine.Scenes.SceneLoaded += OnLeft;
        engine.Scenes.LoadSceneAsync(play.Mode == 0 ? Constants.sceneIndex_GameMode1 : Constants.sceneIndex_GameMode2);
    }

    /// <summary>The piece (from 0) whose stretch of road passes nearest <paramref name="point"/>.</summary>
    public int PieceAt(Vector3 point)
    {
        int best = 0;
        double bestD = double.MaxValue;
        double[] from = PieceEnds.Count > 0 ? PieceEnds[0] : [0, 0, 0];
        for (int i = 0; i < PieceEnds.Count; i++)
        {
            double[] a = i == 0 ? [0, from[1], 0] : PieceEnds[i - 1], b = PieceEnds[i];
            double d = SegmentDistance(point, a, b);
            // Pieces that lay no road (checkpoints, hazards) end where the one before did: the road's piece wins a tie.
            if (d < bestD - 1e-6)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private static double SegmentDistance(Vector3 p, double[] a, double[] b)
    {
        double abx = b[0] - a[0], aby = b[1] - a[1], abz = b[2] - a[2];
        double apx = p.X - a[0], apy = p.Y - a[1], apz = p.Z - a[2];
        double len = abx * abx + aby * aby + abz * abz;
        double t = len > 1e-9 ? Math.Clamp((apx * abx + apy * aby + apz * abz) / len, 0, 1) : 0;
        double dx = apx - t * abx, dy = apy - t * aby, dz = apz - t * abz;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}

/// <summary>The course file being played, if any.</summary>
internal sealed class CoursePlayRun
{
    internal CoursePlay? coursePlay;
}
