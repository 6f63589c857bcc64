using System.Numerics;
using Vortello.Audio;
using Vortello.Content;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.TimeAttack;

namespace Vortello.Menus;

/// <summary>
/// Third child of the panel stack: one button per level of the current mode in a strip that is
/// scrolled to show the last selected level, with lock, stars and highlight from the record.
/// </summary>
/// <remarks>
/// The strip scrolls only as far as the selected level needs to be seen (with the level after it as
/// a hint), so the levels before it stay in view while they fit: scrolled to its left edge, level 2
/// pushed a finished level 1 out of sight. A level's stars are the stars its medal earns (bronze one,
/// silver two, gold three), so the stars and the medal never tell two stories.
/// </remarks>
/// <remarks>
/// When <see cref="levelButtonPrefab"/> is set, the strip is filled from it to the mode's level
/// count on every activation, so both modes show exactly their own levels; buttons beyond the count
/// are hidden and never looked at.
/// </remarks>
public sealed class LevelSelectionListner : Component
{
    public Transform? content;
    public UIText? coinsTxt;
    public UIImage? mainImg;
    public List<Texture2D?> mainImgSprites = new();
    public int tileWidth = 473;
    public int tileSpacing = 20;

    /// <summary>Template of one level button; null keeps the buttons the layout holds.</summary>
    public Template? levelButtonPrefab;

    /// <summary>How many tiles fit the visible part of the strip (limits the manual scroll).</summary>
    public int visibleTiles = 2;

    private int scrolledTo;

    /// <summary>The strip's arrows; each is greyed at its end of the strip, where it would move nothing.</summary>
    public UIButton? scrollLeftBtn, scrollRightBtn;

    private static SoundsManager Sounds => Toolbox.Soundmanager;

    protected override void OnEnable()
    {
        Toolbox.GameManager.Add_ActiveUI(SceneObject);
        InitLevelButtonsState();
        UpdateTxts();
        int mode = Toolbox.DB.prefs.lastSelectedGameMode;
        if (mainImg != null && mode >= 0 && mode < mainImgSprites.Count) mainImg.texture = mainImgSprites[mode];
        ScrollIntoView(ChosenLevel());
        OfferChosenLevel();
    }

    protected override void OnDisable()
    {
        Toolbox.GameManager.Remove_ActiveUI(SceneObject);
        if (navCanvas != null && navCanvas.firstSelected == chosenButton) navCanvas.firstSelected = firstBefore;
        navCanvas = null;
    }

    private UIButton? chosenButton;
    private Canvas? navCanvas;
    private UISelectable? firstBefore;

