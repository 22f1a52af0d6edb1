/*
 * Compares what the save encoders write with bytes spelled out through LayoutBytes and
 * SaveFixtures, then decodes those bytes to check the reader. Writing the expected bytes
 * separately matters, since a round trip alone would miss a mistake made the same way in writer
 * and reader. CoreSaveFile, MainSaveFile and SkivSaveFile each handle their own records, and the
 * last test drives NrbfWriter directly with a small object graph. Decoding returns the record
 * together with a problem, which is null on success.
 */
using DigEngine.Nrbf;
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>Our writer lays records out byte for byte as hand-written from the file layout,
/// and our reader reads those bytes back.</summary>
public class SaveFileLayoutTests
{
    /// <summary>
    /// The fixtures carry their own copy of this name and put it into the expected bytes. If the
    /// two drift apart, the byte comparisons in this class fail too, and this test shows the cause.
    /// </summary>
    [Fact]
    public void The_game_library_name_written_into_files_is_Dig_Game_1_0()
    {
        Assert.Equal(SaveFixtures.Library, SkivSaveFile.LibraryName);
    }

    [Fact]
    public void Core_record_matches_the_layout_and_reads_back()
    {
        byte[] expected = SaveFixtures.Core();
        Assert.Equal(expected, CoreSaveFile.Encode(new SaveLoadSystem()));
        var (record, problem) = CoreSaveFile.Decode(expected);
        Assert.Null(problem);
        Assert.NotNull(record);
    }

    /// <summary>
    /// The list's capacity and change counter are part of the file, so the record must be filled by
    /// the same steps the numbers assume: three Add calls give count 3 and counter 3.
    /// </summary>
    [Fact]
    public void Main_record_with_three_workers_and_capacity_four_matches_the_layout()
    {
        var record = new MainSaveLoad();
        record.floorData.size = 3;
        record.floorData.lastPlacementSize = 2;
        record.floorData.depth = -17;
        record.workerData.workerID.Add(0);
        record.workerData.workerID.Add(1);
        record.workerData.workerID.Add(2);
        // The first Add grows an empty list to room for four, so the backing array is written as
        // 0, 1, 2 and one unused 0. This check makes a different growth rule fail here and not in
        // the byte comparison.
        Assert.Equal(4, record.workerData.workerID.Capacity);

        byte[] expected = SaveFixtures.MainRecord(3, 2, -17, [0, 1, 2], capacity: 4, version: 3);
        Assert.Equal(expected, MainSaveFile.Encode(record));

        var (read, problem) = MainSaveFile.Decode(expected);
        Assert.Null(problem);
        Assert.Equal((3, 2, -17), (read!.floorData.size, read.floorData.lastPlacementSize, read.floorData.depth));
        Assert.Equal([0, 1, 2], read.workerData.workerID);
        // Read back it writes the same bytes: capacity and counter are kept.
        Assert.Equal(expected, MainSaveFile.Encode(read));
    }

    /// <summary>
    /// A new list has a shared empty array and a counter of 0, so the array record has length 0 and
    /// no values. The floor's size starts at 1, while its other two numbers start at 0.
    /// </summary>
    [Fact]
    public void Main_record_of_a_fresh_game_has_an_empty_array()
    {
        byte[] expected = SaveFixtures.MainRecord(1, 0, 0, [], capacity: 0, version: 0);
        Assert.Equal(expected, MainSaveFile.Encode(new MainSaveLoad()));
    }

    /// <summary>
    /// Ids only link the records of one file together. Here they are out of order and far apart, in
    /// the order root 7, library 40, floor 12, workers 3, list 99, array 1000, so a reader that
    /// assumed fixed numbers would fail.
    /// </summary>
    [Fact]
    public void Reading_does_not_depend_on_object_ids_or_the_library_name()
    {
        byte[] renumbered = SaveFixtures.MainWithIds(2, 1, -4, [5, 6], capacity: 4, version: 9,
            library: "SomeOtherName, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null", ids: [7, 40, 12, 3, 99, 1000]);
        var (read, problem) = MainSaveFile.Decode(renumbered);
        Assert.Null(problem);
        Assert.Equal((2, 1, -4), (read!.floorData.size, read.floorData.lastPlacementSize, read.floorData.depth));
        Assert.Equal([5, 6], read.workerData.workerID);
    }

