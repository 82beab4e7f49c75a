using System.Numerics;
using Raylib_cs;
using Redline.Platform.Effects;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Redline.Desktop;

/// <summary>
/// Draws mesh renderers with the lit programs: each chunk culled by the frustum, the renderer's draw
/// distance, the fog and its size on screen; face culling chosen from the chunk's winding.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    // The game's world is left-handed; GL's is right-handed (see SceneView.Gl).
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);
    private const int CullFront = 0, CullBack = 1;

    private readonly MeshCache _meshes = new();
    private readonly LitProgram _matte, _gloss;
    private RMaterial _material;
    private readonly bool _litShader;
    private readonly SceneView _view;
    private int _cullState = -1; // -1 unknown, 0 off, 1 front, 2 back

    public int DrawnChunks { get; private set; }
    public int DrawnTriangles { get; private set; }
    public int MeshCount => _meshes.Count;

    public MeshPass(SceneView view, TextWriter log)
    {
        _view = view;
        _matte = LitProgram.Load(Shaders.LitFragment);
        _litShader = _matte.Valid;
        if (!_litShader) log.WriteLine("The lit shader did not compile on this graphics driver; drawing without lighting.");
        _gloss = _litShader ? LitProgram.Load(Shaders.GlossFragment) : _matte;
        if (!_gloss.Valid)
        {
            // Shiny surfaces lose only their sharp highlight: they get the per-vertex one.
            log.WriteLine("The shiny-surface shader did not compile on this graphics driver; drawing highlights per vertex.");
            _gloss.Unload();
            _gloss = _matte;
        }
        _material = Raylib.LoadMaterialDefault();
        if (_litShader) _material.Shader = _matte.Shader;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        if (_gloss != _matte) _gloss.Unload();
        _matte.Unload();
    }

    /// <summary>Uploads <paramref name="mesh"/> now if it is not on the GPU yet.</summary>
    public void Upload(Platform.Effects.Mesh mesh, long frame) => _meshes.Get(mesh, frame);

    /// <summary>Frees meshes not drawn for <paramref name="unusedFrames"/> frames (old scenes).</summary>
    public void Sweep(long frame, long unusedFrames) => _meshes.Sweep(frame, unusedFrames);

    public void BeginFrame(Platform.Scenes.SceneEnvironment env)
    {
        DrawnChunks = 0; DrawnTriangles = 0;
        if (!_litShader) return;
        _matte.SetFrame(env, _view.Eye, _view.FogEnd);
        if (_gloss != _matte) _gloss.SetFrame(env, _view.Eye, _view.FogEnd);
    }

    /// <summary>Leaves face culling as the rest of the frame expects it.</summary>
    public void EndFrame()
    {
        SetCull(2);
        _cullState = -1;
    }

    public void Draw(MeshRenderer r, long frame)
    {
        var gm = _meshes.Get(r.mesh!, frame);
        if (gm.Chunks.Length == 0) return;
        var world = r.Transform.DrawnLocalToWorld;
        var model = world * Flip;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        bool mirrored = world.GetDeterminant() < 0;
        var mat = r.material!;
        bool materialSet = false;
        Matrix4x4 modelT = default;
        LitProgram? program = null;
        for (int c = 0; c < gm.Chunks.Length; c++)
        {
            var center = Vector3.Transform(gm.Centers[c], model);
            float radius = gm.Radii[c] * scale;
            if (!_view.SphereVisible(center, radius)) continue;
            float dist = Vector3.Distance(center, _view.Eye) - radius;
            if (r.drawDistance > 0 && dist > r.drawDistance) continue;
            if (dist > _view.FogEnd) continue;
            // Too small to cover a pixel.
            if (dist > 1f && radius * _view.PixelsPerUnitAtOne / dist < 0.75f) continue;
            if (!materialSet)
            {
                materialSet = true;
                modelT = Matrix4x4.Transpose(model);
                var col = mat.color;
                _material.Maps[0].Color = new RColor(MeshCache.Byte(col.R), MeshCache.Byte(col.G), MeshCache.Byte(col.B), MeshCache.Byte(col.A));
                if (_litShader)
                {
                    program = mat.Glossiness >= Shaders.PixelHighlightFrom ? _gloss : _matte;
                    _material.Shader = program.Shader;
                    program.SetEmission(mat.GetColor("_EmissionColor"));
                }
            }
            int w = gm.Winding[c];
            if (mirrored) w = -w;
            // After the z mirror, triangles that wind counter-clockwise round their normals face away in GL terms.
            SetCull(w > 0 ? 1 : w < 0 ? 2 : 0);
            program?.SetParams(new Vector4(mat.Glossiness, mat.Unlit ? 1 : 0, w == 0 ? 1 : 0, program == _gloss && _gloss != _matte ? 1 : 0));
            Raylib.DrawMesh(gm.Chunks[c], _material, modelT);
            DrawnChunks++;
            DrawnTriangles += gm.Triangles[c];
        }
    }

    public void SetCull(int state)
    {
        if (state == _cullState) return;
        _cullState = state;
        if (state == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(state == 1 ? CullFront : CullBack);
    }
}
