/*
 * Builds the damaged and foreign save files that the hostile-file tests feed to the loaders, each
 * paired with the outcome it must have. For makes the list for one kind: it damages the kind's
 * good seed records by cutting, by editing the fields RecordWalker finds and by random mutation,
 * and adds records built with NrbfWriter or spelled out with RecordBytes. All joins the lists of
 * the kinds, and Sample draws a few cases from each. One Random is handed down through a For call,
 * so the order of draws decides the bytes. Some cases carry a seed array itself rather than a
 * copy, so code that uses a case must not write to its Bytes.
 */
using System.Buffers.Binary;
using System.Text;
using DigEngine.Nrbf;
using Tavrin.Skiv;

namespace Reliability.Hostile;

/// <summary>What a hostile file must do to the reader.</summary>
public enum Expect
{
    /// <summary>Whatever the kind's reader says; the loaders must agree with it.</summary>
    Either,
    /// <summary>The file is unusable whatever else happens (cut short, foreign, empty).</summary>
    Refused,
    /// <summary>A good record with something harmless around it (an old tail).</summary>
    Accepted,
}

/// <summary>One damaged or foreign file to put in the place of a save file.</summary>
/// <param name="SparseLength">When set, the file is grown to this length with a hole (no disk used) after its bytes.</param>
public sealed record HostileCase(SaveKind Kind, string Family, string Label, byte[] Bytes, Expect Expect, long? SparseLength = null)
{
    public override string ToString() => $"{Kind.Name}/{Family}: {Label} ({Bytes.Length} bytes{(SparseLength is { } n ? $", grown to {n}" : "")})";
}

/// <summary>
/// A seeded generator of damaged and foreign save files, for every kind of save file: cuts
/// at every length, flipped bytes and bits, absurd lengths, counts and ids at the fields
/// where the format keeps them, unknown record and member types, other classes, other
/// member types, lists of strings, nesting, self-references, empty and random files, and
/// good records followed by junk. The same seed gives the same files.
/// </summary>
public static class HostileFiles
{
    /// <summary>
    /// Edges for 32-bit arithmetic: adding a little to the top values overflows, negatives fail a
    /// plain upper-bound check, and 0x4000_0000 times 4 is 2^32, which wraps to 0 in 32 bits.
    /// </summary>
    private static readonly int[] AbsurdInts =
        [int.MaxValue, int.MaxValue - 1, int.MaxValue - 8, int.MinValue, -1, 0, 0x0100_0000, 0x4000_0000];

    /// <summary>
    /// These go into string length prefixes with Expect.Refused, so each must exceed the bytes that
    /// can follow a prefix in a seed. The smallest is 1 &lt;&lt; 20, or 1,048,576.
    /// </summary>
    private static readonly uint[] AbsurdLengths = [int.MaxValue, int.MaxValue - 16, 1 << 20, 1 << 28, uint.MaxValue];

    private static readonly string[] OtherClassNames =
    [
        "System.String",
        "System.Object",
        "System.Collections.Hashtable",
        "Tavrin.Skiv.SkivBaseSaveReference",
        "SaveLoadSystem",
        "MainSaveLoad",
        "System.Collections.Generic.List`1[[",
        "System.Collections.Generic.List`1[[System.Collections.Generic.List`1[[System.Collections.Generic.List`1[[System.Int32]]]]]]",
        "A." + new string('B', 600),
        "",
    ];

    /// <summary>Every case of every kind, most of them: at least <paramref name="perKind"/> for each kind.</summary>
    public static List<HostileCase> All(int seed, int perKind)
    {
        var cases = new List<HostileCase>();
        foreach (var kind in SaveKinds.All) cases.AddRange(For(kind, seed, perKind));
        return cases;
    }

    /// <summary>A seeded sample of <paramref name="perKind"/> cases of each kind, every family represented.</summary>
    public static List<HostileCase> Sample(int seed, int perKind)
    {
        var rng = new Random(seed);
        var cases = new List<HostileCase>();
        foreach (var kind in SaveKinds.All)
        {
            // For returns far more than a small perKind, because its fixed families and at least
            // 200 mutations are made regardless. The sample is drawn from that larger list.
            var all = For(kind, seed, perKind);
            var families = all.GroupBy(c => c.Family).ToList();
            // Takes one random case from each family first, so that small families are not crowded
            // out by the many cuts and mutations.
            var picked = families.Select(g => g.ElementAt(rng.Next(g.Count()))).ToHashSet();
            // Fills up to perKind in shuffled order. With 11 families and perKind 40, 29 more are
            // taken; Math.Max keeps the count from going negative when there are more families
            // than perKind.
            var rest = all.Where(c => !picked.Contains(c)).OrderBy(_ => rng.Next()).Take(Math.Max(0, perKind - picked.Count));
            // The sparse case is dropped only after the picking, so a kind can return one case
            // fewer than perKind.
            cases.AddRange(picked.Where(c => c.SparseLength == null));
            cases.AddRange(rest.Where(c => c.SparseLength == null));
        }
        return cases;
    }

