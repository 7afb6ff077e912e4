using System.Globalization;

namespace Farshot.Desktop;

/// <summary>The options of the desktop executable, all of the form <c>--name value</c> (or a lone <c>--flag</c>).</summary>
public sealed class Options
{
    public string? DataDir;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>
    /// Multisampled edges: true or false when asked for, null to decide from the renderer (off on a software
    /// renderer, where they cost far more than they do on a graphics card).
    /// </summary>
    public bool? Msaa;
    /// <summary>The quality preset for this run, over the player's stored choice.</summary>
    public QualityLevel? Quality;
    public int? Frames;
    public string? Screenshot;
    public int? Seed;
    public string? Scene;
    public int? Level;
    public int? Weapon;
    /// <summary>Frames per second to hold to; 0 draws as fast as the machine can (no vertical sync). Default: the monitor's rate.</summary>
    public int? FpsCap;
    /// <summary>Developer shortcuts in a mission (F9: the final bullet at the soldier in view).</summary>
    public bool DevKeys;
    /// <summary>Base address of the services' configuration documents (https, http or file).</summary>
    public string? ConfigUrl;
    /// <summary>Behaviour of the local ad networks ("network:fill=0.5,delay=2,fail=1;…").</summary>
    public string? Ads;
    /// <summary>Developer: open one services page over the menu.</summary>
    public string? ShowPage;
    /// <summary>Measure the render stress scene against a plain raylib loop and print the figures.</summary>
    public bool BenchScene;
    /// <summary>Count the bytes allocated in each part of the frame and report them per frame in the closing log line.</summary>
    public bool AllocReport;
    /// <summary>Developer: enter the started mission again this many times, 120 frames apart (implies the allocation report's entry lines).</summary>
    public int Reenter;
    /// <summary>Developer: with <see cref="Reenter"/>, each entry is the next mission instead of the same one.</summary>
    public bool Tour;
    /// <summary>Skip compiling the game's code in the background at start (for measuring what the warm-up saves).</summary>
    public bool NoWarmup;
    /// <summary>Share of the window's width and height the 3D view is drawn at (0.25 to 1); null: the preference "RenderScale", else 1.</summary>
    public float? RenderScale;
    public int BenchFrames = 600;
    /// <summary>Draw the game's icon at the sizes desktops ask for into this folder and end (the release build uses it).</summary>
    public string? WriteIcons;
    /// <summary>Open a bare window, draw one frame and end: the yardstick for the game's own start-up time.</summary>
    public bool PlainWindow;
    /// <summary>Measure a whole mission frame (with --level, default 1) against a plain loop replaying one captured frame of it.</summary>
    public bool BenchMission;
    /// <summary>Set when the process should end at once with this status (help shown, or a bad option).</summary>
    public int? Exit;
}

public static class CommandLine
{
    public const string Usage = """
        Usage: farshot [options]
          --data-dir DIR     where saves and the log go (default: $XDG_DATA_HOME/farshot on Linux,
                             %APPDATA%\Farshot on Windows, ~/Library/Application Support/Farshot on macOS)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --fullscreen       start in full screen (F11 toggles)
          --msaa             smoothed edges even on a software renderer
          --no-msaa          no smoothed edges (default: on, except on a software renderer)
          --quality Q        low, medium or high for this run (default: the settings' choice, else medium on a
                             software renderer and high otherwise)
          --frames N         quit after N frames
          --screenshot FILE  save the last frame drawn as a PNG
          --seed N           fix the random seed
          --scene NAME       start in the named scene
          --level N          start mission N directly (1-25)
          --weapon W         with --level: the weapon index to carry
          --fps-cap N        hold the frame rate to N (0: no cap, no vertical sync; default: the monitor's rate);
                             the log's closing line gives the average frame rate
          --config-url URL   where the services' configuration documents live (https, http or file;
                             default: the config folder shipped beside the game)
          --ads SETTINGS     the local ad networks' behaviour, e.g. "Admob:fill=0.5,delay=2;Nimbus:fail=1"
                             (keys fill 0-1, delay s, fail 0/1, close s, video s; "all:" sets every network)
          --show-page NAME   developer: open a services page over the menu (welcome, menuad, interstitial,
                             video, coins, rate, share)
          --dev-keys         developer shortcuts in a mission: F9 plays the final bullet at the soldier in view
          --render-scale S   draw the 3D view at S times the window's size (0.25 to 1, default: the setting, else 1);
                             the interface stays at full size
          --no-warmup        do not compile the game's code in the background at start
          --alloc-report     add the bytes allocated per frame (by part of the frame) to the closing log line
          --reenter N        enter the mission again N times, 120 frames apart, log each entry's longest frame, then close
          --tour             with --reenter, each entry is the next mission (after 25, mission 1)
          --bench-scene      draw the render stress scene through the engine and a plain loop, print fps
          --bench-mission    with --level N: a whole game frame of that mission against a plain loop replaying
                             one captured frame of it (the same meshes, sky and HUD quads), print fps
          --bench-frames N   frames per path for --bench-scene and --bench-mission (default 600)
          --write-icons DIR  draw the game's icon as PNGs (16 to 512 pixels) into DIR and quit
          --plain-window     open a bare window, draw one frame and quit (start-up yardstick)
          --version          show the game's version
          --help             show this text
        """;

