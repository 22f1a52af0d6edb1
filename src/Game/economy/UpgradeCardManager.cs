using DigEngine;
using Tavrin.Genericsystems;

/// <summary>The three upgrade cards, in their fixed order: add worker, merge workers, add route.</summary>
public class UpgradeCardManager : Component
{
    public List<UpgradeCard> upgradeCards = new();
    /// <summary>Run at the end of <see cref="Init"/>: the scene binds the HUD's button refresh.</summary>
    public SceneActionList OnInitialized = new();

    /// <summary>True once <see cref="Init"/> has loaded the cards.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Loads each card's level and extra price, applies the start-up check and shows the price.</summary>
    public void Init()
    {
        foreach (var card in upgradeCards)
        {
            card.LoadCardValue();
            card.CheckControlMax(true);
            card.SetCardIndex();
        }
        Initialized = true;
        OnInitialized.Invoke();
    }

    public UpgradeCard GetAddWorkerButton() => upgradeCards[0];

    public UpgradeCard GetMergeWorkerButton() => upgradeCards[1];

    public UpgradeCard GetAddRouteButton() => upgradeCards[2];

    public void CanAddWorkerMaxText() => upgradeCards[0].UpdateText();

    public void CanMergeWorkerMaxText() => upgradeCards[1].UpdateText();

    public void CanAddRouteMaxText() => upgradeCards[2].UpdateText();
}
