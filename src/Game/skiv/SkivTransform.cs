using System.Numerics;
using DigEngine;

namespace Tavrin.Skiv;

/// <summary>
/// A saved variable referring to a placed scene object. Saving stores the object's world
/// position, world rotation and local scale; loading applies them to the object it refers
/// to, in that order, and neither changes the reference nor notifies.
/// </summary>
public class SkivTransform : SkivBase
{
    private Transform? _defValue;
    private Transform? _value;
    private SkivTransformSaveReference? _saveRef;
    private SkivRecordBytes? _saved;

    public SkivTransform(string id, Transform? defaultValue = null) : base(id) => _defValue = defaultValue;

    public Transform? DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    public Transform? Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    /// <summary>The name of the referenced object, or "" when there is none.</summary>
    public override string ToString() => _value.Alive() ? _value!.Name : "";

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    /// <summary>Saves the referenced object's placement; with no (living) object there is nothing to save.</summary>
    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        if (!_value.Alive()) return;
        _saveRef ??= new SkivTransformSaveReference();
        _saveRef.FillReference(_value!);
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.TRANSFORM, _saveRef, SaveFilePath, ref _saved);
    }

    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var r = SkivSaveFile.Load<SkivTransformSaveReference>(SkivSaveFile.TRANSFORM, SaveFilePath);
        if (r == null) return;
        _saveRef = r;
        if (!_value.Alive()) return;
        _value!.Position = new Vector3(r.posX, r.posY, r.posZ);
        _value.Rotation = new Quaternion(r.rotX, r.rotY, r.rotZ, r.rotW);
        _value.LocalScale = new Vector3(r.scaleX, r.scaleY, r.scaleZ);
    }
}
