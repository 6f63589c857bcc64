/*
 * Drives the on-screen controls of a replay and passes presses on to the theatre. Attach comes
 * first: it keeps the theatre and lays the event marks along the scrub bar. Show then has to be
 * called repeatedly, as it reads the player and the theatre afresh, compares them with the shown
 * fields and rewrites only the labels that differ. The press handlers leave the labels alone, so
 * the effect of a press appears at the next Show.
 */
using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Settings;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>
/// The theatre's controls: play and pause, a frame back and on, speed, next event, camera, the
/// overlay switch, photo mode, race this run, back; a scrub bar with a mark for each checkpoint,
/// crash and the finish; and the run's time and speed. In photo mode only the photo bar shows, and
/// not even that on the frame a picture is taken.
/// </summary>
public sealed class TheatrePanel : Component
{
    public SceneObject? controls;
    public SceneObject? overlay;
    public SceneObject? photoBar;
    public UISlider? scrub;
    public UIRect? marks;
    public UIText? timeTxt;
    public UIText? speedTxt;
    public UIText? playTxt;
    public UIText? rateTxt;
    public UIText? cameraTxt;
    public UIText? photoLookTxt;
    public UIImage? lookTint;
    public SceneObject? vignette;
    public UIButton? playButton;
    public UIButton? takePhotoButton;
    public SceneObject? raceButton;

    /// <summary>
    /// Null until Attach; the handlers check for that, so an earlier press changes nothing in the
    /// replay.
    /// </summary>
    private ReplayTheatre? theatre;
    private readonly string[] timeTexts = new string[2];
    /// <summary>
    /// What the labels last displayed. The -1 and null starting values match no real state, so the
    /// first Show with the overlay up fills them in.
    /// </summary>
    private int shownCentis = -1, shownSpeed = -1, shownDuration = -1;
    private bool? shownPlaying;
    private int shownRate = -1, shownLook = -1;
    private TheatreCamera? shownCamera;
    private bool wasPhoto;
    /// <summary>
    /// The button still waiting for focus; Show keeps it until the UI system reports it as focused.
    /// </summary>
    private UISelectable? focusWanted;

    /// <summary>The mark objects on the scrub bar, in event order.</summary>
    public List<SceneObject> Marks { get; } = new();

    public ReplayTheatre? Theatre => theatre;

    public bool Vignette { get; private set; }

    /// <summary>
    /// Expects a panel without marks, since PlaceMarks only adds to the bar and to the list.
    /// </summary>
    public void Attach(ReplayTheatre t)
    {
        theatre = t;
        if (t.Track is { } track) PlaceMarks(track);
        // A replay can be raced once its level is open to the player.
        raceButton?.SetActive(t.Track is { } r && RaceThis.CanRace(r));
    }

