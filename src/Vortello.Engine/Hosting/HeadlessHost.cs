using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Scenes;

namespace Vortello.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: whole frames of a fixed length (1/60 s unless
/// <see cref="FrameLength"/> says otherwise), as fast as the processor allows. Tests and the
/// <c>--headless</c> command line use it; the desktop host runs the same
/// engine step with a window, a renderer and real devices. Input comes from <see cref="Input"/>,
/// raw keys and a pointer set by hand, and goes through the same frame step as a player's.
/// </summary>
public class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions options)
    {
        Engine = new EngineCore(options);
    }

    public EngineCore Engine { get; }

    /// <summary>Seconds each frame advances (a window at 144 Hz runs frames of 1/144 s).</summary>
    public float FrameLength { get; set; } = FrameSeconds;

    /// <summary>The devices of this host: keys, pointer and pad as a test or tool sets them.</summary>
    public ManualInput Input { get; } = new();

    /// <summary>
    /// Called in each frame after the frame's keys were written, before the UI and the bindings read
    /// them: drivers that act as a player write input here.
    /// </summary>
    public event Action<EngineCore>? BeforeFrame
    {
        add => Engine.InputWritten += value;
        remove => Engine.InputWritten -= value;
    }

    /// <summary>Loads the build list's scene 0 (or another) as the first scene.</summary>
    public Scene Boot(int sceneIndex = 0)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.LoadSceneNow(sceneIndex);
    }

    public void RunFrame()
    {
        Engine.Step(Input, FrameLength);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameLength - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameLength);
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
