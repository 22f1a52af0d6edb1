namespace DigEngine;

/// <summary>
/// A pressable element: a click is a press and a release, both inside the button's
/// rectangle, while the button is active and <see cref="Interactable"/>. Presses on child
/// images or texts count for the button. The target graphic is tinted while pressed and
/// while not interactable (the image's own colour is left alone).
/// </summary>
public sealed class UIButton : Component
{
    public bool Interactable { get; set; } = true;
    public List<Action> OnClick { get; } = new();
    /// <summary>The image tinted by the button's state (default: the image on its object).</summary>
    public UIImage? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (value == targetGraphic) return;
            if (targetGraphic != null) targetGraphic.NamedByButtons--;
            if (value != null) value.NamedByButtons++;
            targetGraphic = value;
        }
    }
    private UIImage? targetGraphic;
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Rgba DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 1f);

    /// <summary>True while a press that started on this button is held inside it.</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action action) => OnClick.Add(action);

    public void RemoveListener(Action action) => OnClick.Remove(action);

    /// <summary>The graphic the tint applies to.</summary>
    public UIImage? Graphic => TargetGraphic.Alive() ? TargetGraphic : GetComponent<UIImage>();

    /// <summary>The tint of the target graphic for the button's state.</summary>
    public Rgba CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Runs the click actions as a press would (each error is reported and the rest run).</summary>
    public void Click()
    {
        foreach (var a in OnClick.ToArray()) Runtime.Guard(a, this);
    }

    protected internal override void OnDisable() => IsPressed = false;
}
