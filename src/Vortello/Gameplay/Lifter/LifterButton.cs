using Vortello.Engine.Core;

namespace Vortello.Gameplay.Lifter;

/// <summary>
/// An on-screen lifter button: while its HUD button is held, the virtual button <see cref="button"/>
/// ("Z", "X" or "V") is held, which is what <see cref="LifterControler"/> reads. Bound to the button's
/// press and release events; a button that disappears while held lets go.
/// </summary>
public sealed class LifterButton : Component
{
    public string button = "";

    private bool holding;

    public void OnPress_Button() => Hold(true);

    public void OnRelease_Button() => Hold(false);

    protected override void OnDisable()
    {
        if (holding) Hold(false);
    }

    private void Hold(bool down)
    {
        if (button.Length == 0) return;
        holding = down;
        Engine.Input.SetButton(button, down);
    }
}
