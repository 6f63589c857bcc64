using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay;

namespace Vortello.TimeAttack;

/// <summary>
/// Writes a run into a <see cref="ReplayTrack"/> one frame per physics step, and notes its events
/// (checkpoints, crashes, revives, the finish) by watching the controller, so no other part calls it.
/// Allocates nothing once the run has begun.
/// </summary>
public sealed class ReplayRecorder
{
    private ReplayTrack track;
    private Transform? lastCheckpoint;
    private int lives;
    private bool failed;

    public ReplayRecorder(int expectedSeconds) => track = new ReplayTrack(expectedSeconds);

    public ReplayTrack Track => track;

    /// <summary>Recording has stopped (the run ended, or the theatre took the car).</summary>
    public bool Stopped { get; private set; }

    public void Begin(int mode, int level, int vehicle, GameplayController controller, long unixSeconds)
    {
        track.Clear();
        track.Mode = mode;
        track.Level = level;
        track.Vehicle = vehicle;
        track.RecordedAtUnixSeconds = unixSeconds;
        lastCheckpoint = controller.LastCheckpoint;
        lives = controller.lives;
        failed = controller.levelFail;
        Stopped = false;
    }

    /// <summary>The frame of step <paramref name="step"/> (the pose before that step), and what changed since the last one.</summary>
    public void Step(int step, Rigidbody body, VehicleController? car, GameplayController controller, HUDListner? hud)
    {
        if (Stopped) return;
        Note(step, controller);
        track.Add(Capture(body, car, hud));
    }

    /// <summary>The pose at the goal closes the run: its last frame is the finish step.</summary>
    public void Finish(int step, Rigidbody? body, VehicleController? car, HUDListner? hud, int centiseconds, bool assisted)
    {
        if (Stopped) return;
        if (body != null && !body.IsDestroyed)
        {
            // One frame per step: a finish seen in a frame's update may come before that step's frame was taken.
            while (track.Count <= step) track.Add(Capture(body, car, hud));
        }
        track.FinishStep = Math.Min(step, track.Count - 1);
        track.RunCentiseconds = centiseconds;
        track.Assisted = assisted;
        track.AddEvent(track.FinishStep, ReplayEventKind.Finish);
        Stopped = true;
    }

    /// <summary>Ends a run that did not finish (failed, left, or handed to the theatre).</summary>
    public void Stop(int steps, bool assisted)
    {
        if (Stopped) return;
        track.RunCentiseconds = (int)Math.Round(steps * 100.0 / ReplayTrack.StepsPerSecond);
        track.Assisted = assisted;
        Stopped = true;
    }

    private void Note(int step, GameplayController controller)
    {
        var checkpoint = controller.LastCheckpoint;
        if (!ReferenceEquals(checkpoint, lastCheckpoint))
        {
            lastCheckpoint = checkpoint;
            if (checkpoint != null) track.AddEvent(step, ReplayEventKind.Checkpoint);
        }
        if (controller.lives < lives) track.AddEvent(step, ReplayEventKind.Crash);
        else if (controller.lives > lives) track.AddEvent(step, ReplayEventKind.Revive);
        lives = controller.lives;
        if (controller.levelFail != failed)
        {
            failed = controller.levelFail;
            track.AddEvent(step, failed ? ReplayEventKind.Fail : ReplayEventKind.Revive);
        }
    }

    private static ReplayFrame Capture(Rigidbody body, VehicleController? car, HUDListner? hud)
    {
        var f = new ReplayFrame { Position = body.Position };
        f.SetRotation(body.Rotation);
        if (hud != null) f.ClockTenths = (ushort)Math.Clamp((int)MathF.Round(hud.Get_Time() * 10), 0, ushort.MaxValue);
        if (car == null) return f;
        f.SteerCentidegrees = (short)Math.Clamp((int)MathF.Round(car.SteerDegrees * 100), short.MinValue, short.MaxValue);
        f.SpeedDeciKmh = (ushort)Math.Clamp((int)MathF.Round(car.SpeedKmh * 10), 0, ushort.MaxValue);
        f.Boost = (byte)Math.Clamp((int)MathF.Round(car.boostAmount * 2.55f), 0, 255);
        var flags = ReplayFrameFlags.None;
        int wheels = Math.Min(4, car.WheelCount);
        for (int i = 0; i < wheels; i++)
        {
            var w = car.GetWheelState(i);
            if (w.grounded) flags |= (ReplayFrameFlags)(1 << i);
            f.Spin |= (uint)ReplayFrame.PackSpin(car.WheelSpin(i)) << (i * 8);
            f.Compression |= (uint)ReplayFrame.PackCompression(w.compression) << (i * 8);
        }
        if (car.IsBoosting) flags |= ReplayFrameFlags.Boosting;
        if (car.brakeInput > 0.1f) flags |= ReplayFrameFlags.Braking;
        if (car.handbrakeInput > 0.1f) flags |= ReplayFrameFlags.Handbrake;
        if (car.IsReversing) flags |= ReplayFrameFlags.Reversing;
        f.Flags = flags;
        return f;
    }
}