    /// <summary>
    /// Enter with nothing focused (and the first arrow press) lands on the level shown as chosen: it
    /// becomes the first control of the canvas the panel is drawn on, until the panel goes.
    /// </summary>
    private void OfferChosenLevel()
    {
        if (chosenButton == null) return;
        Canvas? top = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) top = c;
        if (top == null) return;
        if (navCanvas != top)
        {
            navCanvas = top;
            firstBefore = top.firstSelected;
        }
        top.firstSelected = chosenButton;
    }

    public void UpdateTxts()
    {
        if (coinsTxt != null) coinsTxt.text = Toolbox.DB.prefs.goldCoins.ToString();
    }

    public void RefreshView()
    {
        InitLevelButtonsState();
        UpdateTxts();
    }

    public void UnlockNextLevel_WatchVideo() { }

    /// <summary>Opens the best times and medals of the mode's levels.</summary>
    public void OnPress_Records()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        Toolbox.GameManager.InstantiateUI_Records();
    }

    /// <summary>Opens the course editor on a new course of the mode's kind (over the sea for Mega Ramp, on the ground for Classic).</summary>
    public void OnPress_Create()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        var session = EditorSession.Of(Engine);
        session.StartNew(Engine, sea: Toolbox.DB.prefs.lastSelectedGameMode == Constants.gameModeIndex_Mode1);
        session.Returning = true;
        TestDriveReturn.Arrange(Engine);
        CourseEditor.Open(Engine);
    }

    /// <summary>Lists the player's own courses to play or edit.</summary>
    public void OnPress_MyLevels()
    {
        Sounds.PlaySound(Sounds.buttonPress);
        MyLevelsPanel.Open(Engine);
    }

    public void OnPress_Back()
    {
        Sounds.PlaySound(Sounds.Back_From_Menu);
        GetComponentInParent<UIManager>()?.ShowPrevUI();
    }

    /// <summary>Scrolls the strip by one tile (arrow buttons, for players without a wheel or drag).</summary>
    public void OnPress_ScrollStrip(int _direction)
    {
        Sounds.PlaySound(Sounds.Scroll);
        int last = Math.Max(0, ShownButtons() - visibleTiles);
        ScrollTo(Math.Clamp(scrolledTo + Math.Sign(_direction), 0, last));
    }

    public void OnPress_LevelButton(SceneObject? _buttonObj)
    {
        if (content == null || _buttonObj == null) return;
        int index = -1;
        var children = content.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject == _buttonObj) { index = i; break; }
        if (index < 0) return;
        // A locked level never starts, whatever pressed its button.
        if (!Toolbox.DB.prefs.Get_LevelUnlockStatusOfCurrentGameMode(index)) return;
        Toolbox.DB.prefs.Set_LastSelectedLevelOfCurrentGameMode(index);
        check_mode_OnLevelClick();
    }

    private void check_mode_OnLevelClick()
    {
        var prefs = Toolbox.DB.prefs;
        if (prefs.lastSelectedGameMode != Constants.gameModeIndex_Mode1)
        {
            GetComponentInParent<UIManager>()?.ShowNextUI();
            return;
        }
        Sounds.PlaySound(Sounds.Start_Race_Sound);
        Toolbox.GameManager.SocialEvent_Design("VehicleSelection_Press_Play");
        Toolbox.GameManager.Load_GamePlayScene(true, prefs.Get_LastSelectedGameModeSceneIndex(), 3);
    }

    private void InitLevelButtonsState()
    {
        if (content == null) return;
        var prefs = Toolbox.DB.prefs;
        int levels = prefs.Get_LengthOfLevelsOfCurrentGameMode();
        FitStrip(levels);
        int current = ChosenLevel();
        var children = content.Children;
        int count = Math.Min(children.Count, levels);
        var records = TimeRecords.For(Engine);
        var levelData = LevelRecords.LevelData(Engine, prefs.lastSelectedGameMode);
        for (int i = 0; i < count; i++)
        {
            var button = children[i].SceneObject.GetComponent<LevelButtonListner>();
            if (button == null) continue;
            bool open = prefs.Get_LevelUnlockStatusOfCurrentGameMode(i);
            button.Set_LevleNameTxt((i + 1).ToString());
            button.Lock_Status(!open);
            var best = records.Get(prefs.lastSelectedGameMode, i);
            var medal = best != null && i < levelData.Count ? best.Value.MedalAgainst(Medals.Of(levelData[i])) : Medal.None;
            button.Stars_Status(open, Math.Max(prefs.Get_LevelStarsOfCurrentGameMode(i), Medals.Stars(medal)));
            button.WatchVideoUnlock_Status(false);
            button.Set_Current(i == current);
            if (i == current) chosenButton = button.SceneObject.GetComponent<UIButton>();
            button.Record_Status(open, best, medal);
        }
    }

    /// <summary>
    /// The level shown as chosen: the one last played, or the newest open level when that is further on
    /// (a level just finished from Home opens the next, and the strip offers it).
    /// </summary>
    private static int ChosenLevel()
    {
        var prefs = Toolbox.DB.prefs;
        return Math.Max(prefs.Get_LastSelectedLevelOfCurrentGameMode(), prefs.Get_LastUnlockedLevelofCurrentGameMode());
    }

    /// <summary>Makes the strip hold one shown button per level of the mode.</summary>
    private void FitStrip(int levels)
    {
        if (content == null) return;
        if (levelButtonPrefab != null)
            while (content.Children.Count < levels)
            {
                var made = SceneObject.Instantiate(levelButtonPrefab, content);
                made.Name = "Level" + (content.Children.Count);
            }
        var children = content.Children;
        for (int i = 0; i < children.Count; i++)
        {
            bool shown = i < levels;
            var rect = children[i].SceneObject.GetComponent<UIRect>();
            if (rect != null) rect.anchoredPosition = new Vector2(i * (tileWidth + tileSpacing), rect.anchoredPosition.Y);
            if (children[i].SceneObject.ActiveSelf != shown) children[i].SceneObject.SetActive(shown);
        }
    }

    private int ShownButtons() =>
        content == null ? 0 : Math.Min(content.Children.Count, Toolbox.DB.prefs.Get_LengthOfLevelsOfCurrentGameMode());

    /// <summary>
    /// The least scroll that shows <paramref name="tile"/> and the tile after it: none while they fit
    /// in the viewport from the start of the strip.
    /// </summary>
    private void ScrollIntoView(int tile)
    {
        int n = ShownButtons();
        var viewport = content?.Parent?.SceneObject.GetComponent<UIRect>();
        float width = viewport == null ? 0 : viewport.anchorMin == viewport.anchorMax ? viewport.sizeDelta.X : viewport.Size.X;
        int step = tileWidth + tileSpacing;
        int fits = width <= 0 ? 1 : Math.Max(1, (int)((width - tileSpacing) / step));
        int last = Math.Min(Math.Max(0, tile) + 1, Math.Max(0, n - 1));
        ScrollTo(Math.Clamp(last - fits + 1, 0, Math.Max(0, n - fits)));
    }

    private void ScrollTo(int tile)
    {
        if (content == null) return;
        scrolledTo = tile;
        int last = Math.Max(0, ShownButtons() - visibleTiles);
        if (scrollLeftBtn != null) scrollLeftBtn.interactable = tile > 0;
        if (scrollRightBtn != null) scrollRightBtn.interactable = tile < last;
        float x = FitToViewport(MenuMath.StripOffset(tile, tileWidth, tileSpacing));
        var rect = content.SceneObject.GetComponent<UIRect>();
        if (rect != null) rect.anchoredPosition = new Vector2(x, 0);
        else content.LocalPosition = new Vector3(x, 0, 0);
    }

    /// <summary>
    /// Keeps the strip inside its viewport: a strip shorter than the viewport is centred, a longer one
    /// never scrolls its last tile past the right edge (the selected level still comes as far left as it
    /// can), and one gap stays free at the edges so the highlight frame is not cut.
    /// </summary>
    private float FitToViewport(float x)
    {
        if (content?.Parent?.SceneObject.GetComponent<UIRect>() is not { } viewport) return x;
        float width = viewport.anchorMin == viewport.anchorMax ? viewport.sizeDelta.X : viewport.Size.X;
        int n = ShownButtons();
        if (width <= 0 || n == 0) return x;
        float strip = n * tileWidth + (n - 1) * tileSpacing;
        if (strip + 2 * tileSpacing <= width) return (width - strip) * 0.5f;
        return Math.Clamp(x + tileSpacing, width - strip - tileSpacing, tileSpacing);
    }

    /// <summary>The strip's horizontal offset now (canvas units).</summary>
    public float StripPosition => content?.SceneObject.GetComponent<UIRect>() is { } r ? r.anchoredPosition.X : content?.LocalPosition.X ?? 0;
}
