/*
 * Components for animation tests: one logs the event methods called on it with their argument and
 * game time, the other holds a plain alpha value behind IHasAlpha.
 */
namespace Vortello.Engine.Tests.Support;

/// <summary>Receives animation events and notes the game time of each.</summary>
public sealed class AnimEventProbe : Component
{
    public readonly List<(string Method, double Time, object? Arg)> Calls = new();

    private void Note(string method, object? arg = null) => Calls.Add((method, Engine.TimeState.Time, arg));

    public void LoadIconData() => Note(nameof(LoadIconData));

    public void Gas(float amount) => Note(nameof(Gas), amount);

    public void Show(bool on) => Note(nameof(Show), on);

    public void AssignCamera(SceneObject camera) => Note(nameof(AssignCamera), camera);

    /// <summary>
    /// Throws before noting anything, so a failing receiver leaves no entry in Calls.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("event receiver failed");

    public int Count(string method) => Calls.Count(c => c.Method == method);
}

public sealed class AnimAlphaProbe : Component, IHasAlpha
{
    public float Alpha { get; set; } = 1f;
}
