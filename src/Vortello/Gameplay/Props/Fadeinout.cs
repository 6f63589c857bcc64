using Vortello.Engine.Core;
using Vortello.Engine.Tweening;
using Vortello.Engine.UI;

namespace Vortello.Gameplay.Props;

/// <summary>Fades its panel in over 10 seconds when shown and out at once when hidden.</summary>
public sealed class Fadeinout : Component
{
    public const float FadeInSeconds = 10f, FadeOutSeconds = 0.01f;

    protected override void OnEnable()
    {
        var target = FadeTarget();
        if (target != null) Tween.Alpha(target, 1f, FadeInSeconds);
        Engine.Log.Info("fade_In");
    }

    protected override void OnDisable()
    {
        var target = FadeTarget();
        if (target != null) Tween.Alpha(target, 0f, FadeOutSeconds);
        Engine.Log.Info("fade_Out");
    }

    /// <summary>What fades: a canvas group when there is one, else the first graphic on the object or its children.</summary>
    private IHasAlpha? FadeTarget() =>
        (IHasAlpha?)GetComponentInChildren<UICanvasGroup>(true) ?? GetComponentInChildren<UIGraphic>(true);
}
