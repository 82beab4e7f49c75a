using System.Numerics;
using Raylib_cs;

namespace Redline.Desktop;

/// <summary>
/// Where this frame is seen from: the eye, the camera's axes, the view frustum and the fog's end, shared
/// by every pass of the scene. Also the two conversions they all need.
/// </summary>
internal sealed class SceneView
{
    private Vector4 _planes0, _planes1, _planes2, _planes3, _planes4, _planes5;

    public Vector3 Eye;        // GL space
    public Vector3 EyeWorld;   // game space
    public Vector3 CamRightGl, CamUpGl;
    public float PixelsPerUnitAtOne;
    public float FogEnd;

    /// <summary>
    /// The game's world is left-handed (x right, y up, z forward); OpenGL's is right-handed. Mirroring z
    /// between them keeps the picture the right way round.
    /// </summary>
    public static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void ExtractPlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes0 = Norm(c3 + c0); _planes1 = Norm(c3 - c0);
        _planes2 = Norm(c3 + c1); _planes3 = Norm(c3 - c1);
        _planes4 = Norm(c3 + c2); _planes5 = Norm(c3 - c2);
        static Vector4 Norm(Vector4 p)
        {
            float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            return l > 0 ? p / l : p;
        }
    }

    /// <summary>A sphere in GL space that reaches into the frustum.</summary>
    public bool SphereVisible(Vector3 c, float r)
    {
        return Dist(_planes0, c) > -r && Dist(_planes1, c) > -r && Dist(_planes2, c) > -r &&
               Dist(_planes3, c) > -r && Dist(_planes4, c) > -r && Dist(_planes5, c) > -r;
        static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    }

    /// <summary>One textured quad round <paramref name="c"/> inside an open <c>Rlgl.Begin(Quads)</c>.</summary>
    public static void Quad(Vector3 c, Vector3 rx, Vector3 ry)
    {
        var a = c - rx - ry; var b = c + rx - ry; var d = c + rx + ry; var e = c - rx + ry;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }
}
