namespace Redline.Desktop;

/// <summary>The lit surface shader: sun, hemispheric ambient, a soft highlight, emission and distance fog.</summary>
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
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 matParams;   // x glossiness, y unlit, z two-sided
        uniform vec3 sunDir;      // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 V = toEye / max(dist, 0.0001);
            vec3 N = normalize(fragNormal);
            if (matParams.z > 0.5 && dot(N, V) < 0.0) N = -N;
            vec3 col;
            if (matParams.y > 0.5) {
                col = base.rgb;
            } else {
                vec3 L = -sunDir;
                float diff = max(dot(N, L), 0.0);
                vec3 amb = ambient * (0.75 + 0.25 * N.y);
                vec3 H = normalize(L + V);
                float gloss = clamp(matParams.x, 0.0, 1.0);
                float spec = pow(max(dot(N, H), 0.0), mix(6.0, 90.0, gloss)) * gloss * 0.8;
                col = base.rgb * (amb + sunColor * diff) + sunColor * spec;
            }
            col += emission.rgb;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(col, base.a);
        }
        """;
}
