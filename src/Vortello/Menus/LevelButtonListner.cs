using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.TimeAttack;

namespace Vortello.Menus;

/// <summary>One level button of the level selection: number, status, lock overlay, stars and highlight.</summary>
public sealed class LevelButtonListner : Component
{
    public UIText? nameTxt;
    public UIText? nameTxtShadow;
    public UIText? levelStatusTxt;
    public UIText? levelStatusTxtShadow;
    public SceneObject? lockObj;
    public SceneObject? starsParent;
    public List<SceneObject> stars = new();
    public SceneObject? Outline;
    public SceneObject? watchVideoUnlockBtn;

    /// <summary>Best time and medal of the level (shown once an open level was finished).</summary>
    public SceneObject? recordObj;
    public UIText? bestTimeTxt;
    public UIImage? medalBadge;

    public static readonly Color CurrentColor = Color.Yellow;
    public static readonly Color OtherColor = Color.White;

    public void Set_LevleNameTxt(string _val)
    {
        if (nameTxt != null) nameTxt.text = _val;
        if (nameTxtShadow != null) nameTxtShadow.text = _val;
    }

    public void Set_LevleStatusTxt(string _val)
    {
        if (levelStatusTxt != null) levelStatusTxt.text = _val;
        if (levelStatusTxtShadow != null) levelStatusTxtShadow.text = _val;
    }

    public void Lock_Status(bool _val)
    {
        lockObj?.SetActive(_val);
        Set_LevleStatusTxt(_val ? "LOCKED" : "LEVEL");
    }

    public void Stars_Status(bool _val, int _enabledStars)
    {
        starsParent?.SetActive(_val);
        if (!_val) return;
        // The template holds every star inactive; more stars than pictures would be a content fault.
        int n = Math.Min(_enabledStars, stars.Count);
        for (int i = 0; i < n; i++) stars[i]?.SetActive(true);
    }

    /// <summary>Shows the level's best time (marked when helped or relaxed) and its medal; hides both for a locked or unfinished level.</summary>
    public void Record_Status(bool _open, BestTime? _best, Medal _medal)
    {
        bool shown = _open && _best != null;
        recordObj?.SetActive(shown);
        if (!shown) return;
        if (bestTimeTxt != null) bestTimeTxt.text = _best!.Value.Shown;
        MedalView.Show(_medal, medalBadge, null);
    }

    public void WatchVideoUnlock_Status(bool _val) => watchVideoUnlockBtn?.SetActive(false);

    /// <summary>Marks the level last played: yellow status and the highlight frame.</summary>
    public void Set_Current(bool _current)
    {
        if (levelStatusTxt != null) levelStatusTxt.color = _current ? CurrentColor : OtherColor;
        Outline?.SetActive(_current);
    }

    /// <summary>Whether the lock overlay covers this button (its level cannot be played yet).</summary>
    public bool IsLocked => lockObj != null && lockObj.ActiveSelf;

    /// <summary>
    /// The button's press; the template binds it without an argument, which means this button. A
    /// locked button (reached by keyboard or pad focus under its overlay) only plays the lock's feedback.
    /// </summary>
    public void OnPress_LevelButton(SceneObject? _buttonTransform)
    {
        if (IsLocked)
        {
            OnPress_LevelLockButton(_buttonTransform);
            return;
        }
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Menu_Option);
        var panel = GetComponentInParent<LevelSelectionListner>();
        panel?.OnPress_LevelButton(_buttonTransform ?? SceneObject);
    }

    public void OnPress_LevelLockButton(SceneObject? _buttonTransform) =>
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPress);
}
