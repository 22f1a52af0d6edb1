using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 64-bit float; its text has up to 15 significant digits, with a point whatever the regional settings.</summary>
public class SkivDOUBLE : SkivBase
{
    private double _defValue;
    private double _value;
    private SkivDOUBLESaveReference? _saveRef;

    public SkivDOUBLE(string id, double defaultValue = 0d) : base(id) => _defValue = defaultValue;

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public double DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public double Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override string ToString() => _value.ToString("G15", CultureInfo.InvariantCulture);

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        _saveRef ??= new SkivDOUBLESaveReference();
        _saveRef.Value = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.DOUBLE, _saveRef, SaveFilePath);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<SkivDOUBLESaveReference>(SkivSaveFile.DOUBLE, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.Value;
        OnValueChange();
    }
}
