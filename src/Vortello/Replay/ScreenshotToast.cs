/*
 * Shows the note for the latest picture on one object, instantiated when none is found and
 * otherwise reused; Screenshots holds the text and the end time, and Taken sets both before it
 * calls Show, because Show copies the text and Update compares the time.
 */
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.UI;

namespace Vortello.Replay;

/// <summary>The short "saved" note after a picture, over everything, on a kept-alive object of its own.</summary>
public sealed class ScreenshotToast : Component
{
    public const string TemplatePath = "UI/Toast";
    public const string ObjectName = "ScreenshotToast";

    public UIText? label;

    public static void Show(EngineCore engine)
    {
        var toast = SceneObject.FindFirst<ScreenshotToast>();
        if (toast == null)
        {
            if (!engine.Resources.Exists(TemplatePath)) return;
            var o = SceneObject.Instantiate(Resources.Load<Template>(TemplatePath));
            o.Name = ObjectName;
            SceneObject.DontDestroyOnLoad(o);
            toast = o.GetComponent<ScreenshotToast>();
            if (toast == null) return;
        }
        toast.SceneObject.SetActive(true);
        if (toast.label != null) toast.label.text = Screenshots.For(engine).Toast;
    }

    protected override void Update()
    {
        // A further picture moves ToastUntil on, so a note still showing stays up for the new
        // span.
        if (Engine.TimeState.RealtimeSinceStartup >= Screenshots.For(Engine).ToastUntil) SceneObject.SetActive(false);
    }
}
