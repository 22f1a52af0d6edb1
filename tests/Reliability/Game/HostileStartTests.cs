/*
 * Starts the game on prepared save directories and checks that it runs without errors and leaves
 * files that read back. The input is either bytes that a kind's reader refuses, drawn by
 * WriteDamaged from a pool per kind, or well-formed records with extreme values, written by the
 * Absurd actions. Damaged files are tried in process through GameDriver and on the built
 * executable, absurd values only on the executable. WriteDamaged returns what it wrote, keyed by
 * path, and AssertSetAside compares that with the disk once the game has loaded.
 */
using Reliability.Hostile;
using Reliability.Support;
using Tavrin.Skiv;
using Xunit.Abstractions;

namespace Reliability.Game;

/// <summary>The game started on a data directory whose save files are damaged or hold absurd values.</summary>
public class HostileStartTests(ITestOutputHelper output)
{
    [Fact]
    public void A_game_starts_fresh_on_damaged_files_and_sets_every_one_aside() => DamagedStarts(rounds: 4, seed: 11);

    [LongFact]
    public void Many_games_start_fresh_on_damaged_files_and_set_every_one_aside() => DamagedStarts(rounds: 60, seed: 12);

    [Fact]
    public void The_executable_starts_on_damaged_files_without_errors()
    {
        using var dir = new TempDir("hostile-exe");
        string data = Path.Combine(dir.Path, "data");
        var written = WriteDamaged(data, new Random(5));
        var (stats, printed) = GameProcess.RunGame(GameProcess.Binary(buildRelease: false), data, Path.Combine(dir.Path, "stats.json"),
            TimeSpan.FromMinutes(2), "--seconds", "5", "--autoplay", "--seed", "5");
        using var _ = stats;
        Assert.True(stats.RootElement.GetProperty("errors").GetInt32() == 0, printed);
        AssertSetAside(written);
        var snap = SaveFiles.Read(data);
        Assert.Empty(snap.Problems);
    }

    /// <summary>Well-formed records holding values the game never writes.</summary>
    public static TheoryData<string> AbsurdSets() => [.. Absurd.Keys];

    [Theory]
    [MemberData(nameof(AbsurdSets))]
    public void The_executable_runs_on_absurd_saved_values(string set)
    {
        using var dir = new TempDir("absurd");
        string data = Path.Combine(dir.Path, "data");
        Absurd[set](data);
        var (stats, printed) = GameProcess.RunGame(GameProcess.Binary(buildRelease: false), data, Path.Combine(dir.Path, "stats.json"),
            TimeSpan.FromSeconds(60), "--seconds", "5", "--autoplay", "--seed", "9");
        using var _ = stats;
        Assert.True(stats.RootElement.GetProperty("errors").GetInt32() == 0, printed);
        var snap = SaveFiles.Read(data);
        Assert.Empty(snap.Problems);
        // The outcome is only printed: the test demands no errors and readable files, not a
        // particular answer to an absurd value.
        output.WriteLine($"{set}: {stats.RootElement.GetProperty("columns")} columns, money {stats.RootElement.GetProperty("money")}");
    }

