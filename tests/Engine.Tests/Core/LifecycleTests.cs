/*
 * Checks when component hooks run, how objects are switched off, moved and destroyed, and how
 * routines wait, resume and end. Tests make a Runtime, build objects that belong to it, then step
 * frames and compare a log of what ran with the expected order. Probe components write to one
 * static log, which NewRuntime replaces, so it has to be called before a test's objects are made.
 * The routine tests use lists of their own and a wall clock that is moved by hand.
 */
using System.Collections;
using DigEngine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes a line to the shared log for each hook. Set Tag in the initializer: on an active
    /// object Awake runs during AddComponent, too early for a tag set afterwards.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so it gathers the hooks of all probes in one order. Tests running at the same
        /// time would mix their lines.
        /// </summary>
        public static List<string> Log = new();
        public string Tag = "";
        public Action? OnUpdate;

        protected internal override void Awake() => Log.Add($"{Tag}.awake");
        protected internal override void OnEnable() => Log.Add($"{Tag}.enable");
        protected internal override void Start() => Log.Add($"{Tag}.start");
        /// <summary>
        /// Logged before OnUpdate is called, so an update that throws still leaves its line.
        /// </summary>
        protected internal override void Update()
        {
            Log.Add($"{Tag}.update");
            OnUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Log.Add($"{Tag}.late");
        protected internal override void OnDisable() => Log.Add($"{Tag}.disable");
        protected internal override void OnDestroy() => Log.Add($"{Tag}.destroy");
    }

    /// <summary>
    /// Starts a test with an empty log and a runtime of its own. Tests that ignore the result still
    /// need the call, since the objects they make next take no runtime argument.
    /// </summary>
    private static Runtime NewRuntime()
    {
        Probe.Log = new();
        return new Runtime(new RuntimeOptions { Seed = 1, WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
    }

    [Fact]
    public void A_loaded_scene_creates_every_component_before_activating_any_then_runs_the_frame_hooks_in_order()
    {
        var rt = NewRuntime();
        rt.Scenes.Register(0, "s", _ =>
        {
            new SceneObject("a").AddComponent(new Probe { Tag = "a" });
            new SceneObject("b").AddComponent(new Probe { Tag = "b" });
        });
        rt.Scenes.LoadSceneNow(0);
        // Both awakes come before either enable, so an OnEnable may rely on the other objects of
        // the scene having been through Awake.
        Assert.Equal(new[] { "a.awake", "b.awake", "a.enable", "b.enable" }, Probe.Log);
        Probe.Log.Clear();
        rt.Frame();
        // Each phase goes over all components before the next phase starts, rather than one
        // component running through all its hooks.
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, Probe.Log);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_next_frame_and_destroyed_ones_go_at_its_end()
    {
        var rt = NewRuntime();
        var spawner = new SceneObject("spawner");
        SceneObject? child = null;
        var p = spawner.AddComponent(new Probe { Tag = "s" });
        p.OnUpdate = () =>
        {
            if (child != null) return;
            child = new SceneObject("child");
            child.AddComponent(new Probe { Tag = "c" });
            // Only asks for the removal: the spawner still gets its LateUpdate in this frame, then
            // its disable and destroy.
            SceneObject.Destroy(spawner);
        };
        rt.Frame();
        // The child was created and activated inside the spawner's update, and does not
        // update in that frame; the spawner is torn down at the frame's end.
        Assert.Equal(new[] { "s.awake", "s.enable", "s.start", "s.update", "c.awake", "c.enable", "s.late", "s.disable", "s.destroy" },
            Probe.Log);
        Assert.True(spawner.IsDestroyed);
        Assert.False(spawner.Alive());
        Probe.Log.Clear();
        rt.Frame();
        Assert.Equal(new[] { "c.start", "c.update", "c.late" }, Probe.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_delayed_destroy_waits_for_game_time()
    {
        var rt = NewRuntime();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Probe { Tag = "c" });
        rt.Frame();
        Probe.Log.Clear();
        parent.SetActive(false);
        // The child's own flag was not touched; it is disabled because its parent went dark.
        Assert.Equal(new[] { "c.disable" }, Probe.Log);
        rt.Frame();
        Assert.Equal(new[] { "c.disable" }, Probe.Log); // no updates while inactive
        parent.SetActive(true);
        Assert.Equal("c.enable", Probe.Log[^1]);

        SceneObject.Destroy(parent, 0.5f);
        // Just short of the half second; the next run takes the total to 0.55, past it. The child
        // goes with its parent.
        rt.RunSeconds(0.45f);
        Assert.False(child.IsDestroyed);
        rt.RunSeconds(0.1f);
        Assert.True(child.IsDestroyed && parent.IsDestroyed);
    }

    [Fact]
    public void Timed_destroys_go_in_the_frame_they_fall_due_those_asked_for_last_first()
    {
        var rt = NewRuntime();
        Probe.Log.Clear();
        var due = new Dictionary<string, double>();
        var objects = new List<SceneObject>();
        // Asks for a timed destroy and notes when it falls due, counted from the clock's time at
        // the call. Tags rise in the order of asking, which lets the check below sort by number.
        void Ask(int i, float seconds)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent(new Probe { Tag = $"{i}" });
            SceneObject.Destroy(o, seconds);
            due[$"{i}"] = rt.Clock.Time + seconds;
            objects.Add(o);
        }
        // Many fall due together, more than a heap's first room, some asked while others wait.
        for (int i = 0; i < 40; i++) Ask(i, (i * 7 % 5 + 1) * 0.1f);
        var gone = new HashSet<string>();
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 8)
            {
                // Delays of 0.05 to 0.2 s, asked about 0.13 s in, fall among the first batch's 0.1
                // to 0.5 s, so later requests have to be sorted in before older ones.
                for (int i = 40; i < 70; i++) Ask(i, (i * 3 % 4 + 1) * 0.05f);
                // Object 12 was due after (12 · 7 % 5 + 1) · 0.1 = 0.5 s, so its request is still
                // waiting when it is destroyed here.
                SceneObject.DestroyImmediate(objects[12]); // gone before its time: passed over
                due.Remove("12");
                gone.Add("12");
            }
            // Cleared after the extra step, so the early destroy of object 12 is not counted among
            // this frame's.
            Probe.Log.Clear();
            rt.Frame();
            // The slice cuts the eight characters of ".destroy" and leaves the tag.
            var destroyed = Probe.Log.Where(l => l.EndsWith(".destroy")).Select(l => l[..^8]).ToList();
            // Those due by this frame, and only those, went in it, the last asked first.
            var expected = due.Where(d => !gone.Contains(d.Key) && d.Value <= rt.Clock.Time + 1e-9)
                .Select(d => int.Parse(d.Key)).OrderDescending().Select(n => $"{n}").ToList();
            // Compares order as well as content, and an empty list too: in a frame where none is
            // due, none may go.
            Assert.Equal(expected, destroyed);
            gone.UnionWith(destroyed);
        }
        // Object 12 was taken out of due but put into gone, which explains the one extra: 69 + 1 =
        // 70.
        Assert.Equal(due.Count + 1, gone.Count);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_timed_destroy_without_a_number_of_seconds_goes_at_the_frame_end_and_holds_up_no_other()
    {
        var rt = NewRuntime();
        var later = new SceneObject("later");
        SceneObject.Destroy(later, 0.2f);
        var odd = new SceneObject("odd");
        // NaN compares as false with any number, so it has no place in an order by due time. Here
        // it counts as due at once, and must not stop the request for later from being found.
        SceneObject.Destroy(odd, float.NaN);
        rt.Frame();
        Assert.True(odd.IsDestroyed);
        rt.RunSeconds(0.3f);
        Assert.True(later.IsDestroyed);
    }

    /// <summary>
    /// Asks for its own destruction from OnDisable, which itself runs as part of being destroyed.
    /// </summary>
    private sealed class SelfDestroyingOnDisable : Component
    {
        public int Destroys;
        protected internal override void OnDisable() => DestroyComponent(this);
        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void A_component_that_destroys_itself_as_it_is_switched_off_hears_its_destroy_once()
    {
        var rt = NewRuntime();
        var o = new SceneObject("x");
        var c = o.AddComponent<SelfDestroyingOnDisable>();
        var other = o.AddComponent(new Probe { Tag = "x" });
        rt.Frame();
        // The destroy disables the component, whose hook asks for the destroy again before the
        // first has finished. The nested call must not run OnDestroy a second time, nor take the
        // other component with it.
        Component.DestroyComponent(c);
        Assert.Equal(1, c.Destroys);
        Assert.Equal(new Component[] { other }, o.Components);
        Assert.Equal(0, rt.Errors);
    }

    [Fact]
    public void A_throwing_hook_is_counted_and_the_loop_goes_on()
    {
        var rt = NewRuntime();
        var o = new SceneObject("x");
        var p = o.AddComponent(new Probe { Tag = "x" });
        p.OnUpdate = () => throw new InvalidOperationException("boom");
        // Each frame's update throws, giving three errors, and LateUpdate still follows in each of
        // the three.
        rt.RunFrames(3);
        Assert.Equal(3, rt.Errors);
        Assert.Equal(3, Probe.Log.Count(l => l == "x.late"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        NewRuntime();
        var a = new SceneObject("a");
        a.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        a.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        a.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        // With the world placement kept, the local values must make up for the parent: under a
        // scale of 2 the local scale becomes 0.5, while the world position stays at (1, 2, 3).
        b.Transform.SetParent(a.Transform, keepWorld: true);
        AssertNear(new System.Numerics.Vector3(1, 2, 3), b.Transform.Position);
        AssertNear(new System.Numerics.Vector3(0.5f, 0.5f, 0.5f), b.Transform.LocalScale);
        b.Transform.SetParent(null, keepWorld: false);
        Assert.Null(b.Transform.Parent);
    }

    /// <summary>
    /// Compares by distance, since rotation and scaling leave small rounding errors that an exact
    /// check would reject.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // The activity of an object as a walk up its parents' flags gives it.
    private static bool Walked(SceneObject o)
    {
        // Starts with the object's own flag and goes up to the root; one flag that is off anywhere
        // on the way is enough. It is a slow but plain reference for ActiveInHierarchy.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
        }
        return !o.IsDestroyed;
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_flags_and_moves_at_every_step()
    {
        NewRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        var all = new[] { a, b, c, d };
        var probe = c.AddComponent(new Probe { Tag = "c" });
        var steps = new (string name, Action step)[]
        {
            ("a off", () => a.SetActive(false)),
            ("c off under a dark a", () => c.SetActive(false)),
            ("a on, c still off", () => a.SetActive(true)),
            ("d under the dark c", () => d.Transform.SetParent(c.Transform)),
            ("c on", () => c.SetActive(true)),
            ("b off", () => b.SetActive(false)),
            ("c to the root", () => c.Transform.SetParent(null)),
            ("c under the dark b", () => c.Transform.SetParent(b.Transform, false)),
            ("b on", () => b.SetActive(true)),
            ("d off, c destroyed", () => { d.SetActive(false); SceneObject.DestroyImmediate(c); }),
        };
        // The steps depend on one another, so their order matters. For instance, c is switched off
        // under a dark a, and must therefore stay dark when a comes back on.
        foreach (var (name, step) in steps)
        {
            step();
            foreach (var o in all) Assert.True(Walked(o) == o.ActiveInHierarchy, $"{o.Name} after {name}");
            // The last step destroys c and its component with it, after which the component's
            // activity is no longer compared.
            Assert.True(probe.IsDestroyed || probe.IsActiveAndEnabled == Walked(c), $"c's component after {name}");
        }
    }

    private sealed class Switcher : Component
    {
        public SceneObject Target = null!;
        public List<bool> Seen = null!;

        /// <summary>
        /// Runs in the middle of the parent's activation and reads the result at once, so the
        /// change must show before that activation is finished.
        /// </summary>
        protected internal override void OnEnable()
        {
            Target.SetActive(false);
            Seen.Add(Target.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_hook_that_switches_a_child_off_while_its_parent_lights_up_keeps_it_dark()
    {
        NewRuntime();
        var root = new SceneObject("root");
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(root.Transform);
        // Switched off before the components are added, so no hook runs until the whole tree is in
        // place.
        root.SetActive(false);
        var seen = new List<bool>();
        root.AddComponent(new Switcher { Target = kid, Seen = seen });
        kid.AddComponent(new Probe { Tag = "k" });
        // The root's hook comes first and switches the kid off before activation gets down to it;
        // the kid's flag must be looked at then, not beforehand.
        root.SetActive(true);
        Assert.Equal(new[] { false }, seen);
        Assert.False(kid.ActiveInHierarchy);
        Assert.DoesNotContain("k.enable", Probe.Log);
        kid.SetActive(true);
        // Awake waited as well: it runs on the first real activation, not when the component was
        // added.
        Assert.Equal(new[] { "k.awake", "k.enable" }, Probe.Log);
    }
}

/// <summary>
/// Covers routines: which clock each kind of wait follows, how a routine ends with its owner, and
/// when a finished routine object may be used again.
/// </summary>
public class RoutineTests
{
    private sealed class Host : Component;

    private static IEnumerator Mark(List<int> log, Wait wait, int frames)
    {
        yield return wait;
        log.Add(frames);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    public void Scaled_waits_follow_the_time_scale(float scale, int expectedFrame)
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock() });
        var host = new SceneObject("h").AddComponent(new Host());
        rt.Clock.TimeScale = scale;
        int resumedAt = -1;
        // StartRoutine runs the body up to its first wait, so the half second counts from frame 0:
        // 30 frames at scale 1, and 15 at scale 2, where each frame adds twice the game time. A
        // result of -1 would mean it never resumed.
        host.StartRoutine(Body());
        rt.RunFrames(60);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt = rt.Clock.FrameCount;
        }
    }

    [Fact]
    public void At_time_scale_zero_game_waits_never_end_while_unscaled_and_wall_clock_waits_do()
    {
        var wall = new ScriptedWallClock();
        var rt = new Runtime(new RuntimeOptions { WallClock = wall });
        var host = new SceneObject("h").AddComponent(new Host());
        rt.Clock.TimeScale = 0;
        var log = new List<string>();
        host.StartRoutine(Named(log, "scaled", Wait.Seconds(0.1f)));
        host.StartRoutine(Named(log, "unscaled", Wait.Unscaled(0.1f)));
        host.StartRoutine(Named(log, "wall", Wait.Milliseconds(250)));
        // Thirty frames are 0.5 s of unscaled time, enough for the 0.1 s wait, but the wall clock
        // has moved only 150 ms of the 250. The second loop adds 300 ms and ends that wait, while
        // the scaled one gains nothing.
        for (int i = 0; i < 30; i++)
        {
            wall.Advance(0.005); // the wall clock runs slower than the frames here
            rt.Frame();
        }
        Assert.Equal(new[] { "unscaled" }, log);
        for (int i = 0; i < 30; i++)
        {
            wall.Advance(0.01);
            rt.Frame();
        }
        Assert.Equal(new[] { "unscaled", "wall" }, log);

        static IEnumerator Named(List<string> log, string name, Wait w)
        {
            yield return w;
            log.Add(name);
        }
    }

    [Fact]
    public void Routines_stop_with_their_object_and_nested_routines_run_in_line()
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock() });
        var obj = new SceneObject("h");
        var host = obj.AddComponent(new Host());
        var log = new List<string>();
        host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log); // runs at once up to its first wait
        rt.Frame(); // the inner routine ends at the end of the frame and the outer goes on
        Assert.Equal(new[] { "outer", "inner", "inner done", "after" }, log);
        // Outer is waiting for the next frame; with its owner gone it is dropped, so the log stays
        // at four entries.
        SceneObject.DestroyImmediate(obj);
        rt.RunFrames(5);
        Assert.Equal(4, log.Count);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding another body runs it as part of this routine, and the lines below wait
            // until it is finished.
            yield return Inner();
            log.Add("after");
            yield return Wait.Frame;
            log.Add("never");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            // A null wait resumes in the next frame, and the end-of-frame wait finishes in that
            // same frame, so a single Frame call carries Inner to its end.
            yield return null;
            log.Add("inner done");
            yield return Wait.EndOfFrame;
        }
    }

    [Fact]
    public void A_routine_whose_first_step_destroys_its_object_never_resumes_and_ends_with_the_next_walk()
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock() });
        var obj = new SceneObject("h");
        var host = obj.AddComponent(new Host());
        var keeper = new SceneObject("k").AddComponent(new Host());
        var log = new List<string>();
        // The body destroys its own object while StartRoutine is still running it, so the routine
        // is handed back with its owner already gone.
        var doomed = host.StartRoutine(SelfDestroying());
        var waiting = keeper.StartRoutine(Await());
        rt.RunFrames(3);
        // It must be marked done even though its body never reached the end; otherwise the routine
        // waiting on it would hang.
        Assert.True(doomed.IsDone);
        Assert.Equal(new[] { "start", "waited" }, log);

        IEnumerator SelfDestroying()
        {
            log.Add("start");
            SceneObject.DestroyImmediate(obj);
            yield return null;
            log.Add("never");
        }

        IEnumerator Await()
        {
            yield return doomed;
            log.Add("waited");
        }
    }

    public static TheoryData<string, bool> ReuseCases => new()
    {
        // what the routine handed back is, whether its object is taken
        { "ended and let go of by a walk", true },
        { "stopped in this frame, still listed", false },
        { "still running", false },
        { "of another owner", false },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void A_routine_is_made_again_only_from_one_that_has_ended_and_was_let_go_of(string old, bool taken)
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock() });
        var host = new SceneObject("h").AddComponent(new Host());
        var other = new SceneObject("o").AddComponent(new Host());
        var log = new List<string>();
        var first = (old == "of another owner" ? other : host).StartRoutine(Ticks(log, "old"));
        rt.Frame();
        if (old == "ended and let go of by a walk")
        {
            first.Stop();
            rt.Frame(); // its walk lets it go
        }
        // Stopped but not yet passed by a walk, it is still in the runtime's list; taking it now
        // would put one object to two uses.
        if (old == "stopped in this frame, still listed") first.Stop();
        log.Clear();

        // Confirms the setup: in the last two cases the old routine is still running, in the first
        // two it has ended.
        Assert.Equal(old is "still running" or "of another owner", !first.IsDone);
        var earlier = host.StartRoutine(Ticks(log, "earlier"));
        // The third argument offers an old routine object for reuse. When it is refused, a
        // different one is returned and the old one is left alone, so callers must keep the result
        // rather than the one they passed in.
        var again = rt.Routines.Start(host, Ticks(log, "new"), first);
        Assert.Equal(taken, ReferenceEquals(again, first));
        Assert.False(again.IsDone);
        rt.RunFrames(2);
        // The new body runs from its start, after the routines started before it, and the
        // routine handed back, when not taken, keeps to what it was doing.
        var expected = new List<string> { "earlier 0", "new 0" };
        // The old body logged 0 at its start and 1 in the frame before the log was cleared, so it
        // continues with 2 and 3. It started first and thus comes first in each frame.
        for (int f = 1; f <= 2; f++)
        {
            if (old == "still running" || old == "of another owner") expected.Add($"old {f + 1}");
            expected.Add($"earlier {f}");
            expected.Add($"new {f}");
        }
        Assert.Equal(expected, log);

        // It stops with its owner like any other (and so does the old one of the same owner).
        host.StopAllRoutines();
        Assert.True(again.IsDone && earlier.IsDone);
        rt.RunFrames(2);
        // Only a routine of another owner survives the stop, adding one line in each of the two
        // frames.
        Assert.Equal(expected.Count + (old == "of another owner" ? 2 : 0), log.Count);

        // Never ends by itself, so a routine that is done here was stopped from outside.
        static IEnumerator Ticks(List<string> log, string name)
        {
            for (int i = 0; ; i++)
            {
                log.Add($"{name} {i}");
                yield return null;
            }
        }
    }
}
