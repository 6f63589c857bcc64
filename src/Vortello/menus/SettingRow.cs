using Vortello.Engine;

namespace Vortello;

/// <summary>
/// One line of a settings list: a name and a value the player steps through. Left and Right (keys,
/// d-pad or stick) step back and forth, Enter or the pad's A steps on, and a click steps back on
/// the left half of the value and on everywhere else.
/// </summary>
public sealed class SettingRow : UISelectable
{
    /// <summary>The value's text now.</summary>
    public Func<string>? read;

    /// <summary>Moves the value by one step (-1 back, +1 on).</summary>
    public Action<int>? step;

    public UIText? valueText;

    /// <summary>Share of the row's width where the value area starts.</summary>
    public float valueFrom = 0.55f;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (valueText != null && read != null) valueText.text = "<  " + read() + "  >";
    }

    /// <summary>Steps the value as the player's direction says.</summary>
    public void Step(int direction)
    {
        if (step == null) return;
        step(direction);
        Refresh();
        if (Toolbox.soundManager is { IsDestroyed: false } sounds) sounds.PlaySound(sounds.buttonPress);
    }

    public override bool Click()
    {
        if (!IsInteractable) return false;
        Step(+1);
        return true;
    }

    protected override bool OnMove(NavDirection direction)
    {
        if (direction == NavDirection.Left) { Step(-1); return true; }
        if (direction == NavDirection.Right) { Step(+1); return true; }
        return false;
    }

    protected override void OnPointerUp(UIPointerEvent e, bool inside)
    {
        if (!inside || !IsInteractable) return;
        var r = ScreenRect;
        float valueMid = r.X + r.Width * (valueFrom + (1 - valueFrom) * 0.5f);
        bool onValue = e.Position.X >= r.X + r.Width * valueFrom;
        Step(onValue && e.Position.X < valueMid ? -1 : +1);
    }
}
