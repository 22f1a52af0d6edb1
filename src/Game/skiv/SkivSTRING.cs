namespace Tavrin.Skiv;

/// <summary>A saved variable holding a text (or none).</summary>
public class SkivSTRING : SkivBase
{
    private string? _defValue;
    private string? _value;
    private SkivSTRINGSaveReference? _saveRef;

    public SkivSTRING(string id, string? defaultValue = null) : base(id) => _defValue = defaultValue;

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public string? DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public string? Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override string ToString() => _value ?? "";

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        ControlForSaveBaseFolder();
        _saveRef ??= new SkivSTRINGSaveReference();
        _saveRef.Value = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(SkivSaveFile.STRING, _saveRef, SaveFilePath);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<SkivSTRINGSaveReference>(SkivSaveFile.STRING, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.Value;
        OnValueChange();
    }
}
