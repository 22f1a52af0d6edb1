/*
 * Runs SaveDump.Run on save files put into a temporary game's data directory and checks the exit
 * code, both output writers and, on success, that the file is left alone. Records supplies one row
 * per case: a name, the record's bytes and the JSON line expected for them. Some rows are encoded
 * by the SkivSaveFile kinds and others come from the SaveFixtures layouts, so the dump is checked
 * against both sources. The failing cases build their file in a switch and expect exit code 1, an
 * empty standard output and a single line on standard error.
 */
using DigDesktop;
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary><c>diggame save dump FILE</c>: one JSON line per record kind, exit 1 with one line on error.</summary>
public class SaveDumpTests
{
    public static TheoryData<string, byte[], string> Records()
    {
        // Uses the kind's own encoder, so these rows also depend on the writer being right; the
        // layout tests compare that writer with hand-laid bytes.
        static byte[] Enc(SkivRecordKind k, SkivBaseSaveReference r) => k.Encode(r);
        // rotX, rotY and rotZ are left at 0, so the ten numbers print as position 1, 2.5, -3,
        // rotation 0, 0, 0, 1 and scale 1, 1, 0.1.
        var t = new SkivTransformSaveReference { posX = 1, posY = 2.5f, posZ = -3, rotW = 1, scaleX = 1, scaleY = 1, scaleZ = 0.1f, ID = "cam" };
        return new TheoryData<string, byte[], string>
        {
            { "core", SaveFixtures.Core(), "{\"kind\":\"core\"}" },
            { "main", SaveFixtures.MainRecord(3, 2, -17, [0, 1, 2], 4, 3), "{\"kind\":\"main\",\"floor\":[3,2,-17],\"workers\":[0,1,2]}" },
            { "main empty", SaveFixtures.MainRecord(1, 0, 0, [], 0, 0), "{\"kind\":\"main\",\"floor\":[1,0,0],\"workers\":[]}" },
            { "INT", SaveFixtures.Int(-5, "playerMoney"), "{\"kind\":\"INT\",\"Value\":-5,\"ID\":\"playerMoney\"}" },
            { "BOOL", Enc(SkivSaveFile.BOOL, new SkivBOOLSaveReference { Value = true, ID = "canPlayVibration" }), "{\"kind\":\"BOOL\",\"Value\":true,\"ID\":\"canPlayVibration\"}" },
            { "DOUBLE", Enc(SkivSaveFile.DOUBLE, new SkivDOUBLESaveReference { Value = 0.1, ID = "d" }), "{\"kind\":\"DOUBLE\",\"Value\":0.1,\"ID\":\"d\"}" },
            { "DOUBLE NaN", Enc(SkivSaveFile.DOUBLE, new SkivDOUBLESaveReference { Value = double.NaN, ID = "d" }), "{\"kind\":\"DOUBLE\",\"Value\":\"NaN\",\"ID\":\"d\"}" },
            { "FLOAT", Enc(SkivSaveFile.FLOAT, new SkivFLOATSaveReference { Value = -2.5f, ID = "f" }), "{\"kind\":\"FLOAT\",\"Value\":-2.5,\"ID\":\"f\"}" },
            { "LONG", Enc(SkivSaveFile.LONG, new SkivLONGSaveReference { Value = long.MinValue, ID = "l" }), "{\"kind\":\"LONG\",\"Value\":-9223372036854775808,\"ID\":\"l\"}" },
            { "ULONG", Enc(SkivSaveFile.ULONG, new SkivULONGSaveReference { Value = ulong.MaxValue, ID = "playerMoney" }), "{\"kind\":\"ULONG\",\"Value\":18446744073709551615,\"ID\":\"playerMoney\"}" },
            { "STRING", SaveFixtures.String("Grube \"tief\" ⛏", "s"), "{\"kind\":\"STRING\",\"Value\":\"Grube \\\"tief\\\" ⛏\",\"ID\":\"s\"}" },
            { "STRING null", Enc(SkivSaveFile.STRING, new SkivSTRINGSaveReference { Value = null, ID = null }), "{\"kind\":\"STRING\",\"Value\":null,\"ID\":null}" },
            { "TRANSFORM", Enc(SkivSaveFile.TRANSFORM, t), "{\"kind\":\"TRANSFORM\",\"f\":[1,2.5,-3,0,0,0,1,1,1,0.1],\"ID\":\"cam\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Prints_one_json_line_per_record_kind(string kind, byte[] bytes, string expected)
    {
        using var game = new SaveTestGame();
        string file = Path.Combine(game.DataDirectory, kind + ".sav");
        // Two stray bytes follow the end marker. The dump must stop at the marker, because saving
        // a short record over a longer file leaves such a tail.
        File.WriteAllBytes(file, [.. bytes, 0x42, 0x42]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, SaveDump.Run(file, stdout, stderr));
        Assert.Equal(expected + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
        // Dumping only reads: the file must keep its bytes, the stray tail included.
        Assert.Equal([.. bytes, 0x42, 0x42], File.ReadAllBytes(file));
    }

    /// <summary>
    /// In each row the first text picks how the file is spoiled and the second is a fragment the
    /// error line must contain. "missing" has no case in the switch, so no file is created for it.
    /// </summary>
    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("folder", "folder")]
    [InlineData("empty", "empty")]
    [InlineData("truncated", "damaged")]
    [InlineData("foreign", "unknown class Foreign")]
    [InlineData("wrong member type", "Int32")]
    public void A_file_it_cannot_use_exits_1_with_one_line_saying_why(string what, string reason)
    {
        using var game = new SaveTestGame();
        string file = Path.Combine(game.DataDirectory, "x.sav");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(file); break;
            case "empty": File.WriteAllBytes(file, []); break;
            // The header takes 17 bytes, and the library record's tag, id and length byte take 6
            // more. Cutting at 30 therefore ends the file seven letters into the library name.
            case "truncated": File.WriteAllBytes(file, SaveFixtures.Int(1, "a")[..30]); break;
            case "foreign":
                // The record is well formed, with no members and an end marker, so the class name
                // is what has to be rejected.
                File.WriteAllBytes(file, new LayoutBytes().Header().Library().B(0x05).I32(1).Str("Foreign").I32(0).I32(2).End().ToArray());
                break;
            case "wrong member type":
                // Value is declared with type code 0x0B, which the transform record uses for its
                // floats, where an INT record has 0x08. The class and member names are right, so
                // the reader has to check the member's type as well.
                File.WriteAllBytes(file, new LayoutBytes().Header().Library()
                    .B(0x05).I32(1).Str("Tavrin.Skiv.SkivINTSaveReference").I32(2).Str("Value").Str("ID")
                    .B(0x00, 0x01).B(0x0B).I32(2).I32(0).B(0x0A).End().ToArray());
                break;
        }
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(1, SaveDump.Run(file, stdout, stderr));
        Assert.Equal("", stdout.ToString());
        string err = stderr.ToString();
        // Empty pieces are dropped, so the newline that ends the message does not count as a
        // second line.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, err);
        Assert.Contains(file, err);
    }
}
