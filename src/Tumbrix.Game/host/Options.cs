/*
 * Reads the argument array once, left to right, into a plain object of fields that the rest of the
 * host consults. Inside `Parse`, local functions share the loop index: a switch case that needs a
 * value calls one of them, which takes the next argument and moves the index past it. Rules about
 * which options go together are checked after the loop, so the order of the arguments does not
 * matter to them. Every rejection is a `FormatException`, which `CommandLine.Run` prints and turns
 * into exit code 2.
 */
using System.Globalization;

namespace Tumbrix;

/// <summary>The command line. Unknown options and bad values are errors, never ignored.</summary>
public sealed class Options
{
    public bool Help;
    public bool Headless;
    /// <summary>
    /// In the nullable fields null means the option was not given, and the code that reads the
    /// field picks the default. Zero is a real value: --frames 0 runs no frames headless, while
    /// null falls back to a computed count.
    /// </summary>
    public string? Scene;
    public int? Level;
    public int? Frames;
    public string? Script;
    public string? Trace;
    public string? DataDir;
    public int ScreenWidth = 1080;
    public int ScreenHeight = 1920;
    /// <summary>
    /// The size fields start with a default, so they cannot show whether --screen was used; this
    /// flag does.
    /// </summary>
    public bool ScreenGiven;
    public int? Seed;
    public bool DumpObjects;
    public string? Record;
    public string? Screenshot;
    public bool Mute;
    public int? WindowWidth;
    public int? WindowHeight;
    public bool Fullscreen;
    public string? ExportSounds;
    public string? Content;
    public string? Prove;
    public double? Budget;
    public string? Out;
    public bool WritePar;
    public bool Window;
    public int? Workers;
    public bool ProveWorker;
    public bool Watch;

    /// <summary>
    /// The defaults quoted here are plain text. A change to `ScreenWidth`, `ScreenHeight` or the
    /// 120 seconds in `CommandLine.Prove` needs the same change here.
    /// </summary>
    public const string Usage = """
        usage: tumbrix [options]
          (no options)            play in a window
          --headless              run without a window at 1/60 s a frame
          --scene NAME            start at this scene (default: the start-up scene)
          --level N               start at hole N (1-based)
          --frames N              stop after N frames
          --script FILE           feed input from a script (JSON lines)
          --trace FILE            write the event trace (JSON lines)
          --dump-objects          add every object's state to the trace's end line
          --data-dir DIR          keep saves, preferences and logs in DIR
          --screen WxH            headless screen size in pixels (default 1080x1920)
          --seed N                seed the random generator
          --record FILE           (window) record the input as a script
          --screenshot FILE       (window) save a PNG after --frames frames and exit
          --windowed WxH          (window) window size
          --fullscreen            (window) start full screen
          --mute                  no sound
          --export-sounds DIR     write every synthesized sound as WAV into DIR and exit
          --content DIR           read scenes and templates from DIR (default: content/ next to the game)
          --watch                 reload the running hole whenever a scene or template file is saved
          --prove HOLE            find a winning input script for hole HOLE (a number, a scene name, or all)
          --budget SECONDS        (prove) time allowed per hole (default 120)
          --out FILE              (prove) write the script to FILE (with all: a folder of SCENE.jsonl)
          --write-par             (prove) write each solved hole's stroke count into its scene as par
          --window                (prove) also count how many of the 24 shots around each win's last stroke win too
          --workers N             (prove) worker processes (default: one per core)
          --help                  this text
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        // When an option is repeated, the last value wins, since each case simply overwrites its
        // field.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                // An argument starting with two dashes is never taken as a value, so "--scene
                // --mute" reports that --scene needs a value. A single dash passes, which lets
                // "--seed -5" work.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                // Numbers too large for an int fail `TryParse` and get the same message as text
                // that is not a number.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min) throw new FormatException($"{a}: '{v}' is not a whole number of at least {min}");
                return n;
            }
            (int, int) Size()
            {
                string v = Value();
                string[] p = v.Split('x', 'X');
                // `NumberStyles.None` allows digits only, so signs and spaces are refused.
                // "1080x1920" splits into 1080 and 1920; "1080x" fails on its empty second part,
                // and "8x600" on the lower limit of 16.
                if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w is < 16 or > 16384 || h is < 16 or > 16384)
                    throw new FormatException($"{a}: '{v}' is not a size like 1080x1920");
                return (w, h);
            }
            switch (a)
            {
                // Parsing goes on after --help, so a bad option later in the line is still an
                // error and the usage text is not shown.
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--level": o.Level = Int(1); break;
                case "--frames": o.Frames = Int(0); break;
                case "--script": o.Script = Value(); break;
                case "--trace": o.Trace = Value(); break;
                case "--dump-objects": o.DumpObjects = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--screen": (o.ScreenWidth, o.ScreenHeight) = Size(); o.ScreenGiven = true; break;
                // The lowest int as minimum lets negative seeds through.
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--record": o.Record = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--mute": o.Mute = true; break;
                case "--windowed": { (int w, int h) = Size(); o.WindowWidth = w; o.WindowHeight = h; break; }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--export-sounds": o.ExportSounds = Value(); break;
                case "--content": o.Content = Value(); break;
                case "--watch": o.Watch = true; break;
                case "--prove": o.Prove = Value(); break;
                case "--budget":
                {
                    string v = Value();
                    // `TryParse` can accept infinity and NaN, and NaN would also slip past the
                    // test against 0, so `IsFinite` is needed.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double b) || !double.IsFinite(b) || b <= 0)
                        throw new FormatException($"{a}: '{v}' is not a number of seconds above 0");
                    o.Budget = b;
                    break;
                }
                case "--out": o.Out = Value(); break;
                case "--write-par": o.WritePar = true; break;
                case "--window": o.Window = true; break;
                case "--workers": o.Workers = Int(1); break;
                // The prover's own child processes: plays requested on standard input.
                case "--prove-worker": o.ProveWorker = true; break;
                // Bare words land here too, as there are no positional arguments.
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // Testing `WindowWidth` alone is enough, because --windowed sets width and height
        // together.
        if (o.Headless && (o.Record is not null || o.Screenshot is not null || o.WindowWidth is not null || o.Fullscreen))
            throw new FormatException("--record, --screenshot, --windowed and --fullscreen need the window (drop --headless)");
        // --prove-worker does not count as --prove here, so a worker started with any of these
        // options is refused.
        if (o.Prove is null && (o.Budget is not null || o.Out is not null || o.WritePar || o.Window || o.Workers is not null))
            throw new FormatException("--budget, --out, --write-par, --window and --workers go with --prove");
        return o;
    }
}