    private void PlaceMarks(ReplayTrack track)
    {
        if (marks == null) return;
        // The floor of a millisecond keeps the division below valid for a track of zero length.
        float duration = Math.Max(1e-3f, track.Duration);
        for (int i = 0; i < track.EventCount; i++)
        {
            var e = track.Event(i);
            var o = new SceneObject("Mark" + i);
            o.Transform.SetParent(marks.Transform, keepWorldPose: false);
            // Steps become seconds, then a share of the run: an event 15 s into a 60 s track lands
            // at 0.25. The clamp keeps an event past the end on the bar.
            float x = Math.Clamp(e.Step / (float)ReplayTrack.StepsPerSecond / duration, 0, 1);
            var r = o.AddComponent<UIRect>();
            // Equal anchors pin the mark to a fraction of the bar's width, while sizeDelta keeps
            // it at 22 by 22.
            r.anchorMin = r.anchorMax = new Vector2(x, 0.5f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.sizeDelta = new Vector2(22, 22);
            var img = o.AddComponent<UIImage>();
            // Mark and glyph let the pointer through, so they do not block scrubbing beneath them.
            img.raycastTarget = false;
            // Half of the 22 size makes a round mark; a checkpoint's smaller radius leaves it a
            // rounded square.
            img.cornerRadius = e.Kind == ReplayEventKind.Checkpoint ? 4 : 11;
            img.color = MarkColor(e.Kind);
            // A glyph as well as a colour, so the kinds are told apart without colour.
            var g = new SceneObject("Glyph");
            g.Transform.SetParent(o.Transform, keepWorldPose: false);
            var gr = g.AddComponent<UIRect>();
            gr.Stretch();
            var txt = g.AddComponent<UIText>();
            txt.text = MarkGlyph(e.Kind);
            txt.fontSize = 15;
            txt.bold = true;
            txt.color = new Color(0.05f, 0.06f, 0.1f);
            txt.raycastTarget = false;
            Marks.Add(o);
        }
    }

    public static string MarkGlyph(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Checkpoint => "C",
        ReplayEventKind.Crash => "X",
        ReplayEventKind.Revive => "R",
        ReplayEventKind.Finish => "F",
        _ => "!",
    };

    /// <summary>
    /// A revive takes the default grey, so its "R" is what sets it apart from other kinds that land
    /// there.
    /// </summary>
    private static Color MarkColor(ReplayEventKind kind) => kind switch
    {
        ReplayEventKind.Checkpoint => new Color(0.35f, 0.8f, 1f),
        ReplayEventKind.Crash => new Color(1f, 0.36f, 0.3f),
        ReplayEventKind.Finish => new Color(1f, 0.8f, 0.24f),
        _ => new Color(0.85f, 0.85f, 0.9f),
    };

    /// <summary>Brings the labels and the scrub bar up to the play head (texts are rebuilt only when what they show changes).</summary>
    public void Show(ReplayTheatre t)
    {
        var player = t.Player;
        if (player == null) return;
        bool photo = t.PhotoMode;
        // PendingPath is set from the request until the host reports the picture through Taken,
        // which keeps the photo bar out of it. GetService is asked directly, so looking does not
        // create the service.
        bool shooting = Engine.GetService<Screenshots>()?.PendingPath != null;
        controls?.SetActiveIfChanged(t.OverlayShown);
        overlay?.SetActiveIfChanged(t.OverlayShown);
        photoBar?.SetActiveIfChanged(photo && !shooting);
        if (photo != wasPhoto)
        {
            wasPhoto = photo;
            // The pad's focus follows the bar that is shown (once that bar has been laid out).
            focusWanted = photo ? takePhotoButton : playButton;
        }
        else if (focusWanted != null)
        {
            // Asked again on each call, because one SetFocus may come before the button can take
            // it.
            var ui = UISystem.For(Engine);
            if (ui.Focused == focusWanted) focusWanted = null;
            else ui.SetFocus(focusWanted);
        }
        // Runs before the return below, as tint and vignette must follow photo mode even with the
        // overlay hidden.
        ShowLook(t);
        if (!t.OverlayShown) return;
        // Set without notifying, so that following the play head is not taken for a scrub and sent
        // back as a seek.
        scrub?.SetValueWithoutNotify(player.Fraction);
        // Truncated, not rounded: 61.239 s becomes 6123 and reads 1:01.23, so the clock never runs
        // ahead of the play head.
        int centis = (int)(player.Time * 100);
        int duration = (int)(player.Duration * 100);
        if (centis != shownCentis || duration != shownDuration)
        {
            shownCentis = centis;
            shownDuration = duration;
            if (timeTxt != null) timeTxt.text = Clock(centis) + " / " + Clock(duration);
        }
        int speed = (int)MathF.Round(player.Track.FrameAt(player.Time).SpeedKmh);
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            // Dividing by 3.6 turns km/h into metres per second, so 90 is passed on as 25.
            if (speedTxt != null) speedTxt.text = DesktopSettings.SpeedInUnit(speed / 3.6f).ToString(CultureInfo.InvariantCulture) + " " + DesktopSettings.SpeedUnitLabel;
        }
        if (shownPlaying != player.Playing)
        {
            shownPlaying = player.Playing;
            if (playTxt != null) playTxt.text = player.Playing ? "PAUSE" : "PLAY";
        }
        if (shownRate != player.SpeedIndex)
        {
            shownRate = player.SpeedIndex;
            if (rateTxt != null) rateTxt.text = RateText(player.Speed);
        }
        if (shownCamera != t.CameraKind)
        {
            shownCamera = t.CameraKind;
            if (cameraTxt != null) cameraTxt.text = ReplayTheatre.CameraName(t.CameraKind);
        }
    }

