using System.Globalization;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;

namespace Vortello.Replay;

/// <summary>
/// Pictures of the window: asked for by the screenshot key or photo mode, taken by the window host at
/// the end of the frame's drawing into "Screenshots/" in the data folder, named with the date and
/// the level, and answered with a short toast. Headless, nothing takes them.
/// </summary>
public sealed class Screenshots
{
    public const string Folder = "Screenshots";
    public const float ToastSeconds = 2.5f;

    /// <summary>The picture the host should take at the end of this frame, if any.</summary>
    public string? PendingPath { get; private set; }

    /// <summary>The toast's text and until when (unscaled seconds) it shows.</summary>
    public string Toast { get; private set; } = "";

    public double ToastUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>Pictures saved so far in this run.</summary>
    public int Saved { get; private set; }

    public string? LastSaved { get; private set; }

    public static Screenshots For(EngineCore engine)
    {
        var s = engine.GetService<Screenshots>();
        if (s == null) engine.SetService(s = new Screenshots());
        return s;
    }

    /// <summary>Asks for a picture of this frame; answers the file it will be.</summary>
    public static string Request(EngineCore engine)
    {
        var s = For(engine);
        if (s.PendingPath != null) return s.PendingPath;
        string dir = Path.Combine(engine.Options.DataDir, Folder);
        string stamp = engine.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"Vortello-{stamp}{LevelPart()}";
        string path = Path.Combine(dir, name + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{name}-{i}.png");
        s.PendingPath = path;
        return path;
    }

    /// <summary>"-mega-level03" in a level, "-course-NAME" on a course of My levels, nothing elsewhere.</summary>
    private static string LevelPart()
    {
        if (Toolbox.gameplayController == null || Toolbox.db?.prefs is not { } prefs) return "";
        if (CoursePlay.Current is { } play) return "-course-" + CourseSlug(play.File.Name);
        string mode = prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode1 ? "mega" : "classic";
        return string.Format(CultureInfo.InvariantCulture, "-{0}-level{1:D2}", mode, prefs.Get_LastSelectedLevelOfCurrentGameMode() + 1);
    }

    /// <summary>A course's name as a part of a file name: lower-case letters and digits, a dash between words, at most 40.</summary>
    public static string CourseSlug(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        string slug = sb.ToString().Trim('-');
        return slug.Length > 0 ? slug : "untitled";
    }

    /// <summary>The host took (or failed to take) the pending picture.</summary>
    public void Taken(EngineCore engine, string path, bool ok, string? why = null)
    {
        if (path == PendingPath) PendingPath = null;
        if (ok)
        {
            Saved++;
            LastSaved = path;
            Toast = "Saved " + Path.Combine(Folder, Path.GetFileName(path));
        }
        else Toast = "Could not save the picture" + (why != null ? ": " + why : "");
        ToastUntil = engine.TimeState.RealtimeSinceStartup + ToastSeconds;
        ScreenshotToast.Show(engine);
    }
}
