namespace Vortello.Engine.Tweening;

/// <summary>Anything whose opacity can be animated: UI images and texts, renderers, canvas groups.</summary>
public interface IHasAlpha
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float Alpha { get; set; }
}
