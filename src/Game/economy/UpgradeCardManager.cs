using DigEngine;

/// <summary>The three upgrade cards, in their fixed order.</summary>
public class UpgradeCardManager : Component
{
    public void Init() => throw new NotImplementedException();
}
