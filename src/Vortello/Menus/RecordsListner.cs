using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Persistence;
using Vortello.Replay;
using Vortello.TimeAttack;

namespace Vortello.Menus;

/// <summary>
/// The "Records" view of the level selection: every level of the current mode with its best time
/// and medal, the number of medals of each kind, and the ghost switch.
/// </summary>
public sealed class RecordsListner : Component
{
    public UIText? titleTxt;

    /// <summary>One row per level, in order; each has children "Level", "Time" and "Badge".</summary>
    public List<SceneObject> rows = new();

    /// <summary>A row made for each level past the laid-out ones, so that every level of the content has one.</summary>
    public Template? rowPrefab;
    public UIText? goldTotalTxt;
    public UIText? silverTotalTxt;
    public UIText? bronzeTotalTxt;
    public UIToggle? ghostToggle;

    private readonly HashSet<UIButton> wiredWatch = new();

    /// <summary>Medals of the mode as last shown: gold, silver, bronze.</summary>
    public (int gold, int silver, int bronze) Totals { get; private set; }

    protected override void OnEnable() => Toolbox.GameManager.Add_ActiveUI(SceneObject);

    protected override void OnDisable() => Toolbox.GameManager.Remove_ActiveUI(SceneObject);

    protected override void Start()
    {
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
        int count = Math.Min(prefs.Get_LengthOfLevelsOfCurrentGameMode(), levels.Count);
        FitRows(count);
        int gold = 0, silver = 0, bronze = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.SetActive(i < count);
            if (i >= count) continue;
            var best = records.Get(mode, i);
            var medal = best?.MedalAgainst(Medals.Of(levels[i])) ?? Medal.None;
            if (medal == Medal.Gold) gold++;
            else if (medal == Medal.Silver) silver++;
            else if (medal == Medal.Bronze) bronze++;
            var t = row.Transform;
            if (t.Find("Level")?.SceneObject.GetComponent<UIText>() is { } levelTxt) levelTxt.text = "LEVEL " + (i + 1);
            if (t.Find("Time")?.SceneObject.GetComponent<UIText>() is { } timeTxt)
                timeTxt.text = best is { } b ? b.Shown : "--:--.--";
            if (t.Find("Medals")?.SceneObject.GetComponent<UIText>() is { } goalsTxt)
                goalsTxt.text = levels[i].goldTime > 0 ? "GOLD " + TimeRecords.Format(levels[i].goldTime) : "";
            MedalView.Show(medal, t.Find("Badge")?.SceneObject.GetComponent<UIImage>(), null);
            if (t.Find("Watch")?.SceneObject is { } watch)
            {
                watch.SetActive(best != null && File.Exists(ReplayStore.PathOf(Engine.Options.DataDir, mode, i, ReplaySlot.Best)));
                // Rows made past the laid-out ones come from one template: each button learns its level here, once.
                if (watch.GetComponent<UIButton>() is { } button && wiredWatch.Add(button))
                {
                    int level = i;
                    button.onClick.AddListener(() => OnPress_Watch(level));
                }
            }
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

    /// <summary>The level's best run in the theatre; a file that no longer reads is set aside and its button hidden.</summary>
    public void OnPress_Watch(int level)
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
        int mode = Toolbox.DB.prefs.lastSelectedGameMode;
        var track = ReplayStore.Load(Engine, mode, level, ReplaySlot.Best);
        if (track == null || ReplaySession.CheckAgainstContent(ContentCounts.Read(Engine), track) != null)
        {
            Toolbox.GameManager.Instantiate_Message("This replay could not be read.", "Replay");
            RefreshView();
            return;
        }
        ReplaySession.Watch(Engine, track);
    }

    public void OnPress_Close()
    {
        var sounds = Toolbox.Soundmanager;
        sounds.PlaySound(sounds.Back_From_Menu);
        SceneObject.Destroy(SceneObject);
    }

    // The rows as laid out in the panel: two columns of five.
    private const int LaidOutRows = 10;
    private const float ColumnX = 200f, TopY = -130f, ColumnHeight = 260f, RowStep = 52f, RowWidth = 380f, RowHeight = 46f;

    /// <summary>Makes a row for every level; past the laid-out ten, the two columns take the rows closer together.</summary>
    private void FitRows(int count)
    {
        if (rowPrefab == null || rows.Count == 0 || rows[0].Transform.Parent is not { } parent) return;
        while (rows.Count < count)
        {
            var made = SceneObject.Instantiate(rowPrefab, parent);
            made.Name = "Row" + (rows.Count + 1);
            rows.Add(made);
        }
        // Once rows were made the layout follows the count, so that a mode of ten shown after one of
        // more gets its two columns of five back.
        if (rows.Count <= LaidOutRows) return;
        int perColumn = Math.Max(LaidOutRows / 2, (count + 1) / 2);
        float step = MathF.Min(RowStep, ColumnHeight / perColumn);
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].GetComponent<UIRect>() is { } rect)
            {
                rect.anchoredPosition = new System.Numerics.Vector2(i < perColumn ? -ColumnX : ColumnX, TopY - (i % perColumn) * step);
                rect.sizeDelta = new System.Numerics.Vector2(RowWidth, MathF.Min(RowHeight, step - 4f));
            }
    }
}
