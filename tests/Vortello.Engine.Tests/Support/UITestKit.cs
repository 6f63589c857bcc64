using System.Numerics;

namespace Vortello.Engine.Tests.Support;

/// <summary>Builds canvases and controls in code for layout and input tests.</summary>
internal static class UITestKit
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>();
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    public static UIRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>A button of <paramref name="size"/> centred at <paramref name="pos"/> from the parent's centre, with an image.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var r = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);
        r.SceneObject.AddComponent<UIImage>();
        return r.SceneObject.AddComponent<UIButton>();
    }

    public static Vector2 Center(Component c) => c.SceneObject.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>Counts the calls of a button's three events.</summary>
    public sealed class Counter
    {
        public int Clicks, Presses, Releases;

        public Counter(UIButton b)
        {
            b.onClick.AddListener(() => Clicks++);
            b.onPress.AddListener(() => Presses++);
            b.onRelease.AddListener(() => Releases++);
        }
    }
}

/// <summary>Receives values from events configured with a method call (as content configures them).</summary>
public sealed class ValueReceiver : Component
{
    public readonly List<object?> Values = new();

    public void OnFloat(float v) => Values.Add(v);

    public void OnBool(bool v) => Values.Add(v);
}
