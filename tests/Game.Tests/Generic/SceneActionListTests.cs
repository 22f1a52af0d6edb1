/*
 * Checks a list of actions that are invoked together: their order, how a failing one is handled,
 * and what happens when an action changes the list during a run.
 */
using Tavrin.Genericsystems;

namespace Game.Tests.Generic;

public class SceneActionListTests
{
    [Fact]
    public void Runs_in_order_and_a_failing_call_is_reported_while_the_rest_still_run()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        var list = new SceneActionList(
            () => log.Add("first"),
            () => throw new InvalidOperationException("broken binding"),
            () => log.Add("third"));

        // The exception must not reach this call. It is counted and written to the world's error
        // text, and the third action still runs.
        list.Invoke();

        Assert.Equal(["first", "third"], log);
        Assert.Equal(1, world.Runtime.Errors);
        Assert.Contains("broken binding", world.ErrorText.ToString());
    }

    [Fact]
    public void A_call_that_changes_the_list_takes_effect_from_the_next_run()
    {
        using var world = new TestWorld();
        int late = 0;
        var list = new SceneActionList();
        // A named local function is used so that it can be removed again: each mention makes a
        // delegate with the same target and method, and such delegates compare as equal. The
        // lambda it adds could not be removed that way.
        void AddLate() => list.Add(() => late++);
        list.Add(AddLate);

        // This run adds the counting action while the list is being walked, so the count must
        // still be 0 afterwards. Only the next run may call it.
        list.Invoke();
        Assert.Equal(0, late);
        Assert.True(list.Remove(AddLate));
        list.Invoke();
        Assert.Equal(1, late);
        Assert.False(list.Remove(AddLate));
    }
}