    /// <summary>
    /// Builds the cases in a fixed order: hand-picked files, damage to each seed, foreign records,
    /// random files, then mutations as filler. The list may be longer than atLeast. A new rng draw
    /// anywhere shifts the random cases that come after it.
    /// </summary>
    public static List<HostileCase> For(SaveKind kind, int seed, int atLeast)
    {
        var rng = new Random(HashCode.Combine(seed, kind.Name.GetHashCode(StringComparison.Ordinal) & 0xFFFF) ^ seed);
        var cases = new List<HostileCase>();
        void Add(string family, string label, byte[] bytes, Expect expect = Expect.Either) =>
            cases.Add(new HostileCase(kind, family, label, bytes, expect));

        // Empty, tiny and plain wrong files.
        Add("empty", "no bytes", [], Expect.Refused);
        foreach (byte b in new byte[] { 0x00, 0x0B, 0xFF }) Add("empty", $"the single byte {b:x2}", [b], Expect.Refused);
        Add("empty", "text", Encoding.UTF8.GetBytes("{\"Value\": 5, \"ID\": \"deep\"}"), Expect.Refused);
        // The header is 17 bytes: one record-type byte and four Int32 values, 1 + 4 * 4.
        Add("empty", "only the header", kind.Seeds[0][..17], Expect.Refused);
        // Header and end marker are each well formed, but the root object the header names is
        // never written.
        Add("empty", "the end marker alone after a header", [.. kind.Seeds[0][..17], 0x0B], Expect.Refused);
        // Zero is also the header's record type, so the first byte alone does not give this file
        // away.
        Add("empty", "a megabyte of zeros", new byte[1 << 20], Expect.Refused);

        foreach (var (s, si) in kind.Seeds.Select((s, i) => (s, i)))
        {
            // Cut at every length: no prefix of a record is a record.
            int step = s.Length <= 1024 ? 1 : s.Length / 256;
            // Starts at 1 because the empty file is covered above, and stops before the full
            // length, which would be a good record. Seeds up to 1,024 bytes are cut at each
            // length; a 5,000-byte seed steps by 19 and gives 264 cuts.
            for (int n = 1; n < s.Length; n += step) Add("cut", $"seed {si} cut to {n}", s[..n], Expect.Refused);

            var fields = RecordWalker.Walk(s);
            // FieldDamage is an iterator that draws from rng as it runs. AddRange drains it at
            // once, which keeps the draws in field order.
            foreach (var f in fields) cases.AddRange(FieldDamage(kind, si, s, f, rng));

            // Good records with an old tail behind their end marker.
            Add("tail", $"seed {si} with 1 junk byte", [.. s, 0xFF], Expect.Accepted);
            Add("tail", $"seed {si} with random junk", [.. s, .. RandomBytes(rng, rng.Next(1, 5000))], Expect.Accepted);
            // The record behind may be of the same kind or another. Either way the reader must
            // stop at the first end marker.
            Add("tail", $"seed {si} with another record behind", [.. s, .. SaveKinds.All[rng.Next(SaveKinds.All.Count)].Seeds[0]], Expect.Accepted);
            Add("tail", $"seed {si} with a longer old record behind", [.. s, .. s, .. s], Expect.Accepted);
            // The tail alone is over 1 << 20 bytes, so acceptance has to go by the record's own
            // length and not by the file's.
            Add("tail", $"seed {si} padded past the megabyte a record may use", [.. s, .. new byte[(1 << 20) + 10]], Expect.Accepted);
        }
        // Only the seed's bytes are held in memory. The length is 3,221,225,472, beyond an Int32,
        // and the L suffix matters because 3 << 30 as an int is negative.
        cases.Add(new HostileCase(kind, "tail", "seed 0 with a 3 GB hole behind it", kind.Seeds[0], Expect.Accepted, SparseLength: 3L << 30));

        // Records of the other kinds, and records that are not ours at all.
        foreach (var other in SaveKinds.All.Where(k => k != kind))
        {
            // These records are good ones for their own kind, so each loader must tell its own
            // records from those of the other kinds.
            foreach (var s in other.Seeds) Add("foreign", $"a {other.Name} record", s, Expect.Refused);
        }
        cases.AddRange(Foreign(kind));

        // Random files, with and without a plausible start.
        for (int i = 0; i < 40; i++) Add("random", $"random file {i}", RandomBytes(rng, rng.Next(1, 4096)));
        // The real 17-byte header takes the reader past its first check, so the random bytes are
        // read as records.
        for (int i = 0; i < 40; i++) Add("random", $"a header then random bytes {i}", [.. kind.Seeds[0][..17], .. RandomBytes(rng, rng.Next(1, 600))]);

        // Random damage until there are enough cases.
        int r = 0;
        // Both conditions must be met to stop: at least atLeast cases in total, and at least 200
        // mutations even when the earlier families already gave enough.
        while (cases.Count < atLeast || r < 200)
        {
            var s = kind.Seeds[rng.Next(kind.Seeds.Count)];
            var (label, bytes) = RandomDamage(rng, s, kind);
            Add("mutation", $"{label} #{r++}", bytes);
        }
        return cases;
    }

