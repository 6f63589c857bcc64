/*
 * Turns the program's arguments into a CommandLine object whose values cannot be set from outside.
 * Parse walks the arguments once, checking each value as it is read, and then checks the
 * combinations, so the order of options does not matter to those rules. The first mistake ends
 * parsing with a UsageException whose message is written for the user. Folder options are stored
 * as typed; ResolveDataDir and ResolveContentDir turn them into absolute paths when asked, and
 * ResolveDataDir may throw a DataDirException.
 */
using System.Globalization;
using Vortello.App;

namespace Vortello.Desktop;

/// <summary>The program's options. A wrong option or value is a <see cref="UsageException"/> (exit code 2).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// As typed and possibly relative; ResolveDataDir gives the folder to use.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given; otherwise finite and above 0.
    /// </summary>
    public float? QuitAfter { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// True only when the option was given. With neither this nor Fullscreen set the default
    /// applies, so false does not mean fullscreen.
    /// </summary>
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// From 320 to 16384 when given; Height runs from 240 to 16384.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Tells a typed --size 1280x720 from the defaults, which hold the same numbers.
    /// </summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// Null means no cap was asked for; otherwise 10 to 1000.
    /// </summary>
    public int? FpsCap { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ScreenshotAt { get; private set; } = 3f;
    /// <summary>
    /// Lets Parse refuse --screenshot-at without --screenshot; the time alone cannot show it, since
    /// 3 may be typed as well as the default.
    /// </summary>
    public bool ScreenshotAtGiven { get; private set; }
    /// <summary>
    /// At most 100 characters. Whether such a scene exists is not checked here.
    /// </summary>
    public string? SceneName { get; private set; }
    public bool NoVSync { get; private set; }
    public bool NoAudio { get; private set; }
    public bool NoDraw { get; private set; }
    public bool Limit { get; private set; }
    public string? SoakPath { get; private set; }
    public string? StatsPath { get; private set; }
    /// <summary>
    /// 0 means not given, because the option itself accepts only values above 0.
    /// </summary>
    public float BaselineSeconds { get; private set; }
    /// <summary>
    /// Null without --play; otherwise the three numbers as QuickPlay.Parse returned them.
    /// </summary>
    public (int Mode, int Level, int Vehicle)? Play { get; private set; }
    public bool AutoDrive { get; private set; }

    /// <summary>
    /// Parse guarantees that Developer is true whenever this is set.
    /// </summary>
    public string? TelemetryPath { get; private set; }
    public string? GalleryDir { get; private set; }
    public bool Developer { get; private set; }
    public bool AdPlaceholders { get; private set; }
    public string? StandInPad { get; private set; }
    public string? ReplayPath { get; private set; }
    /// <summary>
    /// Null, or one of the six view names in lower case, so it can be compared exactly.
    /// </summary>
    public string? ReplayView { get; private set; }
    /// <summary>
    /// Seconds into the replay. When this is set, ReplayPath is set and Headless is false.
    /// </summary>
    public float? PhotoAt { get; private set; }
    public string? ValidatePath { get; private set; }
    public string? PlayCoursePath { get; private set; }
    public bool Progress { get; private set; }
    public string? EditPath { get; private set; }
    public string? ImportPath { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new or changed option needs an edit in both. The
    /// indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: Vortello [options]

          --data-dir DIR         where progress, settings and the log are kept
                                 (default: $XDG_DATA_HOME/Vortello or ~/.local/share/Vortello)
          --content DIR          the game's content folder (default: the one next to the program)
          --windowed             start in a window (the default)
          --fullscreen           start in fullscreen
          --size WxH             window size, for example 1600x900 (default 1280x720)
          --fps N                cap the frame rate at N frames per second (vsync stays on)
          --headless             run without a window, as fast as possible
          --quit-after SECONDS   quit after this much game time
          --screenshot PATH      save a PNG of the window, then quit
          --screenshot-at SEC    game time at which to take the screenshot (default 3)
          --scene NAME           start at the named scene of the build list (for example Demo)
          --play MODE:LEVEL[:V]  go straight into a level: mega:3, classic:2 or classic:2:4 (vehicle 4)
          --play-course FILE     play a course file (a shared course, or a level's own course file)
          --validate FILE        drive a course file with the autopilot, without a window, and print
                                 "valid: M:SS.cc" (exit code 0), "invalid: REASON at piece N" (1)
                                 or "unreadable: REASON" (2); progress goes to a scratch folder
          --edit FILE            open the course editor on a course file (it is kept in My levels;
                                 the file itself is never written)
          --import FILE          add a course file to My levels after the game's checks, print
                                 "imported: ..." (exit code 0) or "not imported: REASON" (2), then quit
          --progress             with --validate: also print "progress: N%" lines on the error output
          --autodrive            the game drives itself along each level's route (a demo)
          --replay FILE          watch a replay file in the theatre; with --headless, play it through
                                 and print the run's recorded finish time and the time at which the
                                 replayed car crossed the finish (exit code 1 when they disagree)
          --replay-view VIEW     with --replay: start on the chase, trackside, orbit, free or hood
                                 camera, or in photo mode (photo)
          --photo-at SEC         with --replay: take a photo SEC seconds into the run (as the photo
                                 button does, into Screenshots/ in the data folder), then quit
          --gallery DIR          drive every level with the autopilot and save pictures of the menu,
                                 the garage, each level's start, middle and goal, a boost, a slide
                                 and a crash into DIR, then quit (progress goes to a scratch folder
                                 unless --data-dir is given)
          --soak FILE            play every level in turn with the autopilot, back to the menu after
                                 each, and write the process's memory at the menu before the first
                                 and after each level into FILE, a line each, then quit (progress
                                 goes to a scratch folder unless --data-dir is given)
          --dev                  developer mode (for example --play of a locked level)
          --telemetry FILE       with --dev: write the player's car and the level's route to FILE,
                                 twenty lines a second, for a driver outside the game
          --ad-placeholders      draw the ad service's banner and interstitial placeholders
          --pad NAME             with no pad plugged in, act as if a pad called NAME were (for
                                 example "PS4 Controller"): hints name its buttons, none is pressed
          --no-vsync             do not wait for the display's refresh (for measuring speed)
          --no-audio             do not open the audio device
          --stats PATH           write frames, seconds, frames per second and draw calls at exit;
                                 with --play also the level's load time, its worst early frame,
                                 bytes allocated per frame and the physics step's share;
                                 every run also the engine's phases, per frame and at worst
          --baseline SECONDS     draw empty frames for this long before and after the scene and
                                 report their speed in --stats
          --no-draw              run the game as usual but draw only a cleared window (measures what
                                 a frame costs besides drawing)
          --limit                with --play and --stats: after the driving figures, keep one frame's
                                 triangles as one mesh per shader and report the level's frame time
                                 beside that mesh's, drawn in turn
          --help                 show this text
        """;

    /// <summary>
    /// Reads options from left to right and returns a consistent set, or throws at the first
    /// mistake. A repeated option overwrites the earlier value, so --fps 30 --fps 60 gives 60.
    /// Files and folders are not looked up here.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Returns the argument after the current option and moves i onto it, so the loop's own
            // step goes past it: for --fps 60 at index 0 it returns "60", leaves i at 1, and the
            // loop continues at 2. It must run once per option, since a second call would take the
            // next argument as well.
            string Value()
            {
                // A following option counts as a missing value, so --stats --dev is reported
                // against --stats. One dash is let through, so a value of -5 reaches the number
                // check and is refused there. A file whose name begins with two dashes can be
                // given as ./--name.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                // An empty path would quietly mean the working folder or the default one.
                if (args[i + 1].Trim().Length == 0) throw new UsageException($"{a} needs a value, not an empty text");
                // Returned as typed; the trimming above only serves the test for blank text.
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a wrong option later in the line still throws
                // even when help was asked for.
                case "--help" or "-h": c.Help = true; break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--content": c.ContentDir = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--play":
                    {
                        string v = Value();
                        // QuickPlay.Parse answers null for text it does not accept, which becomes
                        // a usage error here.
                        c.Play = global::Vortello.App.QuickPlay.Parse(v)
                            ?? throw new UsageException($"--play expects mega:LEVEL or classic:LEVEL[:VEHICLE] with numbers from 1, not \"{v}\"");
                        break;
                    }
                case "--autodrive": c.AutoDrive = true; break;
                case "--telemetry": c.TelemetryPath = Value(); break;
                case "--validate": c.ValidatePath = Value(); break;
                case "--play-course": c.PlayCoursePath = Value(); break;
                case "--progress": c.Progress = true; break;
                case "--edit": c.EditPath = Value(); break;
                case "--import": c.ImportPath = Value(); break;
                case "--replay": c.ReplayPath = Value(); break;
                case "--replay-view":
                    {
                        // Lower-cased first, so Orbit is accepted and stored as orbit; the error
                        // message quotes the lower-cased text too.
                        string v = Value().ToLowerInvariant();
                        if (v is not ("chase" or "trackside" or "orbit" or "free" or "hood" or "photo"))
                            throw new UsageException($"--replay-view expects chase, trackside, orbit, free, hood or photo, not \"{v}\"");
                        c.ReplayView = v;
                        break;
                    }
                // The option's name is passed along so that the message can say which number was
                // wrong.
                case "--photo-at": c.PhotoAt = PositiveFloat(a, Value()); break;
                case "--gallery": c.GalleryDir = Value(); break;
                case "--dev": c.Developer = true; break;
                case "--ad-placeholders": c.AdPlaceholders = true; break;
                case "--pad":
                    {
                        string v = Value();
                        // Blank text was already stopped by Value, so the length decides here: 200
                        // characters pass, 201 do not.
                        if (v.Length == 0 || v.Length > 200) throw new UsageException($"--pad expects a pad's name, not \"{v}\"");
                        c.StandInPad = v;
                        break;
                    }
                case "--windowed": c.Windowed = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--quit-after": c.QuitAfter = PositiveFloat(a, Value()); break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                // The value is checked before the flag is set, and the flag is read by the
                // combination checks below.
                case "--screenshot-at": c.ScreenshotAt = PositiveFloat(a, Value()); c.ScreenshotAtGiven = true; break;
                case "--scene":
                    {
                        string v = Value();
                        if (v.Length == 0 || v.Length > 100) throw new UsageException($"--scene expects a scene name, not \"{v}\"");
                        c.SceneName = v;
                        break;
                    }
                case "--no-vsync": c.NoVSync = true; break;
                case "--no-audio": c.NoAudio = true; break;
                case "--no-draw": c.NoDraw = true; break;
                case "--limit": c.Limit = true; break;
                case "--soak": c.SoakPath = Value(); break;
                case "--stats": c.StatsPath = Value(); break;
                case "--baseline": c.BaselineSeconds = PositiveFloat(a, Value()); break;
                case "--fps":
                    {
                        string v = Value();
                        // NumberStyles.None allows digits alone, so +60, 60.0 and text with spaces
                        // fail to parse, while 9 parses and then fails the range.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 10 || fps > 1000)
                            throw new UsageException($"--fps expects a whole number from 10 to 1000, not \"{v}\"");
                        c.FpsCap = fps;
                        break;
                    }
                case "--size":
                    {
                        string v = Value();
                        // Either case of the letter separates, so 1600X900 works; 1600x900x2 makes
                        // three parts and is refused.
                        var parts = v.Split('x', 'X');
                        // The count is tested first because the next tests index both parts. Each
                        // || stops at the first failure, so w and h are compared only after both
                        // have parsed.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 320 || h < 240 || w > 16384 || h > 16384)
                            throw new UsageException($"--size expects WIDTHxHEIGHT of at least 320x240, not \"{v}\"");
                        c.Width = w;
                        c.Height = h;
                        c.SizeGiven = true;
                        break;
                    }
                // Reached by bare words as well as misspelt options. Matching is case-sensitive,
                // so --Headless ends up here.
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // The combination rules start here, after the loop, because an option may come before the
        // one it depends on or excludes. They run in order, and the first broken rule gives the
        // message.
        if (c.Windowed && c.Fullscreen) throw new UsageException("--windowed and --fullscreen exclude each other");
        if (c.Headless && c.ScreenshotPath != null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (c.Headless && c.NoDraw) throw new UsageException("--no-draw measures a window; drop --headless");
        // The one rule that needs two other options at once: both --play and --stats must be
        // there, and --headless must not.
        if (c.Limit && (c.Headless || c.StatsPath == null || c.Play == null)) throw new UsageException("--limit measures a level in a window: it needs --play and --stats, without --headless");
        if (c.ScreenshotAtGiven && c.ScreenshotPath == null) throw new UsageException("--screenshot-at needs --screenshot PATH");
        // This also settles --soak with --gallery, which is why the next check does not look at
        // SoakPath.
        if (c.SoakPath != null && (c.Headless || c.ScreenshotPath != null || c.Play != null || c.GalleryDir != null))
            throw new UsageException("--soak plays every level in a window: drop --headless, --screenshot, --play and --gallery");
        if (c.GalleryDir != null && (c.Headless || c.ScreenshotPath != null || c.Play != null))
            throw new UsageException("--gallery takes its own pictures in a window; drop --headless, --screenshot and --play");
        // Null tells whether either was given, so asking for the chase view without a replay is
        // refused too.
        if ((c.ReplayView != null || c.PhotoAt != null) && c.ReplayPath == null) throw new UsageException("--replay-view and --photo-at need --replay FILE");
        if (c.PhotoAt != null && c.Headless) throw new UsageException("--photo-at takes a picture in a window; drop --headless");
        // --edit and --import are missing from this list because their own checks below refuse
        // them together with --validate. A new run option needs adding to one check for each pair
        // that must not meet.
        if (c.ValidatePath != null && (c.Play != null || c.PlayCoursePath != null || c.ReplayPath != null || c.GalleryDir != null || c.SoakPath != null || c.ScreenshotPath != null || c.SceneName != null))
            throw new UsageException("--validate drives its course by itself without a window; drop --play, --play-course, --replay, --gallery, --soak, --screenshot and --scene");
        // Editing together with --import is caught by the next check.
        if (c.EditPath != null && (c.Play != null || c.PlayCoursePath != null || c.ValidatePath != null || c.ReplayPath != null || c.GalleryDir != null || c.SoakPath != null || c.SceneName != null))
            throw new UsageException("--edit opens the editor by itself; drop --play, --play-course, --validate, --replay, --gallery, --soak and --scene");
        // Covers --validate and --edit from this side, so those two checks need no mention of
        // ImportPath.
        if (c.ImportPath != null && (c.ValidatePath != null || c.PlayCoursePath != null || c.EditPath != null || c.Play != null || c.ReplayPath != null || c.GalleryDir != null || c.SoakPath != null))
            throw new UsageException("--import only imports; drop the other runs (--validate, --play-course, --edit, --play, --replay, --gallery, --soak)");
        if (c.TelemetryPath != null && !c.Developer) throw new UsageException("--telemetry is a developer's tool: add --dev");
        if (c.Progress && c.ValidatePath == null) throw new UsageException("--progress needs --validate FILE");
        // The pairs with --validate, --edit and --import were refused above; what is left here are
        // the runs that choose a level or scene another way.
        if (c.PlayCoursePath != null && (c.Play != null || c.ReplayPath != null || c.GalleryDir != null || c.SoakPath != null || c.SceneName != null))
            throw new UsageException("--play-course opens its own course; drop --play, --replay, --gallery, --soak and --scene");
        // --autodrive is refused with a replay, though it is allowed with --play and
        // --play-course.
        if (c.ReplayPath != null && (c.Play != null || c.GalleryDir != null || c.AutoDrive || c.SceneName != null))
            throw new UsageException("--replay opens its own level; drop --play, --gallery, --autodrive and --scene");
        return c;
    }

    /// <summary>
    /// Reads seconds with a point as the decimal mark whatever the system's language: 2.5 and 1e3
    /// pass, while 2,5, 0 and -1 throw.
    /// </summary>
    private static float PositiveFloat(string option, string v)
    {
        // Writing !(f > 0) instead of f <= 0 also catches NaN, which parses as a number but fails
        // every comparison. A value too large for a float, such as 1e99, parses as infinity, hence
        // the last test.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f > 0) || float.IsInfinity(f))
            throw new UsageException($"{option} expects a positive number of seconds, not \"{v}\"");
        return f;
    }

    /// <summary>
    /// The data folder, always an absolute path: the option, else $XDG_DATA_HOME/Vortello, else the
    /// platform's usual place under the home folder. Throws <see cref="DataDirException"/> when no
    /// option is given and there is no usable home (unset, relative, or a folder that does not exist),
    /// rather than quietly using the working folder.
    /// </summary>
    public string ResolveDataDir()
    {
        // A relative option is taken from the working folder at the time of this call. The folder
        // need not exist yet.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over without an error and the search goes on. It is
        // tried on every platform: /data gives /data/Vortello.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "Vortello"));
        if (!OperatingSystem.IsLinux())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // GetFolderPath returns an empty string when there is no such folder; combining that
            // with the name would give a relative path, and so the working folder.
            if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
                throw new DataDirException("there is no local application data folder");
            return Path.GetFullPath(Path.Combine(local, "Vortello"));
        }
        string? home = Environment.GetEnvironmentVariable("HOME");
        // The three tests go from unset to relative to missing, so the message names the actual
        // trouble; the existence test comes last because it would resolve a relative path against
        // the working folder.
        if (string.IsNullOrEmpty(home)) throw new DataDirException("HOME is not set");
        if (!Path.IsPathRooted(home)) throw new DataDirException($"HOME is \"{home}\", not an absolute path");
        if (!Directory.Exists(home)) throw new DataDirException($"HOME names {home}, which does not exist");
        // Only the home folder was checked; the folders below it are not created here.
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "Vortello"));
    }

    /// <summary>
    /// A relative option is resolved against the working folder, but the default lies beside the
    /// program, so it holds wherever the program is started from. Whether the folder exists is not
    /// checked.
    /// </summary>
    public string ResolveContentDir() => Path.GetFullPath(ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
}

/// <summary>
/// Thrown by Parse and its helpers with a message that names the option and, for a bad value,
/// quotes it.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>No data folder can be found without the option (exit code 1).</summary>
public sealed class DataDirException(string message) : Exception(message);