    public static Options Parse(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                stderr.WriteLine($"farshot: option {a} needs a value");
                o.Exit = 2;
                return null;
            }
            int? IntValue(int min, int max)
            {
                var v = Value();
                if (v is null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                stderr.WriteLine($"farshot: option {a} takes a whole number from {min} to {max}, not '{v}'");
                o.Exit = 2;
                return null;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    stdout.WriteLine(Usage);
                    o.Exit = 0;
                    return o;
                case "--version":
                    stdout.WriteLine($"Farshot {Farshot.Game.GameVersion.Text}");
                    o.Exit = 0;
                    return o;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir is "")
                    {
                        stderr.WriteLine("farshot: option --data-dir needs a folder, not an empty name");
                        o.Exit = 2;
                    }
                    break;
                case "--width": o.Width = IntValue(320, 16384) ?? o.Width; break;
                case "--height": o.Height = IntValue(200, 16384) ?? o.Height; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--msaa": o.Msaa = true; break;
                case "--no-msaa": o.Msaa = false; break;
                case "--quality":
                    var q = Value();
                    o.Quality = QualitySettings.Parse(q);
                    if (q is not null && o.Quality is null)
                    {
                        stderr.WriteLine($"farshot: --quality takes low, medium or high, not '{q}'");
                        o.Exit = 2;
                    }
                    break;
                case "--frames": o.Frames = IntValue(1, int.MaxValue); break;
                case "--screenshot":
                    o.Screenshot = Value();
                    // Found now, not after the whole run when the last frame is saved.
                    if (o.Screenshot is not null && OutputPath.Problem(o.Screenshot) is { } why)
                    {
                        stderr.WriteLine($"farshot: --screenshot {o.Screenshot}: {why}");
                        o.Exit = 2;
                    }
                    break;
                case "--seed": o.Seed = IntValue(int.MinValue, int.MaxValue); break;
                case "--scene": o.Scene = Value(); break;
                case "--level": o.Level = IntValue(int.MinValue, int.MaxValue); break;
                case "--weapon": o.Weapon = IntValue(int.MinValue, int.MaxValue); break;
                case "--fps-cap": o.FpsCap = IntValue(0, 1000); break;
                case "--dev-keys": o.DevKeys = true; break;
                case "--config-url": o.ConfigUrl = Value(); break;
                case "--ads": o.Ads = Value(); break;
                case "--show-page":
                    o.ShowPage = Value();
                    if (o.ShowPage is not null && Array.IndexOf(Farshot.Game.Services.ServicesDemo.Pages, o.ShowPage) < 0)
                    {
                        stderr.WriteLine($"farshot: --show-page takes one of {string.Join(", ", Farshot.Game.Services.ServicesDemo.Pages)}, not '{o.ShowPage}'");
                        o.Exit = 2;
                    }
                    break;
                case "--bench-scene": o.BenchScene = true; break;
                case "--bench-mission": o.BenchMission = true; break;
                case "--alloc-report": o.AllocReport = true; break;
                case "--tour": o.Tour = true; break;
                case "--reenter":
                    o.Reenter = IntValue(1, 1000) ?? 0;
                    o.AllocReport = true;
                    break;
                case "--no-warmup": o.NoWarmup = true; break;
                case "--render-scale":
                {
                    var v = Value();
                    if (v is null) break;
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= 0.25f && f <= 1f) o.RenderScale = f;
                    else
                    {
                        stderr.WriteLine($"farshot: option {a} takes a number from 0.25 to 1, not '{v}'");
                        o.Exit = 2;
                    }
                    break;
                }
                case "--bench-frames": o.BenchFrames = IntValue(30, 1_000_000) ?? o.BenchFrames; break;
                case "--write-icons": o.WriteIcons = Value(); break;
                case "--plain-window": o.PlainWindow = true; break;
                default:
                    stderr.WriteLine($"farshot: unknown option '{a}' (see --help)");
                    o.Exit = 2;
                    break;
            }
            if (o.Exit is not null) return o;
        }
        return o;
    }
}
