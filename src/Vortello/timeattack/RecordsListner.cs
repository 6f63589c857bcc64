/*
 * Fills a fixed set of row objects from the saved best times and the mode's level assets, joined
 * by level index, so row i, best time i and asset i must all mean the same level. Start sets the
 * ghost switch and then calls RefreshView, which works out each medal from those two sources on
 * the spot. The press handlers write the ghost setting to the engine's prefs or destroy the view.
 */
using Vortello.Engine;

namespace Vortello;

/// <summary>
/// The "Records" view of the level selection: every level of the current mode with its best time
/// and medal, the number of medals of each kind, and the ghost switch.
/// </summary>
public sealed class RecordsListner : Component
{
    public UIText? titleTxt;

    /// <summary>One row per level, in order; each has children "Level", "Time" and "Badge".</summary>
    public List<SceneObject> rows = new();
    public UIText? goldTotalTxt;
    public UIText? silverTotalTxt;
    public UIText? bronzeTotalTxt;
    public UIToggle? ghostToggle;

    /// <summary>Medals of the mode as last shown: gold, silver, bronze.</summary>
    public (int gold, int silver, int bronze) Totals { get; private set; }

    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    protected override void Start()
    {
        // Set without notifying, so that showing the stored setting does not raise the toggle's
        // change callback.
        ghostToggle?.SetIsOnWithoutNotify(GhostCar.Enabled_InSettings(Engine));
        RefreshView();
    }

    public void RefreshView()
    {
        var prefs = Toolbox.DB.prefs;
        int mode = prefs.lastSelectedGameMode;
        if (titleTxt != null) titleTxt.text = "RECORDS - " + Toolbox.GameManager.Get_CurGameModeName().ToUpperInvariant();
        var records = TimeRecords.For(Engine);
        var levels = LevelRecords.LevelData(Engine, mode);
        // The smaller count keeps levels[i] in range: when the assets do not load the list is
        // empty, count is 0, all rows are hidden and the totals are 0.
        int count = Math.Min(prefs.Get_LengthOfLevelsOfCurrentGameMode(), levels.Count);
        int gold = 0, silver = 0, bronze = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.SetActive(i < count);
            if (i >= count) continue;
            var best = records.Get(mode, i);
            var medal = best != null ? Medals.For(best.Value.Centiseconds, Medals.Of(levels[i])) : Medal.None;
            // Counted inside the row loop, so a level beyond the last row adds nothing to the
            // totals.
            if (medal == Medal.Gold) gold++;
            else if (medal == Medal.Silver) silver++;
            else if (medal == Medal.Bronze) bronze++;
            var t = row.Transform;
            if (t.Find("Level")?.SceneObject.GetComponent<UIText>() is { } levelTxt) levelTxt.text = "LEVEL " + (i + 1);
            if (t.Find("Time")?.SceneObject.GetComponent<UIText>() is { } timeTxt)
                timeTxt.text = best is { } b ? TimeRecords.Format(b.Centiseconds) + (b.Assisted ? "*" : "") : "--:--.--";
            // The child named "Medals" carries the gold time to beat, not the medal earned; it is
            // blank when goldTime is 0.
            if (t.Find("Medals")?.SceneObject.GetComponent<UIText>() is { } goalsTxt)
                goalsTxt.text = levels[i].goldTime > 0 ? "GOLD " + TimeRecords.Format(levels[i].goldTime) : "";
            MedalView.Show(medal, t.Find("Badge")?.SceneObject.GetComponent<UIImage>(), null);
        }
        Totals = (gold, silver, bronze);
        if (goldTotalTxt != null) goldTotalTxt.text = gold.ToString();
        if (silverTotalTxt != null) silverTotalTxt.text = silver.ToString();
        if (bronzeTotalTxt != null) bronzeTotalTxt.text = bronze.ToString();
    }

    public void OnPress_Ghost(bool _val)
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        Engine.Prefs.SetInt(GhostCar.SettingKey, _val ? 1 : 0);
    }

    public void OnPress_Close()
    {
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.Back_From_Menu);
        SceneObject.Destroy(SceneObject);
    }
}
