using System.Numerics;
using DigEngine;
using Tavrin.Core;

namespace Tavrin.GenericSystems;

/// <summary>Bursts of coins that scatter and fly to a HUD point such as the money icon.</summary>
public class CoinSpawner : Component
{
    public static CoinSpawner? instance;
    public Template<CoinFX> CoinFXTemplate = null!;
    public Transform CoinUITargetPos = null!;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Spawns coins whose shares add up to <paramref name="count"/>: one coin per unit
    /// (or <paramref name="_overwriteCount"/> coins when that is not −1), the remainder
    /// riding on one more coin.
    /// </summary>
    public void SpawnCoins(Vector3 pos, int count, int _overwriteCount = -1, bool UseWorldPos = true, bool useGravity = true)
    {
        if (UseWorldPos)
        {
            var cam = GameManager.Cam ?? Camera.Main;
            if (cam != null) pos = cam.WorldToScreenPoint(pos);
        }
        int n = _overwriteCount == -1 ? count : _overwriteCount;
        int remaining = count;
        for (int i = 0; i < n; i++)
        {
            int share = remaining != 0 ? 1 : 0;
            if (remaining != 0) remaining--;
            Spawn(pos, share, useGravity);
        }
        if (remaining != 0) Spawn(pos, remaining, useGravity);
    }

    private void Spawn(Vector3 pos, int share, bool useGravity)
    {
        var coin = CoinFXTemplate.Instantiate(Transform);
        coin.Build(pos, CoinUITargetPos.Position, share, false, useGravity);
    }
}
