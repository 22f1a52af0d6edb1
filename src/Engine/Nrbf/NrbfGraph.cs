using System.Runtime.CompilerServices;

namespace DigEngine.Nrbf;

/// <summary>The record kinds of the binary save format that we write.</summary>
public enum NrbfRecordKind : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ArraySinglePrimitive = 15,
}

/// <summary>How a member's type is declared in a class record.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The primitive types of the format, with their wire numbers.</summary>
public enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>The declared type of one member: kind, primitive, and class name and library for classes.</summary>
public readonly record struct NrbfMemberType(NrbfBinaryType Kind, NrbfPrimitive Primitive, string? ClassName, string? LibraryName)
{
    public static NrbfMemberType Of(NrbfPrimitive primitive) => new(NrbfBinaryType.Primitive, primitive, null, null);
    public static readonly NrbfMemberType String = new(NrbfBinaryType.String, NrbfPrimitive.None, null, null);
    public static NrbfMemberType Class(string className, string libraryName) => new(NrbfBinaryType.Class, NrbfPrimitive.None, className, libraryName);
    public static NrbfMemberType SystemClass(string className) => new(NrbfBinaryType.SystemClass, NrbfPrimitive.None, className, null);
    public static NrbfMemberType PrimitiveArray(NrbfPrimitive primitive) => new(NrbfBinaryType.PrimitiveArray, primitive, null, null);
}

/// <summary>One member of an object to write: its name, declared type and value.</summary>
/// <remarks>The value is a boxed primitive of the declared type, a string, an
/// <see cref="NrbfObject"/>, an <see cref="NrbfInt32Array"/>, or null.</remarks>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type, object? Value);

/// <summary>
/// An object of the graph to write: class name, library (null for a class of the standard
/// library) and members in the order they are written. Two members that refer to the same
/// <see cref="Identity"/> become one object and a reference, as the format's own writer does.
/// </summary>
public sealed class NrbfObject
{
    /// <summary>The name the standard library's list of Int32 is written under.</summary>
    public const string Int32ListClassName =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    private readonly List<NrbfMember> members = new();

    public NrbfObject(string className, string? libraryName, object? identity = null)
    {
        ClassName = className;
        LibraryName = libraryName;
        Identity = identity ?? this;
    }

    public string ClassName { get; }
    public string? LibraryName { get; }
    /// <summary>The in-memory object this stands for; equal identities are written once.</summary>
    public object Identity { get; }
    public IReadOnlyList<NrbfMember> Members => members;

    public NrbfObject Add(string name, NrbfMemberType type, object? value)
    {
        members.Add(new NrbfMember(name, type, value));
        return this;
    }

    public NrbfObject AddBoolean(string name, bool value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.Boolean), value);
    public NrbfObject AddInt32(string name, int value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.Int32), value);
    public NrbfObject AddInt64(string name, long value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.Int64), value);
    public NrbfObject AddUInt64(string name, ulong value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.UInt64), value);
    public NrbfObject AddSingle(string name, float value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.Single), value);
    public NrbfObject AddDouble(string name, double value) => Add(name, NrbfMemberType.Of(NrbfPrimitive.Double), value);
    public NrbfObject AddString(string name, string? value) => Add(name, NrbfMemberType.String, value);

    /// <summary>A member of one of our own classes (declared with its class and library).</summary>
    public NrbfObject AddObject(string name, string className, string libraryName, NrbfObject? value) =>
        Add(name, NrbfMemberType.Class(className, libraryName), value);

    /// <summary>A member holding a list of Int32, written as the standard library lays it out.</summary>
    public NrbfObject AddInt32List(string name, List<int>? list) =>
        Add(name, NrbfMemberType.SystemClass(Int32ListClassName), list == null ? null : FromInt32List(list));

    /// <summary>The list with its backing array (whose length is the capacity), count and
    /// modification counter, exactly as they are in memory.</summary>
    public static NrbfObject FromInt32List(List<int> list)
    {
        int[] items = Int32ListInternals.Items(list);
        return new NrbfObject(Int32ListClassName, null, list)
            .Add("_items", NrbfMemberType.PrimitiveArray(NrbfPrimitive.Int32), new NrbfInt32Array(items))
            .AddInt32("_size", list.Count)
            .AddInt32("_version", Int32ListInternals.Version(list));
    }
}

/// <summary>A single-dimension array of Int32; the same array instance is written once.</summary>
public sealed class NrbfInt32Array(int[] items)
{
    public int[] Items { get; } = items;
}

/// <summary>The private parts of the standard list that its saved form carries.</summary>
public static class Int32ListInternals
{
    public static int[] Items(List<int> list) => ListFields<int>.Items(list);

    public static int Version(List<int> list) => ListFields<int>.Version(list);

    /// <summary>A list that holds exactly this backing array, count and counter, so that
    /// writing it again gives the bytes it was read from.</summary>
    public static List<int> Restore(int[] items, int size, int version)
    {
        if ((uint)size > (uint)items.Length) throw new ArgumentOutOfRangeException(nameof(size));
        var list = new List<int>(0);
        ListFields<int>.Items(list) = items;
        ListFields<int>.Size(list) = size;
        ListFields<int>.Version(list) = version;
        return list;
    }

    // Accessors of a generic class's fields must be declared with the same type parameters.
    private static class ListFields<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
        public static extern ref int Size(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }
}
