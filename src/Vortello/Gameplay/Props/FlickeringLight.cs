using Vortello.Engine.Core;
using Vortello.Engine.Rendering;
using Vortello.Engine.Time;
using Vortello.Engine.Util;

namespace Vortello.Gameplay.Props;

/// <summary>Wave shapes of <see cref="FlickeringLight"/>.</summary>
public enum FlickerWave
{
    sin, tri, sqr, saw, inv, noise,
}

/// <summary>
/// Modulates a light's colour with a wave: colour = original × (wave × amplitude + base), the wave
/// running over x = frac((game time + phase) × frequency). A lamp mesh given as <see cref="glow"/>
/// takes the same colour, so the flicker shows on the lamp as well as in the light.
/// </summary>
public sealed class FlickeringLight : Component
{
    public FlickerWave waveform;
    public float baseStart;
    public float amplitude = 1f;
    public float phase;
    public float frequency = 0.5f;
    public Color originalColor = Color.White;
    public Light? light;

    /// <summary>Optional lamp mesh that glows with the light.</summary>
    public MeshRenderer? glow;

    private Color glowColor;

    protected override void Start()
    {
        light ??= GetComponent<Light>();
        if (light != null) originalColor = light.color;
        else if (glow != null) originalColor = glow.color;
        if (glow != null) glowColor = glow.color;
    }

    protected override void Update()
    {
        float k = Brightness(waveform, (float)Engine.TimeState.Time, phase, frequency, amplitude, baseStart, Rand.Value);
        if (light != null && !light.IsDestroyed) light.color = originalColor * k;
        if (glow != null && !glow.IsDestroyed) glow.color = glowColor * k;
    }

    /// <summary>The colour factor at game time <paramref name="time"/>; a light cannot go darker than black, so it is at least 0.</summary>
    public static float Brightness(FlickerWave w, float time, float phase, float frequency, float amplitude, float baseStart, float random) =>
        MathF.Max(0f, Wave(w, Fraction((time + phase) * frequency), random) * amplitude + baseStart);

    public static float Fraction(float v) => v - MathF.Floor(v);

    /// <summary>The wave at x in [0, 1); <paramref name="random"/> in [0, 1] is used by noise only.</summary>
    public static float Wave(FlickerWave w, float x, float random) => w switch
    {
        FlickerWave.sin => MathF.Sin(2 * MathF.PI * x),
        FlickerWave.tri => x < 0.5f ? 4 * x - 1 : 3 - 4 * x,
        FlickerWave.sqr => x < 0.5f ? 1 : -1,
        FlickerWave.saw => x,
        FlickerWave.inv => 1 - x,
        FlickerWave.noise => 1 - 2 * random,
        _ => 1,
    };
}
