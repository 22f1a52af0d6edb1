using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The benchmarks. With no mode the logic benchmarks run (BenchmarkDotNet; pass a filter
/// such as <c>--filter *Save*</c>, or <c>--job short</c> for a quick look). Modes:
/// <list type="bullet">
/// <item><c>site full|stress|small DIR</c> writes a data directory that starts on that site;</item>
/// <item><c>play full|stress [--seconds S] [--buy]</c> plays it headless and times the logic;</item>
/// <item><c>phases full|stress [--seconds S]</c> plays it headless and times each phase of the frame loop;</item>
/// <item><c>frames full|stress [--seconds S] [--buy] [--screenshot FILE]</c> plays it in a
/// window, uncapped, and times whole frames (run under Xvfb without a display);</item>
/// <item><c>blank [--seconds S]</c> times the window's frames with nothing in them: the least a frame takes.</item>
/// </list>
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Bench                                    BenchmarkDotNet (pass its flags, e.g. --filter '*Break*')
               Bench site full|stress|small DIR         write a data directory that starts on that site
               Bench play full|stress [--seconds S] [--buy]
               Bench phases full|stress [--seconds S]     headless, with the frame loop's phases timed
               Bench frames full|stress [--seconds S] [--buy] [--screenshot FILE]
               Bench blank [--seconds S]                the window with nothing in it: clear and swap only
               Bench parts                              the pieces of one broken fragment, timed and weighed
        """;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        try
        {
            switch (mode)
            {
                case "site":
                    if (args.Length != 3) throw new ArgumentException("site needs a kind and a folder");
                    SiteSetup.Write(args[2], SiteSetup.Parse(args[1]));
                    Console.WriteLine($"{args[2]}: {args[1]} site written");
                    return 0;
                case "play":
                case "frames":
                    var result = PlaySession.Run(ParsePlay(args), windowed: mode == "frames");
                    Console.WriteLine(result);
                    return 0;
                case "phases":
                    if (args.Length < 2) throw new ArgumentException("phases needs a site (full or stress)");
                    var phases = ParsePlay(args);
                    Console.Write(PhaseRun.Run(phases.Site, phases.Seconds, phases.Seed));
                    return 0;
                case "blank":
                    double seconds = 10;
                    if (args.Length == 3 && args[1] == "--seconds") seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
                    else if (args.Length != 1) throw new ArgumentException("blank takes only --seconds S");
                    if (!(seconds > 0)) throw new ArgumentException("--seconds needs a positive number");
                    Console.Write(BlankRun.Run(seconds));
                    return 0;
                case "parts":
                    Console.Write(BreakParts.Run());
                    return 0;
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Bench: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static PlaySettings ParsePlay(string[] args)
    {
        if (args.Length < 2) throw new ArgumentException($"{args[0]} needs a site (full or stress)");
        var s = new PlaySettings { Site = SiteSetup.Parse(args[1]) };
        for (int i = 2; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            s = args[i] switch
            {
                "--seconds" => s with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) },
                "--buy" => s with { Buy = true },
                "--screenshot" => s with { ScreenshotPath = Next() },
                "--seed" => s with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"unknown flag {args[i]}"),
            };
        }
        return s;
    }
}
