namespace Tavrin.Skiv;

/// <summary>A valueless member of the family used as a shared event: it has no file.</summary>
public class SkivEvent : SkivBase
{
    public SkivEvent(string id) : base(id)
    {
    }

    /// <summary>Raises the event: every handler runs at once.</summary>
    public void InvokeEvent() => OnValueChange();

    public override string ToString() => "Event: " + Id;

    public override void Init()
    {
    }

    public override void ResetDefaultValue()
    {
    }

    public override void SaveValue()
    {
    }

    public override void LoadValue()
    {
    }
}
