using System.Globalization;

namespace Tavrin.Skiv;

/// <summary>A saved variable holding a 64-bit signed integer.</summary>
public class SkivLONG : SkivBase
{
    private long _defValue;
    private long _value;
    private SkivLONGSaveReference? _saveRef;

    public SkivLONG(string id, long defaultValue = 0) : base(id) => _defValue = defaultValue;

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public long DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public long Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        _saveRef ??= new SkivLONGSaveReference();
        _saveRef.Value = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.LONG, _saveRef, SaveFilePath);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<SkivLONGSaveReference>(SkivSaveFile.LONG, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.Value;
        OnValueChange();
    }
}
