using DigEngine;

namespace Tavrin.UI.Leaderboard;

/// <summary>The leaderboard's table: the competitors' scores by place and the nicknames.</summary>
public static class Data
{
    /// <summary>Competitors' scores by place, index 0 the top place; replaced by each build.</summary>
    public static int[] scores = [];

    /// <summary>The nickname groups by key, in the content's order.</summary>
    public static readonly Dictionary<string, string[]> allNicks = BuildNicks();

    /// <summary>A further list of nicknames of the same kind; nothing draws from it.</summary>
    public static readonly string[] animals = LeaderboardNicknames.Animals;

    // The keys in the content's order, for the uniform choice of a group.
    private static readonly string[] keys = [.. LeaderboardNicknames.Groups.Select(g => g.Key)];

    private static Dictionary<string, string[]> BuildNicks()
    {
        var nicks = new Dictionary<string, string[]>();
        foreach (var (key, names) in LeaderboardNicknames.Groups) nicks.Add(key, names);
        return nicks;
    }

    /// <summary>
    /// A random nickname from the game's shared random source: a group chosen uniformly,
    /// then a name within it (so names of small groups come up more often).
    /// </summary>
    public static string RandomNick()
    {
        var names = allNicks[keys[Rng.Range(0, keys.Length)]];
        return names[Rng.Range(0, names.Length)];
    }
}
