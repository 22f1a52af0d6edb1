using System.Numerics;
using DigEngine;

namespace Tavrin.Example;

/// <summary>Turns its object about the vertical axis at a steady speed (scenery).</summary>
public class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
}
