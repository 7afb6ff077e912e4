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
    /// <summary>Measure the render stress scene against a plain raylib loop and print the figures.</summary>
    public bool BenchScene;
    public int BenchFrames = 600;
    /// <summary>Set when the process should end at once with this status (help shown, or a bad option).</summary>
    public int? Exit;
}

public static class CommandLine
{
    public const string Usage = """
        Usage: farshot [options]
          --data-dir DIR     where saves and the log go (default: $XDG_DATA_HOME/farshot)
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
          --dev-keys         developer shortcuts in a mission: F9 plays the final bullet at the soldier in view
          --bench-scene      draw the render stress scene through the engine and a plain loop, print fps
          --bench-frames N   frames per path for --bench-scene (default 600)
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
                case "--data-dir": o.DataDir = Value(); break;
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
                case "--screenshot": o.Screenshot = Value(); break;
                case "--seed": o.Seed = IntValue(int.MinValue, int.MaxValue); break;
                case "--scene": o.Scene = Value(); break;
                case "--level": o.Level = IntValue(int.MinValue, int.MaxValue); break;
                case "--weapon": o.Weapon = IntValue(int.MinValue, int.MaxValue); break;
                case "--fps-cap": o.FpsCap = IntValue(0, 1000); break;
                case "--dev-keys": o.DevKeys = true; break;
                case "--bench-scene": o.BenchScene = true; break;
                case "--bench-frames": o.BenchFrames = IntValue(30, 1_000_000) ?? o.BenchFrames; break;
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
