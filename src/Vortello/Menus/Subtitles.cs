using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Time;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Menus;
using Vortello.Settings;

namespace Vortello.Menus;

/// <summary>
/// The spoken lines written at the foot of the screen while subtitles are on, each for a few
/// seconds of real time; the caption stays over scene changes and takes neither pointer nor keys.
/// </summary>
public sealed class Subtitles : Component
{
    public const string ObjectName = "Subtitles";
    public const float Seconds = 2.5f;

    private UIText? line;
    private float left;

    /// <summary>The words of each spoken clip, by clip name.</summary>
    public static readonly (string Clip, string Words)[] Lines =
    [
        ("goodJobVocal", "\u201CGood job!\u201D"),
        ("tryAgainVocal", "\u201CTry again!\u201D"),
        ("dailyrewardVocalSoundEffect", "\u201CDaily reward!\u201D"),
    ];

    /// <summary>The caption now shown, or null.</summary>
    public static string? Shown => SceneObject.FindFirst<Subtitles>() is { left: > 0, line: { } l } ? l.text : null;

    /// <summary>Writes the words of <paramref name="clip"/>, if it is a spoken one and subtitles are on.</summary>
    public static void For(AudioClip? clip)
    {
        if (clip == null || !AccessSettings.Subtitles) return;
        string name = Path.GetFileNameWithoutExtension(clip.ResourcePath ?? "");
        foreach (var (c, words) in Lines)
            if (name.Equals(c, StringComparison.OrdinalIgnoreCase)) { Say(words); return; }
    }

    public static void Say(string words)
    {
        var s = SceneObject.FindFirst<Subtitles>() ?? Create();
        s.line!.text = words;
        s.left = Seconds;
        s.line.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
    }

    private static Subtitles Create()
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 900;
        canvas.blocksRaycasts = false;
        canvas.keyboardNavigation = false;
        root.AddComponent<UIRect>().Stretch();
        SceneObject.DontDestroyOnLoad(root);
        var box = PanelKit.Child(root, "Box");
        var rect = box.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.sizeDelta = new Vector2(760, 54);
        rect.anchoredPosition = new Vector2(0, 150);
        var bg = box.AddComponent<UIImage>();
        bg.color = new Color(0, 0, 0, 0.72f);
        bg.cornerRadius = 12;
        bg.raycastTarget = false;
        var s = root.AddComponent<Subtitles>();
        s.line = PanelKit.Label(box, "Line", "", 28, Color.White, Vector2.Zero, new Vector2(740, 50), bold: true);
        return s;
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Engine.TimeState.UnscaledDeltaTime;
        if (left <= 0 && line != null) line.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
    }
}
