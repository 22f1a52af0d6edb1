using System.Numerics;
using DigEngine;

/// <summary>One ground block: health, damage, payout and its depth band.</summary>
public class Fragment : Component
{
    public float Health = 10;
    public Transform meshRoot = null!;
    public Int3 myID;

    public Int3 MyID => myID;

    public void Build(Int3 ID, FloorManager manager, LevelDepth data) => throw new NotImplementedException();

    public bool SetDamage(float damageAmount, float earnMultiplier) => throw new NotImplementedException();

    public float GetTopLocalPosY() => meshRoot.LocalScale.Y;

    public float GetTopPoint() => Transform.Position.Y + GetTopLocalPosY();

    public Vector3 GetTopPos() => new(Transform.Position.X, GetTopPoint(), Transform.Position.Z);
}
