using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;

namespace Vortello.Menus;

/// <summary>
/// Builds the part of a panel that comes from data (a row per setting, a cell per binding) in code,
/// for the panel's listener to call from its Awake. The panel itself is still a template under "UI/"
/// opened by a panel operation of <see cref="GameManager"/>: the template holds the canvas, the
/// listener and the backdrop, and names the card's size and place for the rows.
/// </summary>
internal static class PanelKit
{
    internal static readonly Color CardColor = new(0.16f, 0.18f, 0.22f, 1f);
    internal static readonly Color RowColor = new(0.22f, 0.25f, 0.31f, 1f);
    internal static readonly Color Accent = new(0.18f, 0.77f, 0.71f, 1f);
    internal static readonly Color Warning = new(1f, 0.62f, 0.25f, 1f);
    internal static readonly Color Sub = new(0.72f, 0.75f, 0.8f, 1f);

    /// <summary>The menus' click: the back sound for a control that closes, else the button press.</summary>
    public static void Sound(bool back)
    {
        if (Toolbox.soundManager is not { IsDestroyed: false } s) return;
        s.PlaySound(back ? s.Back_From_Menu : s.buttonPress);
    }

    /// <summary>The rounded card in the middle of the panel that holds its controls.</summary>
    public static SceneObject Card(SceneObject root, Vector2 size)
    {
        var card = Child(root, "Card");
        var rect = card.AddComponent<UIRect>();
        rect.sizeDelta = size;
        var image = card.AddComponent<UIImage>();
        image.color = CardColor;
        image.cornerRadius = 18;
        return card;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    public static UIText Label(SceneObject parent, string name, string text, float size, Color color, Vector2 at, Vector2 box,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var o = Child(parent, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = box;
        rect.anchoredPosition = at;
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.wrap = false;
        label.autoSize = true;
        label.minFontSize = 12;
        return label;
    }

    public static UIButton Button(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Color color, Color textColor)
    {
        var o = Child(parent, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = at;
        var image = o.AddComponent<UIImage>();
        image.color = color;
        image.cornerRadius = 12;
        var button = o.AddComponent<UIButton>();
        button.targetGraphic = image;
        Label(o, "Label", caption, 24, textColor, Vector2.Zero, size, bold: true);
        return button;
    }

    /// <summary>Where a setting row's parts sit: its caption, and its value between the two arrows.</summary>
    public readonly record struct RowLayout(float LabelX, float LabelWidth, float ValueX, float ValueWidth, float BackX, float OnX);

    /// <summary>
    /// A setting row at <paramref name="y"/> on <paramref name="card"/>: the caption on the left, the value
    /// between a back and an on arrow, <paramref name="read"/> for the value and <paramref name="step"/> for a change.
    /// </summary>
    public static SettingRow Row(SceneObject card, string name, string label, float y, Func<string> read, Action<int> step, RowLayout at)
    {
        var o = Child(card, name);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(780, 40);
        rect.anchoredPosition = new Vector2(0, y);
        var bg = o.AddComponent<UIImage>();
        bg.color = RowColor;
        bg.cornerRadius = 8;
        var row = o.AddComponent<SettingRow>();
        row.targetGraphic = bg;
        row.read = read;
        row.step = step;
        Label(o, "Label", label, 22, Color.White, new Vector2(at.LabelX, 0), new Vector2(at.LabelWidth, 40), TextAlignment.MiddleLeft);
        row.valueText = Label(o, "Value", "", 22, Accent, new Vector2(at.ValueX, 0), new Vector2(at.ValueWidth, 40), bold: true);
        row.backArrow = Label(o, "Back", "<", 22, Accent, new Vector2(at.BackX, 0), new Vector2(30, 40), bold: true).SceneObject.GetComponent<UIRect>();
        row.onArrow = Label(o, "On", ">", 22, Accent, new Vector2(at.OnX, 0), new Vector2(30, 40), bold: true).SceneObject.GetComponent<UIRect>();
        row.Refresh();
        return row;
    }
}
