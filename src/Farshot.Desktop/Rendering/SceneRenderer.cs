using Raylib_cs;
using PColor = Farshot.Platform.Color;
using PMaterial = Farshot.Platform.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// Draws what a world holds: every live camera in depth order into its viewport of the screen or its render
/// texture, with its clear mode, sky, culling and planes; opaque meshes, then transparent ones back to front,
/// then particles as camera-facing quads. The scene is in the runtime's left-handed frame; raylib's own
/// camera is right-handed, so inside 3D mode the projection and view are replaced by the left-handed
/// matrices (transposed for the GPU) and the cull face is switched to match the mirrored winding.
/// Nothing here allocates in steady state: lists are kept between frames and grown only when a scene grows.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0, CullFaceBack = 1;

    private readonly GpuCache _cache = new();
    private LitShader _lit;
    private readonly LitShader _pixelLit;
    private readonly LitShader _vertexLit;
    private QualityLevel _quality = QualityLevel.High;
    private ShadowMap? _shadow;
    private Camera? _shadowCamera;
    private readonly SkyShader _sky;
    private RMaterial _litMaterial;
    private RMaterial _skyMaterial;
    private readonly Platform.Mesh _skyMesh = PrimitiveMeshes.Sphere(0.5f, 24, 32);
    private readonly RTexture _white;
    private readonly RTexture _spot;
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _transparent = new DrawItem[64];
    private int _transparentCount;
    private DrawItem[] _opaque = new DrawItem[256];
    private int _opaqueCount;
    private Emitter[] _emitters = new Emitter[32];
    private int _emitterCount;
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly float[] _pointDist = new float[LitShader.MaxPointLights];
    private Camera3D _placeholder = new() { Position = Vector3.UnitZ, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };
    private Vector3 _towardSun;
    private int _fogMode;
    private int _frames;
    // The world drawn at a fraction of the window's pixels, then stretched over it (the interface stays sharp).
    private RenderTexture2D _scaled;
    private bool _scaledInUse;

    /// <summary>Share of the window's width and height the 3D view is drawn at (0.25 to 1; 1 draws straight to the window).</summary>
    public float RenderScale { get; set; } = 1f;

    private struct DrawItem
    {
        public float Distance;
        public Renderer Renderer;
        public Platform.Mesh Mesh;
        public Matrix4x4 Model;
        /// <summary>A piece of a large mesh, drawn from this GPU copy instead of the whole mesh's.</summary>
        public Raylib_cs.Mesh Piece;
        public bool IsPiece;
        /// <summary>Indices to draw when the mesh's fine tail is left out; 0 draws them all.</summary>
        public int Indices;
    }

    private struct Emitter
    {
        public float Distance;
        public ParticleSystem System;
    }

    /// <summary>Meshes drawn in the last frame, over every camera.</summary>
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }
    public int ParticlesLastFrame { get; private set; }
    /// <summary>Vertices sent in the last frame's mesh draws: a software GL shades them on the drawing thread alone.</summary>
    public long VerticesLastFrame { get; private set; }
    public GpuCache Cache => _cache;
    /// <summary>Toward the sun, as the last frame lit the scene.</summary>
    public Vector3 TowardSun => _towardSun;
    /// <summary>The lit shader, for a comparison loop that must draw with the same program.</summary>
    public Shader LitShaderHandle => _lit.Shader;
    /// <summary>Set to write the next frames' screen draws down (the desktop's comparison with a plain loop).</summary>
    public Bench.FrameCapture? Capture { get; set; }
    public RMaterial LitMaterial => _litMaterial;
    public RMaterial SkyMaterial => _skyMaterial;

    public SceneRenderer()
    {
        _lit = _pixelLit = new LitShader();
        _vertexLit = new LitShader(perVertex: true);
        _sky = new SkyShader();
        if (!_lit.IsValid) Debug.LogError("The lit shader did not compile; surfaces will draw flat");
        if (!_vertexLit.IsValid) Debug.LogError("The per-vertex lit shader did not compile; surfaces will draw flat on the lower presets");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit.Shader;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky.Shader;
        _skyMaterial.Maps[0].Texture = _sky.Clouds;
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var spot = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(spot);
        Raylib.UnloadImage(spot);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
    }

    /// <summary>Draws the world; false when no camera is live (nothing was drawn, the caller shows a backdrop).</summary>
    public bool Render(World world)
    {
        DrawnLastFrame = 0;
        VerticesLastFrame = 0;
        CulledLastFrame = 0;
        ParticlesLastFrame = 0;
        var reg = world.GetSystem<RenderRegistry>();
        if (reg is null || reg.Cameras.Count == 0) return false;
        if (++_frames % 600 == 0) _cache.Sweep();
        var scene = world.Scenes.GetActiveScene();
        if (!ReferenceEquals(scene, _uploadedFor))
        {
            _uploadedFor = scene;
            UploadAll(world);
        }
        // The preset may change in the settings between any two frames.
        _quality = QualitySettings.level;
        _lit = _quality == QualityLevel.High ? _pixelLit : _vertexLit;
        _litMaterial.Shader = _lit.Shader;
        SetFrameLighting();
        DrawShadows(reg);
        reg.SortedCameras(_cameras);
        PrepareScaled();
        _scaledInUse = false;
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], reg);
        if (_scaledInUse) PresentScaled();
        // The world goes to the rasterizer before the interface is laid out, not after.
        if (GraphicsProbe.DrawnBySoftware)
        {
            _sinceFlush = 0;
            GraphicsProbe.Flush();
        }
        return true;
    }

    private Scene? _uploadedFor;
    private bool _capturing;

    // A scene's first frame is drawn behind the loading fade: copying every mesh and picture it holds to the GPU
    // then, hidden or not, spares the first frames of play the copies of what comes into view (a soldier's
    // rig, a muzzle flash) one by one.
    private readonly List<MeshRenderer> _allRenderers = new();

    private void UploadAll(World world)
    {
        _allRenderers.Clear();
        foreach (var root in world.scenes.AllRoots()) root.GetComponentsInChildren(true, _allRenderers);
        // The draw lists hold up to every renderer of the scene, grown now rather than when a turn brings more into view.
        int most = _allRenderers.Count + 64;
        if (_opaque.Length < most) Array.Resize(ref _opaque, most);
        if (_transparent.Length < most) Array.Resize(ref _transparent, most);
        foreach (var mr in _allRenderers)
        {
            // Large meshes in view are cut into their pieces now; hidden ones (the mission scene holds every level)
            // only when they are first drawn, so an entry does not cut two dozen levels' woods it never shows.
            if (mr.Mesh is { } mesh && mesh.vertices.Length > 0 && !(mr.gameObject.activeInHierarchy && _cache.TryGetPieces(mesh, out _)))
                _cache.TryGetMesh(mesh, out _);
            if (mr.sharedMaterial is { mainTexture: { } tex } && tex) _cache.GetTexture(tex);
        }
        _allRenderers.Clear();
        _warmRenderers.Clear();
        _warmParticles.Clear();
        foreach (var root in world.scenes.AllRoots())
        {
            root.GetComponentsInChildren(true, _warmRenderers);
            root.GetComponentsInChildren(true, _warmParticles);
        }
        _warmed.Clear();
        _warmPending = true;
    }

    // ---- first-use warm-up ----------------------------------------------------------------------------
    // A software GL compiles a shading routine for each combination of program, picture sampling and blending
    // the first time a draw uses it, tens of milliseconds each. A muzzle flash or a blood spray first seen in
    // play would stall that frame; so on a scene's first frame every combination its renderers and effects can
    // ask for is drawn once, with a quad behind the eye that the GL clips away after choosing its routine.
    private bool _warmPending;
    private readonly HashSet<long> _warmed = new();
    private readonly List<Renderer> _warmRenderers = new();
    private readonly List<ParticleSystem> _warmParticles = new();
    private readonly Platform.Mesh _warmPlain = PrimitiveMeshes.Quad();
    private readonly Platform.Mesh _warmColoured = WithColours(PrimitiveMeshes.Quad());

    private static Platform.Mesh WithColours(Platform.Mesh m)
    {
        var c = new Color32[m.vertices.Length];
        Array.Fill(c, new Color32(255, 255, 255, 255));
        m.colors = c;
        return m;
    }

    private void WarmMeshStates(Vector3 eye, Quaternion rot)
    {
        var behind = RenderMath.ToGpu(Matrix4x4.CreateTranslation(eye - Vector3.Transform(Vector3.UnitZ, rot) * 5f));
        for (int i = 0; i < _warmRenderers.Count; i++)
        {
            var r = _warmRenderers[i];
            if (r is null || !r) continue;
            var mesh = r is SkinnedMeshRenderer sk ? sk.sharedMesh : (r as MeshRenderer)?.Mesh;
            if (mesh is null) continue;
            var mat = r.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
            bool transparent = mat.queue == RenderQueue.Transparent || mat.color.a < 0.999f;
            bool coloured = mesh.colors.Length == mesh.vertices.Length && mesh.colors.Length > 0;
            var texture = SurfaceTexture(mat);
            // Both blend states for an opaque surface: whether it blends depends on its vertex colours' alpha too.
            for (int b = transparent ? 1 : 0; b < 2; b++)
            {
                long key = texture.Id | (long)(transparent ? 1 : 0) << 32 | (long)(coloured ? 1 : 0) << 33 | (long)b << 34;
                if (!_warmed.Add(key)) continue;
                if (!_cache.TryGetMesh(coloured ? _warmColoured : _warmPlain, out var gpu)) continue;
                UseSurface(blend: b == 1, texture.Id);
                if (transparent) Rlgl.DisableDepthMask();
                if (_locMvp >= 0) Rlgl.SetUniformMatrix(_locMvp, _viewProjection * behind);
                if (Rlgl.EnableVertexArray(gpu.VaoId)) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
                if (transparent) Rlgl.EnableDepthMask();
            }
        }
    }

    private void WarmParticleStates(Vector3 eye, Quaternion rot)
    {
        var p = eye - Vector3.Transform(Vector3.UnitZ, rot) * 5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _warmParticles.Count; i++)
        {
            var ps = _warmParticles[i];
            if (ps is null || !ps) continue;
            var tex = ps.material?.mainTexture is { } tx && tx ? _cache.GetTexture(tx) : _spot;
            long key = tex.Id | (long)(ps.additive ? 1 : 0) << 32 | 1L << 40;
            if (!_warmed.Add(key)) continue;
            Raylib.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Corner(p, 0f, 1f);
            Corner(p + new Vector3(0.1f, 0f, 0f), 1f, 1f);
            Corner(p + new Vector3(0.1f, 0.1f, 0f), 1f, 0f);
            Corner(p + new Vector3(0f, 0.1f, 0f), 0f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableDepthMask();
    }

    private float EffectiveScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.25f, 1f) : 1f;

    private void PrepareScaled()
    {
        float scale = EffectiveScale;
        if (scale >= 0.999f)
        {
            if (_scaled.Id != 0)
            {
                Raylib.UnloadRenderTexture(_scaled);
                _scaled = default;
            }
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(Raylib.GetScreenWidth() * scale));
        int h = Math.Max(1, (int)MathF.Round(Raylib.GetScreenHeight() * scale));
        if (_scaled.Id != 0 && _scaled.Texture.Width == w && _scaled.Texture.Height == h) return;
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _scaled = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
    }

    private void PresentScaled()
    {
        var tex = _scaled.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The sun's depth picture for the main camera, on the high preset only.</summary>
    private void DrawShadows(RenderRegistry reg)
    {
        _shadowCamera = null;
        var map = _litMaterial.Maps;
        if (_quality != QualityLevel.High || RenderSettings.ActiveSun is null || _towardSun.Y <= 0.05f)
        {
            map[1].Texture = _white;
            return;
        }
        var cam = Camera.main;
        if (cam is null || !cam.isActiveAndEnabled || cam.targetTexture is not null) return;
        _shadow ??= new ShadowMap();
        if (!_shadow.IsValid) return;
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        _shadow.Begin(eye, forward, _towardSun);
        var renderers = reg.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.shadowCastingMode == ShadowCastingMode.Off || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mat = r.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
            if (mat.unlit || mat.queue == RenderQueue.Transparent || mat.color.a < 0.999f) continue;
            Platform.Mesh? mesh;
            Matrix4x4 model;
            if (r is MeshRenderer rigid)
            {
                mesh = rigid.Mesh;
                if (mesh is null || mesh.vertices.Length == 0) continue;
                if (mesh.bounds.extents == Vector3.Zero) mesh.RecalculateBounds();
                model = r.transform.localToWorldMatrix;
                if (!_shadow.Touches(eye, forward, RenderQuery.TransformBounds(mesh.bounds, model))) continue;
            }
            else if (r is SkinnedMeshRenderer skinned)
            {
                if (!_shadow.Touches(eye, forward, skinned.bounds)) continue;
                mesh = skinned.SkinnedMesh();
                model = Matrix4x4.Identity;
            }
            else continue;
            if (mesh is null || !_cache.TryGetMesh(mesh, out var gpu)) continue;
            _shadow.Draw(gpu, model);
        }
        _shadow.End();
        map[1].Texture = _shadow.Target.Texture;
        _shadowCamera = cam;
    }

    private void SetFrameLighting()
    {
        var sun = RenderSettings.ActiveSun;
        Vector3 sunColor = Vector3.Zero;
        _towardSun = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f));
        if (sun is not null)
        {
            _towardSun = -sun.transform.forward;
            sunColor = SkyShader.Rgb(sun.color) * MathF.Max(0f, sun.intensity);
        }
        var ambient = SkyShader.Rgb(RenderSettings.ambientLight) * MathF.Max(0f, RenderSettings.ambientIntensity);
        var groundTint = RenderSettings.skybox is { } sky ? SkyShader.Rgb(sky.groundColor) : new Vector3(0.4f);
        var ambientGround = ambient * 0.45f + groundTint * 0.08f;
        var fc = RenderSettings.fogColor;
        _fogMode = RenderSettings.fog ? (int)RenderSettings.fogMode : 0;
        _lit.SetFrame(_towardSun, sunColor, ambient, ambientGround, _fogMode, new Vector4(fc.r, fc.g, fc.b, 1f),
            MathF.Max(0f, RenderSettings.fogDensity), new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    private void DrawCamera(Camera cam, RenderRegistry reg)
    {
        var target = cam.targetTexture;
        if (target is not null && (!target || target.Released)) return;
        // A picture that is not due keeps what it showed (the mini-map redraws a few times a second).
        double now = Time.realtimeSinceStartup;
        if (target is not null && !cam.RedrawDue(now)) return;
        cam.MarkDrawn(now);
        int fbW, fbH;
        float k = 1f;
        bool scaled = target is null && _scaled.Id != 0;
        if (target is not null)
        {
            Raylib.BeginTextureMode(_cache.GetTarget(target));
            fbW = target.width;
            fbH = target.height;
        }
        else if (scaled)
        {
            Raylib.BeginTextureMode(_scaled);
            fbW = _scaled.Texture.Width;
            fbH = _scaled.Texture.Height;
            k = fbW / (float)Math.Max(1, Raylib.GetScreenWidth());
            _scaledInUse = true;
        }
        else
        {
            fbW = Raylib.GetScreenWidth();
            fbH = Raylib.GetScreenHeight();
        }
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x * k), y = (int)MathF.Round(pr.y * k), w = (int)MathF.Round(pr.width * k), h = (int)MathF.Round(pr.height * k);
        if (w > 0 && h > 0)
        {
            Clear(cam, x, y, w, h, fbW, fbH);
            Draw3D(cam, reg, x, y, w, h, fbW, fbH);
        }
        if (target is not null || scaled) Raylib.EndTextureMode();
    }

    private static void Clear(Camera cam, int x, int y, int w, int h, int fbW, int fbH)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        bool partial = x != 0 || y != 0 || w != fbW || h != fbH;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h); // GL's scissor counts from the bottom left, as the camera's rectangle does
        }
        if (cam.clearFlags == CameraClearFlags.Depth)
        {
            // Keep the picture drawn so far (the world), clear only depth so this camera draws over it.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = cam.backgroundColor.ToColor32();
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    private void Draw3D(Camera cam, RenderRegistry reg, int x, int y, int w, int h, int fbW, int fbH)
    {
        var t = cam.transform;
        var eye = t.position;
        var rot = t.rotation;
        var view = RenderMath.ViewMatrix(eye, rot);
        var proj = RenderMath.Projection(cam);

        Raylib.BeginMode3D(_placeholder);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(RenderMath.ToGpu(proj));
        Rlgl.SetMatrixModelView(RenderMath.ToGpu(view));
        _viewProjection = RenderMath.ToGpu(proj) * RenderMath.ToGpu(view);
        _capturing = Capture is { Active: true } && cam.targetTexture is null;
        if (_capturing)
        {
            var bg = cam.backgroundColor.ToColor32();
            Capture!.Passes.Add(new Bench.FrameCapture.Pass
            {
                X = x, Y = y, W = w, H = h, FbW = fbW, FbH = fbH,
                Projection = RenderMath.ToGpu(proj), View = RenderMath.ToGpu(view),
                ClearFlags = cam.clearFlags, Clear = new RColor(bg.r, bg.g, bg.b, bg.a),
                FirstDraw = Capture.Draws.Count,
            });
        }
        Rlgl.SetCullFace(CullFaceFront);
        _lit.SetView(eye);
        _lit.SetShadow(_shadowCamera is not null && ReferenceEquals(cam, _shadowCamera), _shadow?.LightViewProjection ?? Matrix4x4.Identity);
        SetPointLights(reg, eye);

        float tanHalfFov = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var cull = new CullCamera(eye, rot, proj, cam.cullingMask, cam._layerCullDistances, cam.layerCullSpherical);
        _transparentCount = 0;
        _opaqueCount = 0;
        GatherBlocks(reg, cam, eye);
        var renderers = reg.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            int layer = mr.gameObject.layer;
            if ((cam.cullingMask & (1 << layer)) == 0) continue;
            Platform.Mesh? mesh;
            Matrix4x4 model;
            Bounds bounds;
            if (mr is MeshRenderer rigid)
            {
                mesh = rigid.Mesh;
                if (mesh is null || mesh.vertices.Length == 0) continue;
                if (mesh.bounds.extents == Vector3.Zero) mesh.RecalculateBounds();
                model = mr.transform.localToWorldMatrix;
                bounds = RenderQuery.TransformBounds(mesh.bounds, model);
                if (RenderQuery.Classify(cull, layer, bounds) != CullResult.Drawn || UnderBlock(bounds, eye))
                {
                    CulledLastFrame++;
                    continue;
                }
                if (_cache.TryGetPieces(mesh, out var pieces))
                {
                    AddPieces(mr, mesh, pieces, model, cull, layer, eye, cam, tanHalfFov, h);
                    continue;
                }
            }
            else if (mr is SkinnedMeshRenderer skinned)
            {
                // Culled by its bones first, so a body out of view is never bent.
                bounds = skinned.bounds;
                if (RenderQuery.Classify(cull, layer, bounds) != CullResult.Drawn || UnderBlock(bounds, eye))
                {
                    CulledLastFrame++;
                    continue;
                }
                // A body only a few pixels tall may keep its pose a frame or three.
                float height = bounds.extents.Y * 2f;
                float seen = cam.orthographic ? 1f : height / MathF.Max(Vector3.Distance(bounds.center, eye) * tanHalfFov * 2f, 1e-3f);
                // Under about a twelfth of the view's height (60 pixels of 720) it is drawn from its coarse mesh.
                mesh = skinned.SkinnedMesh(seen < 0.015f ? 4 : seen < 0.04f ? 2 : 1, far: seen < FarBodyBelow);
                if (mesh is null) continue;
                model = Matrix4x4.Identity;
            }
            else continue;
            var mat = mr.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
            if (mat.queue == RenderQueue.Transparent || mat.color.a < 0.999f)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new DrawItem
                {
                    Distance = Vector3.DistanceSquared(bounds.center, eye),
                    Renderer = mr,
                    Mesh = mesh,
                    Model = model,
                };
                continue;
            }
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = new DrawItem
            {
                Distance = Vector3.DistanceSquared(bounds.center, eye) - bounds.extents.LengthSquared(),
                Renderer = mr,
                Mesh = mesh,
                Model = model,
                Indices = FineLeftOut(mesh.fineFrom, mesh.fineSize, bounds, eye, cam, tanHalfFov, h),
            };
        }

        // Nearest first: what stands in front hides what is behind before the behind is shaded, which a
        // software renderer feels in every pixel.
        if (_opaqueCount > 0)
        {
            var span = _opaque.AsSpan(0, _opaqueCount);
            span.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            foreach (ref var item in span)
            {
                var material = item.Renderer.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
                if (item.IsPiece) DrawGpu(item.Piece, material, item.Model, item.Indices);
                else DrawMesh(item.Mesh, material, item.Model, item.Indices);
                item.Renderer = null!;
                item.Mesh = null!;
            }
        }

        bool warm = _warmPending && cam.targetTexture is null && !cam.orthographic;
        if (warm) WarmMeshStates(eye, rot);
        EndPass();
        if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky) DrawSky(sky, cam, eye);

        if (_transparentCount > 0)
        {
            var span = _transparent.AsSpan(0, _transparentCount);
            span.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            _transparentPass = true;
            foreach (ref var item in span)
            {
                var material = item.Renderer.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
                if (item.IsPiece) DrawGpu(item.Piece, material, item.Model);
                else DrawMesh(item.Mesh, material, item.Model);
                item.Renderer = null!;
                item.Mesh = null!;
            }
            _transparentPass = false;
            EndPass();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(cam, reg, eye, rot, h);
        if (warm)
        {
            WarmParticleStates(eye, rot);
            _warmPending = false;
            _warmRenderers.Clear();
            _warmParticles.Clear();
        }
        if (_capturing)
        {
            var passes = Capture!.Passes;
            var last = passes[^1];
            last.DrawCount = Capture.Draws.Count - last.FirstDraw;
            passes[^1] = last;
            _capturing = false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    /// <summary>
    /// The pieces of a large mesh that this camera sees, each with its own distance, so the near grass hides the
    /// far before the far is shaded and a narrow view through the scope leaves most of the wood out.
    /// </summary>
    private void AddPieces(Renderer mr, Platform.Mesh mesh, GpuCache.Piece[] pieces, in Matrix4x4 model, in CullCamera cull, int layer, Vector3 eye,
        Camera cam, float tanHalfFov, int viewHeight)
    {
        var mat = mr.sharedMaterial ?? PrimitiveObjects.DefaultMaterial;
        bool transparent = mat.queue == RenderQueue.Transparent || mat.color.a < 0.999f;
        for (int p = 0; p < pieces.Length; p++)
        {
            var bounds = RenderQuery.TransformBounds(pieces[p].Local, model);
            if (RenderQuery.Classify(cull, layer, bounds) != CullResult.Drawn || UnderBlock(bounds, eye))
            {
                CulledLastFrame++;
                continue;
            }
            bool coarse = pieces[p].Coarse.VertexCount > 0 && SoftwareUnderPixel(pieces[p].CoarseError / CoarsePixels, bounds, eye, cam, tanHalfFov, viewHeight);
            var item = new DrawItem
            {
                Renderer = mr, Mesh = mesh, Model = model, IsPiece = true,
                Piece = coarse ? pieces[p].Coarse : pieces[p].Gpu,
                Indices = coarse ? 0 : FineLeftOut(pieces[p].FineFrom, pieces[p].FineSize, bounds, eye, cam, tanHalfFov, viewHeight),
            };
            if (transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                item.Distance = Vector3.DistanceSquared(bounds.center, eye);
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                item.Distance = Vector3.DistanceSquared(bounds.center, eye) - bounds.extents.LengthSquared();
                _opaque[_opaqueCount++] = item;
            }
        }
    }

    // The solid blocks whose tops this camera's eye is above (the firing position it stands on), for this pass.
    private Bounds[] _blocks = new Bounds[8];
    private int _blockCount;

    private void GatherBlocks(RenderRegistry reg, Camera cam, Vector3 eye)
    {
        _blockCount = 0;
        // A flat view has no eye to hide anything from.
        if (cam.orthographic) return;
        foreach (var o in reg.occluders)
        {
            if (!o.TryGetBlock(out var block) || eye.Y <= block.center.Y + block.extents.Y) continue;
            if (_blockCount == _blocks.Length) Array.Resize(ref _blocks, _blocks.Length * 2);
            _blocks[_blockCount++] = block;
        }
    }

    /// <summary>Whether something in <paramref name="bounds"/> is hidden from the eye under the top of a block it stands on.</summary>
    private bool UnderBlock(in Bounds bounds, Vector3 eye)
    {
        for (int i = 0; i < _blockCount; i++)
            if (RenderQuery.HiddenUnderTop(bounds, eye, _blocks[i])) return true;
        return false;
    }

    /// <summary>
    /// On a software GL a piece's coarse twin is drawn where it strays from the full shape by under this many pixels:
    /// at the hip, all of a wood 70 m off and more. Its crowns and rocks are lumpy noise either way, so a lump a few
    /// pixels elsewhere is not seen; a switch could be, and it comes as the scope rises or falls, when the whole
    /// picture changes anyway (through the scope a wood keeps its full shapes out to 250 m and more).
    /// </summary>
    private const float CoarsePixels = 4f;

    /// <summary>
    /// On a software GL, the indices to draw when a mesh's fine tail (window bars, frames) would be under a pixel
    /// across everywhere in <paramref name="bounds"/>: its corners come last, so leaving the tail's indices out
    /// leaves their corners unshaded too. 0 draws the whole mesh; a GPU always does.
    /// </summary>
    private static int FineLeftOut(int fineFrom, float fineSize, in Bounds bounds, Vector3 eye, Camera cam, float tanHalfFov, int viewHeight) =>
        fineFrom > 0 && SoftwareUnderPixel(fineSize, bounds, eye, cam, tanHalfFov, viewHeight) ? fineFrom : 0;

    /// <summary>Whether a software GL draws this camera's view and parts <paramref name="size"/> across in <paramref name="bounds"/> would be under a pixel in it.</summary>
    private static bool SoftwareUnderPixel(float size, in Bounds bounds, Vector3 eye, Camera cam, float tanHalfFov, int viewHeight) =>
        GraphicsProbe.DrawnBySoftware && !cam.orthographic && RenderQuery.FineUnderPixel(bounds, eye, size, tanHalfFov, viewHeight);

    private void DrawMesh(Platform.Mesh mesh, PMaterial mat, in Matrix4x4 model, int indices = 0)
    {
        if (!_cache.TryGetMesh(mesh, out var gpu)) return;
        DrawGpu(gpu, mat, model, indices);
    }

    private void DrawGpu(Raylib_cs.Mesh gpu, PMaterial mat, in Matrix4x4 model, int indices = 0)
    {
        if (gpu.VertexCount == 0) return;
        if (indices > 0 && gpu.Indices != null && indices < gpu.TriangleCount * 3)
        {
            // The front of the index list only; its corners are the front of the vertex list, in proportion.
            gpu.VertexCount = (int)((long)gpu.VertexCount * indices / (gpu.TriangleCount * 3));
            gpu.TriangleCount = indices / 3;
        }
        var color = ToRay(mat.color);
        var texture = SurfaceTexture(mat);
        var gpuModel = RenderMath.ToGpu(model);
        if (_capturing)
            Capture!.Draws.Add(new Bench.FrameCapture.MeshDraw
            {
                Gpu = gpu, Model = gpuModel, Color = color, Texture = texture.Id, DoubleSided = mat.doubleSided,
            });
        DrawnLastFrame++;
        VerticesLastFrame += gpu.VertexCount;
        // A surface that cannot show what is behind it is written, not blended: on a software renderer the
        // blend reads back every pixel it covers.
        UseSurface(_transparentPass || color.A < 255 || _cache.IsSeeThrough(texture.Id) || _cache.IsSeeThrough(gpu), texture.Id);
        if (_colorUnset || color.R != _lastColor.R || color.G != _lastColor.G || color.B != _lastColor.B || color.A != _lastColor.A)
        {
            _colorUnset = false;
            _lastColor = color;
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        _lit.SetSurface(SkyShader.Rgb(mat.emission), !mat.unlit, mat.textureScale, !mat.unlit, _fogMode);
        // The same uniforms raylib's own mesh draw would send, without its unbinding of every texture, buffer
        // and program after each mesh, which a software GL answers by validating its whole state again.
        if (_locMvp >= 0) Rlgl.SetUniformMatrix(_locMvp, _viewProjection * gpuModel);
        if (_locModel >= 0) Rlgl.SetUniformMatrix(_locModel, gpuModel);
        if (_locNormal >= 0)
        {
            Matrix4x4.Invert(gpuModel, out var inverse);
            Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Transpose(inverse));
        }
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        if (!Rlgl.EnableVertexArray(gpu.VaoId))
        {
            // No vertex arrays (an old GL): raylib's own draw binds the buffers one by one.
            EndPass();
            var map = _litMaterial.Maps;
            map[0].Color = color;
            map[0].Texture = texture;
            Raylib.DrawMesh(gpu, _litMaterial, gpuModel);
        }
        else if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
        // On a software GL the frame goes to the rasterizer in parts of about this many vertices (see Flush).
        if (GraphicsProbe.DrawnBySoftware && (_sinceFlush += gpu.VertexCount) >= FlushVertices)
        {
            _sinceFlush = 0;
            GraphicsProbe.Flush();
        }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private RTexture SurfaceTexture(PMaterial mat) =>
        mat.renderTexture is { } rt && rt && !rt.Released ? _cache.GetTargetTexture(rt)
            // The lowest preset draws lit opaque surfaces in their plain colours; markers and effects keep their pictures.
            : mat.mainTexture is { } tex && tex && (_quality != QualityLevel.Low || mat.unlit || mat.queue == RenderQueue.Transparent) ? _cache.GetTexture(tex) : _white;

    // The lit program stays bound across a camera's mesh draws; anything drawn through raylib in between
    // (sky, particles, the interface) closes the pass first.
    private bool _passOpen, _blending = true, _transparentPass;
    private uint _boundTexture;
    private RColor _lastColor;
    private int _locMvp = -1, _locModel = -1, _locNormal = -1, _locColor = -1;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;

    /// <summary>Opens the pass if need be and sets blending and the surface's picture, each only when it changes.</summary>
    private void UseSurface(bool blend, uint textureId)
    {
        if (!_passOpen) BeginPass();
        if (blend != _blending)
        {
            _blending = blend;
            if (blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
        }
        if (textureId != _boundTexture)
        {
            _boundTexture = textureId;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
        }
    }

    private void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        var shader = _lit.Shader;
        Rlgl.EnableShader(shader.Id);
        _locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locColor = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        int unit0 = 0, unit1 = 1;
        int diffuse = shader.Locs[(int)ShaderLocationIndex.MapAlbedo], second = shader.Locs[(int)ShaderLocationIndex.MapMetalness];
        if (diffuse >= 0) Rlgl.SetUniform(diffuse, &unit0, (int)ShaderUniformDataType.Int, 1);
        if (second >= 0) Rlgl.SetUniform(second, &unit1, (int)ShaderUniformDataType.Int, 1);
        // The sun's depth picture (or plain white) waits on the second unit for the whole pass.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_litMaterial.Maps[1].Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        _boundTexture = 0;
        _colorUnset = true;
        // Meshes without vertex colours read the attribute's constant value, white.
        var white = new Vector4(1f);
        int colorAttribute = shader.Locs[(int)ShaderLocationIndex.VertexColor];
        if (colorAttribute >= 0) Rlgl.SetVertexAttributeDefault(colorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
        _passOpen = true;
    }

    private bool _colorUnset;
    // Measured on a 15-thread software GL in the heaviest missions (about 80,000 vertices a frame): parts of
    // 15,000 to 40,000 vertices drew 15-20% more frames than one hand-over at the end; none at all in between.
    private const int FlushVertices = 24000;
    private const float FarBodyBelow = 1f / 12f;
    private int _sinceFlush;

    private void EndPass()
    {
        if (!_passOpen) return;
        _passOpen = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (!_blending)
        {
            _blending = true;
            Rlgl.EnableColorBlend();
        }
    }

    private void DrawSky(SkyMaterial sky, Camera cam, Vector3 eye)
    {
        if (!_cache.TryGetMesh(_skyMesh, out var gpu)) return;
        var towardSun = sky.sunDirection != Vector3.Zero ? Vector3.Normalize(sky.sunDirection) : _towardSun;
        float horizonFog = RenderSettings.fog ? 1f - RenderSettings.FogFactor(MathF.Min(cam.farClipPlane, 400f)) : 0f;
        var fc = RenderSettings.fogColor;
        _sky.Set(sky, towardSun, eye, new Vector4(fc.r, fc.g, fc.b, horizonFog), clouds: _quality != QualityLevel.Low);
        // Any radius between the planes will do; the geometric mean keeps clear of both.
        var (near, far) = RenderMath.SafePlanes(cam.nearClipPlane, cam.farClipPlane);
        float diameter = 2f * MathF.Sqrt(near * far);
        // Depth is tested (the shader puts the sky behind everything) but not written.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var skyModel = RenderMath.ToGpu(RenderMath.Model(eye, Quaternion.Identity, new Vector3(diameter)));
        Raylib.DrawMesh(gpu, _skyMaterial, skyModel);
        if (_capturing) Capture!.Draws.Add(new Bench.FrameCapture.MeshDraw { Gpu = gpu, Model = skyModel, Sky = true, DoubleSided = true });
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetPointLights(RenderRegistry reg, Vector3 eye)
    {
        // The nearest few point lights to the eye light the scene this camera sees.
        int n = 0;
        var lights = reg.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.intensity <= 0f) continue;
            var p = l.transform.position;
            float d = Vector3.DistanceSquared(p, eye);
            int slot = n < _pointPos.Length ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++)
                    if (_pointDist[k] > _pointDist[worst]) worst = k;
                if (_pointDist[worst] <= d) continue;
                slot = worst;
            }
            _pointPos[slot] = p;
            _pointColor[slot] = SkyShader.Rgb(l.color) * l.intensity;
            _pointRange[slot] = l.range;
            _pointDist[slot] = d;
        }
        _lit.SetPointLights(_pointPos, _pointColor, _pointRange, n);
    }

    private void DrawParticles(Camera cam, RenderRegistry reg, Vector3 eye, Quaternion rot, int viewHeight)
    {
        var systems = reg.particleSystems;
        _emitterCount = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || (cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
            if (_emitterCount == _emitters.Length) Array.Resize(ref _emitters, _emitters.Length * 2);
            _emitters[_emitterCount++] = new Emitter { Distance = Vector3.DistanceSquared(ps.transform.position, eye), System = ps };
        }
        if (_emitterCount == 0) return;
        var span = _emitters.AsSpan(0, _emitterCount);
        span.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // Particles outside the view cone are not sent at all (rain falls all round the eye).
        bool perspective = !cam.orthographic;
        float tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f) * 1.05f;
        float tanX = tanY * MathF.Max(cam.aspect, 0.01f);
        // What one pixel of this camera's viewport spans at depth 1, for streaks held to a pixel width.
        float unitsPerPixel = 2f * tanY / 1.05f / Math.Max(viewHeight, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (ref var e in span)
        {
            var ps = e.System;
            e.System = null!;
            Raylib.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            var mat = ps.material;
            var tex = mat?.mainTexture is { } tx && tx ? _cache.GetTexture(tx) : _spot;
            var tint = mat?.color ?? PColor.white;
            var toWorld = ps.transform.localToWorldMatrix;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            float scale = local ? MathF.Max(ps.transform.lossyScale.X, 0f) : 1f;
            bool stretch = ps.renderMode == ParticleSystemRenderMode.Stretch;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.WorldPositionOf(p, toWorld);
                float size = ps.SizeOf(p) * scale;
                if (size <= 0f) continue;
                Vector3 r, u;
                float reach, fade = 1f;
                if (stretch)
                {
                    // Drawn out along the motion, turned about it to face the eye: a streak, not a blob.
                    var vel = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                    float speed = vel.Length();
                    var along = speed > 1e-5f ? vel / speed : up;
                    float half = ps.StretchLengthOf(p, size) * scale * 0.5f;
                    var side = Vector3.Cross(along, pos - eye);
                    float sideLen = side.Length();
                    side = sideLen > 1e-6f ? side / sideLen : right;
                    float width = size;
                    if (perspective) fade = ps.FitStreak(ref width, ref half, MathF.Max(Vector3.Dot(pos - eye, forward), 0.05f), unitsPerPixel);
                    r = side * (width * 0.5f);
                    u = along * -half; // the texture's top leads
                    reach = half;
                }
                else
                {
                    r = right * (size * 0.5f);
                    u = up * (size * 0.5f);
                    reach = size * 0.71f;
                }
                if (perspective)
                {
                    var d = pos - eye;
                    float depth = Vector3.Dot(d, forward);
                    if (depth < -reach) continue;
                    float slackDepth = MathF.Max(depth, 0f);
                    if (MathF.Abs(Vector3.Dot(d, right)) > slackDepth * tanX + reach) continue;
                    if (MathF.Abs(Vector3.Dot(d, up)) > slackDepth * tanY + reach) continue;
                }
                var pc = ps.ColorOf(p) * tint;
                pc.a *= fade;
                var c = pc.ToColor32();
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Corner(pos - r - u, 0f, 1f);
                Corner(pos + r - u, 1f, 1f);
                Corner(pos + r + u, 1f, 0f);
                Corner(pos - r + u, 0f, 0f);
                ParticlesLastFrame++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static RColor ToRay(PColor c)
    {
        var b = c.ToColor32();
        return new RColor(b.r, b.g, b.b, b.a);
    }

    /// <summary>Draws a render texture's picture on screen the right way up (GL keeps it bottom row first).</summary>
    public void DrawTarget(RenderTexture target, Rectangle dest, RColor tint)
    {
        var tex = _cache.GetTargetTexture(target);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, tint);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cache.Dispose();
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        Raylib.UnloadTexture(_spot);
        // The materials' maps are ours, the shaders are unloaded by their owners.
        _litMaterial.Maps[0].Texture = _white;
        _skyMaterial.Maps[0].Texture = _white;
        _litMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        _skyMaterial.Shader = _litMaterial.Shader;
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_skyMaterial);
        _litMaterial.Maps[1].Texture = new RTexture();
        _shadow?.Dispose();
        _pixelLit.Dispose();
        _vertexLit.Dispose();
        _sky.Dispose();
    }
}
