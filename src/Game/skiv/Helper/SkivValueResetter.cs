using DigEngine;

namespace Tavrin.Skiv.Helper;

/// <summary>
/// Puts a list of variables back to their defaults exactly once: on its first frame, or,
/// with <see cref="resetOnStart"/> off, already when it is created (before any first frame
/// of the scene).
/// </summary>
public class SkivValueResetter : Component
{
    public SkivBase[] skivToReset = [];
    public bool resetOnStart = true;

    protected override void Awake()
    {
        if (!resetOnStart) ResetAllSkivs();
    }

    protected override void Start()
    {
        if (resetOnStart) ResetAllSkivs();
    }

    /// <summary>Resets every entry in array order. An empty entry is a fault of the scene and is reported.</summary>
    public void ResetAllSkivs()
    {
        if (skivToReset == null) return;
        for (int i = 0; i < skivToReset.Length; i++)
        {
            var skiv = skivToReset[i];
            if (skiv == null)
            {
                // Skip it and go on with the rest, so one hole does not leave the others unreset.
                Runtime.ReportError(new InvalidOperationException($"{SceneObject.Name}: entry {i} of the variables to reset is empty."), this);
                continue;
            }
            skiv.ResetDefaultValue();
        }
    }
}
