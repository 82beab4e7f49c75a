namespace Redline.Desktop;

/// <summary>
/// The lit surface shaders: sun, hemispheric ambient, a soft highlight, emission and distance fog.
/// With a software rasteriser the fragment shader is most of a frame, so nearly everything is worked
/// out per vertex and a pixel only does <c>base * light + add</c>: on these low-poly, flat-faced models
/// per-vertex light and fog look the same. Only shiny materials (paint, rails, water, a wet road) take
/// the second program, which adds their sharp highlight per pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>From this glossiness up the highlight is worked out per pixel; below it, per vertex.</summary>
    public const float PixelHighlightFrom = 0.5f;

    public static readonly string LitVertex = WithLobe(LitVertexSource);
    public static readonly string LitFragment = LitFragmentSource;
    public static readonly string GlossFragment = WithLobe(GlossFragmentSource);

    private static string WithLobe(string source)
    {
        int line = source.IndexOf('\n') + 1; // after #version
        return source[..line] + LobeSource + "\n" + source[line..];
    }

    /// <summary>
    /// The highlight's falloff, pow(x, n) with n from 6 (dull) to 90 (mirror-like), as (1 − n(1 − x)/8)⁸:
    /// the same lobe near its peak at a few multiplies instead of a logarithm and an exponential.
    /// </summary>
    private const string LobeSource = """
        float Lobe(float x, float gloss)
        {
            float s = clamp(1.0 - (1.0 - x) * mix(6.0, 90.0, gloss) * 0.125, 0.0, 1.0);
            s *= s;
            s *= s;
            return s * s;
        }
        """;

    private const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;   // x glossiness, y unlit, z two-sided, w highlight per pixel
        uniform vec4 emission;
        uniform vec3 sunDir;      // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;       // lit and fogged
        out vec3 fragNormal;
        out vec3 fragToEye;
        out vec3 fragSpec;        // that highlight's colour at full strength, fog applied
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 toEye = viewPos - pos;
            float dist = length(toEye);
            vec3 N = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (matParams.z > 0.5 && dot(N, toEye) < 0.0) N = -N;
            vec3 H = normalize(toEye / max(dist, 0.0001) - sunDir);
            float gloss = min(matParams.x, 1.0);
            vec3 light = vec3(1.0);
            vec3 add = emission.rgb;
            vec3 spec = vec3(0.0);
            if (matParams.y < 0.5) {
                float diff = max(dot(N, -sunDir), 0.0);
                light = ambient * (0.75 + 0.25 * N.y) + sunColor * diff;
                if (gloss > 0.0) {
                    spec = sunColor * (gloss * 0.8);
                    if (matParams.w < 0.5) { add += spec * Lobe(dot(N, H), gloss); spec = vec3(0.0); }
                }
            }
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(base.rgb * light + add, fogColor, f), base.a);
            fragNormal = N;
            fragToEye = toEye;
            fragSpec = spec * (1.0 - f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertex colour only, for large untextured fills (the sky): raylib's own shader samples its white
    /// texel at every pixel, which the software rasteriser pays for in full.
    /// </summary>
    public const string FlatVertex = """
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

    public const string FlatFragment = LitFragmentSource;

    /// <summary>Matte and softly glossy surfaces: the light is all in the vertices.</summary>
    private const string LitFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Shiny surfaces: the same, and a sharp highlight per pixel.</summary>
    private const string GlossFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragToEye;
        in vec3 fragSpec;
        uniform vec4 matParams;
        uniform vec3 sunDir;
        out vec4 finalColor;
        void main()
        {
            // The half vector per pixel: near the camera it turns too fast across a road's wide triangles to interpolate.
            vec3 H = normalize(normalize(fragToEye) - sunDir);
            float lobe = Lobe(dot(normalize(fragNormal), H), min(matParams.x, 1.0));
            finalColor = vec4(fragColor.rgb + fragSpec * lobe, fragColor.a);
        }
        """;
}
