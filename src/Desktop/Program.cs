using System.Diagnostics;
using System.Reflection;
using DigEngine;

namespace DigDesktop;

/// <summary>The game's entry: the command line, then a windowed or a headless run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"diggame: {e.Message}");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"diggame {VersionText()}");
            return 0;
        }
        Console.Error.WriteLine("diggame: the game is not assembled yet");
        return 1;
    }

    public static string VersionText() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";
}

