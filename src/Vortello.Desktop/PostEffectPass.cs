using System.Numerics;
using Raylib_cs;
using E = Vortello.Engine;

namespace Vortello.Desktop;

/// <summary>
/// Runs the engine's full-screen passes (<see cref="E.Rendering.PostEffects"/>): while one is active the main
/// view is drawn into a screen-sized target, blurred into a target of half its size, and the two are
/// drawn to the window together: sharp where the blur would move a pixel by less than a pixel or two
/// (round the centre), blurred elsewhere. Under software rendering the taps of the blur cost per pixel,
/// and a smear tens of pixels long shows no difference at half size. Only the last switched-on pass
/// runs; with none active the view goes straight to the window.
/// </summary>
internal sealed class PostEffectPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Samples towards the centre: nothing moves at the centre, the edges smear the most.
    private const string RadialBlur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 center;
        uniform float strength;
        uniform int samples;
        out vec4 finalColor;
        void main()
        {
            vec2 dir = fragTexCoord - center;
            vec4 sum = vec4(0.0);
            float total = 0.0;
            int n = clamp(samples, 1, 16);
            for (int i = 0; i < 16; i++)
            {
                if (i >= n) break;
                float t = n > 1 ? float(i) / float(n - 1) : 0.0;
                float w = 1.0 - 0.6 * t;
                sum += texture(texture0, center + dir * (1.0 - strength * 0.14 * t)) * w;
                total += w;
            }
            finalColor = vec4((sum / total).rgb, 1.0) * fragColor;
        }
        """;

    // The sharp view and the blurred one, sampled together: near the centre, where the blur moves
    // nothing, the sharp picture shows; the blurred one takes over as the smear grows.
    private const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D blurred;
        uniform vec2 center;
        uniform float strength;
        uniform vec2 size;
        out vec4 finalColor;
        void main()
        {
            float smear = length((fragTexCoord - center) * size) * strength * 0.14;
            float k = clamp((smear - 1.5) / 4.5, 0.0, 1.0);
            vec3 c = mix(texture(texture0, fragTexCoord).rgb, texture(blurred, fragTexCoord).rgb, k);
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;

    private RenderTexture2D target, half;
    private Shader shader, composite;
    private bool tried;
    private int locCenter, locStrength, locSamples, locMixCenter, locMixStrength, locMixSize, locBlurred;

    /// <summary>Starts drawing the view into the pass's target; false (draw to the window) when no pass is active.</summary>
    public bool Begin(E.Core.EngineCore engine, int width, int height)
    {
        if (E.Rendering.PostEffects.For(engine).Active.Count == 0 || !EnsureShader()) return false;
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            if (half.Id != 0) Raylib.UnloadRenderTexture(half);
            target = NewTarget(width, height);
            half = NewTarget(Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the view and draws it to the window through the active pass.</summary>
    public void End(E.Core.EngineCore engine, int width, int height)
    {
        Raylib.EndTextureMode();
        var active = E.Rendering.PostEffects.For(engine).Active;
        var m = active.Count > 0 ? active[^1] : null;
        var c = m?.GetVector("_Center") ?? new Vector4(0.5f, 0.5f, 0, 0);
        // Render targets are stored upside down: the centre's y flips.
        var centre = new Vector2(c.X, 1 - c.Y);
        float strength = Math.Clamp(m?.strength ?? 0f, 0f, 1f);
        int samples = Math.Clamp(m?.samples ?? 1, 1, 16);
        Raylib.SetShaderValue(shader, locCenter, centre, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locSamples, samples, ShaderUniformDataType.Int);
        // Both pictures are opaque: drawn without blending, which costs per pixel under software rendering.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(half);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, half.Texture.Width, half.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(composite, locMixCenter, centre, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(composite, locMixStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locMixSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValueTexture(composite, locBlurred, half.Texture);
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private static RenderTexture2D NewTarget(int width, int height)
    {
        var t = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private bool EnsureShader()
    {
        if (tried) return Raylib.IsShaderValid(shader);
        tried = true;
        shader = Raylib.LoadShaderFromMemory(Vertex, RadialBlur);
        composite = Raylib.LoadShaderFromMemory(Vertex, Composite);
        if (!Raylib.IsShaderValid(shader) || !Raylib.IsShaderValid(composite)) return false;
        locCenter = Raylib.GetShaderLocation(shader, "center");
        locStrength = Raylib.GetShaderLocation(shader, "strength");
        locSamples = Raylib.GetShaderLocation(shader, "samples");
        locMixCenter = Raylib.GetShaderLocation(composite, "center");
        locMixStrength = Raylib.GetShaderLocation(composite, "strength");
        locMixSize = Raylib.GetShaderLocation(composite, "size");
        locBlurred = Raylib.GetShaderLocation(composite, "blurred");
        return true;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (half.Id != 0) Raylib.UnloadRenderTexture(half);
        if (tried && Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        if (tried && Raylib.IsShaderValid(composite)) Raylib.UnloadShader(composite);
    }
}
