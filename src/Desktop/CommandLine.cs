/*
 * Turns the game's argument list into one checked settings object. Parse walks the list once from
 * left to right, and its local function Value moves the same loop index on when an option takes a
 * value. The small helpers below check single values, while rules that involve two options wait
 * until the loop is over. Every problem found ends in a UsageException, so a caller gets a fully
 * checked object or none. Numbers are read with the invariant culture, so 0.5 means the same
 * whatever the machine's locale.
 */
using System.Globalization;

namespace DigDesktop;

/// <summary>The command line of the game; see <see cref="Usage"/>.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The defaults quoted in this text are written by hand; the ones that apply are the property
    /// initialisers below, so change both together.
    /// </summary>
    public const string Usage = """
        usage: diggame [--data-dir DIR] [--headless] [--frames N | --seconds S] [--autoplay]
                       [--seed N] [--time-scale X] [--window WxH] [--fullscreen]
                       [--screenshot FILE] [--stats FILE] [--scene logo|game|example]
               diggame save dump FILE      print one save file as JSON
               diggame --help | --version

          --data-dir DIR     where saves live (default: the per-user data folder)
          --headless         no window; 1/60 s of game time per frame, as fast as possible
          --frames N         quit after N frames
          --seconds S        quit after S game seconds, counted from when the workers exist
          --autoplay         play as a steady player: tap and buy the cheapest card
          --seed N           seed the shared random source
          --time-scale X     game speed (1 = normal)
          --window WxH       window size (default 540x960)
          --fullscreen       start in fullscreen (F11 toggles)
          --screenshot FILE  write a PNG of the last frame (windowed only)
          --stats FILE       write a JSON summary of the run when it ends
          --scene NAME       the scene to start in: logo (default), game or example
        """;

    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given. After Parse at most one of this and Seconds is set.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Seed { get; private set; }
    public float TimeScale { get; private set; } = 1f;
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Stats { get; private set; }
    public string Scene { get; private set; } = "logo";
    /// <summary>
    /// Only recorded here: parsing goes on after it, so a bad argument later in the list still
    /// throws.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>The file of <c>save dump FILE</c>, when that subcommand was given.</summary>
    public string? DumpFile { get; private set; }

    /// <summary>Parses the arguments; a problem throws <see cref="UsageException"/> with one line.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        // The subcommand is recognised only as the first argument and takes exactly one file. It
        // returns before the option loop, so no options can be combined with it.
        if (args.Count > 0 && args[0] == "save")
        {
            if (args.Count != 3 || args[1] != "dump") throw new UsageException("usage: diggame save dump FILE");
            cl.DumpFile = args[2];
            return cl;
        }
        // A repeated option overwrites the earlier one: --seed 1 --seed 2 leaves 2.
        for (int i = 0; i < args.Count; i++)
        {
            // Kept apart from args[i], because Value moves i and the messages must still name the
            // option.
            string a = args[i];
            // Consumes the next argument by advancing i, so the loop does not read it again as an
            // option: with --seed 7, i goes from 0 to 1 here and to 2 in the loop. A leading dash
            // is not examined, which lets --seed -5 through.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--version": cl.Version = true; break;
                case "--data-dir":
                    cl.DataDir = Value();
                    if (cl.DataDir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--headless": cl.Headless = true; break;
                case "--frames": cl.Frames = PositiveInt(a, Value()); break;
                case "--seconds":
                    cl.Seconds = PositiveDouble(a, Value());
                    break;
                case "--autoplay": cl.Autoplay = true; break;
                case "--seed":
                    // A sign is accepted here. Value has already advanced i, so args[i] in the
                    // message is the rejected text, not the flag.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new UsageException($"--seed takes a whole number, not '{args[i]}'");
                    cl.Seed = seed;
                    break;
                case "--time-scale":
                    {
                        string v = Value();
                        // NaN parses as a float and fails neither range comparison, so the finite
                        // test is what refuses it. Zero is allowed.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float ts) ||
                            !float.IsFinite(ts) || ts < 0 || ts > 100)
                            throw new UsageException($"--time-scale takes a number from 0 to 100, not '{v}'");
                        cl.TimeScale = ts;
                        break;
                    }
                case "--window":
                    {
                        string v = Value();
                        var parts = v.Split('x', 'X');
                        // 800x600 splits into two parts; 800x600x2 gives three and is refused.
                        // NumberStyles.None permits digits only, so signs and spaces fail too. The
                        // size is stored only once both numbers pass.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                            w < 160 || h < 160 || w > 16384 || h > 16384)
                            throw new UsageException($"--window takes WIDTHxHEIGHT (each 160 to 16384), not '{v}'");
                        cl.Width = w;
                        cl.Height = h;
                        break;
                    }
                case "--fullscreen": cl.Fullscreen = true; break;
                case "--screenshot": cl.Screenshot = NonEmpty(a, Value()); break;
                case "--stats": cl.Stats = NonEmpty(a, Value()); break;
                case "--scene":
                    {
                        string v = Value();
                        if (v is not ("logo" or "game" or "example"))
                            throw new UsageException($"--scene takes logo, game or example, not '{v}'");
                        cl.Scene = v;
                        break;
                    }
                default:
                    throw new UsageException(a.StartsWith('-') ? $"unknown option '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)");
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (cl.Frames != null && cl.Seconds != null) throw new UsageException("give --frames or --seconds, not both");
        if (cl.Headless && cl.Screenshot != null) throw new UsageException("--screenshot needs a window; drop --headless");
        return cl;
    }

    private static int PositiveInt(string flag, string v)
    {
        // Text too large for an int, such as 3000000000, makes TryParse return false and gets the
        // same message as zero.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new UsageException($"{flag} takes a whole number above 0, not '{v}'");
        return n;
    }

    private static double PositiveDouble(string flag, string v)
    {
        // Exponents are accepted, so 1e3 is 1000. NaN and infinity would both slip past the d <= 0
        // test, hence the finite check.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d <= 0)
            throw new UsageException($"{flag} takes a number above 0, not '{v}'");
        return d;
    }

    /// <summary>
    /// An empty argument still counts as a value to Value, so it has to be refused here.
    /// </summary>
    private static string NonEmpty(string flag, string v) =>
        v.Length == 0 ? throw new UsageException($"{flag} needs a file name") : v;
}

/// <summary>A command-line mistake: printed as one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
