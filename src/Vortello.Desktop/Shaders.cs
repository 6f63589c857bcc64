namespace Vortello.Desktop;

/// <summary>The lit, fogged shaders for every mesh: one directional light, hemispheric ambient, distance fog.</summary>
internal static class Shaders
{
    // Light is computed per vertex (exact for flat faces, close enough on round ones) and fog per pixel from
    // the depth the rasteriser already has: under software rendering the cost is per pixel.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec2 texOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -sunDirection), 0.0);
            // Sky light from above, a little less from below.
            vec3 light = ambientColor * (0.8 + 0.2 * n.y) + sunColor * diffuse;
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(base.rgb * light, base.rgb, unlit), base.a);
            fragTexCoord = vertexTexCoord + texOffset;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Static batches are lit once when built (or when the sun changes): their normal slot carries the lit
    // colour, so under software rendering the vertex stage only transforms.
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec2 texOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(colDiffuse.rgb * vertexNormal, colDiffuse.a * vertexColor.a);
            fragTexCoord = vertexTexCoord + texOffset;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Flat colour from the vertices, for 2D shapes with no picture (the sky gradient).
    public const string ColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Most meshes have no picture: their program has no sampler and no texture coordinates to interpolate,
    // which llvmpipe would otherwise fetch for every pixel (it runs both sides of a uniform branch).
    // Distance fog from the depth the rasteriser already has; shared by both fragment programs.
    private const string Fog = """
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        vec4 fogged(vec4 c)
        {
            float dist = 1.0 / gl_FragCoord.w;
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return vec4(mix(c.rgb, fogColor, fog), c.a);
        }
        """;

    public const string PlainFragment = $$"""
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        {{Fog}}
        void main()
        {
            finalColor = fogged(fragColor);
        }
        """;

    public const string TexturedFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        {{Fog}}
        void main()
        {
            finalColor = fogged(fragColor * texture(texture0, fragTexCoord));
        }
        """;
}
