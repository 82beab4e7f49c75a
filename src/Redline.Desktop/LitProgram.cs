/*
 * Compiles a lit shader, looks up its uniform locations once, and then writes to them. MeshPass
 * calls SetFrame per program at the start of a frame, then SetEmission and SetParams while
 * drawing; uniform values belong to one program, so each needs its own calls.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Redline.Platform.Color;

namespace Redline.Desktop;

/// <summary>One compiled lit shader (see <see cref="Shaders"/>) and where its uniforms are.</summary>
internal sealed unsafe class LitProgram
{
    public readonly Shader Shader;
    public readonly bool Valid;
    private readonly int _emission, _params, _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _viewPos;

    private LitProgram(Shader shader)
    {
        Shader = shader;
        // raylib hands back its default shader when compiling fails, so that id counts as failure
        // too. Set before the Loc calls, which return -1 unless it is true.
        Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        _emission = Loc("emission"); _params = Loc("matParams"); _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor");
        _ambient = Loc("ambient"); _fogColor = Loc("fogColor"); _fogRange = Loc("fogRange"); _viewPos = Loc("viewPos");
    }

    public static LitProgram Load(string fragment) => new(Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment));

    private int Loc(string name) => Valid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void Unload() { if (Valid) Raylib.UnloadShader(Shader); }

    public void SetFrame(Platform.Scenes.SceneEnvironment env, Vector3 eye, float fogEnd)
    {
        // Normalizing a zero vector would give NaN, so a missing direction becomes straight down.
        var sun = SceneView.Gl(env.SunDirection.LengthSquared() > 0 ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY);
        SetVec3(_sunDir, sun);
        SetVec3(_sunColor, Rgb(env.SunColor));
        SetVec3(_ambient, Rgb(env.Ambient));
        SetVec3(_fogColor, Rgb(env.FogColor));
        var fog = new Vector2(env.FogStart, fogEnd == float.MaxValue ? 1e9f : fogEnd);
        Raylib.SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
        // Already in GL space, unlike the sun direction, so it is not converted.
        SetVec3(_viewPos, eye);
    }

    public void SetEmission(PColor e)
    {
        var ev = new Vector4(e.R, e.G, e.B, 1);
        Raylib.SetShaderValue(Shader, _emission, &ev, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// MeshPass packs glossiness, unlit, mixed winding and per-pixel highlight: a lit matte chunk
    /// of glossiness 0.2 with mixed winding gives (0.2, 0, 1, 0).
    /// </summary>
    public void SetParams(Vector4 p) => Raylib.SetShaderValue(Shader, _params, &p, ShaderUniformDataType.Vec4);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);
}
