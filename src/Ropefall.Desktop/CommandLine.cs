/*
 * Turns the argument array into one object that the rest of the program only reads, since the
 * setters are private. Parse walks the array once with a shared index, which Value and Rest move
 * forward as they consume what follows an option. Int and Name check single values and throw a
 * UsageException that names the option, so a returned object has passed these checks. Rules that
 * join several options are tested after the walk, so the order of the options does not matter. An
 * option given twice keeps its last value.
 */
using System.Globalization;

namespace Ropefall.Desktop;

/// <summary>The program's options. A bad value is an <see cref="UsageException"/>: usage, exit 2.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// When null, the window host opens the first scene of the build list, or "Demo" if that list
    /// is empty.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Selects the game scene only when no scene is named and the build list has it; the host
    /// passes the level on as an override in either case.
    /// </summary>
    public int? Level { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// Null makes the window host seed from the system's tick count.
    /// </summary>
    public ulong? Seed { get; private set; }
    public string? PrefsDir { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Also limits the frames treated as warm-up in the host's timing, to the smaller of 10 and
    /// half of this: 120 gives 10, and 8 gives 4.
    /// </summary>
    public int Frames { get; private set; } = 120;
    public bool Headless { get; private set; }
    public string? Input { get; private set; }
    public string? Report { get; private set; }
    public double Seconds { get; private set; } = 60;
    public string? Replay { get; private set; }
    public bool Help { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>Texels along the side of the sun's shadow map; 0 turns shadows off.</summary>
    public int Shadows { get; private set; } = 1024;
    /// <summary>True when --size was given (else a dense display gets a larger window).</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>--format-content: the files to rewrite in canonical form; empty: every content file.</summary>
    public List<string>? FormatFiles { get; private set; }
    /// <summary>--export-sounds: the folder to write every synthesized sound to, as WAV files.</summary>
    public string? ExportSounds { get; private set; }
    /// <summary>--check-levels: level numbers or level files; empty: every level.</summary>
    public List<string>? CheckLevels { get; private set; }
    /// <summary>--plans N: random cut plans per level for --check-levels.</summary>
    public int Plans { get; private set; } = 200;
    /// <summary>--check-worker LEVEL FILE: one level's checks, written as JSON to FILE (what --check-levels starts).</summary>
    public (string Level, string Output)? CheckWorker { get; private set; }
    public bool Debug { get; private set; }

    public const string Usage = """
        usage: ropefall [options]
          --scene NAME          open this scene first (default: the first scene of the build list)
          --level N             play level N (1 or more) of the game scene
          --size WxH            window size in pixels (default 1280x720)
          --fullscreen          start in fullscreen (F11 or Alt+Enter toggles)
          --seed N              seed of the random numbers (default: from the clock)
          --prefs DIR           keep saved progress in DIR (default: the user's data folder)
          --screenshot FILE     draw --frames frames, save a PNG to FILE and exit
          --frames N            frames to draw before the screenshot (default 120)
          --replay FILE         play an input script in the window
          --headless            run without a window; needs --input and --report
          --input FILE          input script for --headless (may hold no events)
          --report FILE         where --headless writes its JSON report
          --seconds N           simulated seconds for --headless (default 60)
          --check-levels [N|FILE ...]  play levels headless (all when none is named) and print the
                                level table; exits 1 if a level breaks a rule
          --plans N             random cut plans per level for --check-levels (default 200)
          --format-content [FILE ...]  rewrite content files (all when none is named) in canonical form
          --debug               the rope debug keys (d tears a rope down, r rebuilds it) in every scene
          --export-sounds DIR   write every sound and piece of music the game makes as WAV files to DIR
          --shadows N           size of the sun's shadow map: 0 (off), 512, 1024 (default), 2048 or 4096
          --version             print the version and exit
          --help                show this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                // Another option is not taken as a value, so "--scene --debug" is an error. A
                // single dash passes, and "--level -5" is then refused by the range check in Int.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{a} needs a value");
                // Moves the loop's own index, so the value is not read as an option next: for
                // "--level 3" i goes from 0 to 1 here and the loop continues at 2.
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Name(Value(), a); break;
                case "--level": c.Level = Int(Value(), a, 1, 10_000); break;
                case "--size":
                {
                    var v = Value();
                    // "800x600" and "800X600" both give two parts. "800x" does too, but its empty
                    // second part fails in Int.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException($"--size takes WxH, not \"{v}\"");
                    c.Width = Int(parts[0], a, 320, 16384);
                    c.Height = Int(parts[1], a, 200, 16384);
                    c.SizeGiven = true;
                    break;
                }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--seed":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so signs, spaces and numbers too large
                    // for a ulong are all usage errors.
                    c.Seed = ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new UsageException($"--seed takes a whole number, not \"{v}\"");
                    break;
                }
                case "--prefs": c.PrefsDir = Value(); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--frames": c.Frames = Int(Value(), a, 1, 1_000_000); break;
                case "--replay": c.Replay = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--input": c.Input = Value(); break;
                case "--report": c.Report = Value(); break;
                case "--seconds":
                {
                    var v = Value();
                    // Exponents are accepted, so "1e3" is 1000. The two comparisons also refuse
                    // NaN and infinity, and the upper limit is one day.
                    c.Seconds = double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 86_400
                        ? s : throw new UsageException($"--seconds takes a number of seconds above 0, not \"{v}\"");
                    break;
                }
                case "--debug": c.Debug = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.ShowVersion = true; break;
                case "--shadows":
                {
                    var v = Value();
                    c.Shadows = v is "0" or "512" or "1024" or "2048" or "4096" ? int.Parse(v, CultureInfo.InvariantCulture) : throw new UsageException($"--shadows takes 0, 512, 1024, 2048 or 4096, not \"{v}\"");
                    break;
                }
                case "--export-sounds": c.ExportSounds = Value(); break;
                // Null means the option was not given and an empty list means all files, so
                // callers must keep the two apart.
                case "--format-content": c.FormatFiles = Rest(args, ref i); break;
                case "--check-levels":
                    c.CheckLevels = Rest(args, ref i);
                    // Only checks: Int throws on a bad number and its result is dropped, as the
                    // list keeps the strings. The ".json" ending is case-sensitive, so "a.JSON" is
                    // read as a number and refused.
                    foreach (var item in c.CheckLevels)
                        if (!item.EndsWith(".json", StringComparison.Ordinal)) Int(item, a, 1, 10_000);
                    break;
                // 0 is allowed here, unlike for --frames.
                case "--plans": c.Plans = Int(Value(), a, 0, 100_000); break;
                case "--check-worker":
                {
                    // The two calls consume arguments in turn, so LEVEL must be read before FILE.
                    // The option is absent from the usage text.
                    var level = Value();
                    c.CheckWorker = (level, Value());
                    break;
                }
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // With the next test this makes the three options stand or fall together: --headless needs
        // both files, and either file without it is an error. This holds beside --help too, as
        // nothing ends the parse early.
        if (c.Headless && (c.Input is null || c.Report is null)) throw new UsageException("--headless needs --input FILE and --report FILE");
        if (!c.Headless && (c.Input is not null || c.Report is not null)) throw new UsageException("--input and --report go with --headless");
        return c;
    }

    /// <summary>The values after an option, up to the next option.</summary>
    private static List<string> Rest(string[] args, ref int i)
    {
        // Stops with i on the last value taken, so the loop's own step lands on the next option.
        // With no values the list is empty and i stays put.
        var list = new List<string>();
        while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) list.Add(args[++i]);
        return list;
    }

    /// <summary>
    /// Both limits are inclusive. Text that is not a number and a number that overflows an int get
    /// the same message as one out of range.
    /// </summary>
    private static int Int(string v, string option, int min, int max) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new UsageException($"{option} takes a whole number from {min} to {max}, not \"{v}\"");

    /// <summary>
    /// The length test is needed because All is true for an empty string. Only ASCII letters,
    /// digits, '_' and '-' pass, so "a/b" and "a.b" are refused.
    /// </summary>
    private static string Name(string v, string option) =>
        v.Length > 0 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-') ? v : throw new UsageException($"{option}: \"{v}\" is not a scene name");
}
