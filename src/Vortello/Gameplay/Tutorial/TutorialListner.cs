using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Settings;

namespace Vortello.Gameplay.Tutorial;

/// <summary>
/// The first-level tutorial, a panel of the HUD: one tip per step with a heading, a body text and a
/// voice-over, shown at the side while the player drives the timed run. A tip closes itself when
/// its action is done (holding the gas for half a second, say) or after <see cref="TipSeconds"/>,
/// and the okay button (Enter, or the pad's A) closes it at once. While it runs the level's ambient
/// sound is off and the music is lowered; the last tip restores them. The level's end closes the
/// tutorial: it never holds back the clock or the finish.
/// </summary>
/// <remarks>
/// The text and voice-over arrays should have an entry for every step; a missing entry shows an empty
/// text and plays nothing rather than stopping the tutorial half-way.
/// </remarks>
public sealed class TutorialListner : Component
{
    /// <summary>How much the music is lowered while the tutorial speaks.</summary>
    public const float MusicDuck = 0.5f;

    public SceneObject[] steps = [];
    public string[] stepDescriptionHeadingVal = [];
    public string[] stepDescriptionBodyVal = [];

    /// <summary>A step's text while the touch buttons are hidden (keys or a pad drive); empty falls back to the other text.</summary>
    public string[] stepKeysBodyVal = [];

    /// <summary>Whether a step's highlight frames a touch button: it is drawn only while those buttons are.</summary>
    public bool[] stepOnTouchControl = [];
    public AudioClip?[] stepVoiceover = [];

    /// <summary>The control whose use completes a step ("Gas", "Steer", "Brake", "Boost", "Handbrake"); empty waits for okay.</summary>
    public string[] stepDoneBy = [];

    /// <summary>How long the step's control must be held before the step counts as done (the boost needs only a tap).</summary>
    public const float DoneAfterSeconds = 0.5f;

    /// <summary>Seconds a tip stays up when its action is not done; the next one follows.</summary>
    public const float TipSeconds = 8f;

    /// <summary>The key hint on the okay button: Enter, or the pad's A after the pad was used.</summary>
    public UIText? okayKeyHintTxt;
    public SceneObject? descriptionObj;
    public UIText? descriptionHeadingTxt;
    public UIText? descriptionBodyTxt;
    public int curIndex;

    private int shownIndex = -1;
    private bool shownTouch, shownPad;
    private int shownVersion = -1;
    private float doneHeld, tipShown;

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    protected override void Start()
    {
        if (steps.Length == 0)
        {
            End();
            return;
        }
        var controller = Toolbox.gameplayController;
        if (controller?.level3DAudioSource is { } ambience && !ambience.IsDestroyed) ambience.Enabled = false;
        var sounds = Toolbox.soundManager;
        if (sounds?.musicSource != null) sounds.Set_MusicVolume(sounds.musicSource.Volume - MusicDuck);
        curIndex = 0;
        ShowStep(0);
    }

    public void ShowStep(int _index)
    {
        if (_index >= steps.Length)
        {
            End();
            return;
        }
        if (_index < 0) return;
        steps[_index]?.SetActive(true);
        if (descriptionHeadingTxt != null) descriptionHeadingTxt.text = Entry(stepDescriptionHeadingVal, _index) ?? "";
        Refresh(force: true);
        Toolbox.soundManager?.PlaySoundAfterStop(Entry(stepVoiceover, _index));
    }

    protected override void Update()
    {
        Refresh(force: false);
        if (curIndex < 0 || curIndex >= steps.Length) return;
        tipShown += Engine.TimeState.UnscaledDeltaTime;
        if (tipShown >= TipSeconds)
        {
            Advance();
            return;
        }
        if (Entry(stepDoneBy, curIndex) is not { Length: > 0 } action)
        {
            // A tip without an action to do waits for okay: Enter reaches the button through its key, the
            // pad's A (its confirm button) is taken here.
            if (Engine.Input.PadButtonPressed == PadButton.A) OnPress_Okay();
            return;
        }
        bool held = Held(action);
        doneHeld = held ? doneHeld + Engine.TimeState.UnscaledDeltaTime : 0;
        // The boost is tapped, the rest are held.
        if (!held || doneHeld < (action == "Boost" ? 0f : DoneAfterSeconds)) return;
        // Done by doing: the step moves on as if confirmed, but no okay press is reported.
        var sounds = Toolbox.soundManager;
        sounds?.PlaySound(sounds.buttonPress);
        Advance();
    }

