using DigEngine;
using Tavrin.Core;
using Tavrin.Skiv;

/// <summary>
/// What the dig level reports in a run's stats file: the wallet, the displayed depth, the
/// site's size and the side built last, its columns and fragments, and every saved
/// variable by its Id. Read at the end of a run, after the last frame.
/// </summary>
public static class SiteStats
{
    public static IEnumerable<KeyValuePair<string, object?>> Collect(Runtime runtime)
    {
        var vars = SavedVariables.Of(runtime);
        var level = LevelManager.instance as DiggerLevelManager;
        var floor = level.Alive() && level!.SceneObject.Runtime == runtime ? level.floorManager : null;
        bool built = floor.Alive();
        yield return new("money", vars.playerMoney.Value);
        yield return new("displayedDepth", vars.deep.Value);
        yield return new("mapSize", built ? floor!.MapSize : 0);
        yield return new("lastPlacementSide", built ? floor!.lastPlacementSide : -1);
        yield return new("columns", built ? floor!.Toplayer.Count : 0);
        yield return new("fragments", built ? floor!.allFragments.Count : 0);
        yield return new("variables", Variables(vars));
    }

    /// <summary>Every saved variable with a value, by Id, as a number, a boolean or a text.</summary>
    public static Dictionary<string, object?> Variables(SavedVariables vars)
    {
        var map = new Dictionary<string, object?>();
        foreach (var skiv in vars.Valued)
        {
            map[skiv.Id] = skiv switch
            {
                SkivINT i => i.Value,
                SkivLONG l => l.Value,
                SkivULONG u => u.Value,
                SkivBOOL b => b.Value,
                SkivFLOAT f => f.Value,
                SkivDOUBLE d => d.Value,
                _ => skiv.ToString(),
            };
        }
        return map;
    }
}
