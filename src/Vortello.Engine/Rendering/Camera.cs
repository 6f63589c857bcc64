using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.UI;
using Vortello.Engine.Util;

namespace Vortello.Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky (<see cref="RenderSettings"/>).</summary>
    Sky,
    /// <summary><see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>A texture a camera draws into, shown by a <see cref="UIRawImage"/> (the minimap).</summary>
/// <remarks>A plain object, configured inline in content: <c>"targetTexture": { "name": "Minimap", "width": 256, "height": 256 }</c>.</remarks>
public sealed class RenderTexture
{
    public string name = "";
    public int width = 256;
    public int height = 256;

    /// <summary>Back end's render target, owned by the host.</summary>
    public object? Native { get; set; }
}

/// <summary>
/// A view of the scene from its object's pose, looking along <see cref="Transform.Forward"/> (-Z).
/// The enabled camera without a target texture that has the highest <see cref="depth"/> draws the
/// window; cameras with a <see cref="targetTexture"/> draw into it first.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public float depth;
    public CameraClear clearFlags = CameraClear.Sky;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public RenderTexture? targetTexture;
    public bool orthographic;

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float orthographicSize = 5f;

    /// <summary>Objects whose layer bit is set are drawn (all by default).</summary>
    public int cullingMask = -1;

    /// <summary>For cameras with a target texture: redraw it every this many frames (a minimap needs no 60 Hz).</summary>
    public int renderInterval = 1;

    /// <summary>The camera that draws the window now: the enabled one with the highest depth and no target texture.</summary>
    public static Camera? Main => EngineCore.HasCurrent ? RenderWorld.For(EngineCore.Current).MainCamera : null;

    /// <summary>Width over height of what it draws: its texture's, else the window's.</summary>
    public float Aspect
    {
        get
        {
            if (targetTexture is { width: > 0, height: > 0 } t) return t.width / (float)t.height;
            var s = RenderWorld.For(Engine).ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 16f / 9f;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-3f, nearClip), far = MathF.Max(near + 1e-3f, farClip);
            if (orthographic)
            {
                float h = MathF.Max(1e-3f, orthographicSize);
                return Matrix4x4.CreateOrthographic(2 * h * Aspect, 2 * h, near, far);
            }
            float fov = Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    /// <summary>A world point in window pixels (top-left origin) and its distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = targetTexture is { } t ? new Vector2(t.width, t.height) : RenderWorld.For(Engine).ScreenSize;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float x = (clip.X / w * 0.5f + 0.5f) * size.X;
        float y = (1 - (clip.Y / w * 0.5f + 0.5f)) * size.Y;
        float dist = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(x, y, dist);
    }

    /// <summary>The ray from the camera through a window pixel: origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var size = targetTexture is { } t ? new Vector2(t.width, t.height) : RenderWorld.For(Engine).ScreenSize;
        float nx = pixel.X / MathF.Max(1, size.X) * 2 - 1, ny = 1 - pixel.Y / MathF.Max(1, size.Y) * 2;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var p0 = new Vector3(a.X, a.Y, a.Z) / a.W;
        var p1 = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (p0, Vector3.Normalize(p1 - p0));
    }

    protected internal override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Engine).Remove(this);
}

/// <summary>The scene's sun: a directional light shining along its object's <see cref="Transform.Forward"/>.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    protected internal override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Engine).Remove(this);
}

/// <summary>
/// Sky, fog and ambient light of a scene. The last enabled one wins; without one, defaults apply.
/// The sun comes from the enabled <see cref="Light"/>; <see cref="sunDirection"/> is used when there is none.
/// </summary>
public sealed class RenderSettings : Component
{
    /// <summary>Sky colour at the top of the view and at the horizon; equal colours give a plain sky.</summary>
    public Color skyTop = new(0.29f, 0.53f, 0.86f);
    public Color skyBottom = new(0.73f, 0.85f, 0.95f);
    public bool fog = true;
    public Color fogColor = new(0.73f, 0.85f, 0.95f);
    public float fogStart = 80f;
    public float fogEnd = 400f;
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);

    /// <summary>The way sunlight travels (from the sun towards the ground) when the scene has no <see cref="Light"/>.</summary>
    public Vector3 sunDirection = new(-0.4f, -1f, -0.3f);
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1f;

    protected internal override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.For(Engine).Remove(this);
}
