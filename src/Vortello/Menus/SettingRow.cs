using Vortello.Core;
using Vortello.Engine.UI;

namespace Vortello.Menus;

/// <summary>
/// One line of a settings list: a name and a value the player steps through, between a "<" and a ">"
/// drawn at the two ends of the value's box. Left and Right (keys, d-pad or stick) step back and
/// forth, Enter or the pad's A steps on; a click left of the value's middle (the "<" side) steps back
/// and anywhere else on the row steps on.
/// </summary>
public sealed class SettingRow : UISelectable
{
    /// <summary>The value's text now.</summary>
    public Func<string>? read;

    /// <summary>Moves the value by one step (-1 back, +1 on).</summary>
    public Action<int>? step;

    /// <summary>The value alone; the arrows are labels of their own at the ends of its box.</summary>
    public UIText? valueText;

    /// <summary>The "<" and ">" at the ends of the value.</summary>
    public UIRect? backArrow, onArrow;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (valueText != null && read != null) valueText.text = read();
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
        // The split is where the arrows are drawn: the "<" stands at the value box's left end, so its
        // side of the box steps back; a share of the row's width missed the arrows of short values.
        bool back = false;
        if (backArrow != null && onArrow != null)
        {
            float from = backArrow.ScreenRect.X, to = onArrow.ScreenRect.X + onArrow.ScreenRect.Width;
            back = e.Position.X >= from && e.Position.X < (from + to) / 2;
        }
        Step(back ? -1 : +1);
    }
}
