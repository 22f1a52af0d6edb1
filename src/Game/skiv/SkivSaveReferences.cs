using DigEngine;

namespace Tavrin.Skiv;

// The save records of the saved variables: plain records, one class per value type. In a
// file the members a class declares come first, in declaration order, then the inherited ID.

public class SkivBaseSaveReference
{
    public string? ID;
}

public class SkivINTSaveReference : SkivBaseSaveReference
{
    public int Value;
}

public class SkivBOOLSaveReference : SkivBaseSaveReference
{
    public bool Value;
}

public class SkivDOUBLESaveReference : SkivBaseSaveReference
{
    public double Value;
}

public class SkivFLOATSaveReference : SkivBaseSaveReference
{
    public float Value;
}

public class SkivLONGSaveReference : SkivBaseSaveReference
{
    public long Value;
}

public class SkivULONGSaveReference : SkivBaseSaveReference
{
    public ulong Value;
}

public class SkivSTRINGSaveReference : SkivBaseSaveReference
{
    public string? Value;
}

public class SkivTransformSaveReference : SkivBaseSaveReference
{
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
