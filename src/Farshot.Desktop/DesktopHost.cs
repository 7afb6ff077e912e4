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
    /// <summary>The setting for the share of the window's size the 3D view is drawn at (0.25 to 1; 1 by default).</summary>
    public const string RenderScaleKey = "RenderScale";

    private readonly Options _options;
    private readonly World _world = null!;
    private readonly DataFolderLock? _folderLock;
    /// <summary>Set when the game must not start (another game holds the data folder): the status to end with.</summary>
    private readonly int? _refused;

    public DesktopHost(Options options)
    {
        _options = options;
        string dataDir = options.DataDir ?? PlayerPrefs.DefaultDataFolder();
        // Two games on one folder would each overwrite the other's progress; the second one stops here.
        if (!DataFolderLock.TryAcquire(dataDir, out _folderLock, out string? holder))
        {
            Console.Error.WriteLine($"farshot: the data folder {dataDir} is in use by another Farshot ({holder}); close that one first or pick another --data-dir");
            _refused = 2;
            return;
        }
        Debug.OpenLogFile(dataDir);
        // The first line of every session says which build wrote what follows.
        Debug.Log($"Farshot {Farshot.Game.GameVersion.Text} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        CrashLog.Install(dataDir);
        if (CrashLog.TakePrevious(dataDir) is { } report) Debug.LogWarning($"The last run of Farshot crashed; its report is {report}");
        PlayerPrefs.Open(dataDir);
        Application.persistentDataPath = dataDir;
        if (options.Seed is { } seed) Platform.Random.InitState(seed);
        Farshot.Game.MissionPlay.DeveloperKeys.Enabled = options.DevKeys;
        // A release carries its icon beside the executable; the desktop's notifications show it.
        string icon = Path.Combine(AppContext.BaseDirectory, "icons", "farshot-128.png");
        Farshot.Game.Services.OnlineServices.Notifier = Platform.Services.FreedesktopNotifier.ForSession(File.Exists(icon) ? icon : "");
        if (options.ConfigUrl is { } config) Farshot.Game.Services.ServicesConfig.BaseUrl = config;
        LocalAdSettings.Apply(options.Ads);
        // Every page but the gift is shown to a returning player, over the menu.
        if (options.ShowPage is { } page && page != "welcome") PlayerPrefs.SetString("IsGotWelcomeGift", "true");
        _world = new World();
        GameScenes.Register(_world);
        RenderTestScene.Register(_world);
        RenderStressScene.Register(_world);
        LineupScene.Register(_world);
        Debug.Log($"Farshot starting; data folder {dataDir}");
    }

    public int Run()
    {
        if (_refused is { } refusal) return refusal;
        // The menu's music and tables are made while the window opens, not after it.
        if (!_options.BenchScene) GameScenes.PrepareInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow()) return 1;
        // Esc is the game's back key; the window closes through its own button or the game's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();
        Clipboard.Backend = text => Raylib.SetClipboardText(text);
        Farshot.Game.Player.PlayerSettings.ApplyAudio();
        bool wantFull = _options.Fullscreen || Farshot.Game.Player.PlayerSettings.FullScreen;
        bool fullSetting = Farshot.Game.Player.PlayerSettings.FullScreen;
        if (wantFull) ToggleFullscreen();
        using var renderer = new SceneRenderer();
        using var ui = new UiRenderer(renderer.Cache);
        using var input = new DesktopInput();
        if (_options.BenchScene)
        {
            Raylib.SetTargetFPS(0);
            int status = RenderBench.Run(_world, renderer, _options.BenchFrames, Console.Out);
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return status;
        }
        if (_options.BenchMission)
        {
            Raylib.SetTargetFPS(0);
            using var benchAudio = new DesktopAudio();
            if (_options.Level is null) GameStart.StartMission(_world, 1, _options.Weapon ?? 0);
            else GameStart.StartMission(_world, _options.Level.Value, _options.Weapon ?? 0);
            int status = MissionBench.Run(_world, renderer, ui, benchAudio, _options.BenchFrames, Console.Out);
            benchAudio.Dispose();
            ui.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return status;
        }
        if (!_options.NoWarmup) CodeWarmup.Start();
        bool warmupLogged = _options.NoWarmup;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int settingsCap = Farshot.Game.Player.PlayerSettings.FrameCap;
        Raylib.SetTargetFPS(FrameCap() ?? (refresh > 0 ? refresh : 60));

        string scene = _options.Scene ?? GameScenes.Start;
        if (_world.Scenes.BuildIndexOf(scene) < 0)
        {
            Debug.LogError($"No scene named '{scene}'; starting at {GameScenes.Start}");
            scene = GameScenes.Start;
        }
        // A mission asked for on the command line starts a few frames after the services, as it would after the
        // title: their start-up (configuration, adverts, the services database) is not the mission's first frame.
        int? pendingLevel = null;
        int levelFrame = 0;
        if (_options.Level is { } level)
        {
            GameStart.StartServices(_world);
            pendingLevel = level;
        }
        else _world.Scenes.LoadSceneNow(scene);
        if (_options.ShowPage is { } shown)
        {
            var demo = new GameObject("ServicesDemo");
            Platform.Object.DontDestroyOnLoad(demo);
            demo.AddComponent<Farshot.Game.Services.ServicesDemo>().Page = shown;
        }
        using var audio = new DesktopAudio();

        int frame = 0;
        // The closing log line's average leaves out the first second: loading and the first uploads are not play.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int timedFrom = -1;
        double timedStart = 0;
        long simTicks = 0, drawTicks = 0, meshes = 0, vertices = 0, particles = 0, longest = 0;
        int reentered = 0;
        bool menuShown = false;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Bytes allocated per part of the frame, counted only when the developer asks (--alloc-report).
        var bytes = new long[AllocParts.Length];
        bool countBytes = _options.AllocReport;
        // With the report on, each scene entered gets a line: its load frame, then the longest of the next frames.
        Scene? shownScene = null;
        int enteredAt = -1;
        var entry = new EntryWatch();
        // Over a --reenter run: the longest frame after any fade, and the entry it came in.
        long worstEntry = 0;
        int worstMission = 0, entriesWatched = 0;
        bool traceFrames = false;
        long reportBytes = 0, settledBytes = 0;
        int settledFrames = 0;
        Dictionary<string, long>? hadHooks = null;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            long a0 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            if (!warmupLogged && CodeWarmup.Finished is { } warmed)
            {
                warmupLogged = true;
                Debug.Log(warmed);
            }
            // F11 and the settings page's switch are one setting; the page's change is seen here the next frame.
            // The press comes from the input's queue of presses, so a tap shorter than a frame still counts.
            input.MouseLook = _world.GetOrAddSystem<InputSystem>().cursorLocked;
            renderer.RenderScale = _options.RenderScale ?? PlayerPrefs.GetFloat(RenderScaleKey, 1f);
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            input.Feed(_world);
            if (input.FullScreenPressed)
            {
                wantFull = fullSetting = !wantFull;
                Farshot.Game.Player.PlayerSettings.FullScreen = wantFull;
            }
            else if (Farshot.Game.Player.PlayerSettings.FullScreen != fullSetting)
            {
                fullSetting = !fullSetting;
                wantFull = fullSetting;
            }
            if (wantFull != IsFullScreen())
            {
                ToggleFullscreen();
                Screen.width = Raylib.GetScreenWidth();
                Screen.height = Raylib.GetScreenHeight();
            }
            if (_options.FpsCap is null && Farshot.Game.Player.PlayerSettings.FrameCap != settingsCap)
            {
                settingsCap = Farshot.Game.Player.PlayerSettings.FrameCap;
                Raylib.SetTargetFPS(settingsCap >= 0 ? settingsCap : (refresh > 0 ? refresh : 60));
            }
            long a1 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            float dt = Raylib.GetFrameTime();
            frame++;
            if (pendingLevel is { } startLevel && frame >= ServicesLead)
            {
                pendingLevel = null;
                levelFrame = frame;
                GameStart.StartMission(_world, startLevel, _options.Weapon ?? 0);
            }
            // A mission asked for on the command line is built in its first frames: its load frame is never play,
            // however long the start-up took.
            if (timedFrom < 0 && clock.Elapsed.TotalSeconds >= 1.0 && pendingLevel is null && frame > levelFrame)
            {
                timedFrom = frame;
                timedStart = clock.Elapsed.TotalSeconds;
                // With the report on, FARSHOT_ALLOC_PROBE=1 also names the hooks the step's bytes came from;
                // FARSHOT_ALLOC_PROBE=frames logs every frame that allocated, with its parts and hooks.
                string? probe = countBytes ? Environment.GetEnvironmentVariable("FARSHOT_ALLOC_PROBE") : null;
                traceFrames = probe == "frames";
                if (probe is "1" or "frames")
                {
                    AllocationProbe.Reset();
                    AllocationProbe.Enabled = true;
                }
            }
            bool last = _options.Frames is { } n && frame >= n;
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
            if (PlayerPrefs.Store.Problem is { } problem) DrawStorageNotice(problem);
            if (last && _options.Screenshot is { } shot) SaveScreenshot(shot);
            long a5 = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Raylib.EndDrawing();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (countBytes)
            {
                var active = _world.Scenes.GetActiveScene();
                if (!ReferenceEquals(active, shownScene))
                {
                    if (enteredAt > 0) reportBytes += LogEntry(shownScene, entry, frame - enteredAt);
                    shownScene = active;
                    enteredAt = frame;
                    entry = new EntryWatch(t2 - frameStart, GC.GetAllocatedBytesForCurrentThread() - a0);
                }
                else if (enteredAt > 0 && frame - enteredAt <= EntryWatchFrames)
                {
                    entry.Frame(frame - enteredAt, t2 - frameStart, t1 - t0, t2 - t1);
                    if (frame - enteredAt == EntryWatchFrames)
                    {
                        reportBytes += LogEntry(shownScene, entry, EntryWatchFrames);
                        enteredAt = -1;
                        bool mission = shownScene?.name == Farshot.Game.Content.IngameScene.Name;
                        if (mission && _options.Reenter > 0)
                        {
                            entriesWatched++;
                            if (entry.Longest > worstEntry)
                            {
                                worstEntry = entry.Longest;
                                worstMission = Farshot.Game.MissionPlay.UIcontrol.Levelselected;
                            }
                        }
                        if (mission && reentered < _options.Reenter)
                        {
                            // The same mission again, loaded as RETRY loads it, with everything the first entry warmed.
                            reentered++;
                            if (_options.Tour) Farshot.Game.MissionPlay.UIcontrol.Levelselected = Farshot.Game.MissionPlay.UIcontrol.Levelselected % Farshot.Game.MissionPlay.UIcontrol.MissionCount + 1;
                            _world.Scenes.LoadScene(Farshot.Game.Content.IngameScene.Name);
                        }
                        else if (mission && _options.Reenter > 0 && _options.Frames is null)
                        {
                            // The entries were what the run was for: end it rather than play on until someone closes it.
                            Debug.Log($"Mission entries watched: {entriesWatched}; longest frame after a fade {worstEntry * MsPerTick:F1} ms (mission {worstMission})");
                            Application.Quit();
                        }
                    }
                }
            }
            if (!menuShown && _world.Scenes.GetActiveScene().name == Farshot.Game.Content.Menu.MenuScene.Name)
            {
                // Start-up as a player feels it: from launching the program to the menu on the screen.
                menuShown = true;
                Debug.Log($"First menu frame {Release.StartClock.SinceProcessStartMs():F0} ms after the process started");
            }
            _world.EndFrame();
            if (timedFrom > 0)
            {
                simTicks += t1 - t0;
                drawTicks += t2 - t1;
                longest = Math.Max(longest, t2 - frameStart);
                meshes += renderer.DrawnLastFrame;
                vertices += renderer.VerticesLastFrame;
                particles += renderer.ParticlesLastFrame;
                if (countBytes)
                {
                    // The report's own lines are not the game's garbage.
                    long a6 = GC.GetAllocatedBytesForCurrentThread() - reportBytes;
                    bytes[0] += a1 - a0;
                    bytes[1] += a2 - a1;
                    bytes[2] += a3 - a2;
                    bytes[3] += a4 - a3;
                    bytes[4] += a5 - a4;
                    bytes[5] += a6 - a5;
                    if (clock.Elapsed.TotalSeconds >= SettledAfterSeconds)
                    {
                        settledBytes += a6 - a0;
                        settledFrames++;
                    }
                    if (traceFrames && a6 > a0) TraceFrame(frame, a0, a1, a2, a3, a4, a5, a6, hadHooks ??= []);
                }
            }
            frameStart = t2;
            reportBytes = 0;
            if (last) break;
        }
        audio.Dispose();
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        double timed = clock.Elapsed.TotalSeconds - timedStart;
        int timedFrames = frame - timedFrom + 1;
        double ms = MsPerTick / Math.Max(1, timedFrames);
        string rate = timedFrom > 0 && timedFrames > 1 && timed > 0
            ? $" ({(timedFrames - 1) / timed:F1} fps after the first second; per frame {simTicks * ms:F2} ms simulation, " +
              $"{drawTicks * ms:F2} ms drawing and presenting, {(double)meshes / timedFrames:F0} meshes, {(double)vertices / timedFrames / 1000.0:F0}k vertices, {(double)particles / timedFrames:F0} particles; " +
              $"longest frame {longest * MsPerTick:F1} ms{AllocText(bytes, countBytes, timedFrames)}{SettledText(settledBytes, settledFrames)})"
            : "";
        if (AllocationProbe.Enabled)
        {
            AllocationProbe.Enabled = false;
            var top = AllocationProbe.Report();
            Debug.Log("Step bytes per frame by hook: " + string.Join(", ", System.Linq.Enumerable.Select(System.Linq.Enumerable.Take(top, 10), t => $"{t.Where} {(double)t.Bytes / Math.Max(1, timedFrames):F1}")));
        }
        Debug.Log($"Farshot closed after {frame} frames{rate}");
        return 0;
    }

    /// <summary>One frame's allocation, by part and by the hooks whose totals grew since the last traced frame.</summary>
    private static void TraceFrame(int frame, long a0, long a1, long a2, long a3, long a4, long a5, long a6, Dictionary<string, long> had)
    {
        long[] parts = [a1 - a0, a2 - a1, a3 - a2, a4 - a3, a5 - a4, a6 - a5];
        var line = new System.Text.StringBuilder().Append("Frame ").Append(frame).Append(" allocated ").Append(a6 - a0).Append(" B:");
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] > 0) line.Append(' ').Append(AllocParts[i]).Append(' ').Append(parts[i]);
        foreach (var (where, total) in AllocationProbe.Report())
        {
            long grew = total - had.GetValueOrDefault(where);
            if (grew > 0) line.Append("; ").Append(where).Append(' ').Append(grew);
            had[where] = total;
        }
        Debug.Log(line.ToString());
    }

    private const int EntryWatchFrames = 120;
    /// <summary>Milliseconds in one tick of the frame clock.</summary>
    private static readonly double MsPerTick = 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Frames the services run before a mission asked for on the command line is started.</summary>
    private const int ServicesLead = 3;

    /// <summary>
    /// A scene entry as the report watches it: its load frame, then the longest of the frames after it, split into
    /// step and drawing, and the collections since the load (a long frame beside one was the collector's).
    /// </summary>
    private struct EntryWatch(long loadTicks, long loadBytes)
    {
        public long Longest;
        private int _longestAt;
        private long _step, _draw;
        private readonly int _gen0 = GC.CollectionCount(0), _gen1 = GC.CollectionCount(1), _gen2 = GC.CollectionCount(2);

        public void Frame(int index, long ticks, long stepTicks, long drawTicks)
        {
            if (ticks <= Longest) return;
            Longest = ticks;
            _longestAt = index;
            _step = stepTicks;
            _draw = drawTicks;
        }

        public readonly string Text(Scene? scene, int frames)
        {
            return $"Entered {scene?.name ?? "no scene"}: load frame {loadTicks * MsPerTick:F1} ms and {loadBytes / 1024.0:F0} KiB; " +
                   $"longest of the next {frames} frames {Longest * MsPerTick:F1} ms (frame {_longestAt}: step {_step * MsPerTick:F1} ms, drawing {_draw * MsPerTick:F1} ms); " +
                   $"collections since the load {GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2} (gen 0/1/2)";
        }
    }

    /// <summary>Logs a scene entry's line and returns the bytes that took.</summary>
    private static long LogEntry(Scene? scene, in EntryWatch entry, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Debug.Log(entry.Text(scene, frames));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Past this many seconds a run counts as settled: the first layouts, contacts and sounds of the mission are
    /// behind it, and what is still allocated is what play itself costs.
    /// </summary>
    private const double SettledAfterSeconds = 11.0;

    private static string SettledText(long bytes, int frames) =>
        frames == 0 ? "" : $"; {(double)bytes / frames:F1} B per frame after the first {SettledAfterSeconds:F0} s";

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

    /// <summary>
    /// Opens the game's one window. Multisampling must be chosen before a window exists, and whether it is worth
    /// having depends on the renderer, which only an open window can tell; so the window opens without it, and
    /// only when the renderer turns out to be a graphics card is it closed and opened again with it. Opening a
    /// throwaway window first instead made about one start in ten fail on a virtual display: the display server
    /// resets when its last client leaves, and the game's own window arrived during that reset.
    /// </summary>
    /// <summary>The command line wins over the settings page's frame cap; null (the settings' -1) is the monitor's rate.</summary>
    private int? FrameCap()
    {
        int settingsCap = Farshot.Game.Player.PlayerSettings.FrameCap;
        return _options.FpsCap ?? (settingsCap >= 0 ? settingsCap : null);
    }

    private bool OpenWindow()
    {
        // A measurement wants every frame the machine can draw, so no vertical sync then.
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.BenchScene && !_options.BenchMission && FrameCap() != 0) flags |= ConfigFlags.VSyncHint;
        QualitySettings.overrideLevel = _options.Quality;
        if (_options.Msaa is { } asked && _options.Quality is not null) return TryInitWindow(asked ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!TryInitWindow(flags)) return false;
        // Smoothed edges are nearly free on a graphics card but cost a software renderer about 40% of its frame
        // rate, so unless told, they are on everywhere but there; the quality preset follows the renderer too.
        string? renderer = GraphicsProbe.CurrentRenderer();
        bool software = renderer is null || GraphicsProbe.IsSoftware(renderer);
        GraphicsProbe.DrawnBySoftware = software;
        QualitySettings.defaultLevel = software ? QualityLevel.Medium : QualityLevel.High;
        bool msaa = _options.Msaa ?? !software;
        Debug.Log($"GL renderer: {renderer ?? "unknown"}; smoothed edges {(msaa ? "on" : software ? "off (--msaa turns them on)" : "off")}; " +
                  $"quality {QualitySettings.Label(QualitySettings.level)}");
        if (!msaa) return true;
        Raylib.CloseWindow();
        if (TryInitWindow(flags | ConfigFlags.Msaa4xHint)) return true;
        Debug.LogWarning("The window would not open with smoothed edges; opening it without");
        return TryInitWindow(flags);
    }

    private const int FirstOpenWidth = 1920, FirstOpenHeight = 1080;

    /// <summary>Gives the window the size asked for, bounded to the display it is on.</summary>
    private void FitToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = _options.Width, h = _options.Height;
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            Debug.LogWarning($"A {w}x{h} window is larger than the display ({mw}x{mh}); using {Math.Min(w, mw)}x{Math.Min(h, mh)}");
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
        }
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }

    /// <summary>Delay before each further attempt to open the window, in milliseconds.</summary>
    private static readonly int[] s_openRetryMs = [50, 150, 400, 1000];

    /// <summary>
    /// Opens the window, trying again a few times after a short wait: a display that is busy for a moment (a
    /// virtual display resetting as another program leaves it) refuses a connection that succeeds a moment later.
    /// </summary>
    private bool TryInitWindow(ConfigFlags flags)
    {
        for (int attempt = 0; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            // The display's size is known only once a window is open, so a very large request opens at a size
            // every display takes and grows to what was asked, at most the display, afterwards.
            Raylib.InitWindow(Math.Min(_options.Width, FirstOpenWidth), Math.Min(_options.Height, FirstOpenHeight), "Farshot");
            if (Raylib.IsWindowReady())
            {
                FitToDisplay();
                return true;
            }
            if (attempt == s_openRetryMs.Length)
            {
                Debug.LogError($"The window could not be opened after {attempt + 1} attempts (is there a display?)");
                return false;
            }
            Debug.LogWarning($"The window did not open; trying again in {s_openRetryMs[attempt]} ms");
            System.Threading.Thread.Sleep(s_openRetryMs[attempt]);
        }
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

    // The same drawing the release's desktop entry uses, so the task bar shows the game's own mark.
    private static void SetWindowIcon()
    {
        var icon = Release.IconArt.Draw(64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    // The player must know, while playing, that the progress being made is not being saved.
    private static void DrawStorageNotice(string problem)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, h - 30, w, 30, new Color(120, 20, 20, 220));
        Raylib.DrawText(problem, 10, h - 24, 18, Color.RayWhite);
    }

    /// <summary>
    /// Full screen is a borderless window over the whole monitor at its own resolution: the game draws at the
    /// monitor's size at once (the exclusive mode kept the window's old size and drew it into one corner of the
    /// screen), and Alt+Tab or a second monitor do not change the display mode. Back in a window, the old size returns.
    /// </summary>
    private static void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = IsFullScreen();
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Saves the frame being drawn to a full path (raylib's own screenshot call keeps only the file name).</summary>
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Screenshot could not be saved to {full}: {e.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive(); // what was drawn so far is still in the batch, not yet on the screen
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Debug.Log($"Screenshot saved to {full}");
        else Debug.LogError($"Screenshot could not be saved to {full}");
    }

    public void Dispose()
    {
        _world?.Dispose();
        // Closing the services database folds its journal back in, so a closed game leaves services.db alone.
        Farshot.Game.Services.OnlineServices.Use(null);
        Debug.CloseLogFile();
        _folderLock?.Dispose();
    }
}
