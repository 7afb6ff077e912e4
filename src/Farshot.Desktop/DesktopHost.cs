using Farshot.Desktop.Audio;
using Farshot.Desktop.Bench;
using Farshot.Desktop.Rendering;
using Farshot.Desktop.Scenes;
using Farshot.Game.Content;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Farshot.Desktop;

/// <summary>
/// The only host with a window: opens it, steps the world once per displayed frame, draws what the world
/// holds and closes cleanly. Everything the game does runs in the world; this class only carries it to the screen.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The options page's switch for captured-cursor aiming (1 on).</summary>
    public const string MouseLookKey = "MouseLook";

    private readonly Options _options;
    private readonly World _world;

    public DesktopHost(Options options)
    {
        _options = options;
        string dataDir = options.DataDir ?? PlayerPrefs.DefaultDataFolder();
        Debug.OpenLogFile(dataDir);
        PlayerPrefs.Open(dataDir);
        Application.persistentDataPath = dataDir;
        if (options.Seed is { } seed) Platform.Random.InitState(seed);
        Farshot.Game.MissionPlay.DeveloperKeys.Enabled = options.DevKeys;
        _world = new World();
        GameScenes.Register(_world);
        RenderTestScene.Register(_world);
        RenderStressScene.Register(_world);
        LineupScene.Register(_world);
        Debug.Log($"Farshot starting; data folder {dataDir}");
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A measurement wants every frame the machine can draw, so no vertical sync then.
        var flags = ConfigFlags.ResizableWindow;
        if (UseMsaa()) flags |= ConfigFlags.Msaa4xHint;
        if (!_options.BenchScene && _options.FpsCap != 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Farshot");
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("The window could not be opened (is there a display?)");
            return 1;
        }
        // The probe's hidden window may leave its flag behind; the game's window must show.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Esc is the game's back key; the window closes through its own button or the game's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) ToggleFullscreen();
        using var renderer = new SceneRenderer();
        using var ui = new UiRenderer(renderer.Cache);
        var input = new DesktopInput();
        if (_options.BenchScene)
        {
            Raylib.SetTargetFPS(0);
            int status = RenderBench.Run(_world, renderer, _options.BenchFrames, Console.Out);
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return status;
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(_options.FpsCap ?? (refresh > 0 ? refresh : 60));

        string scene = _options.Scene ?? GameScenes.Start;
        if (_world.Scenes.BuildIndexOf(scene) < 0)
        {
            Debug.LogError($"No scene named '{scene}'; starting at {GameScenes.Start}");
            scene = GameScenes.Start;
        }
        if (_options.Level is { } level) GameStart.StartMission(_world, level, _options.Weapon ?? 0);
        else _world.Scenes.LoadSceneNow(scene);
        using var audio = new DesktopAudio();

        int frame = 0;
        // The closing log line's average leaves out the first second: loading and the first uploads are not play.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int timedFrom = -1;
        double timedStart = 0;
        long simTicks = 0, drawTicks = 0, meshes = 0, particles = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            input.MouseLook = PlayerPrefs.GetInt(MouseLookKey, 0) == 1;
            input.Feed(_world);
            float dt = Raylib.GetFrameTime();
            frame++;
            if (timedFrom < 0 && clock.Elapsed.TotalSeconds >= 1.0)
            {
                timedFrom = frame;
                timedStart = clock.Elapsed.TotalSeconds;
            }
            bool last = _options.Frames is { } n && frame >= n;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _world.StepUpdate(dt);
            audio.Update(_world);
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (!renderer.Render(_world)) DrawBackdrop();
            ui.Render(Screen.height);
            if (last && _options.Screenshot is { } shot) SaveScreenshot(shot);
            Raylib.EndDrawing();
            _world.EndFrame();
            if (timedFrom > 0)
            {
                simTicks += t1 - t0;
                drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
                meshes += renderer.DrawnLastFrame;
                particles += renderer.ParticlesLastFrame;
            }
            if (last) break;
        }
        audio.Dispose();
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        double timed = clock.Elapsed.TotalSeconds - timedStart;
        int timedFrames = frame - timedFrom + 1;
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, timedFrames);
        string rate = timedFrom > 0 && timedFrames > 1 && timed > 0
            ? $" ({(timedFrames - 1) / timed:F1} fps after the first second; per frame {simTicks * ms:F2} ms simulation, " +
              $"{drawTicks * ms:F2} ms drawing and presenting, {(double)meshes / timedFrames:F0} meshes, {(double)particles / timedFrames:F0} particles)"
            : "";
        Debug.Log($"Farshot closed after {frame} frames{rate}");
        return 0;
    }

    // Smoothed edges are nearly free on a graphics card but cost a software renderer about 40% of its frame rate,
    // so unless told, they are on everywhere but there.
    private bool UseMsaa()
    {
        QualitySettings.overrideLevel = _options.Quality;
        // Both choices follow the renderer, so it is asked only when one of them is left open.
        if (_options.Msaa is { } asked && _options.Quality is not null) return asked;
        string? renderer = GraphicsProbe.ProbeRenderer();
        bool software = GraphicsProbe.IsSoftware(renderer);
        QualitySettings.defaultLevel = software ? QualityLevel.Medium : QualityLevel.High;
        bool msaa = _options.Msaa ?? !software;
        Debug.Log($"GL renderer: {renderer ?? "unknown"}; smoothed edges {(msaa ? "on" : software ? "off (software renderer; --msaa turns them on)" : "off")}; " +
                  $"quality {QualitySettings.Label(QualitySettings.level)}");
        return msaa;
    }

    // A scene without a camera (the start scene while services load) shows the title rather than black.
    private static void DrawBackdrop()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(26, 34, 44, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(96, 140, 190, 255), new Color(190, 200, 205, 255));
        Raylib.DrawRectangle(0, h / 2, w, h - h / 2, new Color(86, 96, 70, 255));
        Raylib.DrawText("FARSHOT", w / 2 - Raylib.MeasureText("FARSHOT", 64) / 2, h / 3, 64, Color.RayWhite);
    }

    private static void ToggleFullscreen()
    {
        Raylib.ToggleFullscreen();
        Screen.fullScreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>Saves the frame being drawn to a full path (raylib's own screenshot call keeps only the file name).</summary>
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // what was drawn so far is still in the batch, not yet on the screen
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Debug.Log($"Screenshot saved to {full}");
        else Debug.LogError($"Screenshot could not be saved to {full}");
    }

    public void Dispose()
    {
        _world.Dispose();
        Debug.CloseLogFile();
    }
}