    /// <summary>
    /// The extremes check that the four value bytes are written low byte first with the sign kept.
    /// The id "ä" is one character but two UTF-8 bytes, so the length prefix has to count bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "playerMoney")]
    [InlineData(-5, "deep")]
    [InlineData(int.MaxValue, "nuberOfUser")]
    [InlineData(int.MinValue, "ä")]
    public void Int_record_matches_the_layout_and_reads_back(int value, string id)
    {
        byte[] expected = SaveFixtures.Int(value, id);
        Assert.Equal(expected, SkivSaveFile.INT.Encode(new SkivINTSaveReference { Value = value, ID = id }));
        var (record, kind, problem) = SkivSaveFile.Decode(expected);
        Assert.Null(problem);
        // Decode gets no hint about the type; it finds the kind from the record and hands back the
        // shared INT instance itself.
        Assert.Same(SkivSaveFile.INT, kind);
        var r = Assert.IsType<SkivINTSaveReference>(record);
        Assert.Equal((value, id), (r.Value, r.ID));
    }

    [Theory]
    [InlineData("hello", "playerName")]
    [InlineData("", "empty")]
    [InlineData("grüße, мир, 日本, 🪨⛏", "unicode")]
    public void String_record_matches_the_layout_and_reads_back(string value, string id)
    {
        byte[] expected = SaveFixtures.String(value, id);
        Assert.Equal(expected, SkivSaveFile.STRING.Encode(new SkivSTRINGSaveReference { Value = value, ID = id }));
        var (record, _, problem) = SkivSaveFile.Decode(expected);
        Assert.Null(problem);
        var r = Assert.IsType<SkivSTRINGSaveReference>(record);
        Assert.Equal((value, id), (r.Value, r.ID));
    }

    /// <summary>
    /// Lengths are written in groups of seven bits, lowest first, with the top bit set while more
    /// follow. For 300 the low group is 44, written as 0xAC, and 300 &gt;&gt; 7 leaves 2, written
    /// as 0x02.
    /// </summary>
    [Fact]
    public void A_string_longer_than_127_bytes_gets_a_two_byte_length()
    {
        string value = new('x', 300);
        byte[] expected = SaveFixtures.String(value, "long");
        Assert.Equal(expected, SkivSaveFile.STRING.Encode(new SkivSTRINGSaveReference { Value = value, ID = "long" }));
        // No byte before the value equals 'x', so the first one found starts the text and the two
        // bytes before it are its length.
        int at = Array.IndexOf(expected, (byte)'x') - 2;
        Assert.Equal(new byte[] { 0xAC, 0x02 }, expected[at..(at + 2)]);
    }