    /// <summary>Whether the driving control a step names is in use now, from whatever device drives.</summary>
    private bool Held(string action) => action switch
    {
        "Gas" => HUDListner.gasInput > 0.5f,
        "Brake" => HUDListner.brakeInput > 0.5f,
        "Steer" => MathF.Abs(HUDListner.steerInput) > 0.5f || MathF.Abs(Engine.Input.GetAxis(InputBindings.SteerStick)) > 0.5f,
        "Boost" => HUDListner.nosInput > 0.5f,
        "Handbrake" => HUDListner.handbrakeInput > 0.5f,
        _ => false,
    };

    /// <summary>
    /// Fits the step to the controls in use: the highlight of a touch button only while the touch
    /// buttons are drawn (it would frame empty screen otherwise), and the text naming the bound keys,
    /// or the pad's buttons after the pad was used.
    /// </summary>
    private void Refresh(bool force)
    {
        if (curIndex < 0 || curIndex >= steps.Length) return;
        bool touch = Toolbox.hudListner?.SceneObject.GetComponent<OnScreenControls>() is not { } controls || controls.Shown;
        bool pad = Engine.Input.LastDevice == InputDevice.Pad;
        if (!force && shownIndex == curIndex && touch == shownTouch && pad == shownPad && shownVersion == DesktopSettings.Version) return;
        shownIndex = curIndex;
        shownTouch = touch;
        shownPad = pad;
        shownVersion = DesktopSettings.Version;

        bool onTouch = curIndex < stepOnTouchControl.Length && stepOnTouchControl[curIndex];
        if (steps[curIndex] is { } step && (onTouch || step.GetComponent<UICanvasGroup>() != null))
        {
            var group = step.GetComponent<UICanvasGroup>() ?? step.AddComponent<UICanvasGroup>();
            group.Alpha = touch || !onTouch ? 1f : 0f;
        }
        if (okayKeyHintTxt != null)
        {
            string okay = OkayHint(pad);
            if (okayKeyHintTxt.text != okay) okayKeyHintTxt.text = okay;
        }
        if (descriptionBodyTxt == null) return;
        string? keysText = touch ? null : Entry(stepKeysBodyVal, curIndex);
        string text = WithKeys(string.IsNullOrEmpty(keysText) ? Entry(stepDescriptionBodyVal, curIndex) ?? "" : keysText, pad);
        if (descriptionBodyTxt.text != text) descriptionBodyTxt.text = text;
    }

    /// <summary>Puts the bound controls in for "{Gas}", "{SteerLeft}" and the like.</summary>
    internal static string WithKeys(string text, bool pad)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        int at = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            sb.Append(text, at, open - at);
            string action = text.Substring(open + 1, close - open - 1);
            string hint = action == "Okay" ? OkayHint(pad) : KeyBindingSettings.Hint(action, pad);
            sb.Append(hint.Length > 0 ? hint : KeyBindingSettings.LabelOf(action));
            at = close + 1;
            open = text.IndexOf('{', at);
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>What closes a tip at once: the okay button's key, or the pad's A.</summary>
    private static string OkayHint(bool pad) => pad ? KeyBindingSettings.PadName(PadButton.A) : KeyBindingSettings.Hint(InputBindings.Skip, false);

    public void OnPress_Okay()
    {
        var sounds = Toolbox.soundManager;
        sounds?.PlaySound(sounds.buttonPress);
        Toolbox.gameManager?.Analytics_DesignEvent("Tutorial_Press_Okay");
        Advance();
    }

    private void Advance()
    {
        if (curIndex >= 0 && curIndex < steps.Length) steps[curIndex]?.SetActive(false);
        curIndex += 1;
        doneHeld = 0;
        tipShown = 0;
        ShowStep(curIndex);
    }

    /// <summary>The level has ended: the tips close, as the last okay would close them.</summary>
    public void Close()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (curIndex >= 0 && curIndex < steps.Length) steps[curIndex]?.SetActive(false);
        curIndex = steps.Length;
        End();
    }

    private void End()
    {
        var prefs = Toolbox.db?.prefs;
        var sounds = Toolbox.soundManager;
        if (prefs != null && sounds != null)
        {
            sounds.Set_SoundVolume(prefs.soundVolume);
            sounds.Set_MusicVolume(prefs.musicVolume);
        }
        var controller = Toolbox.gameplayController;
        if (controller?.level3DAudioSource is { } ambience && !ambience.IsDestroyed) ambience.Enabled = true;
        SceneObject.SetActive(false);
    }

    private static T? Entry<T>(T[] list, int index) where T : class? => index >= 0 && index < list.Length ? list[index] : null;
}
