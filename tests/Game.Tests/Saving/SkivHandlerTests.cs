/*
 * Checks how a saved variable keeps and calls its change handlers. Handlers form an ordered list
 * that may hold duplicates; setting Value calls them in that order, and removal takes the last
 * equal one. A notification works on the list as it stood at the start, so handlers may add or
 * remove others while it runs. The handlers write to a log or list, which the tests compare with
 * the expected sequence.
 */
using Tavrin.Skiv;

namespace Game.Tests.Saving;

/// <summary>Handlers of a saved variable: order, equality, removal and changes during a notification.</summary>
public class SkivHandlerTests
{
    /// <summary>
    /// Gives handlers a receiver of their own. Delegates are equal when receiver and method match,
    /// so x.Changed can be built anew and still be found, while a second Listener with the same
    /// name is a different receiver.
    /// </summary>
    private sealed class Listener(List<string> log, string name)
    {
        public void Changed() => log.Add(name);
    }

    [Fact]
    public void Handlers_run_in_the_order_added_and_twice_when_added_twice()
    {
        using var game = new SaveTestGame();
        var log = new List<string>();
        var v = new SkivBOOL("b");
        var x = new Listener(log, "x");
        var y = new Listener(log, "y");
        v.AddEvent(x.Changed);
        v.AddEvent(y.Changed);
        v.AddEvent(x.Changed);
        v.Value = true;
        Assert.Equal(["x", "y", "x"], log);
    }

    [Fact]
    public void Removing_takes_out_the_most_recent_equal_handler_built_anew()
    {
        using var game = new SaveTestGame();
        var log = new List<string>();
        var v = new SkivINT("i");
        var x = new Listener(log, "x");
        var y = new Listener(log, "y");
        v.AddEvent(x.Changed);
        v.AddEvent(y.Changed);
        v.AddEvent(x.Changed);
        v.AddEvent(y.Changed);

        // A new delegate of the same receiver and operation is equal to the one added.
        v.RemoveEvent(new OnVSkivChangeDelegate(x.Changed));
        // The list was x, y, x, y. Taking out the last x leaves x, y, y; taking out the first
        // would have left y, x, y.
        v.Value = 1;
        Assert.Equal(["x", "y", "y"], log);

        log.Clear();
        v.RemoveEvent(new Listener(log, "x").Changed); // another receiver: nothing removed
        v.RemoveEvent(y.Changed);
        v.RemoveEvent(y.Changed);
        v.RemoveEvent(y.Changed); // none left: nothing happens
        v.Value = 2;
        Assert.Equal(["x"], log);
    }

    [Fact]
    public void A_notification_walks_the_handlers_as_they_stood_when_it_began()
    {
        using var game = new SaveTestGame();
        var log = new List<string>();
        var v = new SkivINT("i");
        OnVSkivChangeDelegate? late = null;
        OnVSkivChangeDelegate second = () => log.Add("second");
        late = () => log.Add("late");
        // The first handler changes the list while it is being walked. Round one still calls
        // second and does not yet call late. In round two the handler adds late once more, but
        // that copy would not run until a third round, so late is logged once.
        v.AddEvent(() =>
        {
            log.Add("first");
            v.RemoveEvent(second);
            v.AddEvent(late);
        });
        v.AddEvent(second);

        v.Value = 1;
        Assert.Equal(["first", "second"], log);
        log.Clear();
        v.Value = 2;
        Assert.Equal(["first", "late"], log);
    }

    [Fact]
    public void A_handler_may_set_another_variable_inside_the_notification()
    {
        using var game = new SaveTestGame();
        var money = new SkivULONG("m");
        var canBuy = new SkivBOOL("c");
        // Setting 5 assigns false to a variable that is already false, and its handler still runs,
        // which is why seen starts with false.
        money.AddEvent(() => canBuy.Value = money.Value >= 10);
        var seen = new List<bool>();
        canBuy.AddEvent(() => seen.Add(canBuy.Value));
        money.Value = 5;
        money.Value = 12;
        Assert.Equal([false, true], seen);
    }
}