    /// <summary>
    /// Value and ID hold the same string object. The first is written in full as object 3 (tag
    /// 0x06), and the second becomes a reference to 3 (tag 0x09), which the reader must resolve
    /// back to the text.
    /// </summary>
    [Fact]
    public void The_same_string_object_twice_is_written_once_and_referenced()
    {
        string shared = "sameText";
        byte[] bytes = SkivSaveFile.STRING.Encode(new SkivSTRINGSaveReference { Value = shared, ID = shared });
        byte[] expected = new LayoutBytes()
            .Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivSTRINGSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x01, 0x01).I32(2)
            .B(0x06).I32(3).Str(shared)
            .B(0x09).I32(3)
            .End().ToArray();
        Assert.Equal(expected, bytes);
        var r = (SkivSTRINGSaveReference)SkivSaveFile.Decode(bytes).Record!;
        Assert.Equal((shared, shared), (r.Value, r.ID));
    }

    /// <summary>
    /// Each null takes one 0x0A byte and uses up no object id. Null must come back as null, not as
    /// an empty string.
    /// </summary>
    [Fact]
    public void Null_strings_are_written_as_null_records()
    {
        byte[] bytes = SkivSaveFile.STRING.Encode(new SkivSTRINGSaveReference { Value = null, ID = null });
        byte[] expected = new LayoutBytes()
            .Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivSTRINGSaveReference").I32(2).Str("Value").Str("ID")
            .B(0x01, 0x01).I32(2)
            .B(0x0A).B(0x0A)
            .End().ToArray();
        Assert.Equal(expected, bytes);
        var r = (SkivSTRINGSaveReference)SkivSaveFile.Decode(bytes).Record!;
        Assert.Null(r.Value);
        Assert.Null(r.ID);
    }

    [Fact]
    public void Transform_record_has_ten_single_members_then_the_id()
    {
        var rec = new SkivTransformSaveReference
        {
            posX = 1, posY = -2.5f, posZ = 3, rotX = 0, rotY = 0.7071068f, rotZ = 0, rotW = 0.7071068f,
            scaleX = 1, scaleY = 2, scaleZ = 0.5f, ID = "cam",
        };
        // The class record goes in a fixed order: the member count 11 and all names, then one kind
        // byte per member, then a type code for the ten primitive members, and only then the
        // library id and the values. The string member has kind 0x01 and no type code.
        var b = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Tavrin.Skiv.SkivTransformSaveReference").I32(11);
        string[] names = ["posX", "posY", "posZ", "rotX", "rotY", "rotZ", "rotW", "scaleX", "scaleY", "scaleZ"];
        foreach (string n in names) b.Str(n);
        b.Str("ID");
        for (int i = 0; i < 10; i++) b.B(0x00);
        b.B(0x01);
        for (int i = 0; i < 10; i++) b.B(0x0B);
        b.I32(2);
        // Each float is written as its raw 32 bits, low byte first, so no rounding can creep in.
        foreach (float f in SkivSaveFile.TransformValues(rec)) b.I32(BitConverter.SingleToInt32Bits(f));
        b.B(0x06).I32(3).Str("cam").End();
        Assert.Equal(b.ToArray(), SkivSaveFile.TRANSFORM.Encode(rec));
    }

    /// <summary>
    /// A save that is shorter than the file it replaces leaves old bytes behind it, so reading has
    /// to end at the 0x0B marker whatever follows. The tail here even starts with a valid string
    /// tag, 0x06.
    /// </summary>
    [Fact]
    public void Bytes_after_the_end_marker_are_ignored()
    {
        byte[] withTail = [.. SaveFixtures.Int(42, "deep"), .. new byte[] { 0x06, 0xFF, 0xFF, 0x00, 0x13, 0x37 }];
        var r = (SkivINTSaveReference)SkivSaveFile.Decode(withTail).Record!;
        Assert.Equal(42, r.Value);
    }

    /// <summary>
    /// Id 1 is the root and 2 the library, so the two pairs get 3 and 4. Object 3 is written with
    /// its class description (tag 0x05); object 4 uses the short form (tag 0x01), which gives its
    /// own id, then 3 as the object to take the description from, then its value 2.
    /// </summary>
    [Fact]
    public void The_writer_describes_a_second_object_of_a_class_by_reference_to_the_first()
    {
        var a = new NrbfObject("Pair", SaveFixtures.Library).AddInt32("v", 1);
        var b = new NrbfObject("Pair", SaveFixtures.Library).AddInt32("v", 2);
        var root = new NrbfObject("Root", SaveFixtures.Library)
            .AddObject("a", "Pair", SaveFixtures.Library, a)
            .AddObject("b", "Pair", SaveFixtures.Library, b);
        byte[] expected = new LayoutBytes().Header().Library()
            .B(0x05).I32(1).Str("Root").I32(2).Str("a").Str("b").B(0x04, 0x04).Str("Pair").I32(2).Str("Pair").I32(2).I32(2)
            .B(0x09).I32(3).B(0x09).I32(4)
            .B(0x05).I32(3).Str("Pair").I32(1).Str("v").B(0x00).B(0x08).I32(2).I32(1)
            .B(0x01).I32(4).I32(3).I32(2)
            .End().ToArray();
        Assert.Equal(expected, NrbfWriter.Write(root));
    }
}
