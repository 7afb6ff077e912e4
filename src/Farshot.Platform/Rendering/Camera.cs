namespace Farshot.Platform;

public enum CameraClearFlags
{
    /// <summary>The procedural sky of <see cref="RenderSettings.skybox"/> (colour when there is none).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keep the colour drawn so far and clear only depth: a weapon camera over the world camera.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the world. Every enabled camera is drawn each frame in <see cref="depth"/> order into its
/// <see cref="rect"/> of the screen or into its <see cref="targetTexture"/>. Screen points are pixels with
/// (0, 0) at the bottom left; viewport points run 0..1 over the camera's rectangle; the z of both is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    internal int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;
    public int cullingMask = LayerMask.AllLayers;
    /// <summary>
    /// Per-layer draw distances; 0 means the far plane. Assign a whole array of 32 (a shorter array leaves the
    /// rest at 0, a longer one is cut).
    /// </summary>
    public float[] layerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            Array.Clear(_layerCullDistances);
            if (value is null) return;
            if (value.Length != 32) Debug.LogWarning($"Camera '{name}': layerCullDistances wants 32 values, got {value.Length}");
            Array.Copy(value, _layerCullDistances, Math.Min(32, value.Length));
        }
    }

    internal readonly float[] _layerCullDistances = new float[32];

    /// <summary>The live distances, read by culling without copying.</summary>
    public ReadOnlySpan<float> LayerCullDistancesSpan => _layerCullDistances;

    /// <summary>Measure cull distances as straight-line distance from the camera (true) or along its view axis.</summary>
    public bool layerCullSpherical = true;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Drawing order: lower first, so a higher camera draws over a lower one.</summary>
    public float depth;
    /// <summary>The part of the screen (or target texture) drawn into, normalized 0..1 from the bottom left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    public RenderTexture? targetTexture;

    /// <summary>
    /// For a camera that draws into a picture: at most one redraw per this many real seconds (0 redraws every
    /// frame), unless its view moved by more than one of the picture's pixels since it last drew. The picture
    /// keeps what was drawn in between, so a map that barely changes costs a frame only now and then.
    /// </summary>
    public float redrawInterval;

    private bool _drawnOnce;
    private double _drawnAt;
    private Vector3 _drawnPosition;
    private Quaternion _drawnRotation;
    private float _drawnSize;
    private RenderTexture? _drawnTarget;
    private int _drawnWidth, _drawnHeight;

    /// <summary>Whether the picture is due at <paramref name="realTime"/> (see <see cref="redrawInterval"/>); a screen camera always is.</summary>
    public bool RedrawDue(double realTime)
    {
        var target = targetTexture;
        if (target is null || redrawInterval <= 0f || !_drawnOnce) return true;
        if (!ReferenceEquals(_drawnTarget, target) || _drawnWidth != target.width || _drawnHeight != target.height) return true;
        if (realTime - _drawnAt >= redrawInterval - 1e-6 || realTime < _drawnAt) return true;
        var t = transform;
        float pixels = MathF.Max(1f, MathF.Max(target.width, target.height));
        // World units per picture pixel at the far edge of what it shows.
        float span = orthographic ? 2f * orthographicSize : 2f * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * MathF.Max(nearClipPlane, 1f);
        float pixel = span / pixels;
        if (Vector3.Distance(t.position, _drawnPosition) > pixel) return true;
        if (orthographic && MathF.Abs(orthographicSize - _drawnSize) * pixels / MathF.Max(1e-4f, orthographicSize) > 1f) return true;
        // A turn sweeps the picture's corner (half its diagonal from the centre) through this many pixels.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(t.rotation, _drawnRotation)));
        float angle = 2f * MathF.Acos(dot);
        return angle * pixels * 0.7071f > 1f;
    }

    /// <summary>Records that the picture was drawn now, from where the camera stands.</summary>
    public void MarkDrawn(double realTime)
    {
        var target = targetTexture;
        _drawnOnce = true;
        _drawnAt = realTime;
        _drawnPosition = transform.position;
        _drawnRotation = transform.rotation;
        _drawnSize = orthographicSize;
        _drawnTarget = target;
        _drawnWidth = target?.width ?? 0;
        _drawnHeight = target?.height ?? 0;
    }

    // ---- finding cameras ----------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg is null) return null;
            foreach (var c in reg.cameras)
                if (c.gameObject.tag == MainCameraTag) return c;
            return null;
        }
    }

    public static Camera[] allCameras => RenderRegistry.Current?.cameras.ToArray() ?? [];
    public static int allCamerasCount => RenderRegistry.Current?.cameras.Count ?? 0;

    /// <summary>Copies the enabled cameras into <paramref name="cameras"/>; returns how many were copied.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var list = RenderRegistry.Current?.cameras;
        if (list is null) return 0;
        int n = Math.Min(cameras.Length, list.Count);
        for (int i = 0; i < n; i++) cameras[i] = list[i];
        return n;
    }

    public override void OnEnable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Add(reg.cameras, this);
    }

    public override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        if (reg is not null) RenderRegistry.Remove(reg.cameras, this);
    }

    // ---- size and matrices --------------------------------------------------------------------

    /// <summary>Width and height of what is drawn into: the target texture or the screen.</summary>
    public Vector2 TargetSize => targetTexture is { } t ? new Vector2(t.width, t.height) : new Vector2(Screen.width, Screen.height);

    /// <summary>The drawn rectangle in pixels (bottom-left origin), clipped to the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var size = TargetSize;
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0 * size.X, y0 * size.Y, MathF.Max(0f, x1 - x0) * size.X, MathF.Max(0f, y1 - y0) * size.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward; left-handed), ignoring the camera's scale.</summary>
    public Matrix4x4 worldToCameraMatrix => RenderMath.ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space to clip space; depth runs 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix => RenderMath.Projection(this);

    /// <summary>World to clip space: <c>v · worldToCameraMatrix · projectionMatrix</c>.</summary>
    public Matrix4x4 ViewProjection => worldToCameraMatrix * projectionMatrix;

    // ---- conversions --------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0f ? (s.X - r.x) / r.width : 0f, r.height > 0f ? (s.Y - r.y) / r.height : 0f, s.Z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var local = ViewportToCameraPoint(v);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    private Vector3 ViewportToCameraPoint(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        if (orthographic) return new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, v.Z);
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3(nx * t * aspect * v.Z, ny * t * v.Z, v.Z);
    }

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var near = ViewportToCameraPoint(new Vector3(v.X, v.Y, nearClipPlane));
        var far = ViewportToCameraPoint(new Vector3(v.X, v.Y, nearClipPlane + 1f));
        var rot = transform.rotation;
        return new Ray(transform.position + Vector3.Transform(near, rot), Vector3.Transform(far - near, rot));
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0f));
}
