/*
 * Loads the stress scene, warms both paths up, then times engine frames and plain raylib frames in
 * alternating blocks and prints their rates, the ratio and the engine's allocations. Run owns the
 * loop; EngineFrame steps and draws the world, while PlainLoop.Frame draws the scene's cube
 * placements from matrices built once in its constructor. PlainLoop borrows the renderer's lit
 * shader and sun direction, so it must be used and disposed while the renderer is alive.
 */
using System.Diagnostics;
using Farshot.Desktop.Rendering;
using Farshot.Desktop.Scenes;
using Raylib_cs;

namespace Farshot.Desktop.Bench;

/// <summary>
/// Frame rate of the stress scene drawn through the engine, against the same cubes drawn by a plain raylib
/// loop with the same shader, in one process and window, alternating rounds so both see the same machine.
/// Also counts bytes allocated per engine frame. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project src/Farshot.Desktop -- --bench-scene</c>
/// </summary>
internal static unsafe class RenderBench
{
    public static int Run(World world, SceneRenderer renderer, int frames, TextWriter output)
    {
        world.Scenes.LoadSceneNow(RenderStressScene.Name);
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++) EngineFrame(world, renderer, dt);
        // These counts describe the last warm-up frame and are not read again during the timed
        // rounds.
        int drawn = renderer.DrawnLastFrame, culled = renderer.CulledLastFrame;

        var plain = new PlainLoop(renderer);
        for (int i = 0; i < 60; i++) plain.Frame();

        double engineSeconds = 0, plainSeconds = 0;
        long engineBytes = 0;
        // 1000 frames give 333 a round, 999 in all; anything under 90 is raised to 30 a round.
        int rounds = 3, per = Math.Max(30, frames / rounds);
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            // The counter covers the current thread only, so allocations made on other threads
            // during a frame do not show in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < per; i++) EngineFrame(world, renderer, dt);
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            engineSeconds += sw.Elapsed.TotalSeconds;
            sw.Restart();
            for (int i = 0; i < per; i++) plain.Frame();
            plainSeconds += sw.Elapsed.TotalSeconds;
        }
        plain.Dispose();
        int total = per * rounds;
        double engineFps = total / engineSeconds, plainFps = total / plainSeconds;
        output.WriteLine($"Render stress at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: {drawn} meshes drawn, {culled} culled, {total} frames each");
        output.WriteLine($"  engine      {engineFps,8:F1} fps  ({1000.0 / engineFps:F2} ms/frame)");
        output.WriteLine($"  plain loop  {plainFps,8:F1} fps  ({1000.0 / plainFps:F2} ms/frame)");
        // 50 fps against 60 prints about 83.3 percent; higher is better for the engine.
        output.WriteLine($"  engine/plain {engineFps / plainFps:P1}");
        output.WriteLine($"  allocated per engine frame: {(double)engineBytes / total:F1} bytes");
        return 0;
    }

    private static void EngineFrame(World world, SceneRenderer renderer, float dt)
    {
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        world.StepUpdate(dt);
        Raylib.BeginDrawing();
        renderer.Render(world);
        Raylib.EndDrawing();
        world.EndFrame();
    }

    /// <summary>The same cubes as direct raylib calls: one camera, one shader, one draw per cube.</summary>
    private sealed class PlainLoop : IDisposable
    {
        private readonly Raylib_cs.Mesh _cube;
        private Raylib_cs.Material _material;
        /// <summary>
        /// Transposed copies of _worldModels for DrawMesh: System.Numerics keeps translation in the
        /// fourth row, raylib expects it in the fourth column. The shadow pass takes the
        /// untransposed ones.
        /// </summary>
        private readonly Matrix4x4[] _models = new Matrix4x4[RenderStressScene.Columns * RenderStressScene.Rows];
        private readonly Matrix4x4[] _worldModels = new Matrix4x4[RenderStressScene.Columns * RenderStressScene.Rows];
        private Camera3D _camera;
        private readonly SceneRenderer _renderer;
        // On the high preset the engine draws the sun's shadow pass too, so the comparison loop does the same.
        private ShadowMap? _shadow;

        public PlainLoop(SceneRenderer renderer)
        {
            _renderer = renderer;
            // The quality level is read once here, so changing it later does not add or remove the
            // shadow pass.
            if (QualitySettings.level == QualityLevel.High) _shadow = new ShadowMap();
            _cube = Raylib.GenMeshCube(1f, 1f, 1f);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = renderer.LitShaderHandle;
            _material.Maps[0].Color = new Raylib_cs.Color(179, 128, 77, 255);
            for (int i = 0; i < _models.Length; i++)
            {
                var (p, q) = RenderStressScene.Placement(i);
                // Rotation comes first, so each cube turns about its own centre; the other order
                // would swing it round the world origin.
                _worldModels[i] = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                _models[i] = Matrix4x4.Transpose(_worldModels[i]);
            }
            // raylib wants a target point and not a rotation, so the target is set one unit ahead
            // along the rotated +Z axis.
            var fwd = Vector3.Transform(Vector3.UnitZ, RenderStressScene.CameraRotation);
            _camera = new Camera3D(RenderStressScene.CameraPosition, RenderStressScene.CameraPosition + fwd, Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            if (_shadow is not null)
            {
                // The shadow map is drawn before the main pass because the lit shader samples it
                // through map slot 1.
                _shadow.Begin(_camera.Position, Vector3.Normalize(_camera.Target - _camera.Position), _renderer.TowardSun);
                for (int i = 0; i < _worldModels.Length; i++) _shadow.Draw(_cube, _worldModels[i]);
                _shadow.End();
                _material.Maps[1].Texture = _shadow.Target.Texture;
            }
            Raylib.ClearBackground(new Raylib_cs.Color(179, 189, 199, 255));
            Raylib.BeginMode3D(_camera);
            for (int i = 0; i < _models.Length; i++) Raylib.DrawMesh(_cube, _material, _models[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            _shadow?.Dispose();
            // UnloadMaterial also frees the textures in its maps, and the shadow map has already
            // released this one, so the slot is emptied first.
            _material.Maps[1].Texture = new Raylib_cs.Texture2D();
            Raylib.UnloadMesh(_cube);
            // UnloadMaterial frees any shader but the default one; swapping the default in keeps
            // the renderer's lit shader loaded.
            _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            Raylib.UnloadMaterial(_material);
        }
    }
}
