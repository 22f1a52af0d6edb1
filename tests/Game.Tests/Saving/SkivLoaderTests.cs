/*
 * Exercises SkivLoader, a component that loads or saves a list of variables in one call. The list
 * may hold nulls, events and repeats; nulls and events are passed over, and the rest are handled
 * in list order. The tests first save values and then call Init to put the defaults back, so that
 * a value seen after loading must have come from the file.
 */
using DigEngine;
using Tavrin.Skiv;
using Tavrin.Skiv.Helper;

namespace Game.Tests.Saving;

/// <summary>The loader of a list of saved variables.</summary>
public class SkivLoaderTests
{
    [Fact]
    public void Empty_entries_and_events_are_skipped_and_a_variable_listed_twice_loads_twice()
    {
        using var game = new SaveTestGame();
        var withFile = new SkivINT("withFile", 1);
        var withoutFile = new SkivINT("withoutFile", 2);
        var ev = new SkivEvent("ev");
        withFile.Value = 40;
        withFile.SaveValue();
        // Back to the default 1, so the 40 logged below can only come from the file.
        withFile.Init();
        withoutFile.Init();

        var loader = new SceneObject("loader").AddComponent<SkivLoader>();
        loader.skivs = [null, withFile, ev, null, withoutFile, withFile];
        var log = new List<string>();
        withFile.AddEvent(() => log.Add("withFile=" + withFile.Value));
        withoutFile.AddEvent(() => log.Add("withoutFile"));
        ev.AddEvent(() => log.Add("ev"));

        loader.LoadAllSkivs();

        // The variable is listed twice and so notifies twice. The one without a file keeps its
        // default 2 and stays silent, as does the event.
        Assert.Equal(["withFile=40", "withFile=40"], log);
        Assert.Equal((40, 2), (withFile.Value, withoutFile.Value));
        Assert.Equal(["withFile.sav"], SaveTestGame.FilesIn(game.SkivFolder));
    }

    [Fact]
    public void Saving_a_list_writes_one_file_per_valued_entry()
    {
        using var game = new SaveTestGame();
        var a = new SkivINT("a", 3);
        var b = new SkivSTRING("b", "x");
        a.Init();
        b.Init();
        var loader = new SceneObject("loader").AddComponent<SkivLoader>();
        loader.skivs = [a, null, new SkivEvent("e"), b];
        loader.SaveAllSkivs();
        Assert.Equal(["a.sav", "b.sav"], SaveTestGame.FilesIn(game.SkivFolder));

        // An empty list is allowed; both calls just have to return.
        loader.skivs = [];
        loader.LoadAllSkivs();
        loader.SaveAllSkivs();
    }

    [Fact]
    public void Each_load_notifies_before_the_next_entry_is_loaded()
    {
        using var game = new SaveTestGame();
        var first = new SkivINT("first", 0);
        var second = new SkivINT("second", 0);
        first.Value = 1;
        second.Value = 2;
        first.SaveValue();
        second.SaveValue();
        first.Init();
        second.Init();
        // Starts at -1, which no variable here holds, so a handler that never ran can be told
        // apart from one that saw 0.
        int secondSeenByFirst = -1;
        first.AddEvent(() => secondSeenByFirst = second.Value);
        var loader = new SceneObject("loader").AddComponent<SkivLoader>();
        loader.skivs = [first, second];
        loader.LoadAllSkivs();
        // The first variable's handlers run before the second file is read, so they still see its
        // default 0. A handler that needs several loaded values cannot rely on entries further
        // down the list.
        Assert.Equal(0, secondSeenByFirst);
        Assert.Equal(2, second.Value);
    }
}
