namespace Vortello.Engine;

/// <summary>
/// Runs the engine without a window: whole frames of a fixed 1/60 s, as fast as the processor
/// allows. Tests and the <c>--headless</c> command line use it; the desktop host is the same loop
/// with a window, a renderer and real input.
/// </summary>
public class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions options)
    {
        Engine = new EngineCore(options);
    }

    public EngineCore Engine { get; }

    /// <summary>Called before each frame, after input was reset: tests and hosts write input here.</summary>
    public event Action<EngineCore>? BeforeFrame;

    /// <summary>Loads the build list's scene 0 (or another) as the first scene.</summary>
    public Scene Boot(int sceneIndex = 0)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.LoadSceneNow(sceneIndex);
    }

    public void RunFrame()
    {
        Engine.MakeCurrent();
        Engine.Input.BeginFrame();
        BeforeFrame?.Invoke(Engine);
        Engine.RunFrame(FrameSeconds);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs the quit hooks and closes the log.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
