using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Vortello.Tests.Support;

/// <summary>
/// Drives a level in the real program's window as a keyboard player does (<see cref="KeyboardPlayer"/>):
/// it reads what the program writes with <c>--dev --telemetry FILE</c> (the car twenty times a second,
/// the route once a level) and presses and lets go of real keys in the window (xdotool keydown and
/// keyup), so the presses come through the X server, the window's input and the bindings like a player's.
/// </summary>
internal sealed class WindowDriver(DesktopRun run, string telemetryPath)
{
    private readonly KeyboardPlayer player = new(k => run.Key(true, XName(k)), k => run.Key(false, XName(k)));
    private readonly List<Vector3> points = new();
    private readonly List<float> speeds = new();
    private RouteSeen? route;
    private int routeLeft;
    private bool routeStop;
    private double lastTime = double.NaN;

    public KeyboardPlayer Player => player;

    /// <summary>The last car line's state: wait, drive, complete or fail (null before the first).</summary>
    public string? State { get; private set; }

    /// <summary>Seconds left on the level's clock in the last car line.</summary>
    public int ClockLeft { get; private set; }

    /// <summary>The car's speed in the last car line.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Called after every car line with the car seen (null once the level is over).</summary>
    public Action<CarSeen?>? Seen { get; set; }

    /// <summary>Drives until the level is complete or failed, the program ends, or <paramref name="seconds"/> of wall time pass; true when it completed.</summary>
    public bool DriveUntilOver(Process program, double seconds)
    {
        var watch = Stopwatch.StartNew();
        FileStream? stream = null;
        if (!Poll.Until(() => (stream = TryOpen(telemetryPath)) != null || program.HasExited, seconds, every: TimeSpan.FromMilliseconds(50)) || stream == null) return false;
        using var reader = new StreamReader(stream);
        var pending = "";
        bool Over() => State is "complete" or "fail" || program.HasExited;
        void ReadWhatCame()
        {
            pending += reader.ReadToEnd();
            int end;
            while (!Over() && (end = pending.IndexOf('\n')) >= 0)
            {
                Read(pending[..end]);
                pending = pending[(end + 1)..];
            }
        }
        try
        {
            var left = TimeSpan.FromSeconds(seconds) - watch.Elapsed;
            Poll.Until(Over, left > TimeSpan.Zero ? left : TimeSpan.Zero, ReadWhatCame, TimeSpan.FromMilliseconds(5));
            return State == "complete";
        }
        finally
        {
            stream.Dispose();
            player.ReleaseAll();
        }
    }

    private static FileStream? TryOpen(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    private void Read(string line)
    {
        var f = line.Split(' ');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        switch (f[0])
        {
            case "route":
                routeStop = f[1] == "1";
                routeLeft = int.Parse(f[2], CultureInfo.InvariantCulture);
                points.Clear();
                speeds.Clear();
                route = null;
                break;
            case "wp" when routeLeft > 0:
                points.Add(new Vector3(F(1), F(2), F(3)));
                speeds.Add(F(4));
                if (--routeLeft == 0) route = new RouteSeen([.. points], [.. speeds], routeStop);
                break;
            case "car":
                double t = double.Parse(f[1], CultureInfo.InvariantCulture);
                float dt = double.IsNaN(lastTime) ? 0 : (float)(t - lastTime);
                lastTime = t;
                State = f[2];
                SpeedKmh = F(9);
                ClockLeft = int.Parse(f[13], CultureInfo.InvariantCulture);
                CarSeen? car = State is "wait" or "drive"
                    ? new CarSeen(State == "drive", new Vector3(F(3), F(4), F(5)), new Vector3(F(6), F(7), F(8)), F(9), F(10), F(11), int.Parse(f[12], CultureInfo.InvariantCulture) > 0)
                    : null;
                player.Step(dt, car, route);
                Seen?.Invoke(car);
                break;
        }
    }

    /// <summary>The X key name of a game key the keyboard player uses.</summary>
    private static string XName(Key key) => key switch
    {
        Key.Space => "space",
        _ => key.ToString().ToLowerInvariant(),
    };
}
