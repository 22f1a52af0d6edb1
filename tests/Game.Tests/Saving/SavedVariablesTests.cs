/*
 * Pins the table of saved variables that SavedVariables.Of returns for a running game. The ids
 * matter because they also name the save files, so renaming one would cut players off from their
 * stored value. The tests check order, type and default, that the brain's list and the lookup by
 * id lead to the same objects, and that each game has its own set.
 */
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>The authored set of saved variables: Ids, types and defaults, one set per running game.</summary>
public class SavedVariablesTests
{
    [Fact]
    public void The_valued_variables_have_the_authored_ids_types_and_defaults_in_table_order()
    {
        using var game = new SaveTestGame();
        var vars = SavedVariables.Of(game.Runtime);
        // Init copies the defaults into the values. Without it a variable such as nuberOfUser
        // would still print 0 and not 100.
        vars.Brain.Init();
        // One text per variable joins id, class name and current value, so a change to any of
        // them, or to the order, shows up in a single comparison.
        var seen = vars.Valued.Select(v => $"{v.Id}:{v.GetType().Name}:{v}").ToArray();
        Assert.Equal(
        [
            "playerMoney:SkivULONG:0", "deep:SkivINT:0", "canCreateWorker:SkivBOOL:True",
            "canWorkersMerge:SkivBOOL:False", "canPlayVibration:SkivBOOL:True",
            "currentLevelIndex:SkivINT:0", "rndLevelIndex:SkivINT:0",
            "addWorkerCardLevel:SkivINT:0", "mergeWorkerCardLevel:SkivINT:0", "addRouteCardLevel:SkivINT:0",
            "addWorkerCardState:SkivBOOL:True", "mergeWorkerCardState:SkivBOOL:True", "addRouteCardState:SkivBOOL:True",
            "addWorkerCardExtra:SkivULONG:0", "mergeWorkerCardExtra:SkivULONG:0", "addRouteCardExtra:SkivULONG:0",
            "nuberOfUser:SkivINT:100", "maxScoreClampValue:SkivINT:100000",
            "playerMaxLevelScore:SkivINT:0", "playerInLevelScore:SkivINT:0", "playerTotalScore:SkivINT:0",
        ], seen);
        Assert.Equal(vars.Valued, vars.Brain.allSkivs);
        Assert.Equal(
            ["addWorkerEvent", "mergeWorkerEvent", "addRouteEvent", "postGameAwakeEvent",
             "revealLeaderboardEvent", "winGameEvent", "loseGameEvent", "endLevelEvent"],
            vars.Events.Select(e => e.Id));
        Assert.Same(vars.playerMoney, vars.Find("playerMoney"));
        Assert.Same(vars.endLevelEvent, vars.Find("endLevelEvent"));
    }

    /// <summary>
    /// Reflection covers the public fields, so a newly added variable is checked without being
    /// listed here. The count is 21 valued variables plus 8 events and has to be raised when one is
    /// added.
    /// </summary>
    [Fact]
    public void Each_field_is_named_after_its_id()
    {
        var fields = typeof(SavedVariables).GetFields().Where(f => typeof(SkivBase).IsAssignableFrom(f.FieldType)).ToArray();
        using var game = new SaveTestGame();
        var vars = SavedVariables.Of(game.Runtime);
        Assert.Equal(29, fields.Length);
        foreach (var f in fields) Assert.Equal(f.Name, ((SkivBase)f.GetValue(vars)!).Id);
    }

    [Fact]
    public void One_set_per_running_game()
    {
        using var a = new SaveTestGame();
        var first = SavedVariables.Of(a.Runtime);
        Assert.Same(first, SavedVariables.Of(a.Runtime));
        // The first game is still alive when the second starts, so the set has to belong to the
        // Runtime passed in and not to the process.
        using var b = new SaveTestGame();
        Assert.NotSame(first, SavedVariables.Of(b.Runtime));
    }
}
