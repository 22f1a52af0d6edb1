/*
 * Puts unusable bytes where saves belong and checks what loading makes of them. For saved
 * variables and for the main and core records, the damaged file is renamed, the backup is tried
 * next, and without a usable one the default stands. The table of damaged records feeds two tests,
 * one without a backup and one with a good one. Further tests call the decoders directly, where a
 * bad record must come back as null with a problem text and not as an exception. The rest cover
 * places on disk that refuse to be read or written.
 */
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>Files that cannot be used are set aside under a ".damaged" name, the load falls
/// back to the backup, else to the default, and nothing throws.</summary>
public class DamagedSaveFileTests
{
    /// <summary>
    /// Shared by the cases as raw material and by the tests as the good backup, so the cases change
    /// clones of it and never this array.
    /// </summary>
    private static readonly byte[] GoodInt = SaveFixtures.Int(77, "deep");

    /// <summary>Ways a saved-variable file can be unusable.</summary>
    public static TheoryData<string, byte[]> DamagedInts()
    {
        // The fixed seed gives the same bytes on each run, so a failing case can be repeated.
        var rng = new Random(1234);
        byte[] random = new byte[200];
        rng.NextBytes(random);
        byte[] flipped = (byte[])GoodInt.Clone();
        flipped[30] ^= 0xFF;
        flipped[31] ^= 0x55;
        byte[] flippedHeader = (byte[])GoodInt.Clone();
        flippedHeader[0] = 0x07;
        // Announces int.MaxValue members but names only two. A reader that made room for the count
        // before reading would run out of memory.
        byte[] hugeMemberCount = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(int.MaxValue).Str("Value").Str("ID").End().ToArray();
        // The length is stored seven bits to a byte: four times seven bits plus three more give
        // 2,147,483,647, and a single character follows.
        byte[] hugeStringLength = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x00, 0x01).B(0x08).I32(2).I32(5)
            .B(0x06).I32(3).B(0xFF, 0xFF, 0xFF, 0xFF, 0x07).B(0x41).End().ToArray();
        // Well formed in itself, with the number 5 both declared and stored as 64 bits. Only the
        // check against the type the class expects can refuse it.
        byte[] wrongType = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x00, 0x01).B(0x09).I32(2).I64(5)
            .B(0x06).I32(3).Str("deep").End().ToArray();
        // The text "5" could be parsed as a number, but the member's type is wrong and so the
        // record is refused.
        byte[] stringForInt = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x01, 0x01).I32(2)
            .B(0x06).I32(3).Str("5").B(0x06).I32(4).Str("deep").End().ToArray();
        // The value really is an Int32, stored behind a member declared as an object. The declared
        // type decides, not what it happens to hold.
        byte[] objectForInt = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x02, 0x01).I32(2)
            .B(0x08).B(0x08).I32(5).B(0x06).I32(3).Str("deep").End().ToArray();
        // Reads cleanly to its end but has no ID, so completeness has to be checked apart from
        // syntax.
        byte[] missingMember = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(1).Str("Value")
            .B(0x00).B(0x08).I32(2).I32(5).End().ToArray();
        // The count and types are right and one name is off by a character, so members are matched
        // by name and not only by position.
        byte[] renamedMember = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Valu3").Str("ID")
            .B(0x00, 0x01).B(0x08).I32(2).I32(5).B(0x06).I32(3).Str("deep").End().ToArray();
        // The first entry of each row is only a label for the failure message. The cut before the
        // end marker loses a single byte, after both values have been read, and is still refused.
        // The foreign classes are sound records of the wrong kind.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "one byte", [0x00] },
            { "truncated in the header", GoodInt[..9] },
            { "truncated in the class record", GoodInt[..40] },
            { "truncated before the end marker", GoodInt[..^1] },
            { "flipped bytes in the class name", flipped },
            { "flipped record kind at the start", flippedHeader },
            { "random bytes", random },
            { "text", "{\"Value\": 5}"u8.ToArray() },
            { "absurd member count", hugeMemberCount },
            { "absurd string length", hugeStringLength },
            { "foreign class (a saved STRING)", SaveFixtures.String("x", "deep") },
            { "foreign class (the core record)", SaveFixtures.Core() },
            { "Value as Int64", wrongType },
            { "Value as a string", stringForInt },
            { "Value declared as an object", objectForInt },
            { "member missing", missingMember },
            { "member renamed", renamedMember },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedInts))]
    public void A_damaged_file_is_set_aside_and_the_value_keeps_its_default(string why, byte[] bytes)
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", -3);
        v.Init();
        Directory.CreateDirectory(game.SkivFolder);
        File.WriteAllBytes(game.SkivFile("deep"), bytes);
        int notified = 0;
        // Counts change events, which separates a value that was loaded from one that was left
        // alone.
        v.AddEvent(() => notified++);

        v.LoadValue();

        // Assert.True is used because it takes a message, so a failure names the row.
        Assert.True(-3 == v.Value, why);
        Assert.Equal(0, notified);
        // The exact listing shows that the bad file was moved and not copied, and that loading
        // wrote no default in its place.
        Assert.Equal(["deep.sav.damaged"], SaveTestGame.FilesIn(game.SkivFolder));
        Assert.Equal(bytes, File.ReadAllBytes(game.SkivFile("deep") + ".damaged"));
    }

    [Theory]
    [MemberData(nameof(DamagedInts))]
    public void A_damaged_file_falls_back_to_the_backup_which_takes_its_place(string why, byte[] bytes)
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", -3);
        Directory.CreateDirectory(game.SkivFolder);
        File.WriteAllBytes(game.SkivFile("deep"), bytes);
        // The same bad file as in the test above, now with a good backup beside it.
        File.WriteAllBytes(game.SkivFile("deep") + ".bak", GoodInt);
        int notified = 0;
        v.AddEvent(() => notified++);

        v.LoadValue();

        Assert.True(77 == v.Value, why);
        // The value goes from -3 to 77 in a single step. A second event would mean that listeners
        // had also been told about the damaged file.
        Assert.Equal(1, notified);
        // The backup's bytes now stand under the main name, so the next load needs no fallback.
        Assert.Equal(GoodInt, File.ReadAllBytes(game.SkivFile("deep")));
        Assert.Equal(bytes, File.ReadAllBytes(game.SkivFile("deep") + ".damaged"));
    }

    [Fact]
    public void A_damaged_backup_is_set_aside_too()
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", 4);
        v.Init();
        Directory.CreateDirectory(game.SkivFolder);
        File.WriteAllBytes(game.SkivFile("deep"), [1, 2, 3]);
        File.WriteAllBytes(game.SkivFile("deep") + ".bak", [4, 5]);

        v.LoadValue();

        Assert.Equal(4, v.Value);
        // Each file keeps its own full name before the suffix, so the damaged backup cannot
        // collide with the damaged file.
        Assert.Equal(["deep.sav.bak.damaged", "deep.sav.damaged"], SaveTestGame.FilesIn(game.SkivFolder));
    }

    [Fact]
    public void An_earlier_damaged_file_is_never_overwritten()
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep");
        Directory.CreateDirectory(game.SkivFolder);
        // Each round plants a different byte and loads it, so every set-aside file can be told
        // from the others.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(game.SkivFile("deep"), [(byte)i]);
            v.LoadValue();
        }
        // The first takes the plain suffix and later ones get a number, so the third round's byte
        // 2 ends up under ".damaged.2".
        Assert.Equal(["deep.sav.damaged", "deep.sav.damaged.1", "deep.sav.damaged.2"], SaveTestGame.FilesIn(game.SkivFolder));
        Assert.Equal([2], File.ReadAllBytes(game.SkivFile("deep") + ".damaged.2"));
    }

    [Fact]
    public void Hostile_list_sizes_in_the_main_file_are_refused()
    {
        // The list claims three items, which is plausible, but its array announces int.MaxValue
        // entries and holds three. The size must be doubted before an array is made for it.
        byte[] longArray = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("MainSaveLoad").I32(2).Str("floorData").Str("workerData")
            .B(0x04, 0x04).Str("FloorManagerSaveData").I32(2).Str("WorkerControllerSaveData").I32(2).I32(2)
            .B(0x0A).B(0x09).I32(4)
            .B(0x05).I32(4).Str("WorkerControllerSaveData").I32(1).Str("workerID").B(0x03).Str(SaveFixtures.ListClass).I32(2)
            .B(0x09).I32(5)
            .B(0x04).I32(5).Str(SaveFixtures.ListClass).I32(3).Str("_items").Str("_size").Str("_version")
            .B(0x07, 0x00, 0x00).B(0x08, 0x08, 0x08).B(0x09).I32(6).I32(3).I32(0)
            .B(0x0F).I32(6).I32(int.MaxValue).B(0x08).I32(1).I32(2).I32(3)
            .End().ToArray();
        // Starts as a valid record of three workers in an array of four, then gets its count
        // spoiled below.
        byte[] countPastArray = SaveFixtures.MainRecord(1, 0, 0, [1, 2, 3], capacity: 4, version: 3);
        // _size sits just before _version, after the reference to the array
        int sizeAt = FindSequence(countPastArray, [0x09, 0x06, 0, 0, 0]) + 5;
        // Only the lowest byte changes, which turns the count from 3 to 9 while the array has room
        // for 4.
        countPastArray[sizeAt] = 9;
        byte[] negativeCount = (byte[])countPastArray.Clone();
        // With all four bytes at 0xFF the count reads as -1, which a check for "too large" alone
        // would let through.
        negativeCount[sizeAt] = 0xFF;
        negativeCount[sizeAt + 1] = 0xFF;
        negativeCount[sizeAt + 2] = 0xFF;
        negativeCount[sizeAt + 3] = 0xFF;

        foreach (var bytes in new[] { longArray, countPastArray, negativeCount })
        {
            var (record, problem) = MainSaveFile.Decode(bytes);
            Assert.Null(record);
            Assert.False(string.IsNullOrEmpty(problem));
        }
    }

    [Fact]
    public void A_damaged_main_file_gives_defaults_written_at_once()
    {
        using var game = new SaveTestGame();
        string path = game.Runtime.Storage.DataDirectory + "/MainSaveLoad1.dat";
        byte[] good = SaveFixtures.MainRecord(2, 1, -9, [0, 1, 2], 4, 3);
        // Half a record, with no backup beside it, so only the defaults are left.
        File.WriteAllBytes(path, good[..(good.Length / 2)]);

        MainSaveLoad.Load();

        Assert.Equal((1, 0, 0), (MainSaveLoad.instance.floorData.size, MainSaveLoad.instance.floorData.lastPlacementSize, MainSaveLoad.instance.floorData.depth));
        Assert.Empty(MainSaveLoad.instance.workerData.workerID);
        // Unlike a saved variable, the main record is written back with its defaults during the
        // load, without waiting for the next save.
        Assert.Equal(SaveFixtures.MainRecord(1, 0, 0, [], 0, 0), File.ReadAllBytes(path));
        Assert.Equal(good[..(good.Length / 2)], File.ReadAllBytes(path + ".damaged"));
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_its_backup()
    {
        using var game = new SaveTestGame();
        string path = game.Runtime.Storage.DataDirectory + "/MainSaveLoad1.dat";
        byte[] good = SaveFixtures.MainRecord(2, 1, -9, [0, 1, 2], 4, 3);
        // A sound record of another class, which shows that the fallback does not need broken
        // bytes.
        File.WriteAllBytes(path, SaveFixtures.Int(5, "deep"));
        File.WriteAllBytes(path + ".bak", good);

        MainSaveLoad.Load();

        Assert.Equal(-9, MainSaveLoad.instance.floorData.depth);
        Assert.Equal([0, 1, 2], MainSaveLoad.instance.workerData.workerID);
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_damaged_core_file_is_set_aside_and_a_fresh_one_written()
    {
        using var game = new SaveTestGame();
        string path = game.Runtime.Storage.DataDirectory + "/TavrinCore.dat";
        // The main record in the core file's place parses well, so the refusal comes from its
        // class.
        File.WriteAllBytes(path, SaveFixtures.MainRecord(1, 0, 0, [], 0, 0));

        SaveLoadSystem.Load();

        Assert.NotNull(SaveLoadSystem.instance);
        Assert.Equal(SaveFixtures.Core(), File.ReadAllBytes(path));
        Assert.True(File.Exists(path + ".damaged"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_reads_as_missing_and_saving_over_it_returns_normally()
    {
        using var game = new SaveTestGame();
        var v = new SkivINT("deep", 6);
        v.Init();
        // A folder where the file should be: it cannot be opened, and no save can replace it.
        Directory.CreateDirectory(game.SkivFile("deep"));
        v.LoadValue();
        // A folder cannot be read as a file, and the load treats that like a save that is not
        // there.
        Assert.Equal(6, v.Value);
        v.Value = 8;
        v.SaveValue();
        Assert.True(Directory.Exists(game.SkivFile("deep")));
        // The write can get as far as its temporary file before the replacement fails, and then
        // that file has to be cleaned up.
        Assert.False(File.Exists(game.SkivFile("deep") + ".tmp"));
    }

    [Fact]
    public void Saving_returns_normally_when_the_disk_refuses()
    {
        using var game = new SaveTestGame();
        // The save folder's place is taken by a file: neither the folder nor the save can be made.
        File.WriteAllBytes(game.Runtime.Storage.DataDirectory + "/Skiv", [1]);
        var v = new SkivULONG("playerMoney", 10);
        v.Init();
        // The save cannot succeed and must not throw. The load after it finds nothing to read and
        // leaves the value at 10.
        v.SaveValue();
        v.LoadValue();
        Assert.Equal(10UL, v.Value);
    }

    [Fact]
    public void Mutated_and_cut_records_never_escape_the_reader_as_exceptions()
    {
        var rng = new Random(99);
        byte[][] seeds =
        [
            SaveFixtures.MainRecord(3, 2, -17, [0, 1, 2], 4, 3),
            SaveFixtures.String("some text", "note"),
            SaveFixtures.Int(5, "deep"),
        ];
        int refused = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] seed = seeds[round % seeds.Length];
            // One round in four cuts the record at a random length, possibly to nothing. Both the
            // slice and the clone are new arrays, so the seeds stay intact for later rounds.
            byte[] bytes = rng.Next(4) == 0 ? seed[..rng.Next(seed.Length)] : (byte[])seed.Clone();
            // One to three changes, as the upper bound is exclusive.
            int flips = rng.Next(1, 4);
            // The length check is needed for a record cut to nothing, which has no byte to change.
            for (int i = 0; i < flips && bytes.Length > 0; i++)
            {
                int at = rng.Next(bytes.Length);
                // One change in three writes 0xFF, which makes a length or count byte large or
                // negative. A random byte can equal the old one, so some records stay valid.
                bytes[at] = rng.Next(3) == 0 ? (byte)0xFF : (byte)rng.Next(256);
            }
            var main = MainSaveFile.Decode(bytes);
            var skiv = SkivSaveFile.Decode(bytes);
            // A good record of one kind is refused by the other decoder, so a round counts as
            // refused only when both turn it down.
            if (main.Record == null && skiv.Record == null)
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(main.Problem) || string.IsNullOrEmpty(skiv.Problem));
            }
        }
        // Keeps the loop from passing without proof: if the changes hardly damaged anything, the
        // problem texts above would seldom be checked.
        Assert.True(refused > 1000, $"only {refused} of 3000 damaged records were refused");
    }

    /// <summary>
    /// Gives the index of the first match and throws when there is none, so a changed record layout
    /// stops the test instead of spoiling the wrong byte.
    /// </summary>
    private static int FindSequence(byte[] haystack, byte[] needle)
    {
        // The bound includes the last place where the needle still fits, so a match at the very
        // end is found.
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        }
        throw new InvalidOperationException("sequence not found");
    }
}
