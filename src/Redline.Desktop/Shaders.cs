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

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 matParams;   // x glossiness, y unlit, z two-sided, w highlight per pixel
        uniform vec4 emission;
        uniform vec3 sunDir;      // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        out vec3 fragLight;       // multiplies the surface colour, fog already applied
        out vec3 fragAdd;         // added after: highlight, emission and the fog's own colour
        out vec3 fragNormal;
        out vec3 fragToEye;
        out float fragClear;      // 1 − fog
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 toEye = viewPos - pos;
            float dist = length(toEye);
            vec3 N = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (matParams.z > 0.5 && dot(N, toEye) < 0.0) N = -N;
            vec3 light = vec3(1.0);
            vec3 add = emission.rgb;
            if (matParams.y < 0.5) {
                float diff = max(dot(N, -sunDir), 0.0);
                light = ambient * (0.75 + 0.25 * N.y) + sunColor * diff;
                if (matParams.x > 0.0 && matParams.w < 0.5) {
                    vec3 H = normalize(toEye / max(dist, 0.0001) - sunDir);
                    float gloss = min(matParams.x, 1.0);
                    add += sunColor * (pow(max(dot(N, H), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.8);
                }
            }
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            fragColor = vertexColor;
            fragLight = light * (1.0 - f);
            fragAdd = add * (1.0 - f) + fogColor * f;
            fragNormal = N;
            fragToEye = toEye;
            fragClear = 1.0 - f;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Matte and softly glossy surfaces: the light is all in the vertices.</summary>
    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAdd;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragLight + fragAdd, base.a);
        }
        """;

    /// <summary>Shiny surfaces: the same, and a sharp highlight per pixel.</summary>
    public const string GlossFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAdd;
        in vec3 fragNormal;
        in vec3 fragToEye;
        in float fragClear;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 col = base.rgb * fragLight + fragAdd;
            if (matParams.y < 0.5) {
                vec3 N = normalize(fragNormal);
                vec3 H = normalize(normalize(fragToEye) - sunDir);
                float gloss = min(matParams.x, 1.0);
                col += sunColor * (pow(max(dot(N, H), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.8 * fragClear);
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
