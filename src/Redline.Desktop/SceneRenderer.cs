using System.Numerics;
using Raylib_cs;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;
using PCamera = Redline.Platform.Effects.Camera;
using PColor = Redline.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Redline.Desktop;

/// <summary>
/// Draws the active scene from the main camera: it gathers what the scene holds, sets up the view, and
/// runs the passes in order: sky and stars, lit meshes (<see cref="MeshPass"/>), contact shadows, trails,
/// transparent meshes, particles and weather. Nothing is allocated per frame once warm.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly SceneView _view = new();
    private readonly MeshPass _meshPass;
    private readonly Sky _sky = new();
    private readonly Weather _weather = new();
    private readonly Texture2D _soft;

    private readonly List<MeshRenderer> _renderers = new(1024);
    // The rigid body (index into _bodies) each renderer belongs to, −1 for none; parallel to _renderers.
    private readonly List<int> _rendererBody = new(1024);
    // Per body this frame: a computer car in front of the chase camera, left out (see ChaseView).
    private readonly List<bool> _hiddenBody = new(32);
    private readonly List<MeshRenderer> _transparent = new(128);
    private readonly List<ParticleEmitter> _emitters = new(64);
    private readonly List<TrailRenderer> _trails = new(64);
    private readonly List<Platform.Physics.RigidBody> _bodies = new(32);
    private readonly List<(int Body, Platform.Physics.WheelCollider Wheel)> _wheels = new(128);
    private PCamera? _camera, _anyCamera;
    private SceneObject? _player;
    private long _frame;

    public int DrawnChunks => _meshPass.DrawnChunks;
    public int DrawnTriangles => _meshPass.DrawnTriangles;
    public int MeshCount => _meshPass.MeshCount;

    public SceneRenderer(TextWriter log)
    {
        _meshPass = new MeshPass(_view, log);
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        // Smaller levels made here: the driver's own mipmap pass can cost a shader compile at start-up.
        Raylib.ImageMipmaps(ref img);
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        _meshPass.Dispose();
        _sky.Dispose();
        Raylib.UnloadTexture(_soft);
    }

    // ---- the frame -------------------------------------------------------------------------------

    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        var scene = engine.ActiveScene;
        var env = scene.Environment;
        Collect(scene.Roots);
        Collect(engine.KeptObjects.Roots);
        var cam = _camera ?? _anyCamera;

        // Camera pose in game space.
        Vector3 pos, fwd, up;
        float fov = 60f, near = 0.3f, far = 1500f;
        if (cam != null)
        {
            var t = cam.Transform;
            // Drawn between the last two physics steps, like everything the steps move.
            var q = t.DrawnRotation;
            pos = t.DrawnPosition; fwd = Vector3.Transform(Vector3.UnitZ, q); up = Vector3.Transform(Vector3.UnitY, q);
            fov = Math.Clamp(cam.fieldOfView, 1f, 170f);
            near = MathF.Max(0.01f, cam.nearClipPlane);
            far = MathF.Max(near + 0.1f, cam.farClipPlane);
        }
        else if (_player != null)
        {
            // No camera yet: a plain view from behind the player's car.
            var t = _player.Transform;
            var back = Vector3.Transform(Vector3.UnitZ, t.DrawnRotation); back.Y = 0;
            back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
            var carAt = t.DrawnPosition;
            var target = carAt + new Vector3(0, 1, 0);
            pos = carAt - back * 9f + new Vector3(0, 3.5f, 0);
            fwd = Vector3.Normalize(target - pos); up = Vector3.UnitY;
        }
        else
        {
            // Nothing to follow: look at the origin from behind and above.
            pos = new Vector3(0, 8, -18); fwd = Vector3.Normalize(-pos); up = Vector3.UnitY;
        }
        float aspect = height > 0 ? (float)width / height : 1f;
        _view.FogEnd = env.FogEnd > env.FogStart && env.FogEnd > 0 ? env.FogEnd : float.MaxValue;
        far = MathF.Min(far, _view.FogEnd * 1.05f + 1f);

        _sky.Draw(env, fwd, fov, width, height);

        _view.EyeWorld = pos;
        var eye = _view.Eye = Gl(pos);
        var view = Matrix4x4.CreateLookAt(eye, eye + Gl(fwd), Gl(up));
        var proj = Perspective(fov * MathF.PI / 180f, aspect, near, far);
        var viewProj = view * proj;
        _view.ExtractPlanes(viewProj);
        _view.CamRightGl = new Vector3(view.M11, view.M21, view.M31);
        _view.CamUpGl = new Vector3(view.M12, view.M22, view.M32);
        _view.PixelsPerUnitAtOne = height * 0.5f / MathF.Tan(fov * MathF.PI / 360f);
        _sky.DrawStars(env, view, proj, width, height);
        TrailsAndParticles.SortByDistance(_emitters, pos);

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        _meshPass.BeginFrame(env);

        FindHiddenCars(pos);
        // Opaque surfaces replace what is under them: blending would read every covered pixel back.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            int b = _rendererBody[i];
            if (b >= 0 && _hiddenBody[b]) continue;
            if (r.material!.Transparent) { _transparent.Add(r); continue; }
            _meshPass.Draw(r, _frame);
        }

        _meshPass.SetCull(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        ContactShadows.Draw(_bodies, _hiddenBody, _wheels, _soft, _view);
        TrailsAndParticles.DrawTrails(_trails, _view);
        for (int i = 0; i < _transparent.Count; i++) _meshPass.Draw(_transparent[i], _frame);
        _meshPass.SetCull(0);
        TrailsAndParticles.DrawParticles(_emitters, _soft, _view);
        _weather.Draw(env.Weather, eye, _view.CamRightGl, _view.CamUpGl, engine.Clock.UnscaledDeltaTime, _soft);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        _meshPass.EndFrame();

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);

        _renderers.Clear(); _rendererBody.Clear(); _hiddenBody.Clear(); _transparent.Clear(); _emitters.Clear(); _trails.Clear(); _bodies.Clear(); _wheels.Clear();
        _camera = null; _anyCamera = null; _player = null;
        if (_frame % 300 == 0) _meshPass.Sweep(_frame, 600);
    }

    private static Vector3 Gl(Vector3 v) => SceneView.Gl(v);

    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        // OpenGL clip space (z in −1..1), row-vector layout like System.Numerics.
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static RColor ToRl(PColor c) => new(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), MeshCache.Byte(c.A));

    // ---- first use -----------------------------------------------------------------------------

    /// <summary>
    /// Uploads every mesh of <paramref name="scene"/>, hidden objects' too, so the scene's first frames
    /// draw instead of uploading (a track's meshes took a tenth of a second in its first frame).
    /// Runs once per new scene, outside the draw loop.
    /// </summary>
    public void Prepare(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Prepare(roots[i]);
    }

    private void Prepare(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { mesh: not null } mr) _meshPass.Upload(mr.mesh, _frame);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Prepare(t.GetChild(i).Object);
    }

    // ---- gathering -----------------------------------------------------------------------------

    private void Collect(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], -1);
    }

    private void Collect(SceneObject o, int body)
    {
        if (!o.ActiveInHierarchy) return;
        if (_player == null && o.Tag == "Player") _player = o;
        var comps = o.Components;
        int firstRenderer = _renderers.Count, bodyAbove = body;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { mesh: not null, material: not null } mr: _renderers.Add(mr); _rendererBody.Add(body); break;
                case ParticleEmitter pe when pe.particleCount > 0: _emitters.Add(pe); break;
                case TrailRenderer tr when tr.PointCount > 1: _trails.Add(tr); break;
                case PCamera cam:
                    if (_camera == null && o.Tag == PCamera.MainCameraTag) _camera = cam;
                    _anyCamera ??= cam;
                    break;
                case Platform.Physics.RigidBody rb:
                    body = _bodies.Count;
                    _bodies.Add(rb);
                    break;
                case Platform.Physics.WheelCollider wc when body >= 0:
                    _wheels.Add((body, wc));
                    break;
            }
        }
        // A body found after a renderer on the same object still owns it.
        if (body != bodyAbove)
            for (int i = firstRenderer; i < _rendererBody.Count; i++) _rendererBody[i] = body;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Object, body);
    }

    /// <summary>
    /// Marks the computer cars that pass just in front of the camera on its line to the player's car:
    /// they are left out of this frame so the player's car stays in sight.
    /// </summary>
    private void FindHiddenCars(Vector3 eye)
    {
        for (int b = 0; b < _bodies.Count; b++)
        {
            bool hide = false;
            if (_player != null && _camera != null)
            {
                var bt = _bodies[b].Transform;
                hide = bt.Object.Tag == Redline.Game.data.Tags.AI && ChaseView.Hides(eye, _player.Transform.DrawnPosition, bt.DrawnPosition);
            }
            _hiddenBody.Add(hide);
        }
    }
}
