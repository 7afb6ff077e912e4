/*
 * Builds and feeds two raylib shader programs, one that lights and fogs scene surfaces and one
 * that paints the sky. Each constructor compiles GLSL held in strings and looks uniforms up by
 * name, so a name changed in the GLSL must change in the lookup too. For surfaces, SetFrame,
 * SetPointLights, SetView and SetShadow supply what many draws share, while SetSurface sends what
 * varies per draw and skips values equal to the last sent. The sky remembers nothing and sends
 * everything in one Set. Both classes own GPU resources, so create and dispose them while raylib's
 * window is open.
 */
using Raylib_cs;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// The lit surface shader: sun, a sky-to-ground ambient term, a rim of sky light that keeps figures readable
/// against the ground, up to four point lights, emission and fog; with <c>lit</c> off it draws colour only
/// (still fogged unless the material asks otherwise). Uniform locations are looked up once; values are
/// sent only when they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The GLSL strings repeat this 4 as a literal in their array sizes and loop bounds, so raising
    /// it means editing both lit variants as well. Counts passed to SetPointLights must stay within
    /// it.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// Per-pixel variant: this stage only hands on world-space position and normal. The normal is
    /// multiplied with w = 0 so that translation cannot tilt it, and the fragment stage normalizes
    /// it again because blending across a triangle shortens it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog computes f, the share of surface colour that survives. Mode 1 is linear: with a range of
    /// 10 to 50 and a distance of 30, f = (50 - 30) / 40 = 0.5. Mode 2 is exponential, and higher
    /// modes are exponential squared. In sunShade, points outside the depth picture count as fully
    /// lit, and two lit taps of four give 0.5. That shadow reaches full strength only 1/12 of the
    /// picture in from its edge. The bias grows from 0.0004 facing the sun to 0.0016 at grazing
    /// angles, so that surfaces do not shadow themselves.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float lit;
        uniform float mirrored;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform int fogMode;
        uniform vec2 fogRange;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform sampler2D texture1;
        uniform float shadowOn;
        uniform mat4 lightVP;
        out vec4 finalColor;
        float unpackDepth(vec4 c) { return dot(c, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0)); }
        // How much of the sun reaches this point: four taps of the sun's depth picture round it, so the
        // shadow's edge is a soft ramp, fading out toward the edges of the box the picture covers.
        float sunShade(vec3 p, vec3 n)
        {
            vec4 ls = lightVP * vec4(p, 1.0);
            vec3 q = ls.xyz / ls.w * 0.5 + 0.5;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0012 * (1.0 - clamp(dot(n, sunDir), 0.0, 1.0));
            float t = 0.9 / 1536.0;
            float z = q.z - bias;
            float s = 0.0;
            s += z > unpackDepth(texture(texture1, q.xy + vec2(-t, -t))) ? 0.0 : 1.0;
            s += z > unpackDepth(texture(texture1, q.xy + vec2(t, -t))) ? 0.0 : 1.0;
            s += z > unpackDepth(texture(texture1, q.xy + vec2(-t, t))) ? 0.0 : 1.0;
            s += z > unpackDepth(texture(texture1, q.xy + vec2(t, t))) ? 0.0 : 1.0;
            vec2 e = min(q.xy, 1.0 - q.xy);
            return mix(1.0, s * 0.25, clamp(min(e.x, e.y) * 12.0, 0.0, 1.0));
        }
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Drawn through a mirrored projection the GPU sees our front faces as its back faces.
            bool front = mirrored > 0.5 ? !gl_FrontFacing : gl_FrontFacing;
            if (!front) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            vec3 rgb = base.rgb;
            if (lit > 0.5)
            {
                float ndl = max(dot(n, sunDir), 0.0);
                if (shadowOn > 0.5 && ndl > 0.0) ndl *= sunShade(fragPosition, n);
                // Hemisphere ambient: sky from above, bounced ground light from below; faces pointing down
                // are a little darker, which reads as contact shade under figures and ledges.
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = mix(ambientGround, ambientSky, up) * (0.75 + 0.25 * up);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
                vec3 light = ambient + sunColor * ndl + ambientSky * rim;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPosition;
                    float len = length(d);
                    float att = clamp(1.0 - len / max(pointRange[i], 1e-3), 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(len, 1e-4)), 0.0) * att * att;
                }
                rgb = base.rgb * light;
            }
            rgb += emission;
            if (fogMode > 0)
            {
                float f;
                if (fogMode == 1) f = (fogRange.y - dist) / max(fogRange.y - fogRange.x, 1e-4);
                else if (fogMode == 2) f = 1.0 / exp(dist * fogDensity);
                else { float e = dist * fogDensity; f = 1.0 / exp(e * e); }
                rgb = mix(fogColor.rgb, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    // The same light, worked out at the corners and blended across each triangle: a software renderer runs the
    // fragment stage for every pixel, so moving the sun, sky and point lights to the vertices is most of the
    // shading cost saved. Fog stays per pixel, where large ground triangles need it.
    private const string VertexLit = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float lit;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            vec3 light = vec3(1.0);
            if (lit > 0.5)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                vec3 v = normalize(viewPos - fragPosition);
                float ndl = max(dot(n, sunDir), 0.0);
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = mix(ambientGround, ambientSky, up) * (0.75 + 0.25 * up);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
                light = ambient + sunColor * ndl + ambientSky * rim;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPosition;
                    float len = length(d);
                    float att = clamp(1.0 - len / max(pointRange[i], 1e-3), 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(len, 1e-4)), 0.0) * att * att;
                }
            }
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Partner of the per-vertex stage. With lit off that stage passes a light of 1, so the
    /// multiplication leaves the base colour alone and no lit test is needed here. The fog formulas
    /// match those of the per-pixel variant and should be changed together with them, or the two
    /// presets will fog differently.
    /// </summary>
    private const string FragmentLit = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform int fogMode;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb * fragLight + emission;
            if (fogMode > 0)
            {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogMode == 1) f = (fogRange.y - dist) / max(fogRange.y - fogRange.x, 1e-4);
                else if (fogMode == 2) f = 1.0 / exp(dist * fogDensity);
                else { float e = dist * fogDensity; f = 1.0 / exp(e * e); }
                rgb = mix(fogColor.rgb, rgb, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Owned by this object and unloaded in Dispose, so anything that borrows the handle must stop
    /// using it by then.
    /// </summary>
    public readonly Shader Shader;
    /// <summary>Light worked out per vertex (the cheaper presets) rather than per pixel.</summary>
    public readonly bool PerVertex;
    /// <summary>
    /// The per-vertex sources do not declare these three uniforms, so raylib reports -1 for them
    /// there. The constructor and SetShadow test for that before sending.
    /// </summary>
    private readonly int _mirrored, _shadowOn, _lightVP;
    private readonly int _viewPos, _sunDir, _sunColor, _ambientSky, _ambientGround, _emission, _lit, _uvScale,
        _fogColor, _fogDensity, _fogMode, _fogRange, _pointCount, _pointPos, _pointColor, _pointRange;

    /// <summary>
    /// The remembered values mirror what the GPU program holds. They start at -1 so that the first
    /// SetSurface sees a difference and sends. Setting these uniforms by any route that skips the
    /// fields would leave them stale, and a later needed update would then be skipped.
    /// </summary>
    private Vector3 _lastEmission = new(-1f);
    /// <summary>
    /// Only 0 and 1 are ever sent, so -1 matches neither and the first draw sends its value
    /// whichever way it is lit.
    /// </summary>
    private float _lastLit = -1f;
    private Vector2 _lastUvScale = new(-1f);
    /// <summary>
    /// Shared by SetFrame and SetSurface, because both write the fogMode uniform.
    /// </summary>
    private int _lastFogMode = -1;

    /// <summary>
    /// Needs an open raylib window, since compiling requires a graphics context. The result is not
    /// checked here; IsValid reports on it afterwards.
    /// </summary>
    public LitShader(bool perVertex = false)
    {
        PerVertex = perVertex;
        Shader = perVertex ? Raylib.LoadShaderFromMemory(VertexLit, FragmentLit) : Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        // raylib binds the matrices and colDiffuse itself; the eye position it only finds in its table.
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = _viewPos;
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _mirrored = Raylib.GetShaderLocation(Shader, "mirrored");
        // Uniforms keep their value in the program until they are overwritten, so sending this
        // once is enough. With it at 1 the fragment stage inverts gl_FrontFacing, so normals are
        // flipped on the faces seen from behind and not on those seen from the front.
        if (_mirrored >= 0) Raylib.SetShaderValue(Shader, _mirrored, 1f, ShaderUniformDataType.Float);
        _ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _fogMode = Raylib.GetShaderLocation(Shader, "fogMode");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        // For an array uniform this is the location of the first element. SetPointLights uploads
        // count consecutive elements starting from it.
        _pointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        _pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(Shader, "pointRange");
        _shadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>
    /// Holds the last 0 or 1 sent for shadowOn. Starting at -1 makes the first SetShadow send
    /// either state.
    /// </summary>
    private float _lastShadow = -1f;

    /// <summary>Sun shadows on (with the sun's matrix) or off for the camera about to draw; the per-vertex variant has none.</summary>
    public void SetShadow(bool on, in Matrix4x4 lightViewProjection)
    {
        // A location of -1 means this is the per-vertex variant, which has no shadow uniforms to
        // fill.
        if (_shadowOn < 0) return;
        float v = on ? 1f : 0f;
        if (v != _lastShadow)
        {
            _lastShadow = v;
            Raylib.SetShaderValue(Shader, _shadowOn, v, ShaderUniformDataType.Float);
        }
        // Unlike the switch, the matrix is sent on every call with shadows on, as nothing
        // remembers the previous one. With shadows off the shader never calls sunShade, so an old
        // matrix left in the program does no harm.
        if (on) Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
    }

    /// <summary>
    /// Sends every value without comparing. towardSun must be of unit length and point from the
    /// surface to the sun, because the shader uses its dot product with the normal directly as
    /// brightness. A fogMode of 0 turns fog off, 1 is linear over fogRange (x start, y end), 2 is
    /// exponential and higher is exponential squared, the last two using fogDensity.
    /// </summary>
    public void SetFrame(Vector3 towardSun, Vector3 sunColor, Vector3 ambientSky, Vector3 ambientGround,
        int fogMode, Vector4 fogColor, float fogDensity, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _sunDir, towardSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        // Keeps SetSurface's comparison true to what the GPU holds. After SetFrame with mode 2, a
        // fogged surface sends nothing, an unfogged one sends 0, and the next fogged one sends 2
        // again.
        _lastFogMode = fogMode;
        Raylib.SetShaderValue(Shader, _fogMode, fogMode, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Each span must hold at least count elements, because raylib reads that many through a raw
    /// pointer with no bounds check. Brightness falls with the square of the remaining range: at
    /// distance 5 from a light of range 10 the factor is (1 - 0.5)² = 0.25, and it reaches zero at
    /// the full range.
    /// </summary>
    public void SetPointLights(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> color, ReadOnlySpan<float> range, int count)
    {
        Raylib.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        // The zero has already been sent, so the shader's loop stops at its first step and light
        // data left from earlier calls is not read.
        if (count == 0) return;
        fixed (Vector3* p = pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* c = color) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
        fixed (float* r = range) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// The eye must be in world space, like fragPosition, because fog distance and the rim term are
    /// both measured from it. Call it again whenever the camera changes, or fog will be computed
    /// from the old position.
    /// </summary>
    public void SetView(Vector3 eye) => Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);

    /// <summary>Per-draw values, sent only when they differ from the last draw's.</summary>
    public void SetSurface(Vector3 emission, bool lit, Vector2 uvScale, bool fogged, int fogMode)
    {
        // This is an exact comparison, so even a tiny change is sent. Drawing surfaces with equal
        // values one after another saves uploads.
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        }
        // The shader takes this switch as a float and tests it against 0.5.
        float l = lit ? 1f : 0f;
        if (l != _lastLit)
        {
            _lastLit = l;
            Raylib.SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Float);
        }
        if (uvScale != _lastUvScale)
        {
            _lastUvScale = uvScale;
            Raylib.SetShaderValue(Shader, _uvScale, uvScale, ShaderUniformDataType.Vec2);
        }
        // An unfogged surface overrides the frame's mode with 0. Pass the same fogMode as SetFrame
        // received, because this value replaces the one in the program for later draws too.
        int mode = fogged ? fogMode : 0;
        if (mode != _lastFogMode)
        {
            _lastFogMode = mode;
            Raylib.SetShaderValue(Shader, _fogMode, mode, ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Call once, while the graphics context still exists.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The procedural sky: gradient from zenith to horizon to ground, a sun disc with glow, fog at the horizon.</summary>
internal sealed unsafe class SkyShader : IDisposable
{
    /// <summary>
    /// After the divide by w the depth is 0.99999 whatever the size of the sky mesh, just inside
    /// the far plane at 1. Nearer geometry therefore hides the sky, while the far plane does not
    /// clip it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Pinned to the back of the depth range: the sky is drawn after the opaque scene and only where
            // nothing stands, so a software renderer shades each pixel once, not twice.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// Colours depend only on the direction d from the eye. With sharpness 2, d.y = 0.5 gives 1 -
    /// 0.5² = 0.75 of the way from horizon to zenith colour; below the horizon the exponent is four
    /// times larger, so ground colour takes over much sooner. With a cloudCover of 0.4 the edge is
    /// 0.6, so noise under 0.52 stays clear and noise over 0.82 is at its thickest. The 0.12 added
    /// to d.y keeps the cloud division finite at the horizon. Fog weight is the sixth power of 1 -
    /// |d.y|: full at the horizon, about 0.016 at d.y = 0.5.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunCos;
        uniform float sharpness;
        uniform vec4 fogColor;
        uniform float cloudCover;
        uniform vec3 cloudColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPosition - viewPos);
            vec3 c;
            if (d.y >= 0.0) c = mix(horizonColor, topColor, 1.0 - pow(1.0 - d.y, sharpness));
            else c = mix(horizonColor, groundColor, 1.0 - pow(1.0 + d.y, sharpness * 4.0));
            float s = dot(d, sunDir);
            if (sunCos < 1.0)
            {
                // The glow's powers by squaring: a software renderer pays for every pow in every sky pixel.
                float s1 = max(s, 0.0), s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
                c += sunColor * (s32 * s32 * 0.35 + s8 * 0.12);
                c = mix(c, sunColor, smoothstep(sunCos - 0.00015, sunCos + 0.00015, s));
            }
            if (cloudCover > 0.0 && d.y > 0.0)
            {
                // Clouds on a high flat layer: three octaves of noise, baked into a repeating picture, thinning
                // toward the horizon where the layer is seen edge on; the side toward the sun is lit, the rest a
                // grey underside.
                vec2 uv = d.xz / (d.y + 0.12) * 1.6;
                float n = texture(texture0, uv * (1.0 / 16.0)).r;
                float edge = 1.0 - cloudCover;
                float amount = smoothstep(edge - 0.08, edge + 0.22, n) * smoothstep(0.0, 0.18, d.y);
                float lit = 0.72 + 0.28 * max(s, 0.0) + 0.1 * (n - edge);
                c = mix(c, cloudColor * lit, amount * 0.92);
            }
            // Fog thickens toward the horizon so fogged ground meets the sky without a seam.
            float h = 1.0 - abs(d.y), h2 = h * h;
            c = mix(c, fogColor.rgb, fogColor.a * h2 * h2 * h2);
            finalColor = vec4(c, 1.0);
        }
        """;

    public readonly Shader Shader;
    /// <summary>
    /// No last-sent values are kept beside these, so Set uploads every one of them on each call.
    /// </summary>
    private readonly int _viewPos, _top, _horizon, _ground, _sunDir, _sunColor, _sunCos, _sharpness, _fogColor, _cloudCover, _cloudColor;

    /// <summary>Lattice cells of the clouds' first octave across the picture; the shader divides by the same.</summary>
    private const int CloudCells = 16;
    /// <summary>
    /// Created in the constructor and released in Dispose. Code that gets it through Clouds only
    /// borrows it and must not unload it.
    /// </summary>
    private readonly Raylib_cs.Texture2D _clouds;

    /// <summary>The clouds' noise picture, to bind as the sky material's first texture.</summary>
    public Raylib_cs.Texture2D Clouds => _clouds;

    /// <summary>
    /// Compiles the program and also builds and uploads the cloud picture, so it does noticeable
    /// work and needs an open raylib window.
    /// </summary>
    public SkyShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _clouds = LoadClouds();
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _top = Raylib.GetShaderLocation(Shader, "topColor");
        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _ground = Raylib.GetShaderLocation(Shader, "groundColor");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _sunCos = Raylib.GetShaderLocation(Shader, "sunCos");
        _sharpness = Raylib.GetShaderLocation(Shader, "sharpness");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _cloudCover = Raylib.GetShaderLocation(Shader, "cloudCover");
        _cloudColor = Raylib.GetShaderLocation(Shader, "cloudColor");
    }

    /// <summary>
    /// The eye must be that of the camera about to draw, since the shader finds each pixel's
    /// direction by subtracting it from the world position. towardSun should be of unit length, or
    /// zero for no sun. The alpha of horizonFog is the fog's strength at the horizon, and 0 leaves
    /// the sky unfogged.
    /// </summary>
    public void Set(SkyMaterial sky, Vector3 towardSun, Vector3 eye, Vector4 horizonFog, bool clouds = true)
    {
        Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _top, Rgb(sky.topColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, Rgb(sky.horizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(sky.groundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, towardSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, Rgb(sky.sunColor), ShaderUniformDataType.Vec3);
        // sunSize is the angle in degrees from the disc's centre to its rim, so 2 gives a cosine
        // of about 0.9994, and directions with a larger dot product lie inside the disc. The value
        // 2 is beyond any cosine, so the shader's sunCos < 1 test fails and both disc and glow are
        // skipped.
        float cos = sky.sunSize > 0f && towardSun != Vector3.Zero ? MathF.Cos(sky.sunSize * Mathf.Deg2Rad) : 2f;
        Raylib.SetShaderValue(Shader, _sunCos, cos, ShaderUniformDataType.Float);
        // The floor keeps the gradient's exponent positive. At 0 the power would be 1 almost
        // everywhere and the whole sky would take the horizon colour.
        Raylib.SetShaderValue(Shader, _sharpness, MathF.Max(0.1f, sky.horizonSharpness), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogColor, horizonFog, ShaderUniformDataType.Vec4);
        // Zero makes the shader skip its cloud branch, so passing clouds as false also saves the
        // texture read. The upper limit keeps the noise threshold, 1 - cover, from going below
        // zero.
        Raylib.SetShaderValue(Shader, _cloudCover, clouds ? Math.Clamp(sky.cloudCover, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _cloudColor, Rgb(sky.cloudColor), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Drops alpha and copies the channels unchanged, with no colour space conversion.
    /// </summary>
    public static Vector3 Rgb(Platform.Color c) => new(c.r, c.g, c.b);

    // The octaves the clouds were first drawn with (1, 2.7 and 7.3 times the base), at whole multiples so the
    // picture wraps: 512 texels over 112 cells of the finest octave keep it smooth under bilinear filtering.
    private static unsafe Raylib_cs.Texture2D LoadClouds()
    {
        // A multiple of CloudCells, giving the first octave 512 / 16 = 32 texels per cell.
        const int size = 512;
        // The octaves have 16, 48 and 112 cells across, and their weights add up to 1. The cover
        // thresholds in the shader act on this mix, so changing the weights changes how much sky a
        // given cover fills.
        var noise = TileNoise.Octaves(size, CloudCells, [1, 3, 7], [0.55f, 0.3f, 0.15f], seed: 5);
        Raylib_cs.Texture2D tex;
        // The array is pinned because raylib reads it through a raw pointer. The pixels are
        // uploaded to the GPU during the call, so the pointer need not outlive this block.
        fixed (byte* p = noise)
        {
            // This image only points at managed memory, so it must not go to raylib's UnloadImage,
            // which would try to free it. Width, height and the one-byte format tell raylib to
            // read 512 × 512 = 262,144 bytes.
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps keep the far layer near the horizon from sparkling.
        Raylib.GenTextureMipmaps(ref tex);
        // Must follow the mipmap step: raylib picks a filter that uses mipmaps only if the
        // texture's mipmap count, updated through the ref above, is more than 1.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // The shader's cloud coordinates run from about -0.83 to 0.83 (1 / 0.12 × 1.6 / 16), so
        // they cross the picture's border. Clamping would smear the edge texels over much of the
        // sky.
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Releases both GPU resources, so the sky material must no longer be drawn with this shader or
    /// its cloud picture. Call once, before the window closes.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadTexture(_clouds);
        Raylib.UnloadShader(Shader);
    }
}
