using System.Numerics;
using DigEngine;

/// <summary>
/// Pulls the follow camera back as the site widens, so every column of a grown site stays
/// in view: the authored offset at the first ring, a tenth longer for each ring beyond it,
/// eased over a moment when a ring is started.
/// </summary>
public sealed class CameraFraming : Component
{
    public VirtualCamera camera = null!;
    public FloorManager floor = null!;
    public Vector3 baseOffset;
    public float growthPerRing = 0.1f;

    public Vector3 OffsetFor(int mapSize) => baseOffset * (1f + growthPerRing * Math.Max(0, mapSize - 1));

    protected override void LateUpdate()
    {
        if (!camera.Alive() || !floor.Alive()) return;
        var target = OffsetFor(floor.MapSize);
        float k = 1f - MathF.Exp(-Time.DeltaTime * 4f);
        camera.FollowOffset = Vector3.Lerp(camera.FollowOffset, target, k);
    }
}