    private void DamagedStarts(int rounds, int seed)
    {
        var rng = new Random(seed);
        int files = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var dir = new TempDir("hostile-start");
            var written = WriteDamaged(dir.Path, rng);
            files += written.Count;
            // The block disposes this game before the files are read and before a second one opens
            // the same directory.
            using (var game = new GameDriver(dir.Path, seed: round))
            {
                game.RunUntilPlaying();
                Assert.True(game.Runtime.Errors == 0, game.ErrorText);
                // Nothing usable was stored: a new game's 3 × 3 site and single worker.
                Assert.Equal(9, game.Columns);
                Assert.Single(game.Level!.workerController.allWorkers);
                // Play comes only after the two counts above, which purchases would change.
                game.RunSeconds(5);
                game.Quit();
                Assert.True(game.Runtime.Errors == 0, game.ErrorText);
            }
            AssertSetAside(written);
            var snap = SaveFiles.Read(dir.Path);
            Assert.True(snap.Problems.Count == 0, string.Join("; ", snap.Problems));
            // The second start must add nothing to this count, since the damaged files are already
            // out of the way. A rise would mean that the game had refused its own output.
            int setAside = snap.SetAside.Count;

            using (var again = new GameDriver(dir.Path, seed: round, autoplay: false))
            {
                again.RunUntilPlaying();
                again.Quit();
                Assert.True(again.Runtime.Errors == 0, again.ErrorText);
            }
            Assert.Equal(setAside, SaveFiles.Read(dir.Path).SetAside.Count);
        }
        output.WriteLine($"{rounds} starts on {files} damaged files (and backups), every one set aside");
    }

    /// <summary>Damaged bytes in place of every save file, and for some a damaged backup too.</summary>
    private static Dictionary<string, byte[]> WriteDamaged(string data, Random rng)
    {
        // Keys are full paths and a backup has a key of its own, so AssertSetAside checks the
        // backups too.
        var written = new Dictionary<string, byte[]>();
        foreach (var f in SaveFiles.All)
        {
            var pool = DamagedPool(f.Kind);
            string path = f.PathIn(data);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // An empty pool throws here, because Next(0) gives 0 and there is no element 0, so a
            // kind without refused files can't pass unnoticed.
            written[path] = pool[rng.Next(pool.Count)];
            // About one save in three gets a backup, drawn from the same pool as the save, so
            // falling back to it can't yield a good record either.
            if (rng.Next(3) == 0) written[path + ".bak"] = pool[rng.Next(pool.Count)];
        }
        foreach (var (path, bytes) in written) File.WriteAllBytes(path, bytes);
        return written;
    }

    /// <summary>
    /// The same rule holds for a backup: x.sav.bak must end up as x.sav.bak.damaged. Comparing the
    /// bytes shows that the file was kept whole, not cut or rewritten.
    /// </summary>
    private static void AssertSetAside(Dictionary<string, byte[]> written)
    {
        foreach (var (path, bytes) in written)
        {
            Assert.True(File.Exists(path + ".damaged"), $"{path} was not set aside");
            Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
        }
    }

    /// <summary>
    /// Filled on demand and shared by the tests of the class, so each kind's files are generated
    /// once.
    /// </summary>
    private static readonly Dictionary<SaveKind, List<byte[]>> Pools = new();

    /// <summary>Files of the kind that its reader refuses (the hostile generator's, under a megabyte).</summary>
    private static List<byte[]> DamagedPool(SaveKind kind)
    {
        lock (Pools)
        {
            if (!Pools.TryGetValue(kind, out var pool))
            {
                // Sparse cases are left out because their bytes alone don't reproduce them: the
                // length is set separately. Expected gives null for bytes that the kind's reader
                // refuses, and AssertSetAside relies on that for every entry.
                pool = [.. HostileFiles.For(kind, 77, 400)
                    .Where(c => c.SparseLength == null && c.Bytes.Length < 100_000 && kind.Expected(c.Bytes) == null)
                    .Select(c => c.Bytes)];
                Pools[kind] = pool;
            }
            return pool;
        }
    }

    private static readonly Dictionary<string, Action<string>> Absurd = new()
    {
        ["a site of int.MaxValue rings"] = d => MainRecord(d, int.MaxValue, 0, 0, []),
        ["a site of a thousand rings"] = d => MainRecord(d, 1000, 0, 0, []),
        ["int.MaxValue sides built"] = d => MainRecord(d, 2, int.MaxValue, 0, []),
        ["negative ring count and side"] = d => MainRecord(d, -7, -3, 0, [0]),
        ["the deepest and shallowest depths"] = d =>
        {
            // The two extremes go to different places, the lowest depth into the main record and
            // the highest into the variable deep, so one start meets both.
            MainRecord(d, 3, 1, int.MinValue, [0, 1]);
            Int(d, "deep", int.MaxValue);
        },
        ["workers of absurd levels"] = d => MainRecord(d, 2, 0, 0, [int.MaxValue, -1, int.MinValue, 999, 5]),
        ["a hundred thousand workers"] = d => MainRecord(d, 2, 0, 0, [.. new int[99_999]]),
        ["the most money and the dearest cards"] = d =>
        {
            // Nothing can be added to this amount without overflow: in unchecked arithmetic
            // ulong.MaxValue + 1 is 0.
            ULong(d, "playerMoney", ulong.MaxValue);
            foreach (string c in new[] { "addWorker", "mergeWorker", "addRoute" })
            {
                Int(d, c + "CardLevel", int.MaxValue);
                ULong(d, c + "CardExtra", ulong.MaxValue);
            }
        },
        ["negative card levels"] = d =>
        {
            ULong(d, "playerMoney", 1_000_000);
            foreach (string c in new[] { "addWorker", "mergeWorker", "addRoute" }) Int(d, c + "CardLevel", int.MinValue);
        },
        ["absurd level indices and leaderboard figures"] = d =>
        {
            Int(d, "currentLevelIndex", int.MaxValue);
            Int(d, "rndLevelIndex", -5);
            Int(d, "nuberOfUser", int.MaxValue);
            Int(d, "maxScoreClampValue", 0);
            Int(d, "playerMaxLevelScore", int.MinValue);
            Int(d, "playerInLevelScore", int.MaxValue);
            Int(d, "playerTotalScore", -1);
        },
        ["no leaderboard places and a negative score scale"] = d =>
        {
            Int(d, "nuberOfUser", -100);
            Int(d, "maxScoreClampValue", -1);
        },
    };

    private static void MainRecord(string d, int size, int side, int depth, List<int> workers)
    {
        Directory.CreateDirectory(d);
        // FileName is joined by plain concatenation, so it has to begin with a separator for the
        // file to land inside d.
        File.WriteAllBytes(d + MainSaveLoad.FileName, SaveKinds.MainRecord(size, side, depth, workers));
    }

    /// <summary>
    /// The id goes into the record and into the file name, so the two agree: Int(d, "deep", 5)
    /// writes Skiv/deep.sav with the ID deep.
    /// </summary>
    private static void Int(string d, string id, int value) =>
        Write(d, id, SkivSaveFile.INT.Encode(new SkivINTSaveReference { ID = id, Value = value }));

    private static void ULong(string d, string id, ulong value) =>
        Write(d, id, SkivSaveFile.ULONG.Encode(new SkivULONGSaveReference { ID = id, Value = value }));

    private static void Write(string d, string id, byte[] bytes)
    {
        // Created on every call, since a set may write no main record and start with a variable.
        Directory.CreateDirectory(Path.Combine(d, "Skiv"));
        File.WriteAllBytes(Path.Combine(d, "Skiv", id + ".sav"), bytes);
    }
}
