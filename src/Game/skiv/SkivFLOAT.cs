using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 32-bit float; its text has up to 7 significant digits, with a point whatever the regional settings.</summary>
public class SkivFLOAT : SkivBase
{
    private float _defValue;
    private float _value;
    private SkivFLOATSaveReference? _saveRef;

    public SkivFLOAT(string id, float defaultValue = 0f) : base(id) => _defValue = defaultValue;

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public float DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override string ToString() => _value.ToString("G7", CultureInfo.InvariantCulture);

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        _saveRef ??= new SkivFLOATSaveReference();
        _saveRef.Value = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.FLOAT, _saveRef, SaveFilePath);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<SkivFLOATSaveReference>(SkivSaveFile.FLOAT, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.Value;
        OnValueChange();
    }
}
