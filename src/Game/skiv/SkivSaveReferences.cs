/*
 * Carries values between the live saved variables and their files. SkivValue copies its value and
 * ID into a record before a save and takes the value back after a load, while SkivTransform does
 * the same with a placement; SkivSaveFile turns the records into bytes and back. Class names are
 * written into the file, so renaming a class changes both what is saved and the shape looked for
 * on reading.
 */
using DigEngine;

namespace Tavrin.Skiv;

// The save records of the saved variables: plain records, one class per value type. In a
// file the members a class declares come first, in declaration order, then the inherited ID.

public class SkivBaseSaveReference
{
    /// <summary>
    /// Set from the variable's Id before each save; a changed ID makes a fixed-size record be laid
    /// out anew, as patching rewrites only its values.
    /// </summary>
    public string? ID;
}

public class SkivINTSaveReference : SkivBaseSaveReference, ISkivValueRecord<int>
{
    public int Value;

    int ISkivValueRecord<int>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivBOOLSaveReference : SkivBaseSaveReference, ISkivValueRecord<bool>
{
    public bool Value;

    bool ISkivValueRecord<bool>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivDOUBLESaveReference : SkivBaseSaveReference, ISkivValueRecord<double>
{
    public double Value;

    double ISkivValueRecord<double>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivFLOATSaveReference : SkivBaseSaveReference, ISkivValueRecord<float>
{
    public float Value;

    float ISkivValueRecord<float>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivLONGSaveReference : SkivBaseSaveReference, ISkivValueRecord<long>
{
    public long Value;

    long ISkivValueRecord<long>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivULONGSaveReference : SkivBaseSaveReference, ISkivValueRecord<ulong>
{
    public ulong Value;

    ulong ISkivValueRecord<ulong>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivSTRINGSaveReference : SkivBaseSaveReference, ISkivValueRecord<string?>
{
    /// <summary>
    /// May be null; its length varies, so each save encodes the whole record instead of patching
    /// earlier bytes.
    /// </summary>
    public string? Value;

    string? ISkivValueRecord<string?>.StoredValue
    {
        get => Value;
        set => Value = value;
    }
}

public class SkivTransformSaveReference : SkivBaseSaveReference
{
    /// <summary>
    /// Patched by index, posX at 0, rotW at 6 and scaleZ at 9, in the order of TransformMembers in
    /// SkivSaveFile.
    /// </summary>
    public float posX;
    public float posY;
    public float posZ;
    public float rotX;
    public float rotY;
    public float rotZ;
    public float rotW;
    public float scaleX;
    public float scaleY;
    public float scaleZ;

    /// <summary>World position, world rotation and local scale of <paramref name="t"/>.</summary>
    public void FillReference(Transform t)
    {
        // Leaves ID alone: SkivTransform.SaveValue checks that the object is alive before this
        // call and sets ID after it.
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LocalScale;
        posX = p.X;
        posY = p.Y;
        posZ = p.Z;
        rotX = r.X;
        rotY = r.Y;
        rotZ = r.Z;
        rotW = r.W;
        scaleX = s.X;
        scaleY = s.Y;
        scaleZ = s.Z;
    }
}
