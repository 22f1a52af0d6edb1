using DigEngine;

namespace Tavrin.Skiv;

/// <summary>The registry of every saved variable; puts each back to its default at start-up.</summary>
public sealed class SkivBrain
{
    /// <summary>Folder of the variables among the content sources (content tools only).</summary>
    public static readonly string SkivAssetFolderPath = "Assets/SKIV";

    /// <summary>Every saved variable of the game, in the order they are initialised.</summary>
    public List<SkivBase> allSkivs = new();

    /// <summary>The data directory of the running game followed by "/Skiv/"; read anew each time.</summary>
    public static string SkivSaveFolderPath => SkivBase.CurrentStorage.DataDirectory + "/Skiv/";

    /// <summary>Gives every listed variable its default and notifies, in list order.</summary>
    public void Init()
    {
        foreach (var skiv in allSkivs) skiv?.Init();
    }
}
