using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Scenes;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;

namespace Vortello.Gameplay;

/// <summary>
/// A developer's window of the drive (<c>--dev --telemetry FILE</c>): twenty times a second one line of
/// where the player's car is, where it points, how fast it goes and whether the level is running, and
/// once per level its route, so a driver outside the game can steer it with real keys.
/// </summary>
/// <remarks>
/// Lines, with invariant numbers separated by spaces:
/// <c>route STOP COUNT</c> (STOP 1 when the goal is a parking spot) and COUNT lines <c>wp X Y Z KMH</c>;
/// <c>car T STATE X Y Z FX FY FZ KMH FORWARDKMH YAWRATE WHEELS CLOCK</c>, T the real seconds since start,
/// STATE one of wait, drive, complete, fail, YAWRATE in degrees a second (positive to the left), CLOCK the
/// seconds left on the level's clock.
/// </remarks>
public sealed class DriveTelemetry : Component
{
    public const string ObjectName = "DriveTelemetry";

    /// <summary>Seconds between two car lines.</summary>
    public const float Interval = 0.05f;

    private TextWriter? writer;
    private LevelRoute? written;
    private double nextAt;

    /// <summary>Opens <paramref name="path"/> for the lines and creates the kept-alive object writing them; a file that cannot be written is named in the log and the game runs without it.</summary>
    public static void Arrange(EngineCore engine, string path)
    {
        TextWriter w;
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            w = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Warning($"Telemetry: {path} cannot be written ({e.Message}); the game runs without it.");
            return;
        }
        void OnLoaded(Scene scene)
        {
            engine.Scenes.SceneLoaded -= OnLoaded;
            var o = new SceneObject(ObjectName);
            o.AddComponent<DriveTelemetry>().writer = w;
            SceneObject.DontDestroyOnLoad(o);
            engine.Log.Info($"Telemetry: the drive is written to {path}.");
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void Update()
    {
        var time = Engine.TimeState.UnscaledTime;
        if (writer == null || time < nextAt) return;
        nextAt = time + Interval;
        var controller = Toolbox.gameplayController;
        var hud = Toolbox.hudListner;
        if (controller == null || controller.IsDestroyed || hud == null || hud.IsDestroyed) return;
        var vehicle = controller.spawnedVehicle;
        var car = SceneObject.IsAlive(vehicle) ? vehicle!.GetComponent<VehicleController>() : null;
        if (car == null) return;
        var route = SceneObject.FindFirst<LevelRoute>();
        try
        {
            if (route != null && !ReferenceEquals(route, written))
            {
                written = route;
                var points = route.Positions();
                writer.WriteLine(Line("route", route.stopAtEnd ? 1 : 0, points.Length));
                for (int i = 0; i < points.Length; i++)
                    writer.WriteLine(Line("wp", points[i].X, points[i].Y, points[i].Z, route.SpeedAt(i)));
            }
            string state = controller.levelComplete ? "complete" : controller.levelFail || controller.levelLost ? "fail" : hud.IsTimerRunning ? "drive" : "wait";
            var p = car.Transform.Position;
            var f = car.Transform.Forward;
            float yawRate = (car.Rigidbody?.AngularVelocity.Y ?? 0) * MathUtil.Rad2Deg;
            writer.WriteLine(Line("car", time, state, p.X, p.Y, p.Z, f.X, f.Y, f.Z, car.SpeedKmh, car.ForwardSpeedKmh, yawRate, car.GroundedWheelCount, hud.time));
        }
        catch (IOException e)
        {
            Engine.Log.Warning($"Telemetry: writing stopped ({e.Message}).");
            writer = null;
        }
    }

    private static string Line(string kind, params object[] values)
    {
        var parts = new string[values.Length + 1];
        parts[0] = kind;
        for (int i = 0; i < values.Length; i++)
            parts[i + 1] = values[i] switch
            {
                float f => f.ToString("0.###", CultureInfo.InvariantCulture),
                double d => d.ToString("0.###", CultureInfo.InvariantCulture),
                _ => Convert.ToString(values[i], CultureInfo.InvariantCulture) ?? "",
            };
        return string.Join(' ', parts);
    }

    protected override void OnDestroy()
    {
        writer?.Dispose();
        writer = null;
    }
}
