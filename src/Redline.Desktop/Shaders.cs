namespace Redline.Desktop;

/// <summary>
/// The lit surface shader: sun, hemispheric ambient, a soft highlight, emission and distance fog.
/// Diffuse and ambient light are worked out per vertex and only the highlight of glossy materials per
/// pixel: with a software rasteriser the fragment shader is most of a frame, and on these low-poly,
/// flat-faced models per-vertex diffuse looks the same.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 matParams;   // x glossiness, y unlit, z two-sided
        uniform vec3 sunDir;      // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec3 fragNormal;
        out vec3 fragToEye;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 toEye = viewPos - pos;
            vec3 N = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (matParams.z > 0.5 && dot(N, toEye) < 0.0) N = -N;
            vec3 light = vec3(1.0);
            if (matParams.y < 0.5) {
                float diff = max(dot(N, -sunDir), 0.0);
                light = ambient * (0.75 + 0.25 * N.y) + sunColor * diff;
            }
            fragNormal = N;
            fragToEye = toEye;
            fragColor = vertexColor;
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragToEye;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 matParams;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 col = base.rgb * fragLight;
            float dist = length(fragToEye);
            if (matParams.x > 0.0 && matParams.y < 0.5) {
                vec3 N = normalize(fragNormal);
                vec3 H = normalize(fragToEye / max(dist, 0.0001) - sunDir);
                float gloss = min(matParams.x, 1.0);
                col += sunColor * (pow(max(dot(N, H), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.8);
            }
            col += emission.rgb;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f * f * (3.0 - 2.0 * f)), base.a);
        }
        """;
}
