using DigEngine;

/// <summary>
/// The moving parts of a blocky worker model, found once so that the animation clips can
/// pose them every frame without searching. Sits on the model root, beside the animator.
/// Each part is a pivot: rotating it swings the cubes hung under it.
/// </summary>
public class WorkerRig : Component
{
    public Transform body = null!;
    public Transform head = null!;
    public Transform armLeft = null!;
    public Transform armRight = null!;
    public Transform legLeft = null!;
    public Transform legRight = null!;
    public Transform pick = null!;
    /// <summary>Rest height of the body pivot (the hips), which the clips bob around.</summary>
    public float hipHeight;
}
