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
    /// <summary>The setting for the share of the window's size the 3D view is drawn at (0.25 to 1; 1 by default).</summary>
    public const string RenderScaleKey = "RenderScale";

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
        Debug.Log($"Farshot starting; data folder {dataDir}");
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A measurement wants every frame the machine can draw, so no vertical sync then.
        var flags = ConfigFlags.ResizableWindow;
        if (UseMsaa()) flags |= ConfigFlags.Msaa4xHint;
        if (!_options.BenchScene && !_options.BenchMission && _options.FpsCap != 0) flags |= ConfigFlags.VSyncHint;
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
        if (_options.BenchMission)
        {
            Raylib.SetTargetFPS(0);
            if (_options.Level is null) GameStart.StartMission(_world, 1, _options.Weapon ?? 0);
            int status = MissionBench.Run(_world, renderer, ui, audio, _options.BenchFrames, Console.Out);
            audio.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return status;
        }
        if (!_options.NoWarmup) CodeWarmup.Start();
        bool warmupLogged = _options.NoWarmup;

        int frame = 0;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // The closing log line's average leaves out the first second: loading and the first uploads are not play.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int timedFrom = -1;
        double timedStart = 0;
        long simTicks = 0, drawTicks = 0, meshes = 0, particles = 0, longest = 0;
        // Bytes allocated per part of the frame, counted only when the developer asks (--alloc-report).
        var bytes = new long[AllocParts.Length];
        bool countBytes = _options.AllocReport;
        // With the report on, each scene entered gets a line: its load frame, then the longest of the next frames.
        Scene? shownScene = null;
        int enteredAt = -1;
        long loadTicks = 0, loadBytes = 0, longestAfterLoad = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            long a0 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            if (!warmupLogged && CodeWarmup.Finished is { } warmed)
            {
                warmupLogged = true;
                Debug.Log(warmed);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            input.MouseLook = PlayerPrefs.GetInt(MouseLookKey, 0) == 1;
            renderer.RenderScale = _options.RenderScale ?? PlayerPrefs.GetFloat(RenderScaleKey, 1f);
            input.Feed(_world);
            float dt = Raylib.GetFrameTime();
            frame++;
            if (timedFrom < 0 && clock.Elapsed.TotalSeconds >= 1.0)
            {
                timedFrom = frame;
                timedStart = clock.Elapsed.TotalSeconds;
            }
            bool last = _options.Frames is { } n && frame >= n;
            long a1 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _world.StepUpdate(dt);
            long a2 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            audio.Update(_world);
            long a3 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (!renderer.Render(_world)) DrawBackdrop();
            long a4 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            ui.Render(Screen.height);
            if (last && _options.Screenshot is { } shot) SaveScreenshot(shot);
            long a5 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Raylib.EndDrawing();
            _world.EndFrame();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (countBytes)
            {
                var active = _world.Scenes.GetActiveScene();
                if (!ReferenceEquals(active, shownScene))
                {
                    if (enteredAt > 0) Debug.Log(EntryText(shownScene, loadTicks, loadBytes, longestAfterLoad, frame - enteredAt));
                    shownScene = active;
                    enteredAt = frame;
                    loadTicks = t2 - frameStart;
                    loadBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                    longestAfterLoad = 0;
                }
                else if (enteredAt > 0 && frame - enteredAt <= EntryWatchFrames)
                {
                    longestAfterLoad = Math.Max(longestAfterLoad, t2 - frameStart);
                    if (frame - enteredAt == EntryWatchFrames)
                    {
                        Debug.Log(EntryText(shownScene, loadTicks, loadBytes, longestAfterLoad, EntryWatchFrames));
                        enteredAt = -1;
                    }
                }
            }
            if (timedFrom > 0)
            {
                simTicks += t1 - t0;
                drawTicks += t2 - t1;
                longest = Math.Max(longest, t2 - frameStart);
                meshes += renderer.DrawnLastFrame;
                particles += renderer.ParticlesLastFrame;
                if (countBytes)
                {
                    long a6 = GC.GetAllocatedBytesForCurrentThread();
                    bytes[0] += a1 - a0;
                    bytes[1] += a2 - a1;
                    bytes[2] += a3 - a2;
                    bytes[3] += a4 - a3;
                    bytes[4] += a5 - a4;
                    bytes[5] += a6 - a5;
                }
            }
            frameStart = t2;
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
              $"{drawTicks * ms:F2} ms drawing and presenting, {(double)meshes / timedFrames:F0} meshes, {(double)particles / timedFrames:F0} particles; " +
              $"longest frame {longest * 1000.0 / System.Diagnostics.Stopwatch.Frequency:F1} ms{AllocText(bytes, countBytes, timedFrames)})"
            : "";
        Debug.Log($"Farshot closed after {frame} frames{rate}");
        return 0;
    }

    private const int EntryWatchFrames = 120;

    private static string EntryText(Scene? scene, long loadTicks, long loadBytes, long longest, int frames)
    {
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return $"Entered {scene?.name ?? "no scene"}: load frame {loadTicks * ms:F1} ms and {loadBytes / 1024.0:F0} KiB; " +
               $"longest of the next {frames} frames {longest * ms:F1} ms";
    }

    private static readonly string[] AllocParts = ["input", "step", "audio", "scene", "interface", "present"];

    private static string AllocText(long[] bytes, bool counted, int frames)
    {
        if (!counted) return "";
        long total = 0;
        foreach (long b in bytes) total += b;
        var parts = new System.Text.StringBuilder();
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == 0) continue;
            parts.Append(parts.Length == 0 ? " (" : ", ").Append(AllocParts[i]).Append(' ').Append(((double)bytes[i] / frames).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (parts.Length > 0) parts.Append(')');
        return $"; allocated {(double)total / frames:F1} B per frame{parts}";
    }

    // Smoothed edges are nearly free on a graphics card but cost a software renderer about 40% of its frame rate,
    // so unless told, they are on everywhere but there.
    private bool UseMsaa()
    {
        if (_options.Msaa is { } asked) return asked;
        string? renderer = GraphicsProbe.ProbeRenderer();
        bool software = GraphicsProbe.IsSoftware(renderer);
        Debug.Log($"GL renderer: {renderer ?? "unknown"}; smoothed edges {(software ? "off (software renderer; --msaa turns them on)" : "on")}");
        return !software;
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
