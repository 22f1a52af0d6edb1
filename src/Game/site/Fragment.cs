using System.Numerics;
using DigEngine;

/// <summary>
/// One block of ground in a column. Each hit takes health; the body (<see cref="meshRoot"/>,
/// pivot at the base, one unit tall) shrinks from the top to the health left, and a
/// fracture burst plays at the new top surface. At 0 health the fragment pays out, tells
/// the floor, is taken out of the game at the end of its frame and passes any leftover
/// damage to the fragment below.
/// </summary>
/// <remarks>
/// A site breaks hundreds of fragments a second, so a broken one is not made anew: it is
/// switched off and later made the next new block at the bottom of a column, the same
/// component in a new <see cref="Life"/>. Whoever holds a fragment across frames keeps the
/// life it took it in, and a fragment in another life is gone for it (see
/// <see cref="Worker.currentFragment"/>).
/// </remarks>
public class Fragment : Component
{
    public float Health = 10;
    public Transform meshRoot = null!;
    public MeshRenderer fragRenderer = null!;
    public FloorManager floorManager = null!;
    public Int3 myID;
    public float MaxHealt;
    public ulong giveMoneyValue;
    public LevelDepth depthData = null!;

    public Int3 MyID => myID;

    /// <summary>The fragment's lives so far: one more each time it is taken out of the game
    /// after breaking.</summary>
    public int Life { get; private set; }

    /// <summary>Set from its break until it is made again, so it is taken out only once.</summary>
    internal bool Retiring;

    /// <summary>Ends this life; the fragment is switched off until it is made again.</summary>
    internal void EndLife()
    {
        Life++;
        SceneObject.SetActive(false);
    }

    /// <summary>Begins the next life as the template makes a fragment: at full health, its body
    /// at full height, switched on.</summary>
    internal void BeginLife()
    {
        meshRoot.LocalScale = Vector3.One;
        Health = MaxHealt;
        Retiring = false;
        SceneObject.SetActive(true);
    }

    protected override void Awake() => MaxHealt = Health;

    public void Build(Int3 ID, FloorManager manager, LevelDepth data)
    {
        floorManager = manager;
        myID = ID;
        depthData = data;
        if (fragRenderer != null) fragRenderer.Material = data.fragmentMaterial;
        giveMoneyValue = data.givenMoneyPoint;
    }

    /// <summary>Takes a hit; true when the fragment broke. Damage past 0 health strikes the
    /// fragment below as a hit of its own, with its own burst and payout.</summary>
    public bool SetDamage(float damageAmount, float earnMultiplier)
    {
        float h = Health - damageAmount;
        Health = h > 0 ? h : 0;
        float leftover = h < 0 ? -h : 0;

        float before = meshRoot.LocalScale.Y;
        float ratio = Health / MaxHealt;
        meshRoot.LocalScale = new Vector3(1, ratio, 1);
        EffectManager.instance?.playFractureFX(GetTopPos(), before - ratio, depthData.fractureMaterial);
        if (Health > 0) return false;

        ulong amount = Payout(giveMoneyValue, earnMultiplier);
        PlayerController.instance?.IncreaseMoney(amount);
        EffectManager.instance?.PlayUIAnimation(meshRoot, amount);
        floorManager.RemoveFragment(this);
        floorManager.RetireAtEndOfFrame(this);
        if (leftover > 0)
        {
            var below = floorManager.GetFragment(myID - new Int3(0, 1, 0));
            below?.SetDamage(leftover, earnMultiplier);
        }
        return true;
    }

    /// <summary>The payout of one broken fragment, formed in single precision and truncated
    /// toward zero (so 16 777 217 × 1 pays 16 777 216).</summary>
    public static ulong Payout(ulong moneyPoint, float earnMultiplier)
    {
        float product = (float)(double)moneyPoint * earnMultiplier;
        if (!(product > 0)) return 0; // also NaN
        if (product >= 18446744073709551615f) return ulong.MaxValue;
        return (ulong)product;
    }

    public float GetTopLocalPosY() => meshRoot.LocalScale.Y;

    public float GetTopPoint() => Transform.Position.Y + GetTopLocalPosY();

    public Vector3 GetTopPos()
    {
        var p = Transform.Position;
        return new(p.X, p.Y + GetTopLocalPosY(), p.Z);
    }
}
