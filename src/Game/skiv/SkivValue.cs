namespace Tavrin.Skiv;

/// <summary>A save record that carries one value of type <typeparamref name="T"/>.</summary>
public interface ISkivValueRecord<T>
{
    T StoredValue { get; set; }
}

/// <summary>
/// What every saved variable with a single value shares: the authored default, the
/// current value (every write notifies, even of an equal value, and none saves) and the
/// cached save record. Each value type is its own class deriving from this one.
/// </summary>
public abstract class SkivValue<T, TRecord> : SkivBase where TRecord : SkivBaseSaveReference, ISkivValueRecord<T>, new()
{
    private readonly SkivRecordKind kind;
    private T _defValue;
    private T _value = default!;
    private TRecord? _saveRef;
    // The last save's bytes: a number or a switch is saved by rewriting its value in them.
    private SkivRecordBytes? _saved;

    protected SkivValue(string id, T defaultValue, SkivRecordKind kind) : base(id)
    {
        _defValue = defaultValue;
        this.kind = kind;
    }

    /// <summary>The authored default; writing it neither changes <see cref="Value"/> nor notifies.</summary>
    public T DefaultValue
    {
        get => _defValue;
        set => _defValue = value;
    }

    /// <summary>The current value; every write notifies, even of an equal value, and none saves.</summary>
    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            OnValueChange();
        }
    }

    public override void Init() => Value = _defValue;

    public override void ResetDefaultValue() => Value = _defValue;

    public override void SaveValue()
    {
        // No folder check here: the storage makes the folder when it writes the file, and
        // the wallet and the depth are saved after every broken fragment.
        _saveRef ??= new TRecord();
        _saveRef.StoredValue = _value;
        _saveRef.ID = Id;
        SkivSaveFile.Save(kind, _saveRef, SaveFilePath, ref _saved);
    }

    /// <summary>Takes the stored value and notifies; without a usable file the value stays
    /// and nothing is raised (a damaged file is set aside first).</summary>
    public override void LoadValue()
    {
        _saveRef = null;
        ControlForSaveBaseFolder();
        var record = SkivSaveFile.Load<TRecord>(kind, SaveFilePath);
        if (record == null) return;
        _saveRef = record;
        _value = record.StoredValue;
        OnValueChange();
    }
}
