namespace Vortello.Engine;

/// <summary>Advances tweens once per frame, after routines.</summary>
public sealed class TweenSystem
{
    private readonly EngineCore engine;

    public TweenSystem(EngineCore engine) => this.engine = engine;

    internal EngineCore Engine => engine;

    internal void Advance()
    {
    }
}
