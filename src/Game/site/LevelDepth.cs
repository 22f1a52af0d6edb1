using DigEngine;

/// <summary>An authored depth band: how many rows it spans, its looks and its payout.</summary>
public sealed class LevelDepth
{
    public int depthCount = 10;
    public Material fragmentMaterial = null!;
    public Material fractureMaterial = null!;
    public ulong givenMoneyPoint = 1;
}
