using System.Globalization;

namespace Korvaline.Desktop;

/// <summary>The program's command line. Bad arguments produce <see cref="Error"/>, never an exception.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Help;
    public bool Mobile;
    public bool Fullscreen;
    /// <summary>Scene to open: a build name or a build index; null for the default.</summary>
    public string? Scene;
    public string? ScreenshotFile;
    /// <summary>Frames to run before quitting (0: until closed). With a screenshot, the frame that is saved.</summary>
    public int Frames;
    /// <summary>Game seconds to run before quitting (0: until closed).</summary>
    public float Seconds;
    public int Seed = 1;
    public int Width = 1280;
    public int Height = 720;
    public string? Server;
    public string? Car;
    public string? InputScript;
    public string? TelemetryFile;
    /// <summary>Arguments given as "--name value" that no option above claims, for the modes that want them.</summary>
    public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);
    public string? Error;

    public const string Usage =
        "Usage: Korvaline.Desktop [options]\n" +
        "  --scene NAME|INDEX     open this scene (default: the first scene of the build list)\n" +
        "  --headless             run without a window or sound device\n" +
        "  --frames N             quit after N frames\n" +
        "  --seconds S            quit after S game seconds\n" +
        "  --screenshot FILE      save frame N (see --frames, default 60) as PNG and quit\n" +
        "  --seed N               seed of the random source (default 1)\n" +
        "  --width W --height H   window size (default 1280x720)\n" +
        "  --fullscreen           start in full screen (F11 toggles)\n" +
        "  --mobile               behave as on a phone (mouse is a touch)\n" +
        "  --quality LEVEL        start at graphics quality Low, Medium, High (default) or Ultra\n" +
        "  --server URL           base address of the web server\n" +
        "  --car NAME             vehicle for a telemetry run\n" +
        "  --input SCRIPT         scripted driver, e.g. \"0:throttle=1;14:throttle=0,brake=1\"\n" +
        "  --telemetry FILE       write one CSV row per physics step\n" +
        "  --start NAME           start point of a telemetry run (default: the scene's first)\n" +
        "  --views T1,T2,...      with --input in a window: change the camera view at these seconds\n" +
        "  --audio device|FILE    headless: play through the sound device, or render to a WAV file\n" +
        "  --help                 this text";

    static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--headless", "--help", "-h", "--mobile", "--fullscreen" };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (Flags.Contains(a))
            {
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--mobile": c.Mobile = true; break;
                    case "--fullscreen": c.Fullscreen = true; break;
                    default: c.Help = true; break;
                }
                continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3)
                return Fail(c, $"unexpected argument \"{a}\"");
            if (i + 1 >= args.Count)
                return Fail(c, $"{a} needs a value");
            string v = args[++i];
            switch (a)
            {
                case "--scene": c.Scene = v; break;
                case "--screenshot": c.ScreenshotFile = v; break;
                case "--server": c.Server = v; break;
                case "--car": c.Car = v; break;
                case "--input": c.InputScript = v; break;
                case "--telemetry": c.TelemetryFile = v; break;
                case "--frames":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 1)
                        return Fail(c, $"--frames wants a whole number of at least 1, not \"{v}\"");
                    break;
                case "--seconds":
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out c.Seconds) || !(c.Seconds > 0) || float.IsInfinity(c.Seconds))
                        return Fail(c, $"--seconds wants a positive number, not \"{v}\"");
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Seed))
                        return Fail(c, $"--seed wants a whole number, not \"{v}\"");
                    break;
                case "--width":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Width) || c.Width < 320 || c.Width > 16384)
                        return Fail(c, $"--width wants 320..16384, not \"{v}\"");
                    break;
                case "--height":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Height) || c.Height < 200 || c.Height > 16384)
                        return Fail(c, $"--height wants 200..16384, not \"{v}\"");
                    break;
                default:
                    c.Extra[a] = v;
                    break;
            }
        }
        if (c.ScreenshotFile != null && c.Headless)
            return Fail(c, "--screenshot needs a window; drop --headless");
        return c;
    }

    static CommandLine Fail(CommandLine c, string message)
    {
        c.Error = message;
        return c;
    }
}