    /// <summary>
    /// Yields damage suited to the kind of one field. Offsets refer to the undamaged seed, and each
    /// case starts again from that seed, so a case has one damaged field. A field kind without a
    /// branch here yields nothing.
    /// </summary>
    private static IEnumerable<HostileCase> FieldDamage(SaveKind kind, int si, byte[] s, RecordField f, Random rng)
    {
        string at = $"seed {si} {f.Kind}{(f.Member != null ? " of " + f.Member : "")} at {f.Offset}";
        switch (f.Kind)
        {
            case FieldKind.ObjectId:
            case FieldKind.IdRef:
            case FieldKind.HeaderInt:
            case FieldKind.MemberCount:
            case FieldKind.ArrayLength:
                foreach (int v in AbsurdInts)
                {
                    // Writing the value already there would give back the good seed, so it is
                    // skipped.
                    if (v == BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(f.Offset))) continue;
                    yield return new(kind, "absurd", $"{at} set to {v}", WithInt32(s, f.Offset, v), Expect.Either);
                }
                break;
            // The && binds tighter than ||: a _size field takes this branch outright, and another
            // four-byte value takes it one time in four. The remaining values fall to the next
            // case. A value equal to the present one is not skipped here, which Either allows for.
            case FieldKind.Value when f.Member == "_size" || f.Length == 4 && rng.Next(4) == 0:
                foreach (int v in AbsurdInts)
                    yield return new(kind, "absurd", $"{at} set to {v}", WithInt32(s, f.Offset, v), Expect.Either);
                break;
            case FieldKind.Value:
                // The field keeps its width, so the records after it stay aligned. All ones reads
                // as -1 in an Int32 and as NaN in a Single or Double.
                yield return new(kind, "value", $"{at} all ones", Splice(s, f.Offset, f.Length, Enumerable.Repeat((byte)0xFF, f.Length).ToArray()), Expect.Either);
                break;
            case FieldKind.StringLength:
                // Only the prefix is replaced and the body stays, so the claimed length runs past
                // the end of the file. The prefix may grow, for example from one byte to five.
                foreach (uint n in AbsurdLengths)
                    yield return new(kind, "absurd", $"{at} set to {n}", Splice(s, f.Offset, f.Length, RecordBytes.EncodeLength(n)), Expect.Refused);
                uint current = DecodeLength(s, f.Offset);
                // One more makes the string swallow the byte after it, which shifts all later
                // reading by one. Going from 127 to 128 also widens the prefix from one byte to
                // two.
                yield return new(kind, "absurd", $"{at} one longer", Splice(s, f.Offset, f.Length, RecordBytes.EncodeLength(current + 1)), Expect.Either);
                // At zero, current - 1 would wrap round to uint.MaxValue, which is no longer "one
                // shorter".
                if (current > 0)
                    yield return new(kind, "absurd", $"{at} one shorter", Splice(s, f.Offset, f.Length, RecordBytes.EncodeLength(current - 1)), Expect.Either);
                // Five groups of seven bits already hold 35 bits, more than a 32-bit length. Here
                // five bytes have the continuation bit set and a sixth ends the number.
                yield return new(kind, "absurd", $"{at} with six continuation bytes", Splice(s, f.Offset, f.Length, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]), Expect.Refused);
                break;
            case FieldKind.StringBody:
                // The field's offset is that of the body, so the cut starts PrefixLength earlier
                // and a single zero byte becomes the new prefix.
                yield return new(kind, "string", $"{at} emptied", Splice(s, f.Offset - f.PrefixLength, f.Length + f.PrefixLength, [0]), Expect.Either);
                // 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xFF and 0xFE
                // never occur in UTF-8. The prefix is rewritten to 4, so only the text is wrong.
                yield return new(kind, "string", $"{at} with bad UTF-8", WithString(s, f, [0xC3, 0x28, 0xFF, 0xFE]), Expect.Either);
                // Three names per string keep the number of cases down. The shuffle draws one key
                // for each name in the table, whichever three are taken.
                foreach (string name in OtherClassNames.OrderBy(_ => rng.Next()).Take(3))
                    yield return new(kind, "string", $"{at} replaced by \"{Short(name)}\"", WithString(s, f, Encoding.UTF8.GetBytes(name)), Expect.Either);
                break;
            case FieldKind.RecordType:
                // Covers the record types the .NET binary format defines, 0 to 17, 21 and 22, and
                // the unassigned 18 to 20 between them.
                for (int v = 0; v <= 22; v++)
                {
                    if (v != s[f.Offset]) yield return new(kind, "record-type", $"{at} set to {v}", WithByte(s, f.Offset, (byte)v), Expect.Either);
                }
                yield return new(kind, "record-type", $"{at} set to 255", WithByte(s, f.Offset, 0xFF), Expect.Either);
                break;
            case FieldKind.BinaryType:
                // The format defines 0 to 7; 8 and 0xFF are unknown. The extra type information
                // that follows is left as it was, so a changed type also makes the reader misjudge
                // what comes next.
                foreach (byte v in new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0xFF })
                {
                    if (v != s[f.Offset]) yield return new(kind, "member-type", $"{at} set to {v}", WithByte(s, f.Offset, v), Expect.Either);
                }
                break;
            case FieldKind.PrimitiveType:
                // 0, 4 and 19 are not assigned to a usable type. Among the valid ones the width
                // can change: an Int32 (8) turned into an Int64 (9) makes the reader take eight
                // bytes where four were written.
                for (int v = 0; v <= 19; v++)
                {
                    if (v != s[f.Offset]) yield return new(kind, "member-type", $"{at} set to {v}", WithByte(s, f.Offset, (byte)v), Expect.Either);
                }
                break;
        }
    }

    /// <summary>Records of the kind's class whose members do not fit, and graphs we never write.</summary>
    private static IEnumerable<HostileCase> Foreign(SaveKind kind)
    {
        var shape = ForeignShapes.ShapeOf(kind);
        string lib = ForeignShapes.Library;
        // Cases made here default to Refused, whereas Add in For defaults to Either.
        HostileCase Case(string label, byte[] bytes, Expect expect = Expect.Refused) => new(kind, "foreign", label, bytes, expect);

        // The kind's own class name may be in the table, and under it the record would not be
        // foreign, so it is left out.
        foreach (string name in OtherClassNames.Where(n => n != shape.ClassName))
        {
            var o = new NrbfObject(name, lib);
            foreach (var f in shape.Fields) AddSample(o, f.Name, f.Kind);
            yield return Case($"its members under class \"{Short(name)}\"", NrbfWriter.Write(o));
        }

        // The right class with members of another type, one member at a time.
        NrbfFieldKind[] kinds = [NrbfFieldKind.Boolean, NrbfFieldKind.Int32, NrbfFieldKind.Int64, NrbfFieldKind.UInt64,
            NrbfFieldKind.Single, NrbfFieldKind.Double, NrbfFieldKind.String, NrbfFieldKind.Object, NrbfFieldKind.Int32List];
        foreach (var field in shape.Fields)
        {
            // A field of one of the nine listed kinds gives eight records. The other fields keep
            // their right type, so just this one member is wrong.
            foreach (var other in kinds.Where(k => k != field.Kind))
            {
                var o = new NrbfObject(shape.ClassName, lib);
                foreach (var f in shape.Fields) AddSample(o, f.Name, f == field ? other : f.Kind, f.Shape);
                yield return Case($"{field.Name} as {other}", NrbfWriter.Write(o));
            }
        }

        // A member too many, one too few, and members declared but nothing of ours.
        {
            var extra = new NrbfObject(shape.ClassName, lib);
            foreach (var f in shape.Fields) AddSample(extra, f.Name, f.Kind, f.Shape);
            extra.AddInt32("extra", 1);
            yield return Case("a member too many", NrbfWriter.Write(extra));
            // Without fields, dropping, renaming or reversing them would change nothing, and the
            // first two cases would wrongly expect a refusal.
            if (shape.Fields.Count > 0)
            {
                var fewer = new NrbfObject(shape.ClassName, lib);
                foreach (var f in shape.Fields.Skip(1)) AddSample(fewer, f.Name, f.Kind, f.Shape);
                yield return Case("a member too few", NrbfWriter.Write(fewer));
                var renamed = new NrbfObject(shape.ClassName, lib);
                foreach (var f in shape.Fields) AddSample(renamed, f.Name + "_", f.Kind, f.Shape);
                yield return Case("every member renamed", NrbfWriter.Write(renamed));
                var swapped = new NrbfObject(shape.ClassName, lib);
                // Either, because reversing a single field leaves a good record.
                foreach (var f in shape.Fields.Reverse()) AddSample(swapped, f.Name, f.Kind, f.Shape);
                yield return Case("the members in the other order", NrbfWriter.Write(swapped), Expect.Either);
            }
            // None of the shape's fields are added, so the names are wrong as well as the count.
            var many = new NrbfObject(shape.ClassName, lib);
            for (int i = 0; i < 5000; i++) many.AddInt32("m" + i, i);
            yield return Case("five thousand members", NrbfWriter.Write(many));
        }

        // A record that refers to itself, directly and through a member.
        {
            var self = new NrbfObject(shape.ClassName, lib);
            foreach (var f in shape.Fields)
            {
                // Members that are written as references or strings point back at the record,
                // while plain values keep a normal sample so that the cycle is what stands out.
                if (f.Kind is NrbfFieldKind.Object or NrbfFieldKind.Int32List or NrbfFieldKind.String)
                    self.Add(f.Name, NrbfMemberType.Class(shape.ClassName, lib), self);
                else AddSample(self, f.Name, f.Kind, f.Shape);
            }
            // Added whatever the shape holds, so a kind with only plain values gets a cycle too.
            self.Add("self", NrbfMemberType.Class(shape.ClassName, lib), self);
            yield return Case("a record that holds itself", NrbfWriter.Write(self));
        }

        // Nesting: a chain of objects deeper than any of ours, and one as deep as the megabyte allows.
        foreach (int depth in new[] { 12, 400, 60_000 })
        {
            var root = new NrbfObject(shape.ClassName, lib);
            var at = root;
            // Builds the chain with a loop, not recursion. A depth of 12 gives 13 objects, the
            // root and 12 below it; a reader that recursed per level would need 60,000 frames for
            // the deepest.
            for (int i = 0; i < depth; i++)
            {
                var next = new NrbfObject(shape.ClassName, lib);
                at.AddObject("inner", shape.ClassName, lib, next);
                at = next;
            }
            yield return Case($"objects nested {depth} deep", NrbfWriter.Write(root));
        }

        // A reference to an object that is never written, and two objects under one id.
        {
            byte[] good = NrbfWriter.Write(SampleOf(shape, lib));
            // A shape whose root refers to no other object gives null, and then there is no such
            // case.
            if (DropReferencedObjects(good) is { } dropped) yield return Case("the end marker where the referenced objects should be", dropped);
            var fields = RecordWalker.Walk(good);
            // The first object id in file order is the root's and is left alone. Changing a later
            // one to 1 makes a duplicate and also leaves references to the old id without a
            // target.
            var ids = fields.Where(f => f.Kind == FieldKind.ObjectId).Skip(1).ToList();
            foreach (var f in ids) yield return Case($"object id at {f.Offset} made 1 (the root's)", WithInt32(good, f.Offset, 1), Expect.Either);
        }

        if (kind == SaveKinds.Main)
        {
            foreach (var c in ForeignMain()) yield return new(kind, "foreign", c.Label, c.Bytes, c.Expect);
        }
    }

    private static IEnumerable<(string Label, byte[] Bytes, Expect Expect)> ForeignMain()
    {
        // In the hand-written records below, id 1 is the root, 2 the library, 4 the worker record,
        // 5 the list and 6 its array. The string array has four slots, filled by strings 7 and 8
        // and a run of two nulls.
        string lib = ForeignShapes.Library;
        // workerID as a list of strings, laid out as the standard library would.
        byte[] strings = new RecordBytes().Header().Library(2, lib)
            .B(0x05).I32(1).Str(MainSaveFile.RootClass).I32(2).Str("floorData").Str("workerData")
            .B(0x04, 0x04).Str(MainSaveFile.FloorClass).I32(2).Str(MainSaveFile.WorkerClass).I32(2).I32(2)
            .B(0x0A).B(0x09).I32(4)
            .B(0x05).I32(4).Str(MainSaveFile.WorkerClass).I32(1).Str("workerID").B(0x03).Str(ForeignShapes.StringListClass).I32(2)
            .B(0x09).I32(5)
            .B(0x04).I32(5).Str(ForeignShapes.StringListClass).I32(3).Str("_items").Str("_size").Str("_version")
            .B(0x06, 0x00, 0x00).B(0x08, 0x08).B(0x09).I32(6).I32(2).I32(2)
            .B(0x11).I32(6).I32(4).B(0x06).I32(7).Str("0").B(0x06).I32(8).Str("1").B(0x0D).B(2)
            .End().ToArray();
        yield return ("workerID as a list of strings", strings, Expect.Refused);

        // workerID as a list of Int64.
        var longs = new NrbfObject(MainSaveFile.RootClass, lib)
            .AddObject("floorData", MainSaveFile.FloorClass, lib, null)
            .AddObject("workerData", MainSaveFile.WorkerClass, lib, new NrbfObject(MainSaveFile.WorkerClass, lib)
                .Add("workerID", NrbfMemberType.SystemClass(ForeignShapes.LongListClass), new NrbfObject(ForeignShapes.LongListClass, null)
                    .Add("_items", NrbfMemberType.PrimitiveArray(NrbfPrimitive.Int32), new NrbfInt32Array([1, 2]))
                    .AddInt32("_size", 2).AddInt32("_version", 2)));
        // The array inside holds Int32 entries and the members are named as in an Int32 list, so
        // the list's class name is what gives this record away.
        yield return ("workerID as a list of Int64", NrbfWriter.Write(longs), Expect.Refused);

        // The list's array shared with nothing but itself: _items refers to the list.
        var list = new NrbfObject(NrbfObject.Int32ListClassName, null);
        // _items is declared as a primitive array but its reference leads to a class record. With
        // _size 0, a reader that looked only at the count could take this for an empty list.
        list.Add("_items", NrbfMemberType.PrimitiveArray(NrbfPrimitive.Int32), list).AddInt32("_size", 0).AddInt32("_version", 0);
        var selfList = new NrbfObject(MainSaveLoadRoot, lib)
            .AddObject("floorData", MainSaveFile.FloorClass, lib, null)
            .AddObject("workerData", MainSaveFile.WorkerClass, lib, new NrbfObject(MainSaveFile.WorkerClass, lib)
                .Add("workerID", NrbfMemberType.SystemClass(NrbfObject.Int32ListClassName), list));
        yield return ("a list whose array is the list itself", NrbfWriter.Write(selfList), Expect.Refused);

        // floorData pointing back at the root, workerData pointing at floorData.
        var root = new NrbfObject(MainSaveLoadRoot, lib);
        // The declared member classes look right, but both references resolve to the root. The
        // reader has to check the class of the object it reaches, not only the declaration.
        root.AddObject("floorData", MainSaveFile.FloorClass, lib, root).AddObject("workerData", MainSaveFile.WorkerClass, lib, root);
        yield return ("floorData and workerData are the root itself", NrbfWriter.Write(root), Expect.Refused);

        // One floor record is referred to twice: it fits floorData, and under workerData it has
        // the wrong class.
        var floor = new NrbfObject(MainSaveFile.FloorClass, lib).AddInt32("size", 1).AddInt32("lastPlacementSize", 0).AddInt32("depth", 0);
        var crossed = new NrbfObject(MainSaveLoadRoot, lib)
            .AddObject("floorData", MainSaveFile.FloorClass, lib, floor)
            .AddObject("workerData", MainSaveFile.WorkerClass, lib, floor);
        yield return ("workerData is the floor record", NrbfWriter.Write(crossed), Expect.Refused);

        // Lists past what we accept, and an array as long as the reader allows.
        yield return ("a list of 100 001 workers", SaveKinds.MainRecord(2, 0, 0, [.. new int[100_001]]), Expect.Refused);
        // Only three entries are written and _size says 3, but the array claims 2,147,483,647. A
        // reader that allocated by the claim would ask for about 8 GB.
        yield return ("a list whose array claims int.MaxValue entries",
            new RecordBytes().Header().Library(2, lib)
                .B(0x05).I32(1).Str(MainSaveFile.RootClass).I32(2).Str("floorData").Str("workerData")
                .B(0x04, 0x04).Str(MainSaveFile.FloorClass).I32(2).Str(MainSaveFile.WorkerClass).I32(2).I32(2)
                .B(0x0A).B(0x09).I32(4)
                .B(0x05).I32(4).Str(MainSaveFile.WorkerClass).I32(1).Str("workerID").B(0x03).Str(NrbfObject.Int32ListClassName).I32(2)
                .B(0x09).I32(5)
                .B(0x04).I32(5).Str(NrbfObject.Int32ListClassName).I32(3).Str("_items").Str("_size").Str("_version")
                .B(0x07, 0x00, 0x00).B(0x08, 0x08, 0x08).B(0x09).I32(6).I32(3).I32(0)
                .B(0x0F).I32(6).I32(int.MaxValue).B(0x08).I32(1).I32(2).I32(3)
                .End().ToArray(), Expect.Refused);
    }

    private const string MainSaveLoadRoot = MainSaveFile.RootClass;

    /// <summary>
    /// Calls AddSample for each field, which calls back here for nested shapes. The recursion ends
    /// at fields without a nested object, so a shape must not contain itself.
    /// </summary>
    private static NrbfObject SampleOf(NrbfShape shape, string lib)
    {
        var o = new NrbfObject(shape.ClassName, lib);
        foreach (var f in shape.Fields) AddSample(o, f.Name, f.Kind, f.Shape);
        return o;
    }

    private static void AddSample(NrbfObject o, string name, NrbfFieldKind kind, NrbfShape? shape = null)
    {
        string lib = ForeignShapes.Library;
        // Members are written in the order they are added. A kind with no case here adds nothing,
        // which would leave the record one member short.
        switch (kind)
        {
            case NrbfFieldKind.Boolean: o.AddBoolean(name, true); break;
            case NrbfFieldKind.Int32: o.AddInt32(name, 3); break;
            case NrbfFieldKind.Int64: o.AddInt64(name, 3); break;
            case NrbfFieldKind.UInt64: o.AddUInt64(name, 3); break;
            case NrbfFieldKind.Single: o.AddSingle(name, 3); break;
            case NrbfFieldKind.Double: o.AddDouble(name, 3); break;
            case NrbfFieldKind.String: o.AddString(name, "three"); break;
            case NrbfFieldKind.Object:
                // Without a shape, a made-up one-member class stands in for the object. That is
                // enough where the member is meant to have the wrong type.
                o.AddObject(name, shape?.ClassName ?? "Nested", lib, shape == null ? new NrbfObject("Nested", lib).AddInt32("x", 3) : SampleOf(shape, lib));
                break;
            case NrbfFieldKind.Int32List: o.AddInt32List(name, [1, 2, 3]); break;
        }
    }

    /// <summary>
    /// Applies one of eight kinds of damage with equal chance. The result can equal the seed, as
    /// when a byte is replaced by its own value, so the caller leaves the expectation at Either.
    /// </summary>
    private static (string Label, byte[] Bytes) RandomDamage(Random rng, byte[] s, SaveKind kind)
    {
        // The edits below write into this copy, because s belongs to the kind's seeds and is used
        // again.
        byte[] b = (byte[])s.Clone();
        switch (rng.Next(8))
        {
            case 0:
            {
                int n = rng.Next(1, 9);
                for (int i = 0; i < n; i++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return ($"{n} bytes replaced", b);
            }
            case 1:
            {
                int n = rng.Next(1, 4);
                // Flipping the same bit twice restores it, so fewer bits than the label says may
                // differ.
                for (int i = 0; i < n; i++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return ($"{n} bits flipped", b);
            }
            case 2:
            {
                // The upper bound of Next is exclusive, hence the + 1. In a 100-byte record with
                // at 98, n is 1 or 2, so the cut never runs past the end.
                int at = rng.Next(b.Length), n = rng.Next(1, Math.Min(64, b.Length - at) + 1);
                return ($"{n} bytes cut out at {at}", [.. b[..at], .. b[(at + n)..]]);
            }
            case 3:
            {
                // The + 1 lets the position be the very end, where the bytes become a tail.
                int at = rng.Next(b.Length + 1);
                return ($"random bytes put in at {at}", [.. b[..at], .. RandomBytes(rng, rng.Next(1, 40)), .. b[at..]]);
            }
            case 4:
            {
                int at = rng.Next(b.Length), n = rng.Next(1, Math.Min(80, b.Length - at) + 1);
                return ($"{n} bytes at {at} repeated", [.. b[..(at + n)], .. b[at..(at + n)], .. b[(at + n)..]]);
            }
            case 5:
            {
                var other = SaveKinds.All[rng.Next(SaveKinds.All.Count)].Seeds[0];
                // The cut keeps at least one byte and drops at least one. If the other record is
                // the same seed and from equals cut, the good record comes back whole.
                int cut = rng.Next(1, b.Length), from = rng.Next(other.Length);
                return ($"spliced with a {kind.Name} cut at {cut} and another record from {from}", [.. b[..cut], .. other[from..]]);
            }
            case 6:
            {
                // Goes by width alone, so a string body of four bytes can be chosen too. There
                // must be at least one such field, or the index below throws.
                var fields = RecordWalker.Walk(s).Where(f => f.Length == 4).ToList();
                var f = fields[rng.Next(fields.Count)];
                // One time in three the value comes from the table. The random range leaves out
                // int.MaxValue, which the table supplies.
                int v = rng.Next(3) == 0 ? AbsurdInts[rng.Next(AbsurdInts.Length)] : rng.Next(int.MinValue, int.MaxValue);
                return ($"{f.Kind} at {f.Offset} set to {v}", WithInt32(b, f.Offset, v));
            }
            default:
            {
                int n = rng.Next(1, 5);
                // In a 7-bit length 0xFF means more bytes follow, while 0x7F ends the number. As
                // the top byte of an Int32 they give a negative and a huge positive value.
                for (int i = 0; i < n; i++) b[rng.Next(b.Length)] = rng.Next(2) == 0 ? (byte)0xFF : (byte)0x7F;
                return ($"{n} bytes made 0xFF or 0x7F", b);
            }
        }
    }

    /// <summary>The record up to the end of the root's own values, then the end marker: the
    /// objects its references point to are never written. Null when the root refers to none.</summary>
    private static byte[]? DropReferencedObjects(byte[] good)
    {
        var starts = RecordWalker.Walk(good).Where(f => f.Kind == FieldKind.RecordType).Select(f => f.Offset).ToList();
        // The root is the first class record, type 4 or 5. First throws if there is none, so the
        // input must be a complete record.
        int root = starts.First(o => good[o] is 4 or 5);
        // Finds the next record that starts an object or a primitive array; strings are not
        // counted, as they stand among the root's values. Offset 0 is the header, so the default 0
        // can only mean nothing was found.
        int next = starts.FirstOrDefault(o => o > root && good[o] is 1 or 4 or 5 or 15);
        // With the next object at 200, bytes 0 to 199 are kept and the end marker makes 201.
        return next == 0 ? null : [.. good[..next], 0x0B];
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Reads a length of 7-bit groups, low group first, the reverse of RecordBytes.EncodeLength.
    /// For example 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300. It has no bound of its own, so it
    /// must be given the start of a well-formed prefix.
    /// </summary>
    private static uint DecodeLength(byte[] b, int at)
    {
        uint n = 0;
        int shift = 0;
        while (true)
        {
            byte x = b[at++];
            n |= (uint)(x & 0x7F) << shift;
            shift += 7;
            if ((x & 0x80) == 0) return n;
        }
    }

    /// <summary>
    /// Overwrites four bytes in a copy, so the length and all other offsets stay valid. Fewer than
    /// four bytes after the offset make the write throw.
    /// </summary>
    private static byte[] WithInt32(byte[] s, int at, int v)
    {
        byte[] b = (byte[])s.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] WithByte(byte[] s, int at, byte v)
    {
        byte[] b = (byte[])s.Clone();
        b[at] = v;
        return b;
    }

    /// <summary>
    /// Replaces length bytes at the offset with a run of any size. No length prefix is adjusted, so
    /// a caller that changes a string body must replace its prefix too, as WithString does.
    /// </summary>
    private static byte[] Splice(byte[] s, int at, int length, byte[] with) => [.. s[..at], .. with, .. s[(at + length)..]];

    /// <summary>Replaces a string (its length prefix and body) with <paramref name="text"/>.</summary>
    private static byte[] WithString(byte[] s, RecordField body, byte[] text)
    {
        // The new prefix may be wider than the old one: a 602-byte name needs two bytes where a
        // short one had a single byte.
        int prefixStart = body.Offset - body.PrefixLength;
        return [.. s[..prefixStart], .. RecordBytes.EncodeLength((uint)text.Length), .. text, .. s[(body.Offset + body.Length)..]];
    }

    /// <summary>
    /// Keeps labels to 40 characters at most, 37 of the text and three dots.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..37] + "..." : s;
}
