/*
 * Builds the failed-save notice as a tree of root canvas, coloured band and stretched text, and
 * returns the root. Each call makes a new tree and keeps no reference to it, so the caller takes
 * the notice down through the returned root.
 */
using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;

namespace Vortello.Persistence;

/// <summary>The small band at the top of the screen that says a save failed. It takes no pointer or key and pauses nothing.</summary>
public static class SaveNotice
{
    public static SceneObject Create(string text)
    {
        var root = new SceneObject(DB.NoticeName);
        // Keeps the notice up across scene loads; it has no timer or close button of its own.
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        // Equal to the ad banner's order and below the interstitial card's 950.
        canvas.sortOrder = 900;
        canvas.blocksRaycasts = false;
        canvas.keyboardNavigation = false;

        var band = new SceneObject("Band");
        band.Transform.SetParent(root.Transform, keepWorldPose: false);
        var rect = band.AddComponent<UIRect>();
        rect.anchorMin = new Vector2(0.5f, 1f);
        rect.anchorMax = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(900, 56);
        // Anchor and pivot are both top centre, so -12 leaves a 12-unit gap and the 56-unit band
        // ends 68 units down.
        rect.anchoredPosition = new Vector2(0, -12);
        var image = band.AddComponent<UIImage>();
        image.color = new Color(0.55f, 0.08f, 0.08f, 0.88f);
        image.cornerRadius = 10;
        image.raycastTarget = false;

        var label = new SceneObject("Text");
        label.Transform.SetParent(band.Transform, keepWorldPose: false);
        var labelRect = label.AddComponent<UIRect>();
        labelRect.Stretch();
        var t = label.AddComponent<UIText>();
        t.text = text;
        t.fontSize = 24;
        t.autoSize = true;
        t.color = Color.White;
        t.alignment = TextAlignment.MiddleCenter;
        return root;
    }
}
