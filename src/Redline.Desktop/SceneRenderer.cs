using System.Numerics;
using Raylib_cs;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;
using PCamera = Redline.Platform.Effects.Camera;
using PColor = Redline.Platform.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Redline.Desktop;

/// <summary>
/// Draws the active scene from the main camera: sky, lit meshes (frustum, distance and fog culled),
/// trails, transparent meshes, particles and weather. Nothing is allocated per frame once warm.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The game's world is left-handed (x right, y up, z forward); OpenGL's is right-handed. Mirroring z
    // between them keeps the picture the right way round.
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);
    private const int CullFront = 0, CullBack = 1;

    private readonly MeshCache _meshes = new();
    private readonly LitProgram _matte, _gloss;
    private RMaterial _material;
    private readonly bool _litShader;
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
    private readonly Weather _weather = new();

    private Vector4 _planes0, _planes1, _planes2, _planes3, _planes4, _planes5;
    private Vector3 _eye;       // GL space
    private Vector3 _eyeWorld;  // game space
    private Vector3 _camRightGl, _camUpGl;
    private float _pixelsPerUnitAtOne;
    private float _fogEnd;
    private int _cullState = -1; // -1 unknown, 0 off, 1 front, 2 back
    private long _frame;

    public int DrawnChunks { get; private set; }
    public int DrawnTriangles { get; private set; }
    public int MeshCount => _meshes.Count;

    public SceneRenderer(TextWriter log)
    {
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

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        // Smaller levels made here: the driver's own mipmap pass can cost a shader compile at start-up.
        Raylib.ImageMipmaps(ref img);
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_soft);
        if (_gloss != _matte) _gloss.Unload();
        _matte.Unload();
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
        _fogEnd = env.FogEnd > env.FogStart && env.FogEnd > 0 ? env.FogEnd : float.MaxValue;
        far = MathF.Min(far, _fogEnd * 1.05f + 1f);

        DrawSky(env, fwd, fov, width, height);

        _eyeWorld = pos;
        _eye = Gl(pos);
        var view = Matrix4x4.CreateLookAt(_eye, _eye + Gl(fwd), Gl(up));
        var proj = Perspective(fov * MathF.PI / 180f, aspect, near, far);
        var viewProj = view * proj;
        ExtractPlanes(viewProj);
        _camRightGl = new Vector3(view.M11, view.M21, view.M31);
        _camUpGl = new Vector3(view.M12, view.M22, view.M32);
        _pixelsPerUnitAtOne = height * 0.5f / MathF.Tan(fov * MathF.PI / 360f);
        DrawStars(env, view, proj, width, height);
        SortByDistance(_emitters, pos);

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        SetFrameUniforms(env);

        FindHiddenCars(pos);
        DrawnChunks = 0; DrawnTriangles = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            int b = _rendererBody[i];
            if (b >= 0 && _hiddenBody[b]) continue;
            if (r.material!.Transparent) { _transparent.Add(r); continue; }
            DrawRenderer(r);
        }

        SetCull(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows();
        DrawTrails();
        for (int i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i]);
        SetCull(0);
        DrawParticles();
        _weather.Draw(env.Weather, _eye, _camRightGl, _camUpGl, engine.Clock.UnscaledDeltaTime, _soft);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        SetCull(2);
        _cullState = -1;

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);

        _renderers.Clear(); _rendererBody.Clear(); _hiddenBody.Clear(); _transparent.Clear(); _emitters.Clear(); _trails.Clear(); _bodies.Clear(); _wheels.Clear();
        _camera = null; _anyCamera = null; _player = null;
        if (_frame % 300 == 0) _meshes.Sweep(_frame, 600);
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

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

    private void ExtractPlanes(Matrix4x4 m)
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

    private bool SphereVisible(Vector3 c, float r)
    {
        return Dist(_planes0, c) > -r && Dist(_planes1, c) > -r && Dist(_planes2, c) > -r &&
               Dist(_planes3, c) > -r && Dist(_planes4, c) > -r && Dist(_planes5, c) > -r;
        static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    }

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
            if (comps[i] is MeshRenderer { mesh: not null } mr) _meshes.Get(mr.mesh, _frame);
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


    // ---- meshes --------------------------------------------------------------------------------

    private void SetFrameUniforms(Platform.Scenes.SceneEnvironment env)
    {
        if (!_litShader) return;
        _matte.SetFrame(env, _eye, _fogEnd);
        if (_gloss != _matte) _gloss.SetFrame(env, _eye, _fogEnd);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gm = _meshes.Get(r.mesh!, _frame);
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
            if (!SphereVisible(center, radius)) continue;
            float dist = Vector3.Distance(center, _eye) - radius;
            if (r.drawDistance > 0 && dist > r.drawDistance) continue;
            if (dist > _fogEnd) continue;
            // Too small to cover a pixel.
            if (dist > 1f && radius * _pixelsPerUnitAtOne / dist < 0.75f) continue;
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

    /// <summary>One compiled lit shader and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        private readonly int _emission, _params, _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _viewPos;

        private LitProgram(Shader shader)
        {
            Shader = shader;
            Valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
            _emission = Loc("emission"); _params = Loc("matParams"); _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor");
            _ambient = Loc("ambient"); _fogColor = Loc("fogColor"); _fogRange = Loc("fogRange"); _viewPos = Loc("viewPos");
        }

        public static LitProgram Load(string fragment) => new(Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment));

        private int Loc(string name) => Valid ? Raylib.GetShaderLocation(Shader, name) : -1;

        public void Unload() { if (Valid) Raylib.UnloadShader(Shader); }

        public void SetFrame(Platform.Scenes.SceneEnvironment env, Vector3 eye, float fogEnd)
        {
            var sun = Gl(env.SunDirection.LengthSquared() > 0 ? Vector3.Normalize(env.SunDirection) : -Vector3.UnitY);
            SetVec3(_sunDir, sun);
            SetVec3(_sunColor, Rgb(env.SunColor));
            SetVec3(_ambient, Rgb(env.Ambient));
            SetVec3(_fogColor, Rgb(env.FogColor));
            var fog = new Vector2(env.FogStart, fogEnd == float.MaxValue ? 1e9f : fogEnd);
            Raylib.SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
            SetVec3(_viewPos, eye);
        }

        public void SetEmission(PColor e)
        {
            var ev = new Vector4(e.R, e.G, e.B, 1);
            Raylib.SetShaderValue(Shader, _emission, &ev, ShaderUniformDataType.Vec4);
        }

        public void SetParams(Vector4 p) => Raylib.SetShaderValue(Shader, _params, &p, ShaderUniformDataType.Vec4);

        private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);
    }

    private void SetCull(int state)
    {
        if (state == _cullState) return;
        _cullState = state;
        if (state == 0) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(state == 1 ? CullFront : CullBack);
    }

    // ---- sky -----------------------------------------------------------------------------------

    private readonly Vector3[] _stars = MakeStars(420);

    private static Vector3[] MakeStars(int n)
    {
        var rng = new Random(1234);
        var s = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Uniform over the upper half of the sky, a little above the horizon.
            float y = 0.06f + 0.94f * (float)rng.NextDouble();
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float r = MathF.Sqrt(1 - y * y);
            s[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return s;
    }

    /// <summary>A dark sky (night) shows stars; they sit at infinity, so only the camera's turn moves them.</summary>
    private void DrawStars(Platform.Scenes.SceneEnvironment env, Matrix4x4 view, Matrix4x4 proj, int w, int h)
    {
        var top = env.SkyTop;
        float luma = 0.3f * top.R + 0.59f * top.G + 0.11f * top.B;
        if (luma > 0.12f) return;
        byte alpha = (byte)Math.Clamp((0.12f - luma) / 0.12f * 255f, 0f, 255f);
        var rot = view; rot.M41 = 0; rot.M42 = 0; rot.M43 = 0;
        var vp = rot * proj;
        for (int i = 0; i < _stars.Length; i++)
        {
            var c = Vector4.Transform(new Vector4(Gl(_stars[i]), 0f), vp);
            if (c.W <= 0) continue;
            float x = (c.X / c.W * 0.5f + 0.5f) * w, y = (0.5f - c.Y / c.W * 0.5f) * h;
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            float size = (i % 7 == 0) ? 2f : 1f;
            Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(size, size), new RColor((byte)255, (byte)255, (byte)(230 + i % 25), (byte)(alpha * (0.5f + 0.5f * ((i * 37) % 10) / 10f))));
        }
    }

    /// <summary>Farthest first, so soft particles blend over one another in the right order. Insertion sort: few emitters, no allocation.</summary>
    private static void SortByDistance(List<ParticleEmitter> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            float d = Vector3.DistanceSquared(e.Transform.Position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = e;
        }
    }

    private static void DrawSky(Platform.Scenes.SceneEnvironment env, Vector3 fwd, float fov, int w, int h)
    {
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float tanHalf = MathF.Tan(fov * MathF.PI / 360f);
        float Y(float elevation)
        {
            float rel = elevation - pitch;
            if (rel >= MathF.PI / 2 - 0.01f) return -1e5f;
            if (rel <= -MathF.PI / 2 + 0.01f) return 1e5f;
            return h * 0.5f * (1f - MathF.Tan(rel) / tanHalf);
        }
        int yTop = Clamp(Y(0.75f), h), yBand = Clamp(Y(0.07f), h), yHorizon = Clamp(Y(0f), h);
        var top = Opaque(env.SkyTop); var mid = Opaque(env.SkyHorizon); var fog = Opaque(env.FogColor);
        // Below the horizon the sky is the fog's colour: a clear fills that for next to nothing. The rest
        // is opaque, so it is drawn without blending, which would read every pixel back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(fog.R, fog.G, fog.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableColorBlend();
        if (yTop > 0) Raylib.DrawRectangle(0, 0, w, yTop, top);
        if (yBand > yTop) Raylib.DrawRectangleGradientV(0, yTop, w, yBand - yTop, top, mid);
        if (yHorizon > yBand) Raylib.DrawRectangleGradientV(0, yBand, w, yHorizon - yBand, mid, fog);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        static int Clamp(float y, int h) => (int)Math.Clamp(y, 0f, h);
    }

    private static RColor Opaque(PColor c) => new(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), (byte)255);

    internal static RColor ToRl(PColor c) => new(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), MeshCache.Byte(c.A));

    // ---- trails and particles ------------------------------------------------------------------

    /// <summary>
    /// A soft dark patch under every body that stands on wheels, laid where its wheels touch the
    /// ground and sized by where they sit; it fades as wheels leave the ground. Grounds the cars
    /// without a shadow map the software rasteriser could not afford.
    /// </summary>
    private void DrawShadows()
    {
        if (_wheels.Count == 0) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_soft.Id);
        for (int b = 0; b < _bodies.Count; b++)
        {
            var bt = _bodies[b].Transform;
            var centre = bt.Position;
            // Laid from the exact contacts, then moved with the body to where it is drawn.
            var drawnBy = bt.DrawnPosition - centre;
            var fwd = Vector3.Transform(Vector3.UnitZ, bt.DrawnRotation); fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            int total = 0, grounded = 0;
            Vector3 sum = default, normal = default;
            float halfLen = 0, halfWidth = 0;
            for (int k = 0; k < _wheels.Count; k++)
            {
                if (_wheels[k].Body != b) continue;
                var wc = _wheels[k].Wheel;
                total++;
                var d = wc.Transform.Position - centre;
                halfLen = MathF.Max(halfLen, MathF.Abs(Vector3.Dot(d, fwd)) + wc.radius);
                halfWidth = MathF.Max(halfWidth, MathF.Abs(Vector3.Dot(d, right)) + wc.radius * 0.6f);
                if (wc.GetGroundHit(out var hit)) { grounded++; sum += hit.point; normal += hit.normal; }
            }
            if (grounded == 0 || total == 0) continue;
            var at = sum / grounded;
            var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
            // Centre the patch under the body, on the plane of the contacts.
            var flat = centre - n * Vector3.Dot(centre - at, n) + n * 0.03f + drawnBy;
            if (Vector3.DistanceSquared(flat, _eyeWorld) > 250f * 250f) continue;
            byte alpha = (byte)(150f * grounded / total);
            var rx = Gl(right * (halfWidth * 1.35f));
            var ry = Gl(fwd * (halfLen * 1.25f));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, alpha);
            Quad(Gl(flat), rx, ry);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTrails()
    {
        if (_trails.Count == 0) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var lift = new Vector3(0, 0.02f, 0); // keeps marks from flickering into the road
        for (int i = 0; i < _trails.Count; i++)
        {
            var tr = _trails[i];
            var col = tr.color;
            for (int k = 1; k < tr.PointCount; k++)
            {
                ref readonly var b = ref tr.GetPoint(k);
                if (b.StartsSegment) continue;
                ref readonly var a = ref tr.GetPoint(k - 1);
                if (Vector3.DistanceSquared(a.Position, _eyeWorld) > _fogEnd * _fogEnd) continue;
                float fa = tr.FadeOf(a), fb = tr.FadeOf(b);
                if (fa <= 0 && fb <= 0) continue;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(a.Position - a.HalfWidth + lift, col, fa);
                Vertex(b.Position - b.HalfWidth + lift, col, fb);
                Vertex(b.Position + b.HalfWidth + lift, col, fb);
                Vertex(a.Position + a.HalfWidth + lift, col, fa);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        static void Vertex(Vector3 p, PColor c, float fade)
        {
            Rlgl.Color4ub(MeshCache.Byte(c.R), MeshCache.Byte(c.G), MeshCache.Byte(c.B), MeshCache.Byte(c.A * fade));
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    private void DrawParticles()
    {
        if (_emitters.Count == 0) return;
        Rlgl.SetTexture(_soft.Id);
        for (int i = 0; i < _emitters.Count; i++)
        {
            var pe = _emitters[i];
            Rlgl.SetBlendMode(pe.additive ? BlendMode.Additive : BlendMode.Alpha);
            var ps = pe.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var c = Gl(p.Position);
                float half = pe.SizeAt(p) * 0.5f;
                if (!SphereVisible(c, half)) continue;
                var col = pe.ColorAt(p);
                float ang = p.Seed * 6.2831853f;
                float cs = MathF.Cos(ang) * half, sn = MathF.Sin(ang) * half;
                var rx = _camRightGl * cs + _camUpGl * sn;
                var ry = _camUpGl * cs - _camRightGl * sn;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(MeshCache.Byte(col.R), MeshCache.Byte(col.G), MeshCache.Byte(col.B), MeshCache.Byte(col.A));
                Quad(c, rx, ry);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    internal static void Quad(Vector3 c, Vector3 rx, Vector3 ry)
    {
        var a = c - rx - ry; var b = c + rx - ry; var d = c + rx + ry; var e = c - rx + ry;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }
}

/// <summary>Rain streaks or snow flakes in a box that follows the camera (looks only; no simulation state in the game).</summary>
internal sealed class Weather
{
    private const int Count = 1400;
    private const float Box = 28f;
    private const float NearRain = 2f;
    private const float RainFadeIn = 3f;
    private readonly Vector3[] _drops = new Vector3[Count];
    private bool _seeded;

    public void Draw(string kind, Vector3 eyeGl, Vector3 right, Vector3 up, float dt, Texture2D soft)
    {
        bool rain = kind == "rain", snow = kind == "snow";
        if (!rain && !snow) return;
        if (!_seeded)
        {
            var rng = new Random(7);
            for (int i = 0; i < Count; i++) _drops[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * Box;
            _seeded = true;
        }
        dt = Math.Clamp(dt, 0f, 0.1f);
        var fall = rain ? new Vector3(1.5f, -22f, 0) : new Vector3(0.6f, -1.6f, 0.3f);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (rain) Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); else Rlgl.SetTexture(soft.Id);
        var origin = eyeGl - new Vector3(Box * 0.5f);
        for (int i = 0; i < Count; i++)
        {
            var d = _drops[i] + fall * dt;
            if (snow) d.X += MathF.Sin(d.Y * 0.7f + i) * 0.4f * dt;
            _drops[i] = new Vector3(Wrap(d.X), Wrap(d.Y), Wrap(d.Z));
            // Place each drop in the box cell nearest the camera so the box slides with it.
            var p = origin + new Vector3(Wrap(_drops[i].X - origin.X), Wrap(_drops[i].Y - origin.Y), Wrap(_drops[i].Z - origin.Z));
            Rlgl.CheckRenderBatchLimit(4);
            if (rain)
            {
                // A streak a hand's width from the lens fills a tall slice of the screen as a grey bar:
                // none nearer than NearRain, then fading in over the next few metres.
                float near = (Vector3.Distance(p, eyeGl) - NearRain) / RainFadeIn;
                if (near <= 0f) continue;
                var tail = p - fall * 0.035f;
                var w = right * 0.012f;
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(200, 210, 230, (byte)(110 * MathF.Min(near, 1f)));
                Rlgl.Vertex3f(p.X - w.X, p.Y - w.Y, p.Z - w.Z);
                Rlgl.Vertex3f(p.X + w.X, p.Y + w.Y, p.Z + w.Z);
                Rlgl.Vertex3f(tail.X + w.X, tail.Y + w.Y, tail.Z + w.Z);
                Rlgl.Vertex3f(tail.X - w.X, tail.Y - w.Y, tail.Z - w.Z);
                Rlgl.End();
            }
            else
            {
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 220);
                SceneRenderer.Quad(p, right * 0.06f, up * 0.06f);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        static float Wrap(float v) { v %= Box; return v < 0 ? v + Box : v; }
    }
}
