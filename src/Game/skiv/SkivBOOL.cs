namespace Tavrin.Skiv;

/// <summary>A saved variable holding a switch.</summary>
public class SkivBOOL : SkivBase
{
    private bool _defValue;
    private bool _value;
    private SkivBOOLSaveReference? _saveRef;

    public SkivBOOL(string id, bool defaultValue = false) : base(id) => _defValue = defaultValue;

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public bool DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override string ToString() => _value ? "True" : "False";

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        _saveRef ??= new SkivBOOLSaveReference();
        _saveRef.Value = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.BOOL, _saveRef, SaveFilePath);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<SkivBOOLSaveReference>(SkivSaveFile.BOOL, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.Value;
        OnValueChange();
    }
}
