using DigEngine;
using Tavrin.Core;

/// <summary>The dig level: starts the site, the cards, the camera and the workers, and saves them.</summary>
public class DiggerLevelManager : LevelManager
{
    public LevelDepth[] depths = [];
    public FloorManager floorManager = null!;
    public PlayerController playerController = null!;
    public WorkerController _workerController = null!;
    public UpgradeCardManager _upgradeCardManager = null!;
    public Transform camRoot = null!;
    public int maxDigDepth = 5;

    public WorkerController workerController => _workerController;
    public FloorManager Floormanger => floorManager;
    public UpgradeCardManager upgradeCardManager => _upgradeCardManager;
    public int MaxDigDepth => maxDigDepth;
}
