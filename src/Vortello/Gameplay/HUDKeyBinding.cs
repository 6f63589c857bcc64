using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.Settings;

namespace Vortello.Gameplay;

/// <summary>
/// Lets a virtual button of the input table (keys and pad, by name) hold the HUD button on this
/// object: going down presses it and coming up releases it, exactly as a finger would, so keyboard,
/// pad and touch all drive through the same handlers. A hidden button does not take the key.
/// </summary>
public sealed class HUDKeyBinding : Component
{
    /// <summary>Name of the virtual button, e.g. "Gas" (see the default input table).</summary>
    public string button = "";

    private UIButton? target;
    private bool holding;
    private bool waitForRelease;
    private bool wasDown, latched;

    // Boost and handbrake may be set to toggle: a press holds the HUD button until the next press.
    private bool Toggles => button == InputBindings.Boost ? AccessSettings.BoostToggle : button == InputBindings.Handbrake && AccessSettings.HandbrakeToggle;

    protected override void Awake() => target = GetComponent<UIButton>();

    // A key already held when the button appears belongs to whatever showed it (Escape that closed
    // the pause panel, say): it must be let go before it counts, or its release would click again.
    // Driving controls are held, not clicked: gas or steering held through the start drives at once.
    protected override void OnEnable() =>
        waitForRelease = button.Length > 0 && Engine.Input.GetButton(button) && Array.IndexOf(OnScreenControls.TouchButtons, button) < 0;

    protected override void Update()
    {
        if (target == null || button.Length == 0) return;
        bool down = Engine.Input.GetButton(button);
        bool pressed = down && !wasDown;
        wasDown = down;
        // A panel over the HUD (a message, an ad card) takes the keys; a key held across it must be
        // let go before it counts here.
        if (UISystem.For(Engine).HasKeyPanelAbove(OwnCanvas()))
        {
            if (holding) target.Release();
            holding = false;
            latched = false;
            waitForRelease = down;
            return;
        }
        if (waitForRelease)
        {
            if (!down) waitForRelease = false;
            return;
        }
        if (Toggles)
        {
            if (pressed) latched = !latched;
            down = latched;
        }
        else latched = false;
        if (down == holding) return;
        holding = down;
        if (down) target.Press();
        else if (target.Release()) target.Click();
    }

    private Canvas? canvas;

    private Canvas? OwnCanvas()
    {
        if (canvas != null && !canvas.IsDestroyed) return canvas;
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return canvas = found;
    }

    protected override void OnDisable()
    {
        if (holding) target?.Release();
        holding = false;
    }
}
