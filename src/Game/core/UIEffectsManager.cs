using DigEngine;

namespace Tavrin.Core;

/// <summary>Stacks the interface-effects camera on the main camera.</summary>
public class UIEffectsManager : Component
{
    public Camera? MyCam;

    /// <summary>Appends <see cref="MyCam"/> to the main camera's overlay list; each call appends again.</summary>
    public void AssignToCamera()
    {
        if (GameManager.Cam.Alive() && MyCam != null) GameManager.Cam!.CameraStack.Add(MyCam);
    }
}
