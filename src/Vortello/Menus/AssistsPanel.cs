/*
 * Builds a settings card in code and ties each row straight to a static property of
 * AccessSettings, so the panel keeps no copy of the values. Awake calls Build, which lays out the
 * header, note, rows and back button from top to bottom. Each row gets one function that reads its
 * value as text and another that changes it by a step. While enabled, the panel is listed with the
 * game manager as an active UI.
 */
using System.Globalization;
using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Settings;

namespace Vortello.Menus;

/// <summary>
/// Assists and accessibility, opened from the desktop settings list (and offered after three
/// failures of one level): steering and braking assists, a relaxed clock, the stick's curve, the
/// HUD's size, reduced motion, subtitles, and hold or toggle for boost and handbrake. Works with the
/// mouse, keys and pad as the settings list does; a change is stored and applied at once.
/// </summary>
public sealed class AssistsPanel : Component
{
    public const string ObjectName = Constants.uiName_Assists;

    /// <summary>
    /// Filled by Row in the order of the calls in Build; the first entry receives the initial
    /// selection.
    /// </summary>
    private readonly List<SettingRow> rows = new();

    /// <summary>The rows, top to bottom, by object name.</summary>
    public static readonly string[] Rows =
        ["SteeringAssist", "BrakingAssist", "RelaxedClock", "SteeringCurve", "UIScale", "ReduceMotion", "Subtitles", "BoostMode", "HandbrakeMode"];

    private UIText? note;

    protected override void Awake() => Build(SceneObject);

    /// <summary>Replaces the line under the header.</summary>
    public void SetNote(string text)
    {
        // The note exists only once Awake has built the card; a call before that is dropped
        // silently.
        if (note != null) note.text = text;
    }

    protected override void OnEnable() => Toolbox.gameManager?.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.gameManager?.Remove_ActiveUI(SceneObject);

    private void Build(SceneObject root)
    {
        var card = PanelKit.Card(root, new Vector2(860, 660));
        PanelKit.Label(card, "Header", "ASSISTS AND ACCESSIBILITY", 30, Color.White, new Vector2(0, 296), new Vector2(760, 44), bold: true);
        note = PanelKit.Label(card, "Note", "Assists are off until you turn them on.", 18, PanelKit.Sub, new Vector2(0, 258), new Vector2(760, 28));
        // Centre height of the first row. Row lowers it by 52 each time, so the nine rows run from
        // 212 down to -204 and stay above the back button at -282. Another row would land at -256
        // and crowd that button.
        float y = 212;
        // The on/off rows ignore the step's direction, since either way flips the value. The
        // object names here repeat the Rows array, so a renamed, added or moved row must be
        // changed in both places.
        Row(card, "SteeringAssist", "Steering assist", ref y, () => OnOff(AccessSettings.SteeringAssist), _ => AccessSettings.SteeringAssist = !AccessSettings.SteeringAssist);
        Row(card, "BrakingAssist", "Braking before sharp bends", ref y, () => OnOff(AccessSettings.BrakingAssist), _ => AccessSettings.BrakingAssist = !AccessSettings.BrakingAssist);
        Row(card, "RelaxedClock", "Relaxed clock (+50 %, no medal)", ref y, () => OnOff(AccessSettings.RelaxedClock), _ => AccessSettings.RelaxedClock = !AccessSettings.RelaxedClock);
        Row(card, "SteeringCurve", "Stick steering curve", ref y, () => AccessSettings.SteeringCurve.ToString(),
            d => AccessSettings.SteeringCurve = (SteeringCurve)(((int)AccessSettings.SteeringCurve + d + 3) % 3));
        Row(card, "UIScale", "HUD size", ref y, () => AccessSettings.UIScale.ToString(CultureInfo.InvariantCulture) + " %", d =>
        {
            // A step past either limit jumps to the opposite one instead of stopping there, so the
            // whole range can be reached in one direction.
            int next = AccessSettings.UIScale + d * 10;
            AccessSettings.UIScale = next > AccessSettings.MaxUIScale ? AccessSettings.MinUIScale : next < AccessSettings.MinUIScale ? AccessSettings.MaxUIScale : next;
        });
        Row(card, "ReduceMotion", "Reduce camera shake and blur", ref y, () => OnOff(AccessSettings.ReduceMotion), _ => AccessSettings.ReduceMotion = !AccessSettings.ReduceMotion);
        Row(card, "Subtitles", "Subtitles", ref y, () => OnOff(AccessSettings.Subtitles), _ => AccessSettings.Subtitles = !AccessSettings.Subtitles);
        Row(card, "BoostMode", "Boost", ref y, () => HoldToggle(AccessSettings.BoostToggle), _ => AccessSettings.BoostToggle = !AccessSettings.BoostToggle);
        Row(card, "HandbrakeMode", "Handbrake", ref y, () => HoldToggle(AccessSettings.HandbrakeToggle), _ => AccessSettings.HandbrakeToggle = !AccessSettings.HandbrakeToggle);

        var back = PanelKit.Button(card, "BackButton", "BACK", new Vector2(0, -282), new Vector2(380, 58), PanelKit.Accent, Color.Black);
        back.onClick.AddListener(() =>
        {
            PanelKit.Sound(true);
            SceneObject.Destroy(root);
        });
        var canvas = root.GetComponent<Canvas>()!;
        canvas.backButton = back;
        // Needs the rows to exist already, so it has to come after the Row calls.
        canvas.firstSelected = rows[0];
    }

    private static readonly PanelKit.RowLayout Layout = new(-170, 420, 205, 230, 75, 335);

    /// <summary>
    /// Adds one row at height y and moves y down for the next, which is why it is passed by
    /// reference: the order of calls decides the order on screen.
    /// </summary>
    private void Row(SceneObject card, string name, string label, ref float y, Func<string> read, Action<int> step)
    {
        rows.Add(PanelKit.Row(card, name, label, y, read, step, Layout));
        y -= 52;
    }

    private static string OnOff(bool v) => v ? "On" : "Off";

    private static string HoldToggle(bool toggle) => toggle ? "Press to toggle" : "Hold";
}
