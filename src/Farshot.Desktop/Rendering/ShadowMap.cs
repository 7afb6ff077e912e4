using Raylib_cs;

namespace Farshot.Desktop.Rendering;

/// <summary>
/// The sun's shadow for the main camera on the high preset: the opaque scene drawn from the sun into a square
/// picture of depths (packed into the four colour channels, so any GL 3.3 target will do), over a box fitted to
/// what the camera looks at. The lit shader compares each pixel's depth from the sun with it over four taps, which
/// softens the edges.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1536;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            // Depth packed into four bytes: eight bits would band across a whole field.
            vec4 enc = fract(gl_FragCoord.z * vec4(1.0, 255.0, 65025.0, 16581375.0));
            enc -= enc.yzww * vec4(1.0 / 255.0, 1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = enc;
        }
        """;

    public readonly RenderTexture2D Target;
    public readonly Shader DepthShader;
    private Raylib_cs.Material _material;

    /// <summary>From world space to the sun's clip space, laid out for the GPU.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Half the width of the box the shadows cover, in metres.</summary>
    public float Reach = 45f;

    public ShadowMap()
    {
        Target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(Target.Texture, TextureWrap.Clamp);
        DepthShader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = DepthShader;
    }

    public bool IsValid => Raylib.IsShaderValid(DepthShader) && Target.Id != 0;

    /// <summary>Starts the pass: the box in front of <paramref name="eye"/> along <paramref name="forward"/>, lit from <paramref name="towardSun"/>.</summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 towardSun)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // Centred a little ahead of the eye, so most of the box falls where the camera looks.
        var focus = eye + flat * (Reach * 0.6f);
        // Snapped to whole texels so the shadow edges do not crawl as the camera turns.
        float texel = 2f * Reach / Size;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        var up = MathF.Abs(towardSun.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(focus + towardSun * 250f, focus, up);
        var proj = Matrix4x4.CreateOrthographicLeftHanded(2f * Reach, 2f * Reach, 150f, 350f);
        LightViewProjection = RenderMath.ToGpu(view * proj);

        Raylib.BeginTextureMode(Target);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.SetMatrixProjection(RenderMath.ToGpu(proj));
        Rlgl.SetMatrixModelView(RenderMath.ToGpu(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        // The alpha channel carries depth bits here, not coverage: no blending.
        Rlgl.DisableColorBlend();
    }

    /// <summary>Whether a caster's world box can throw a shadow into the box.</summary>
    public bool Touches(Vector3 eye, Vector3 forward, Bounds b)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = eye + flat * (Reach * 0.6f);
        var d = b.center - focus;
        float r = Reach * 1.5f + b.extents.Length();
        return d.X * d.X + d.Z * d.Z < r * r;
    }

    public void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 model) => Raylib.DrawMesh(mesh, _material, RenderMath.ToGpu(model));

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(DepthShader);
        Raylib.UnloadRenderTexture(Target);
    }
}
