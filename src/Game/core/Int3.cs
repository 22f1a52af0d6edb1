/// <summary>An integer triple: a fragment's identifier (x, z its column, y its depth index).</summary>
public readonly record struct Int3(int x, int y, int z)
{
    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Int3 operator *(Int3 a, int k) => new(a.x * k, a.y * k, a.z * k);

    public Int2 Column => new(x, z);

    public System.Numerics.Vector3 ToVector3() => new(x, y, z);

    public override string ToString() => $"({x}, {y}, {z})";
}

/// <summary>An integer pair: the key of a column, holding its (x, z) in that order.</summary>
public readonly record struct Int2(int x, int y)
{
    public static Int2 operator +(Int2 a, Int2 b) => new(a.x + b.x, a.y + b.y);

    public static Int2 operator *(Int2 a, int k) => new(a.x * k, a.y * k);

    public override string ToString() => $"({x}, {y})";
}
