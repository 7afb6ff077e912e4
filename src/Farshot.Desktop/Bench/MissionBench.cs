/*
 * Records one engine frame of a running mission, then times full engine frames and replays of that
 * recording in turns and prints both rates. Run drives it all: EngineFrame steps, mixes and draws
 * the world, while Replay.Frame sends the recorded passes, meshes and interface operations
 * straight to raylib and rlgl. The recording is only read once it is made, so the replay repeats
 * one picture while the engine's world moves on. Replay borrows the renderer's materials and the
 * interface font, so those must stay loaded while it runs.
 */
using System.Diagnostics;
using Farshot.Desktop.Audio;
using Farshot.Desktop.Rendering;
using Raylib_cs;
using Font = Raylib_cs.Font;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Farshot.Desktop.Bench;

/// <summary>
/// A whole game frame of a mission (step, audio, 3D view, HUD) against a plain raylib loop replaying one captured
/// frame of it: the same meshes with the same shader, the same sky, the same HUD quads and texts. Alternating
/// rounds in one window, so both see the same machine. Cameras that draw into pictures (the mini-map) and
/// particles are not replayed. Run under Xvfb:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project src/Farshot.Desktop -- --level 5 --bench-mission</c>
/// </summary>
internal static unsafe class MissionBench
{
    public static int Run(World world, SceneRenderer renderer, UiRenderer ui, DesktopAudio audio, int frames, TextWriter output)
    {
        const float dt = 1f / 60f;
        // At 1/60 s a step, 180 frames bring the world three seconds on before the recording, and
        // keep start-up work out of the timed rounds.
        for (int i = 0; i < 180; i++) EngineFrame(world, renderer, ui, audio, dt);
        var capture = new FrameCapture();
        renderer.Capture = capture;
        ui.Capture = capture;
        // Recording is on for exactly one frame; both renderers are then detached, so the timed
        // engine frames carry no recording cost.
        capture.Active = true;
        EngineFrame(world, renderer, ui, audio, dt);
        capture.Active = false;
        renderer.Capture = null;
        ui.Capture = null;

        var plain = new Replay(capture, renderer, ui.DrawFont);
        for (int i = 0; i < 60; i++) plain.Frame();
        double engineSeconds = 0, plainSeconds = 0;
        // Many short rounds by turns: on a shared machine whose speed drifts within seconds, three long ones let
        // one path take a slow spell alone.
        int rounds = Math.Max(3, frames / 50), per = Math.Max(30, frames / rounds);
        // 600 frames give 12 rounds of 50; 100 give 3 rounds of 33, so 99 are run; 10 still give 3
        // rounds of 30. That is why the report uses per * rounds and not the requested count.
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < per; i++) EngineFrame(world, renderer, ui, audio, dt);
            engineSeconds += sw.Elapsed.TotalSeconds;
            sw.Restart();
            for (int i = 0; i < per; i++) plain.Frame();
            plainSeconds += sw.Elapsed.TotalSeconds;
        }
        int total = per * rounds;
        double engineFps = total / engineSeconds, plainFps = total / plainSeconds;
        // Here quads counts corners, one per Vertex operation, and becomes quads only when divided
        // by four for printing: 400 vertices print as 100.
        int quads = 0, texts = 0;
        foreach (var op in capture.Ui)
        {
            if (op.Kind == FrameCapture.UiKind.Vertex) quads++;
            else if (op.Kind == FrameCapture.UiKind.Text) texts++;
        }
        output.WriteLine($"Mission {UIcontrolLevel()} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: {capture.Draws.Count} meshes in {capture.Passes.Count} passes, " +
                         $"{quads / 4} interface quads, {texts} text lines; {total} frames each");
        output.WriteLine($"  game frame  {engineFps,8:F1} fps  ({1000.0 / engineFps:F2} ms/frame)");
        output.WriteLine($"  plain loop  {plainFps,8:F1} fps  ({1000.0 / plainFps:F2} ms/frame)");
        // Both paths ran the same number of frames, so the ratio of seconds is the ratio of frame
        // times: 12 s against 10 s prints 20 percent, and a faster engine gives a negative figure.
        output.WriteLine($"  game frame takes {engineSeconds / plainSeconds - 1.0:P1} longer than the plain loop");
        return 0;
    }

    private static int UIcontrolLevel() => Farshot.Game.MissionPlay.UIcontrol.Levelselected;

    /// <summary>
    /// The order matters: the window size is set before the step so this frame's layout sees it,
    /// audio follows the update whose voices it reads, and EndFrame comes after drawing.
    /// </summary>
    private static void EngineFrame(World world, SceneRenderer renderer, UiRenderer ui, DesktopAudio audio, float dt)
    {
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        world.StepUpdate(dt);
        audio.Update(world);
        Raylib.BeginDrawing();
        renderer.Render(world);
        ui.Render(Screen.height);
        Raylib.EndDrawing();
        world.EndFrame();
    }

    private sealed class Replay(FrameCapture capture, SceneRenderer renderer, Font font)
    {
        /// <summary>
        /// BeginMode3D wants a camera, but Frame overwrites its matrices straight away, so this one
        /// only has to form a valid view.
        /// </summary>
        private Camera3D _placeholder = new() { Position = Vector3.UnitZ, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };

        public void Frame()
        {
            Raylib.BeginDrawing();
            // The material is a struct whose Maps is a pointer, so the colours and textures set
            // below are written into the renderer's own material.
            var lit = renderer.LitMaterial;
            var sky = renderer.SkyMaterial;
            foreach (var p in capture.Passes)
            {
                if (p.ClearFlags != CameraClearFlags.Nothing)
                {
                    // Queued geometry is flushed first; otherwise it would be drawn after the
                    // clear and land on top of it.
                    Rlgl.DrawRenderBatchActive();
                    if (p.ClearFlags == CameraClearFlags.Depth)
                    {
                        // ClearScreenBuffers wipes colour and depth together, so colour writes are
                        // masked off to keep what earlier passes drew.
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                    }
                    else
                    {
                        Rlgl.ClearColor(p.Clear.R, p.Clear.G, p.Clear.B, p.Clear.A);
                        Rlgl.ClearScreenBuffers();
                    }
                }
                Raylib.BeginMode3D(_placeholder);
                // rlgl draws its batch with the state in force at the flush, so anything pending
                // must go out before the viewport and matrices change.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(p.X, p.Y, p.W, p.H);
                Rlgl.SetMatrixProjection(p.Projection);
                Rlgl.SetMatrixModelView(p.View);
                // 0 culls front faces, where rlgl normally culls back faces (1); the usual setting
                // is put back after the pass.
                Rlgl.SetCullFace(0);
                for (int i = p.FirstDraw; i < p.FirstDraw + p.DrawCount; i++)
                {
                    var d = capture.Draws[i];
                    if (d.Sky)
                    {
                        // With depth writes off, the sky cannot hide meshes drawn after it in the
                        // pass.
                        Rlgl.DisableDepthMask();
                        Rlgl.DisableBackfaceCulling();
                        Raylib.DrawMesh(d.Gpu, sky, d.Model);
                        Rlgl.EnableBackfaceCulling();
                        Rlgl.EnableDepthMask();
                        continue;
                    }
                    lit.Maps[0].Color = d.Color;
                    // Only the texture id was recorded. DrawMesh binds by id, so the 1x1 size and
                    // the format merely fill the struct.
                    lit.Maps[0].Texture = new Texture2D { Id = d.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
                    Raylib.DrawMesh(d.Gpu, lit, d.Model);
                    if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Rlgl.Viewport(0, 0, p.FbW, p.FbH);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            // The count runs on across Begin and End. Room for four vertices is checked at corners
            // 0, 4, 8 and so on, so a full batch is flushed between quads and never inside one;
            // this relies on each run holding whole quads.
            int corners = 0;
            foreach (var op in capture.Ui)
            {
                switch (op.Kind)
                {
                    case FrameCapture.UiKind.Begin:
                        Rlgl.SetTexture(op.Texture);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(op.Color.r, op.Color.g, op.Color.b, op.Color.a);
                        break;
                    case FrameCapture.UiKind.Vertex:
                        if (corners++ % 4 == 0) Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.TexCoord2f(op.Uv.X, op.Uv.Y);
                        Rlgl.Vertex2f(op.Position.X, op.Position.Y);
                        break;
                    case FrameCapture.UiKind.End:
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    case FrameCapture.UiKind.BlendOff:
                        // Quads already queued must be drawn under the old blend state, hence the
                        // flush before each switch.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableColorBlend();
                        break;
                    case FrameCapture.UiKind.BlendOn:
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableColorBlend();
                        break;
                    case FrameCapture.UiKind.Text:
                        fixed (byte* t = op.Text)
                            Raylib.DrawTextEx(font, (sbyte*)t, op.Position, op.Size, op.Spacing, new Color(op.Color.r, op.Color.g, op.Color.b, op.Color.a));
                        break;
                }
            }
            // The last quads are flushed while culling is still off; left to EndDrawing, they
            // would be drawn with it on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }
    }
}
