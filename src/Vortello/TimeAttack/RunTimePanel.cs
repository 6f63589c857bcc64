using Vortello.Content;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Menus;

namespace Vortello.TimeAttack;

/// <summary>
/// The time-attack block of the level-complete panel: this run's time, the level's best, the medal
/// the run earned, and a "new best" moment when it beat the best before.
/// </summary>
public sealed class RunTimePanel : Component
{
    public UIText? runTimeTxt;
    public UIText? bestTimeTxt;
    public UIImage? medalBadge;
    public UIText? medalTxt;
    public SceneObject? newBestObj;
    public SceneObject? assistedObj;

    /// <summary>What was shown (null when the level had no timed run).</summary>
    public RunResult? Shown { get; private set; }

    protected override void Start()
    {
        var result = TimeAttackRun.Current?.Finish();
        Shown = result;
        newBestObj?.SetActive(false);
        assistedObj?.SetActive(false);
        if (result is not { } r)
        {
            ShowUntimed();
            return;
        }
        if (runTimeTxt != null) runTimeTxt.text = TimeRecords.Format(r.Centiseconds);
        if (bestTimeTxt != null) bestTimeTxt.text = r.Best.Shown;
        MedalView.Show(r.Medal, medalBadge, medalTxt);
        assistedObj?.SetActive(r.Assisted);
        if (r.NewBest)
        {
            newBestObj?.SetActive(true);
            // Beating a best says by how much.
            if (r.PreviousBest is { } before && newBestObj?.GetComponentInChildren<UIText>(true) is { } label)
                label.text = "NEW BEST! -" + ImprovementText(before.Centiseconds - r.Centiseconds);
            if (newBestObj?.GetComponent<SizeAnimation>() is { } pulse) pulse.Enabled = true;
            var sounds = Toolbox.soundManager;
            if (sounds != null) sounds.PlaySound(sounds.goodJobVocal);
        }
    }

    /// <summary>A run the tutorial was shown in (the first level's first play): no time, the best kept, said plainly.</summary>
    private void ShowUntimed()
    {
        if (TimeAttackRun.Current is not { } run)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (runTimeTxt != null) runTimeTxt.text = "--:--";
        var best = TimeRecords.For(Engine).Get(run.Mode, run.Level);
        if (bestTimeTxt != null) bestTimeTxt.text = best is { } b ? b.Shown : "--:--";
        MedalView.Show(Medal.None, medalBadge, medalTxt);
        if (assistedObj?.GetComponent<UIText>() is { } note)
        {
            note.text = "not timed";
            assistedObj.SetActive(true);
        }
    }

    /// <summary>Seconds and hundredths of an improvement: "7.45", "1:02.50" past a minute.</summary>
    public static string ImprovementText(int centiseconds) =>
        centiseconds >= 6000 ? TimeRecords.Format(centiseconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.{1:D2}", centiseconds / 100, centiseconds % 100);
}

/// <summary>A medal as a coloured badge with its initial (not told apart by colour alone) and name; no badge for no medal.</summary>
public static class MedalView
{
    public static void Show(Medal medal, UIImage? badge, UIText? name)
    {
        if (badge != null)
        {
            badge.SceneObject.SetActive(medal != Medal.None);
            badge.color = Medals.ColorOf(medal);
            var glyph = badge.SceneObject.GetComponentInChildren<UIText>(true);
            if (glyph != null) glyph.text = medal == Medal.None ? "" : Medals.Name(medal)[..1];
        }
        if (name != null) name.text = medal == Medal.None ? "NO MEDAL" : Medals.Name(medal);
    }
}
