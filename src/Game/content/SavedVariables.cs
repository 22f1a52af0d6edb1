using System.Runtime.CompilerServices;
using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// The game's saved variables and shared events, one field per Id. The Ids name the save
/// files ("Skiv/&lt;Id&gt;.sav"): once released they never change. One set exists per running
/// game (<see cref="Of"/>) and lives for the whole run.
/// </summary>
public sealed class SavedVariables
{
    private static readonly ConditionalWeakTable<Runtime, SavedVariables> sets = new();

    public readonly SkivULONG playerMoney = new("playerMoney", 0);
    public readonly SkivINT deep = new("deep", 0);
    public readonly SkivBOOL canCreateWorker = new("canCreateWorker", true);
    public readonly SkivBOOL canWorkersMerge = new("canWorkersMerge", false);
    public readonly SkivBOOL canPlayVibration = new("canPlayVibration", true);
    public readonly SkivINT currentLevelIndex = new("currentLevelIndex", 0);
    public readonly SkivINT rndLevelIndex = new("rndLevelIndex", 0);
    public readonly SkivINT addWorkerCardLevel = new("addWorkerCardLevel", 0);
    public readonly SkivINT mergeWorkerCardLevel = new("mergeWorkerCardLevel", 0);
    public readonly SkivINT addRouteCardLevel = new("addRouteCardLevel", 0);
    public readonly SkivBOOL addWorkerCardState = new("addWorkerCardState", true);
    public readonly SkivBOOL mergeWorkerCardState = new("mergeWorkerCardState", true);
    public readonly SkivBOOL addRouteCardState = new("addRouteCardState", true);
    public readonly SkivULONG addWorkerCardExtra = new("addWorkerCardExtra", 0);
    public readonly SkivULONG mergeWorkerCardExtra = new("mergeWorkerCardExtra", 0);
    public readonly SkivULONG addRouteCardExtra = new("addRouteCardExtra", 0);
    public readonly SkivINT nuberOfUser = new("nuberOfUser", 100);
    public readonly SkivINT maxScoreClampValue = new("maxScoreClampValue", 100000);
    public readonly SkivINT playerMaxLevelScore = new("playerMaxLevelScore", 0);
    public readonly SkivINT playerInLevelScore = new("playerInLevelScore", 0);
    public readonly SkivINT playerTotalScore = new("playerTotalScore", 0);

    public readonly SkivEvent addWorkerEvent = new("addWorkerEvent");
    public readonly SkivEvent mergeWorkerEvent = new("mergeWorkerEvent");
    public readonly SkivEvent addRouteEvent = new("addRouteEvent");
    public readonly SkivEvent postGameAwakeEvent = new("postGameAwakeEvent");
    public readonly SkivEvent revealLeaderboardEvent = new("revealLeaderboardEvent");
    public readonly SkivEvent winGameEvent = new("winGameEvent");
    public readonly SkivEvent loseGameEvent = new("loseGameEvent");
    public readonly SkivEvent endLevelEvent = new("endLevelEvent");

    private readonly SkivBase[] valued;
    private readonly SkivEvent[] events;

    private SavedVariables()
    {
        valued =
        [
            playerMoney, deep, canCreateWorker, canWorkersMerge, canPlayVibration,
            currentLevelIndex, rndLevelIndex,
            addWorkerCardLevel, mergeWorkerCardLevel, addRouteCardLevel,
            addWorkerCardState, mergeWorkerCardState, addRouteCardState,
            addWorkerCardExtra, mergeWorkerCardExtra, addRouteCardExtra,
            nuberOfUser, maxScoreClampValue,
            playerMaxLevelScore, playerInLevelScore, playerTotalScore,
        ];
        events =
        [
            addWorkerEvent, mergeWorkerEvent, addRouteEvent, postGameAwakeEvent,
            revealLeaderboardEvent, winGameEvent, loseGameEvent, endLevelEvent,
        ];
        Brain = new SkivBrain();
        Brain.allSkivs.AddRange(valued);
    }

    /// <summary>The registry listing every valued variable, in table order.</summary>
    public SkivBrain Brain { get; }

    /// <summary>Every variable with a value (and a save file), in table order.</summary>
    public IEnumerable<SkivBase> Valued => valued;

    /// <summary>The shared events (no files).</summary>
    public IEnumerable<SkivEvent> Events => events;

    /// <summary>The variable with this Id, or null.</summary>
    public SkivBase? Find(string id) =>
        valued.FirstOrDefault(s => s.Id == id) ?? events.FirstOrDefault(e => e.Id == id);

    /// <summary>The set of this running game, made on first use.</summary>
    public static SavedVariables Of(Runtime runtime) => sets.GetValue(runtime, _ => new SavedVariables());
}
