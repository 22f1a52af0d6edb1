using System.Diagnostics;
using System.Text.Json;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Game;

/// <summary>
/// The headless game killed with SIGKILL at random moments of autoplay, over and over on one
/// data directory: after every kill each save file must read back whole (nothing torn,
/// nothing set aside), and the next start must load what the files hold.
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    public const int Kills = 24;
    public const int Seed = 4242;

    [LongFact]
    public void Killing_the_game_at_random_moments_never_damages_a_save()
    {
        string binary = GameProcess.Binary(buildRelease: true);
        using var dir = new TempDir("kills");
        string data = Path.Combine(dir.Path, "data");
        string statsFile = Path.Combine(dir.Path, "stats.json");
        var rng = new Random(Seed);
        var log = new List<string>();
        int mismatchedRoutes = 0;
        ulong lastMoney = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Most kills land in play; some during the start-up and the first saves.
            double delay = kill % 5 == 0 ? 0.05 + rng.NextDouble() * 0.9 : 0.5 + rng.NextDouble() * 7.5;
            using (var game = GameProcess.Start(binary, ["--headless", "--autoplay", "--data-dir", data, "--seed", (Seed + kill).ToString()]))
            {
                var drain = Task.WhenAll(game.StandardOutput.ReadToEndAsync(), game.StandardError.ReadToEndAsync());
                Thread.Sleep(TimeSpan.FromSeconds(delay));
                Assert.False(game.HasExited, $"kill {kill}: the game ended by itself (exit {(game.HasExited ? game.ExitCode : 0)}): {Output(drain)}");
                game.Kill(); // SIGKILL: no handler runs, no file is closed
                game.WaitForExit();
                drain.Wait(TimeSpan.FromSeconds(10));
            }

            var snap = SaveFiles.Read(data);
            Assert.True(snap.Problems.Count == 0, $"kill {kill} after {delay:F2} s: {string.Join("; ", snap.Problems)}");
            Assert.True(snap.SetAside.Count == 0, $"kill {kill}: set aside {string.Join(", ", snap.SetAside)}");
            Assert.All(snap.Leftovers, f => Assert.EndsWith(".tmp", f));

            // The next start: a short run without play, whose stats show what it loaded.
            var (statsDoc, printed) = GameProcess.RunGame(binary, data, statsFile, TimeSpan.FromSeconds(90),
                "--seconds", "0.05", "--seed", (Seed + kill).ToString());
            using var stats = statsDoc;
            var s = stats.RootElement;
            Assert.True(s.GetProperty("errors").GetInt32() == 0, $"kill {kill}: the next start had errors:{Environment.NewLine}{printed}");
            var vars = s.GetProperty("variables");
            ulong loaded = vars.GetProperty("playerMoney").GetUInt64();
            Assert.True(loaded >= snap.Money, $"kill {kill}: the file held {snap.Money} money, the next start has {loaded}");
            foreach (var (id, value) in snap.Variables)
            {
                // Money can only grow in the few frames of the check; depth only deepen; the
                // level score starts empty in every run.
                if (id is "playerMoney" or "deep" or "playerInLevelScore") continue;
                Assert.True(value == Text(vars.GetProperty(id)), $"kill {kill}: {id} was saved as {value}, the next start has {Text(vars.GetProperty(id))}");
            }
            if (snap.Main is { } main)
            {
                int size = Math.Max(1, main.floorData.size);
                Assert.Equal(size, s.GetProperty("mapSize").GetInt32());
                if (size >= 2) Assert.Equal(main.floorData.lastPlacementSize, s.GetProperty("lastPlacementSide").GetInt32());
                int workers = s.GetProperty("workers").GetArrayLength();
                Assert.Equal(Math.Max(1, main.workerData.workerID.Count), workers);
                int routes = size >= 2 ? 4 * (size - 2) + main.floorData.lastPlacementSize + 1 : 0;
                if (snap.Variables.TryGetValue("addRouteCardLevel", out var level) && level != routes.ToString()) mismatchedRoutes++;
            }
            var after = SaveFiles.Read(data);
            Assert.True(after.Problems.Count == 0 && after.SetAside.Count == 0, $"kill {kill}: after the next start: {string.Join("; ", after.Problems.Concat(after.SetAside))}");
            log.Add($"kill {kill,2} after {delay,5:F2} s: money {snap.Money,8} (next start {loaded,8}), site {snap.Main?.floorData.size ?? 0}/{snap.Main?.floorData.lastPlacementSize ?? 0}, " +
                $"{snap.Main?.workerData.workerID.Count ?? 0} workers, leftovers {snap.Leftovers.Count}");
            lastMoney = loaded;
        }
        foreach (string line in log) output.WriteLine(line);
        output.WriteLine($"{Kills} kills survived; the route card and the site disagreed after {mismatchedRoutes} of them; last money {lastMoney}");
    }

    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => e.ToString(),
    };

    private static string Output(Task<string[]> drain) => drain.IsCompleted ? string.Join(Environment.NewLine, drain.Result) : "";
}
