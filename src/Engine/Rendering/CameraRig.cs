using System.Numerics;

namespace DigEngine;

/// <summary>The lens of a virtual camera, copied to the real camera while it is live.</summary>
public sealed class Lens
{
    public float FieldOfView { get; set; } = 60f;
}

/// <summary>
/// A virtual camera of the follow rig: it places itself at its follow target plus an
/// offset, damped, looking at the target (or keeping its own rotation without one).
/// The live one is the enabled camera with the highest priority (latest wins ties).
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0, 8, -10);
    /// <summary>Seconds to cover most of the way to the target; 0 snaps.</summary>
    public float Damping { get; set; } = 0.35f;
    public int Priority { get; set; } = 10;
    public Lens Lens { get; } = new();
    internal int EnableOrder;
    private bool placed;

    protected internal override void OnEnable()
    {
        EnableOrder = ++Runtime.CameraRigCounter;
        placed = false;
        Runtime.VirtualCameras.Add(this);
    }

    protected internal override void OnDisable() => Runtime.VirtualCameras.Remove(this);

    /// <summary>Moves toward the follow point; called by the brain while live.</summary>
    internal void Step(float dt)
    {
        if (Follow.Alive())
        {
            var target = Follow!.Position + FollowOffset;
            if (!placed || Damping <= 0) Transform.Position = target;
            else
            {
                float k = 1f - MathF.Exp(-dt * 3f / Damping);
                Transform.Position = Vector3.Lerp(Transform.Position, target, k);
            }
        }
        placed = true;
        if (LookAt.Alive()) Transform.Rotation = MathUtil.LookRotation(LookAt!.Position - Transform.Position, Vector3.UnitY);
    }
}

/// <summary>The brain on the main camera: drives it from the live virtual camera.</summary>
public sealed class CameraBrain : Component
{
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public SceneObject? ActiveVirtualCameraObject => ActiveVirtualCamera?.SceneObject;

    protected internal override void LateUpdate() => Drive(Time.DeltaTime);

    /// <summary>Moves the camera now (also used right after the scene is built).</summary>
    public void Drive(float dt)
    {
        VirtualCamera? best = null;
        foreach (var v in Runtime.VirtualCameras)
        {
            if (!v.IsActiveAndEnabled) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.EnableOrder > best.EnableOrder))
                best = v;
        }
        ActiveVirtualCamera = best;
        if (best == null) return;
        best.Step(dt);
        Transform.Position = best.Transform.Position;
        Transform.Rotation = best.Transform.Rotation;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = best.Lens.FieldOfView;
    }
}
