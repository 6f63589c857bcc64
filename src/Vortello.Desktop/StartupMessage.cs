using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vortello.Desktop;

/// <summary>
/// A reason the game cannot start, told where the player can see it: on the console, in the system
/// log where there is one, and, when the game would have opened a window, in a small window of its
/// own. Started from a desktop launcher there is no console to read.
/// </summary>
internal static class StartupMessage
{
    public const string ShownLine = "Shown to the player in a window.";

    private const int Width = 760, Height = 250, Margin = 24, TextPx = 20, LineChars = 66;

    /// <summary>Tells <paramref name="message"/>; the window (when there is one) stays until the player closes it, or a screenshot of it is saved.</summary>
    public static void Tell(CommandLine cl, string message)
    {
        Console.Error.WriteLine(message);
        SystemLog(message);
        if (cl.Headless || !DisplayAvailable()) return;
        try
        {
            ShowWindow(message, cl.ScreenshotPath);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No graphics library: the console and the system log have it.
        }
    }

    private static bool DisplayAvailable() => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void ShowWindow(string message, string? screenshot)
    {
        bool asked = false;
        var signals = new List<PosixSignalRegistration>();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(s, c =>
                {
                    c.Cancel = true;
                    asked = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Vortello cannot start");
        try
        {
            if (!Raylib.IsWindowReady()) return;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, LineChars);
            for (int frame = 0; !asked && !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 40, 255));
                Raylib.DrawText("Vortello cannot start", Margin, Margin, TextPx + 6, new Color(255, 210, 90, 255));
                int y = Margin + 48;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, TextPx, Color.RayWhite);
                    y += TextPx + 6;
                }
                Raylib.DrawText("Press Enter or close this window.", Margin, Height - Margin - TextPx, TextPx, new Color(160, 170, 190, 255));
                bool shoot = screenshot != null && frame == 2;
                if (shoot) Save(screenshot!);
                Raylib.EndDrawing();
                if (frame == 0) Console.Out.WriteLine(ShownLine);
                if (shoot) break;
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Space)
                    || Raylib.IsMouseButtonPressed(MouseButton.Left))
                    break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
            foreach (var r in signals) r.Dispose();
        }
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) Console.Error.WriteLine($"Vortello: could not write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Vortello: could not write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Breaks the message into lines of at most <paramref name="width"/> characters at spaces (a longer word stands alone).</summary>
    internal static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    /// <summary>The system log (the journal or syslog) on Linux, where a launcher's output is otherwise lost.</summary>
    private static void SystemLog(string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            const int LOG_ERR = 3, LOG_USER = 8, LOG_PID = 1;
            openlog(IntPtr.Zero, LOG_PID, LOG_USER);
            syslog(LOG_ERR | LOG_USER, "%s", message);
            closelog();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system log to write to.
        }
    }

    [DllImport("libc")]
    private static extern void openlog(IntPtr ident, int option, int facility);

    [DllImport("libc")]
    private static extern void syslog(int priority, [MarshalAs(UnmanagedType.LPUTF8Str)] string format, [MarshalAs(UnmanagedType.LPUTF8Str)] string message);

    [DllImport("libc")]
    private static extern void closelog();
}
