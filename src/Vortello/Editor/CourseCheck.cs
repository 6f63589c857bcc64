using System.Globalization;
using System.Numerics;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Gameplay;
using Vortello.TimeAttack;

namespace Vortello.Editor;

/// <summary>
/// The autopilot's run over a played course, watched frame by frame: the first place it could not pass
/// (a crash or a fall, being stuck, the clock) with the piece there, or its time at the goal.
/// </summary>
public sealed class CourseCheck
{
    public enum Outcome { Running, Valid, Invalid }

    private readonly CoursePlay play;
    private Vector3 lastPosition;
    private bool havePosition;
    private int lastRetries;
    private float drivingSeconds;

    public CourseCheck(CoursePlay play) => this.play = play;

    public Outcome State { get; private set; }

    /// <summary>The autopilot's time at the goal, in hundredths.</summary>
    public int Centiseconds { get; private set; }

    /// <summary>Why the course is invalid.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>The piece (from 0) where the autopilot could not pass; -1 when none.</summary>
    public int Piece { get; private set; } = -1;

    /// <summary>How far along the course the autopilot has got, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>What the command line prints: "valid: M:SS.cc" or "invalid: REASON at piece N".</summary>
    public string Report => State switch
    {
        Outcome.Valid => "valid: " + TimeRecords.Format(Centiseconds),
        Outcome.Invalid => $"invalid: {Reason}" + (Piece >= 0 ? $" at piece {(Piece + 1).ToString(CultureInfo.InvariantCulture)}" : ""),
        _ => "running",
    };

    /// <summary>The verdict a <c>--validate</c> run printed, read back.</summary>
    public static CourseCheck FromReport(string line)
    {
        var c = new CourseCheck(null!);
        var valid = System.Text.RegularExpressions.Regex.Match(line, @"^valid: (\d+):(\d\d)\.(\d\d)$");
        if (valid.Success)
        {
            c.State = Outcome.Valid;
            c.Centiseconds = (int.Parse(valid.Groups[1].Value, CultureInfo.InvariantCulture) * 60 + int.Parse(valid.Groups[2].Value, CultureInfo.InvariantCulture)) * 100
                + int.Parse(valid.Groups[3].Value, CultureInfo.InvariantCulture);
            return c;
        }
        c.State = Outcome.Invalid;
        string rest = line.Contains(": ", StringComparison.Ordinal) ? line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..] : line;
        var at = System.Text.RegularExpressions.Regex.Match(rest, @"^(.*) at piece (\d+)$");
        c.Reason = at.Success ? at.Groups[1].Value : rest;
        c.Piece = at.Success ? int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture) - 1 : -1;
        return c;
    }

    /// <summary>A builder's fault in the player's words: what is wrong and at which piece (from 1).</summary>
    public static string Describe(ContentException e)
    {
        var m = System.Text.RegularExpressions.Regex.Matches(e.JsonPath, @"pieces\[(\d+)\]");
        if (m.Count == 0) return e.Detail;
        string at = string.Join(", ", m.Select(x => "piece " + (int.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture)));
        return $"{e.Detail} at {at}";
    }

    /// <summary>A fault found without driving: no goal to reach.</summary>
    public static (string Reason, int Piece)? Static(CourseFile file)
    {
        var pieces = file.Pieces;
        foreach (var p in pieces)
            if (p?["piece"]?.GetValueKind() == System.Text.Json.JsonValueKind.String && p["piece"]!.GetValue<string>() is "finish" or "park") return null;
        return ("the course has no finish or parking spot", pieces.Count - 1);
    }

    /// <summary>Call after each frame until <see cref="State"/> is no longer running.</summary>
    public void Poll(EngineCore engine)
    {
        if (State != Outcome.Running) return;
        var controller = Toolbox.gameplayController;
        if (controller == null || controller.IsDestroyed || controller.spawnedVehicle == null) return;
        var car = controller.spawnedVehicle.Transform.Position;
        var hud = Toolbox.hudListner;
        if (hud is { IsTimerRunning: true }) drivingSeconds += engine.TimeState.UnscaledDeltaTime;
        if (controller.levelComplete)
        {
            var result = TimeAttackRun.Current?.Result ?? TimeAttackRun.Current?.Finish();
            if (result == null) return;
            Centiseconds = result.Value.Centiseconds;
            Progress = 1;
            State = Outcome.Valid;
            return;
        }
        var driver = SceneObject.FindFirst<AutoDriver>()?.Driver;
        if (controller.lives < GameplayController.StartLives || controller.levelFail)
        {
            Fail(controller.levelFail && controller.lives >= GameplayController.StartLives ? "the time ran out" : "the autopilot crashed or fell", car);
            return;
        }
        if (driver != null && driver.Retries > lastRetries)
        {
            Fail("the autopilot got stuck", havePosition ? lastPosition : car);
            return;
        }
        if (drivingSeconds > play.Data.time + 10)
        {
            Fail("the autopilot did not reach the goal", car);
            return;
        }
        lastPosition = car;
        havePosition = true;
        if (driver != null) lastRetries = driver.Retries;
        int piece = play.PieceAt(car);
        Progress = Math.Max(Progress, play.PieceEnds.Count > 0 ? (float)piece / play.PieceEnds.Count : 0);
    }

    private void Fail(string reason, Vector3 at)
    {
        Reason = reason;
        Piece = play.PieceAt(at);
        State = Outcome.Invalid;
    }
}
