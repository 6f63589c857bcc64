using System.Numerics;
using Vortello.Engine.Content;
using Vortello.Engine.Core;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>How one kind of particle looks and moves.</summary>
public struct ParticleStyle
{
    public Color StartColor, EndColor;
    public float StartSize, EndSize;
    public float Life;
    /// <summary>Metres per second squared along -Y (negative rises, like smoke).</summary>
    public float Gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    /// <summary>Drawn lengthwise along its velocity (sparks, speed streaks) instead of round.</summary>
    public bool Streak;
}

/// <summary>
/// Every short-lived visual of a level in fixed pools: particles (smoke, dust, flames, sparks, spray,
/// confetti) and skid-mark segments on the ground, plus a screen flash and a camera shake level. The
/// pools are sized once; emitting, stepping and drawing never allocate. The host draws the pools as
/// one batch of quads; gameplay components emit into them.
/// </summary>
public sealed class EffectPool
{
    public const int MaxParticles = 1536;
    public const int MaxSkids = 768;
    public const int MaxSprites = 128;

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, StartSize, EndSize, Gravity, Drag;
        public Color StartColor, EndColor;
        public bool Streak;
    }

    public struct Skid
    {
        public Vector3 A0, A1, B0, B1;
        public float Age;
    }

    /// <summary>A soft glow drawn for one frame only (the halo round a lamp).</summary>
    public struct Sprite
    {
        public Vector3 Position;
        public float Size;
        public Color Color;
    }

    private readonly Sprite[] sprites = new Sprite[MaxSprites];
    private int spriteCount;
    private readonly Particle[] particles = new Particle[MaxParticles];
    private readonly Skid[] skids = new Skid[MaxSkids];
    private int particleCount, skidHead, skidCount;
    private int steppedFrame = -1;

    private EffectPool() { }

    /// <summary>The effects' own random numbers, so effects never change the game's sequence.</summary>
    public RandomSource Random { get; } = new(7);

    public static EffectPool For(EngineCore engine)
    {
        var p = engine.GetService<EffectPool>();
        if (p == null) engine.SetService(p = new EffectPool());
        return p;
    }

    /// <summary>The pool of an engine if anything made one (the host draws nothing otherwise).</summary>
    public static EffectPool? Find(EngineCore engine) => engine.GetService<EffectPool>();

    /// <summary>Seconds a skid mark stays before it has faded away.</summary>
    public float SkidLifetime { get; set; } = 25f;

    /// <summary>Soft round picture the host draws particles with (null: plain squares).</summary>
    public Texture2D? ParticleTexture { get; set; }

    /// <summary>Strength of a white screen flash, fading by itself (goal, checkpoint).</summary>
    public float Flash { get; private set; }

    public Color FlashColor { get; private set; } = Color.White;

    /// <summary>Camera shake strength, 0 to 1, fading by itself (crashes, hard landings).</summary>
    public float Shake { get; private set; }

    /// <summary>Particles emitted and refused for a full pool since the level started (for tests).</summary>
    public int Emitted { get; private set; }

    public int Refused { get; private set; }

    public int ParticleCount => particleCount;
    public int SpriteCount => spriteCount;
    public ReadOnlySpan<Sprite> Sprites => sprites.AsSpan(0, spriteCount);

    /// <summary>A glow for this frame; the next <see cref="Step"/> forgets it.</summary>
    public void AddSprite(Vector3 position, float size, Color color)
    {
        if (spriteCount >= MaxSprites) return;
        ref var s = ref sprites[spriteCount++];
        s.Position = position;
        s.Size = size;
        s.Color = color;
    }
    public int SkidCount => skidCount;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, particleCount);

    /// <summary>Skid segments, oldest first in the ring from <see cref="SkidStart"/>.</summary>
    public ReadOnlySpan<Skid> Skids => skids;
    public int SkidStart => skidCount < MaxSkids ? 0 : skidHead;

    public void Emit(in ParticleStyle s, Vector3 position, Vector3 velocity, float sizeScale = 1f)
    {
        if (particleCount >= MaxParticles)
        {
            Refused++;
            return;
        }
        ref var p = ref particles[particleCount++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = 0;
        p.Life = MathF.Max(0.05f, s.Life);
        p.StartSize = s.StartSize * sizeScale;
        p.EndSize = s.EndSize * sizeScale;
        p.Gravity = s.Gravity;
        p.Drag = s.Drag;
        p.StartColor = s.StartColor;
        p.EndColor = s.EndColor;
        p.Streak = s.Streak;
        Emitted++;
    }

    /// <summary>A burst of <paramref name="count"/> particles spread round <paramref name="velocity"/>.</summary>
    public void Burst(in ParticleStyle s, Vector3 position, Vector3 velocity, float spread, int count, RandomSource rnd, float sizeJitter = 0.3f)
    {
        for (int i = 0; i < count; i++)
        {
            var v = velocity + new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)) * spread;
            Emit(s, position, v, 1f + rnd.Range(-sizeJitter, sizeJitter));
        }
    }

    /// <summary>One skid-mark quad from the last point of a wheel's trail to the next.</summary>
    public void AddSkid(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight)
    {
        ref var k = ref skids[skidHead];
        k.A0 = fromLeft; k.A1 = fromRight; k.B0 = toLeft; k.B1 = toRight;
        k.Age = 0;
        skidHead = (skidHead + 1) % MaxSkids;
        if (skidCount < MaxSkids) skidCount++;
    }

    public void FlashScreen(float strength, Color color)
    {
        if (strength > Flash) { Flash = MathUtil.Clamp01(strength); FlashColor = color; }
    }

    public void AddShake(float strength) => Shake = MathUtil.Clamp01(MathF.Max(Shake, strength));

    /// <summary>Forgets everything (a new level).</summary>
    public void Clear()
    {
        particleCount = 0;
        spriteCount = 0;
        skidCount = 0;
        skidHead = 0;
        Flash = 0;
        Shake = 0;
    }

    /// <summary>The frame of the last <see cref="Step"/> (-1 before the first).</summary>
    public int LastStepFrame => steppedFrame;

    /// <summary>Advances every particle and fade once per frame, whoever calls first.</summary>
    public void Step(float dt, int frame)
    {
        if (frame == steppedFrame) return;
        steppedFrame = frame;
        spriteCount = 0;
        if (dt <= 0) return;
        Flash = MathF.Max(0, Flash - dt * 2.5f);
        Shake = MathF.Max(0, Shake - dt * 2.2f);
        int n = 0;
        for (int i = 0; i < particleCount; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            particles[n++] = p;
        }
        particleCount = n;
        for (int i = 0; i < skidCount; i++) skids[i].Age += dt;
    }

    /// <summary>Colour and size of a particle now.</summary>
    public static (Color color, float size) Look(in Particle p)
    {
        float t = MathUtil.Clamp01(p.Age / p.Life);
        var c = Color.Lerp(p.StartColor, p.EndColor, t);
        return (c, p.StartSize + (p.EndSize - p.StartSize) * t);
    }
}
