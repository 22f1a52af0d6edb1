using System.Diagnostics;
using System.Text.Json;

namespace Reliability.Support;

/// <summary>The game's executable, run as a separate process.</summary>
public static class GameProcess
{
    private static readonly string Repo = FindRepo();

    /// <summary>
    /// The executable to run: DIGGAME_BINARY when set, else the Release build
    /// (src/Desktop/bin/Release/net10.0/diggame, built first when <paramref name="buildRelease"/>
    /// and missing), else the copy built beside these tests.
    /// </summary>
    public static string Binary(bool buildRelease)
    {
        string? given = Environment.GetEnvironmentVariable("DIGGAME_BINARY");
        if (!string.IsNullOrEmpty(given)) return given;
        string release = Path.Combine(Repo, "src", "Desktop", "bin", "Release", "net10.0", "diggame");
        if (!File.Exists(release) && buildRelease)
        {
            var (code, output) = RunToEnd("dotnet", ["build", "-c", "Release", Path.Combine(Repo, "src", "Desktop")], TimeSpan.FromMinutes(5));
            if (code != 0) throw new InvalidOperationException($"the Release build failed:{Environment.NewLine}{output}");
        }
        if (File.Exists(release)) return release;
        return Path.Combine(AppContext.BaseDirectory, "diggame");
    }

    public static Process Start(string binary, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{binary} did not start");
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Runs a program to its end; kills it (and fails) past <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) RunToEnd(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        using var p = Start(program, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(" ", args)} still ran after {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the game headless to its end and returns its stats file and what it printed.</summary>
    public static (JsonDocument Stats, string Output) RunGame(string binary, string dataDirectory, string statsFile, TimeSpan timeout, params string[] more)
    {
        string[] args = ["--headless", "--data-dir", dataDirectory, "--stats", statsFile, .. more];
        var (code, output) = RunToEnd(binary, args, timeout);
        if (code != 0) throw new InvalidOperationException($"diggame {string.Join(" ", args)} exited {code}:{Environment.NewLine}{output}");
        return (JsonDocument.Parse(File.ReadAllText(statsFile)), output);
    }

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "DigGame.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository (DigGame.slnx) is not above the test folder");
    }
}