    /// <summary>"m:ss.cc" from zero on (the records' form shows no time as dashes).</summary>
    public static string Clock(int centiseconds) => centiseconds <= 0 ? "0:00.00" : TimeRecords.Format(centiseconds);

    /// <summary>
    /// At most two decimals and no trailing zeros: 0.25 gives "0.25x" and 1 gives "1x".
    /// </summary>
    public static string RateText(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    /// <summary>
    /// Indexed by the photo look in step with LookNames, so a new look needs an entry at the same
    /// place in both. Alpha is the strength of the tint.
    /// </summary>
    private static readonly Color[] LookColors =
    [
        new(0, 0, 0, 0),
        new(1f, 1f, 1f, 0.14f),
        new(0f, 0f, 0.02f, 0.3f),
        new(1f, 0.55f, 0.15f, 0.16f),
        new(0.2f, 0.45f, 1f, 0.16f),
    ];

    public static readonly string[] LookNames = ["PLAIN", "BRIGHT", "DARK", "WARM", "COOL"];

    private void ShowLook(ReplayTheatre t)
    {
        // Outside photo mode the look counts as 0, which removes the tint without touching the
        // theatre's chosen look.
        int look = t.PhotoMode ? t.PhotoLook : 0;
        // Kept ahead of the early return, since the vignette can be switched while the look stays
        // the same.
        vignette?.SetActiveIfChanged(t.PhotoMode && Vignette);
        if (look == shownLook) return;
        shownLook = look;
        if (lookTint != null)
        {
            lookTint.color = LookColors[look];
            lookTint.SceneObject.SetActive(look != 0);
        }
        if (photoLookTxt != null) photoLookTxt.text = "LOOK: " + LookNames[look];
    }

    private void Sound()
    {
        var sounds = Toolbox.soundManager;
        if (sounds != null) sounds.PlaySound(sounds.buttonPress);
    }

    public void OnPress_Play()
    {
        Sound();
        theatre?.Player?.TogglePlay();
    }

    public void OnPress_StepBack() => theatre?.Step(-1);

    public void OnPress_StepForward() => theatre?.Step(1);

    public void OnPress_Speed()
    {
        Sound();
        theatre?.Player?.NextSpeed();
    }

    public void OnPress_NextEvent()
    {
        Sound();
        theatre?.Player?.NextEvent();
    }

    public void OnPress_Camera()
    {
        Sound();
        theatre?.NextCamera();
    }

    public void OnPress_Hud()
    {
        Sound();
        theatre?.ToggleOverlay();
    }

    public void OnPress_Photo()
    {
        Sound();
        theatre?.SetPhotoMode(true);
    }

    public void OnPress_TakePhoto() => theatre?.TakePhoto();

    public void OnPress_Look()
    {
        Sound();
        theatre?.NextPhotoLook();
    }

    /// <summary>
    /// Flips only the flag; ShowLook applies it, and it survives leaving photo mode.
    /// </summary>
    public void OnPress_Vignette()
    {
        Sound();
        Vignette = !Vignette;
    }

    /// <summary>
    /// Whether the track may be raced is decided in Attach, which shows or hides the button.
    /// </summary>
    public void OnPress_Race()
    {
        Sound();
        if (theatre?.Track is { } track) RaceThis.Start(Engine, track);
    }

    /// <summary>Back: out of photo mode first, then out of the theatre.</summary>
    public void OnPress_Close()
    {
        var sounds = Toolbox.soundManager;
        if (sounds != null) sounds.PlaySound(sounds.Back_From_Menu);
        if (theatre == null) return;
        if (theatre.PhotoMode) theatre.SetPhotoMode(false);
        else theatre.Close();
    }

    /// <summary>
    /// Takes a fraction of the run, the same scale that Show writes to the slider.
    /// </summary>
    public void OnScrub(float value) => theatre?.Player?.SeekFraction(value);
}

internal static class SceneObjectExtensions
{
    /// <summary>
    /// Compares the object's own flag first, so Show can call this every time and SetActive runs
    /// only on a real change.
    /// </summary>
    public static void SetActiveIfChanged(this SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
