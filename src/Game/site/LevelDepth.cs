using DigEngine;

/// <summary>A depth band: how many depth steps it spans, the looks of its fragments and of
/// their fracture bursts, and what one of its fragments pays before the worker's multiplier.</summary>
public sealed class LevelDepth
{
    public int depthCount = 10;
    public Material fragmentMaterial = null!;
    public Material fractureMaterial = null!;
    public ulong givenMoneyPoint;

    /// <summary>A name for the band, for tools and stats.</summary>
    public string name = "";
}
