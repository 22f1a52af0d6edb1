/*
 * Drives Animator components through whole runtime frames and checks which state plays, how far
 * its clip has got and which events are heard. A test makes a runtime first, then a model with an
 * animator and usually a Receiver, sets parameters, and steps the runtime by Frame. Within a step
 * the animator picks a state, moves the clip on and fires the events passed. The later tests run
 * two animators side by side, one choosing by condition delegates and one by parameter tests, and
 * require them to agree after every frame.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Parameters are addressed by these ids; the overloads that take a name reach the same
    /// parameter, as the tests that mix both rely on.
    /// </summary>
    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Run = Animator.StringToHash("Run");
    private static readonly int Digger = Animator.StringToHash("Digger");
    private static readonly int AnimID = Animator.StringToHash("AnimID");
    private static readonly int HStart = Animator.StringToHash("HStart");

    /// <summary>
    /// Notes the events heard by its object. The name is recorded before OnEvent runs, so an event
    /// whose handler throws or destroys the object still counts as heard.
    /// </summary>
    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> Heard = new();
        public Action<string>? OnEvent;

        public void OnAnimationEvent(string function)
        {
            Heard.Add(function);
            OnEvent?.Invoke(function);
        }
    }

    /// <summary>
    /// Event times are in seconds, not in fractions of the clip, so Strike is scaled by the length
    /// to stay at half of the cycle.
    /// </summary>
    private static AnimClip DigClip(float length = 1f, bool loop = true) => new("dig", length, loop)
    {
        Events = { new AnimEvent(0f, "Swing"), new AnimEvent(0.5f * length, "Strike") },
    };

    /// <summary>
    /// Builds an object whose only state has no condition and so plays from the first frame. Call
    /// it after TestRuntime.New(): the object takes no runtime argument, yet the test expects that
    /// runtime to step it.
    /// </summary>
    private static (Animator anim, Receiver rec) Model(AnimClip clip, float speed = 1f)
    {
        var o = new SceneObject("model");
        var anim = o.AddComponent<Animator>();
        anim.Controller = new AnimatorController(new AnimState("dig", clip));
        anim.Speed = speed;
        var rec = o.AddComponent<Receiver>();
        return (anim, rec);
    }

    [Theory]
    // 250 frames = 4.1667 s; clip time = that × speed; "Swing" at 0 of each cycle, "Strike" at 0.5
    [InlineData(0.5f, 3, 2)]
    [InlineData(1f, 5, 4)]
    [InlineData(2.5f, 11, 10)]
    public void Events_fire_once_per_clip_cycle_at_any_speed(float speed, int swings, int strikes)
    {
        var rt = TestRuntime.New();
        var (anim, rec) = Model(DigClip(), speed);
        var viaEvent = new List<string>();
        anim.ClipEvent += viaEvent.Add;
        // At speed 0.5 the clip reaches 2.083, passing swings at 0, 1 and 2 and strikes at 0.5 and
        // 1.5. At 2.5 it reaches 10.417: swings at 0 to 10, strikes at 0.5 to 9.5.
        rt.RunFrames(250, Frame);
        Assert.Equal(swings, rec.Heard.Count(f => f == "Swing"));
        Assert.Equal(strikes, rec.Heard.Count(f => f == "Strike"));
        // Subscribers of ClipEvent hear the same names in the same order as the receiver
        // components.
        Assert.Equal(rec.Heard, viaEvent);
        for (int i = 1; i < rec.Heard.Count; i++) Assert.NotEqual(rec.Heard[i - 1], rec.Heard[i]); // in time order
    }

    [Fact]
    public void A_long_frame_fires_the_events_of_every_cycle_it_crosses_up_to_the_cap()
    {
        var rt = TestRuntime.New();
        // The step must reach the animator whole, so the clock's limit on one frame is raised
        // above the 10.25 and 500 seconds used here.
        rt.Clock.MaxDeltaTime = 1000f;
        var (anim, rec) = Model(DigClip());
        rt.Frame(10.25f); // from 0 to 10.25: swings at 0..10, strikes at 0.5..9.5
        Assert.Equal(11, rec.Heard.Count(f => f == "Swing"));
        Assert.Equal(10, rec.Heard.Count(f => f == "Strike"));
        Assert.Equal(0.25f, anim.NormalizedTime, 3);
        rec.Heard.Clear();
        // This crosses 500 cycles, but an event fires at most MaxCyclesPerFrame times in a frame.
        // The time still moves by the full step, from 0.25 to 0.25, and the cycles left out are
        // dropped; carried over, they would show up in the next frame.
        rt.Frame(500f);
        Assert.Equal(Animator.MaxCyclesPerFrame, rec.Heard.Count(f => f == "Swing"));
        Assert.Equal(Animator.MaxCyclesPerFrame, rec.Heard.Count(f => f == "Strike"));
        rec.Heard.Clear();
        rt.Frame(0.5f); // back to normal frames: 0.25 → 0.75 crosses the strike only
        Assert.Equal(new[] { "Strike" }, rec.Heard);
    }

    [Fact]
    public void A_non_looping_clip_fires_its_events_once_and_holds_its_last_pose()
    {
        var rt = TestRuntime.New();
        var poses = new List<float>();
        // The event sits exactly at the clip's end, where the time stops, so the end itself has to
        // count as passed, and just once over the many frames held there.
        var clip = new AnimClip("press", 0.5f, loop: false)
        {
            Events = { new AnimEvent(0.5f, "Done") },
            Pose = (root, t) => { poses.Add(t); root.LocalScale = new Vector3(1f + t); },
        };
        var (anim, rec) = Model(clip);
        // The clip takes 30 frames at this step; the other 90 hold the end. Pose is handed the
        // normalized time, so the first frame gives (1/60) / 0.5 = 1/30 and the last gives 1.
        rt.RunFrames(120, Frame);
        Assert.Equal(new[] { "Done" }, rec.Heard);
        Assert.Equal(120, poses.Count); // the pose is applied every frame
        Assert.Equal(1f, poses[^1]);
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.Equal(new Vector3(2f), anim.Transform.LocalScale);
        Assert.Equal(1f / 30f, poses[0], 4); // frame one already advanced
    }

    [Fact]
    public void A_clip_that_poses_only_for_drawing_keeps_its_time_and_events_and_poses_when_a_frame_is_drawn()
    {
        var rt = TestRuntime.New();
        var poses = new List<float>();
        var clip = new AnimClip("swing", 1f)
        {
            Events = { new AnimEvent(0.25f, "Hit") },
            Pose = (root, t) => { poses.Add(t); root.LocalScale = new Vector3(1f + t); },
            PoseOnlyForDraw = true,
        };
        var (anim, rec) = Model(clip);
        // Fifteen frames make 0.25 s, the time of the event, so Hit is due although no pose has
        // been placed yet. Game logic can depend on events without a frame being drawn.
        rt.RunFrames(15, Frame);
        Assert.Equal(new[] { "Hit" }, rec.Heard);
        Assert.Empty(poses);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);

        rt.PrepareDraw();
        // The pose is given the time the last frame reached; preparing a draw does not move the
        // clip.
        Assert.Equal(anim.NormalizedTime, Assert.Single(poses));
        Assert.Equal(new Vector3(1f + anim.NormalizedTime), anim.Transform.LocalScale);

        anim.Enabled = false; // a switched-off animator is not posed
        rt.PrepareDraw();
        Assert.Single(poses);
    }

    [Fact]
    public void The_first_state_whose_condition_holds_plays_and_a_change_restarts_the_clip()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("worker");
        var anim = o.AddComponent<Animator>();
        var dig1 = new AnimClip("dig1", 1f) { Events = { new AnimEvent(0f, "Dig1") } };
        var dig0 = new AnimClip("dig0", 1f) { Events = { new AnimEvent(0f, "Dig0") } };
        // Order decides: with Digger on and AnimID 1, both dig states hold, and dig1 wins by
        // standing first. Placed after dig0 it would not be reached. The last state has no
        // condition and catches the rest.
        anim.Controller = new AnimatorController(
            new AnimState("dig1", dig1, a => a.GetBool(Digger) && a.GetInteger(AnimID) == 1),
            new AnimState("dig0", dig0, a => a.GetBool(Digger)),
            new AnimState("run", new AnimClip("run", 0.6f), a => a.GetBool(Run)),
            new AnimState("idle", new AnimClip("idle", 2f)));
        var rec = o.AddComponent<Receiver>();
        // Ten frames of 1/60 s in a clip of 2 s give 10/120.
        rt.RunFrames(10, Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);
        Assert.Equal(10f / 120f, anim.NormalizedTime, 3);

        anim.SetBool(Run, true);
        rt.Frame(Frame);
        Assert.Equal("run", anim.CurrentState!.Name);
        Assert.Equal(1f / 36f, anim.NormalizedTime, 3); // restarted at 0, then one frame

        anim.SetBool(Run, false);
        anim.SetBool(Digger, true);
        anim.SetInteger(AnimID, 1);
        rt.Frame(Frame);
        Assert.Equal("dig1", anim.CurrentState!.Name);
        // Digger stays on, so only dig1's condition fails and the choice falls to dig0, whose clip
        // starts from 0 and fires its own event there.
        anim.SetInteger(AnimID, 0);
        rt.Frame(Frame);
        Assert.Equal("dig0", anim.CurrentState!.Name);
        Assert.Equal(new[] { "Dig1", "Dig0" }, rec.Heard); // each entry fires the event at 0
        Assert.True(anim.GetBool(Digger));
        // A switch that was never set reads as false.
        Assert.False(anim.GetBool(Idle));
        Assert.Equal(0, anim.GetInteger(AnimID));
        anim.SetBool("Digger", false);
        rt.Frame(Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_condition_that_reads_it_and_can_be_reset()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("hand");
        var anim = o.AddComponent<Animator>();
        // Reading the trigger clears it, so this condition is false again one frame later.
        // PlayToEnd is what keeps the state playing; without it idle would take over at once.
        var press = new AnimState("press", new AnimClip("press", 0.25f, loop: false), a => a.ConsumeTrigger(HStart))
        {
            PlayToEnd = true,
        };
        anim.Controller = new AnimatorController(press, new AnimState("idle", new AnimClip("idle", 1f)));
        rt.Frame(Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);

        anim.SetTrigger(HStart);
        Assert.True(anim.IsTriggerSet(HStart));
        rt.Frame(Frame);
        Assert.Equal("press", anim.CurrentState!.Name);
        Assert.False(anim.IsTriggerSet(HStart));
        // The frame that entered the state already played one, so these bring it to 14 of the 15
        // frames that 0.25 s takes.
        rt.RunFrames(13, Frame); // played to its end (15 frames) before leaving
        Assert.Equal("press", anim.CurrentState!.Name);
        rt.RunFrames(2, Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);

        // Set and reset before a frame runs, the trigger is gone by the time the condition looks.
        anim.SetTrigger("HStart");
        anim.ResetTrigger("HStart");
        rt.Frame(Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);
    }

    [Fact]
    public void Speed_zero_and_a_disabled_animator_stop_the_clip_and_it_resumes_where_it_stood()
    {
        var rt = TestRuntime.New();
        var (anim, rec) = Model(DigClip());
        rt.RunFrames(20, Frame);
        anim.Speed = 0f;
        // At speed 0 the animator still runs each frame but gains no time, so it stays at 20/60.
        rt.RunFrames(60, Frame);
        Assert.Equal(20f / 60f, anim.NormalizedTime, 3);
        anim.Speed = 1f;
        anim.Enabled = false;
        rt.RunFrames(60, Frame);
        Assert.Equal(20f / 60f, anim.NormalizedTime, 3);
        // A disabled animator leaves the runtime's list, unlike one whose speed is 0.
        Assert.Equal(0, rt.Animators.Count);
        anim.Enabled = true;
        // Twenty frames before the pause and ten after make 30 of 60, exactly where Strike is due.
        // A second Swing in the list would mean that the clip had been restarted on enabling.
        rt.RunFrames(10, Frame);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        Assert.Equal(new[] { "Swing", "Strike" }, rec.Heard);
    }

    [Fact]
    public void Receivers_may_throw_destroy_the_object_or_make_new_animators_during_an_event()
    {
        var rt = TestRuntime.New();
        // A clip of 0.1 s has its Strike at 0.05, which three frames reach. Receivers hear an
        // event in the order they were added: rec, then thrower, then late.
        var (anim, rec) = Model(DigClip(0.1f));
        var thrower = anim.SceneObject.AddComponent<Receiver>();
        thrower.OnEvent = _ => throw new InvalidOperationException("receiver fault");
        var late = anim.SceneObject.AddComponent<Receiver>();
        Animator? spawned = null;
        rec.OnEvent = f =>
        {
            // The handler runs for each event, so the guard limits it to one new animator. That
            // one joins the runtime's list while the list is being worked through.
            if (spawned != null) return;
            var other = new SceneObject("spawned");
            spawned = other.AddComponent<Animator>();
            spawned.Controller = new AnimatorController(new AnimState("dig", DigClip()));
        };
        rt.RunFrames(3, Frame);
        Assert.Equal(rec.Heard, late.Heard); // the one after the thrower still hears every event
        Assert.True(rt.Errors > 0);
        Assert.NotNull(spawned);
        Assert.Equal(2, rt.Animators.Count);

        late.OnEvent = _ => SceneObject.DestroyImmediate(anim.SceneObject);
        int heard = rec.Heard.Count;
        rt.Clock.MaxDeltaTime = 10f;
        // Ten cycles are crossed, with about twenty events due. For the first, rec hears it before
        // late destroys the object; the rest must be dropped, so rec's count grows by one only.
        rt.Frame(1f); // many events due; the first destroys the object
        Assert.Equal(heard + 1, rec.Heard.Count);
        Assert.True(anim.IsDestroyed);
        rt.RunFrames(3, Frame);
        // Only the spawned animator is left.
        Assert.Equal(1, rt.Animators.Count);
    }

    [Fact]
    public void StringToHash_gives_one_id_per_name()
    {
        Assert.Equal(Animator.StringToHash("Digger"), Animator.StringToHash("Dig" + "ger"));
        // Both "Idle" and "idle" are in the list, so names that differ only in case need different
        // ids.
        var names = new[] { "Idle", "Run", "Digger", "AnimID", "MovementState", "HStart", "HEnd", "idle" };
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }

    [Fact]
    public void States_that_test_only_parameters_play_in_the_same_frames_as_conditions_that_read_them()
    {
        var rt = TestRuntime.New();
        // Makes the same five states in one of two forms: choosing by AnimTest entries or by a
        // delegate that reads the same parameters. Condition and tests in each row must say the
        // same thing, or the comparison means nothing.
        AnimatorController Make(bool tests)
        {
            AnimState S(string name, float length, Func<Animator, bool> condition, params AnimTest[] t)
            {
                // Lengths differ from state to state and there is an event at 0 and one at 0.3 of
                // the clip, so a restart in the wrong frame shows in the time and in the events
                // heard.
                var clip = new AnimClip(name, length) { Events = { new AnimEvent(0f, name), new AnimEvent(0.3f * length, name + "!") } };
                return tests ? new AnimState(name, clip) { Tests = t } : new AnimState(name, clip, condition);
            }
            return new AnimatorController(
                S("dig1", 0.5f, a => a.GetBool(Digger) && a.GetInteger(AnimID) == 1, AnimTest.Bool(Digger), AnimTest.IntEquals(AnimID, 1)),
                S("dig", 0.7f, a => a.GetBool(Digger), AnimTest.Bool(Digger)),
                S("still", 0.9f, a => !a.GetBool(Run) && a.GetInteger(AnimID) == 2, AnimTest.Bool(Run, false), AnimTest.IntEquals(AnimID, 2)),
                S("run", 0.4f, a => a.GetBool(Run), AnimTest.Bool(Run)),
                S("idle", 1.1f, static _ => true));
        }
        // ToArray matters: a lazy query would build new objects and animators each time it was
        // walked.
        var models = new[] { Make(tests: false), Make(tests: true) }.Select(c =>
        {
            var o = new SceneObject("model");
            var anim = o.AddComponent<Animator>();
            anim.Controller = c;
            anim.Speed = 1.3f;
            return (anim, rec: o.AddComponent<Receiver>());
        }).ToArray();
        // Switches set again to the value they have, changed and changed back in one frame,
        // and a number no state names.
        var script = new (int frame, Action<Animator> set)[]
        {
            (5, a => a.SetBool(Run, true)), (9, a => a.SetBool(Run, true)), (14, a => a.SetBool(Digger, true)),
            (20, a => a.SetInteger(AnimID, 1)), (31, a => { a.SetInteger(AnimID, 2); a.SetInteger(AnimID, 1); }),
            (40, a => a.SetInteger(AnimID, 7)), (47, a => a.SetBool(Digger, false)), (55, a => a.SetBool(Run, false)),
            (61, a => a.SetInteger(AnimID, 2)), (70, a => a.SetBool(Idle, true)), (75, a => a.SetInteger(AnimID, 0)),
        };
        var names = new List<string>[] { new(), new() };
        for (int f = 0; f < 90; f++)
        {
            foreach (var (frame, set) in script)
            {
                if (frame != f) continue;
                foreach (var m in models) set(m.anim);
            }
            rt.Frame(Frame);
            // The time is written next to the name, so the final comparison demands equal times,
            // not just equal states.
            for (int k = 0; k < 2; k++) names[k].Add(models[k].anim.CurrentState!.Name + "@" + models[k].anim.NormalizedTime);
        }
        Assert.Equal(names[0], names[1]);
        Assert.Equal(models[0].rec.Heard, models[1].rec.Heard);
        // Runs of the same state are folded into one entry. Setting AnimID to 2 and back to 1 in
        // frame 31 leaves dig1 playing; 7 in frame 40 drops to dig; Digger off in 47 uncovers run,
        // still on since frame 5; AnimID 2 in 61 gives still, and 0 in 75 returns to idle.
        Assert.Equal(new[] { "idle", "run", "dig", "dig1", "dig", "run", "idle", "still", "idle" },
            names[1].Select(n => n[..n.IndexOf('@')]).Where((n, i) => i == 0 || n != names[1][i - 1][..names[1][i - 1].IndexOf('@')]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_choice_kept_over_switches_set_and_set_back_is_the_one_a_fresh_look_makes(int seed)
    {
        // Six switches and two numbers, set in bursts that often put back what was there (as a
        // worker's move and its return to digging do): states that test only the parameters,
        // whose choice is kept, also from one state to the next, play as states whose
        // conditions read them afresh every frame.
        var rt = TestRuntime.New();
        var bools = Enumerable.Range(0, 6).Select(i => Animator.StringToHash("b" + i)).ToArray();
        var ints = new[] { Animator.StringToHash("n0"), Animator.StringToHash("n1") };
        // As in the test above, one set of states in two forms. The rows overlap, so a change to
        // one parameter may or may not alter the choice, depending on the rows before it.
        AnimatorController Make(bool tests)
        {
            AnimState S(string name, Func<Animator, bool> condition, params AnimTest[] t)
            {
                var clip = new AnimClip(name, 0.5f);
                var state = tests ? new AnimState(name, clip) { Tests = t } : new AnimState(name, clip, condition);
                // One state, once entered, plays its clip to the end whatever the switches say.
                state.PlayToEnd = name == "n0=1";
                return state;
            }
            return new AnimatorController(
                S("b5&n1=2", a => a.GetBool(bools[5]) && a.GetInteger(ints[1]) == 2, AnimTest.Bool(bools[5]), AnimTest.IntEquals(ints[1], 2)),
                S("b4&!b3", a => a.GetBool(bools[4]) && !a.GetBool(bools[3]), AnimTest.Bool(bools[4]), AnimTest.Bool(bools[3], false)),
                S("b0&!b1", a => a.GetBool(bools[0]) && !a.GetBool(bools[1]), AnimTest.Bool(bools[0]), AnimTest.Bool(bools[1], false)),
                S("n0=1", a => a.GetInteger(ints[0]) == 1, AnimTest.IntEquals(ints[0], 1)),
                S("b2", a => a.GetBool(bools[2]), AnimTest.Bool(bools[2])),
                S("rest", static _ => true));
        }
        var anims = new[] { Make(tests: false), Make(tests: true) }.Select(c =>
        {
            var anim = new SceneObject("model").AddComponent<Animator>();
            anim.Controller = c;
            return anim;
        }).ToArray();
        // The seed fixes the whole sequence, so a failing case can be repeated.
        var random = new Random(seed);
        var seen = new HashSet<string>();
        for (int f = 0; f < 1200; f++)
        {
            // About one frame in four gets a burst of one to six sets; in the others the choice
            // has to stand without any change.
            int sets = random.Next(4) == 0 ? random.Next(1, 7) : 0;
            var burst = new List<Action<Animator>>();
            for (int k = 0; k < sets; k++)
            {
                if (random.Next(3) == 0)
                {
                    // Declared inside the loop, so each delegate keeps its own id and value. The
                    // numbers run from 0 to 2, which covers those the states test for and one they
                    // do not.
                    int id = ints[random.Next(ints.Length)], value = random.Next(3);
                    burst.Add(a => a.SetInteger(id, value));
                }
                else
                {
                    int id = bools[random.Next(bools.Length)];
                    bool value = random.Next(2) == 0;
                    burst.Add(a => a.SetBool(id, value));
                }
            }
            // Often the burst is undone in the same frame, value by value, to what it was.
            if (sets > 0 && random.Next(2) == 0)
            {
                // The values are read before the burst is applied. Either animator would do, since
                // both receive the same sets.
                var before = anims[1];
                var undo = bools.Select(id => (id, v: before.GetBool(id))).ToArray();
                var undoInts = ints.Select(id => (id, v: before.GetInteger(id))).ToArray();
                // Added last, this puts back all eight parameters after the other sets have run,
                // so the frame sees no net change.
                burst.Add(a =>
                {
                    foreach (var (id, v) in undo) a.SetBool(id, v);
                    foreach (var (id, v) in undoInts) a.SetInteger(id, v);
                });
            }
            foreach (var a in anims) foreach (var set in burst) set(a);
            rt.Frame(Frame);
            Assert.Equal(anims[0].CurrentState!.Name, anims[1].CurrentState!.Name);
            Assert.Equal(anims[0].NormalizedTime, anims[1].NormalizedTime);
            seen.Add(anims[1].CurrentState!.Name);
        }
        // Without this check a seed that missed a state would pass while proving nothing about it.
        Assert.Equal(new[] { "b0&!b1", "b2", "b4&!b3", "b5&n1=2", "n0=1", "rest" }, seen.Order()); // every state was played
    }

    [Fact]
    public void A_kept_choice_follows_changes_to_the_states_and_the_controller()
    {
        var rt = TestRuntime.New();
        var o = new SceneObject("model");
        var anim = o.AddComponent<Animator>();
        var dig = new AnimState("dig", new AnimClip("dig", 1f)) { Tests = [AnimTest.Bool(Digger)] };
        var idle = new AnimState("idle", new AnimClip("idle", 1f));
        var controller = new AnimatorController(dig, idle);
        anim.Controller = controller;
        rt.Frame(Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);

        // No parameter changes here, only the state's tests. Digger is unset, so the new test
        // holds, and a choice remembered from the last frame would wrongly stay with idle.
        dig.Tests = [AnimTest.Bool(Digger, false)];
        rt.Frame(Frame);
        Assert.Equal("dig", anim.CurrentState!.Name);

        var run = new AnimState("run", new AnimClip("run", 1f));
        // A state with no condition holds at once, and at the front it hides the others.
        controller.States.Insert(0, run);
        rt.Frame(Frame);
        Assert.Equal("run", anim.CurrentState!.Name);

        // Run is unset, so giving the state a condition takes it out of play and dig is chosen
        // again.
        run.Condition = a => a.GetBool(Run);
        rt.Frame(Frame);
        Assert.Equal("dig", anim.CurrentState!.Name);

        // Index 1 is dig, as run was inserted before it. With run's condition false, idle is next.
        controller.States.RemoveAt(1);
        rt.Frame(Frame);
        Assert.Equal("idle", anim.CurrentState!.Name);

        controller.States[0] = new AnimState("jump", new AnimClip("jump", 1f));
        rt.Frame(Frame);
        Assert.Equal("jump", anim.CurrentState!.Name);

        // No state holds: the playing one goes on while it belongs to the controller.
        controller.States = new AnimStateList([dig]);
        rt.Frame(Frame);
        Assert.Equal("dig", anim.CurrentState!.Name);
        // Now dig's own test fails and no other state exists, yet it goes on playing.
        anim.SetBool(Digger, true);
        rt.Frame(Frame);
        Assert.Equal("dig", anim.CurrentState!.Name);
        // The state that was playing does not belong to the new controller, and the new one's test
        // fails, so nothing is left to play until Run is set.
        anim.Controller = new AnimatorController(new AnimState("other", new AnimClip("other", 1f)) { Tests = [AnimTest.Bool(Run)] });
        rt.Frame(Frame);
        Assert.Null(anim.CurrentState);
        anim.SetBool(Run, true);
        rt.Frame(Frame);
        Assert.Equal("other", anim.CurrentState!.Name);
    }

    [Fact]
    public void An_animator_switched_off_while_a_batch_holds_back_its_hooks_stands_still_until_switched_on()
    {
        var rt = TestRuntime.New();
        var (anim, rec) = Model(DigClip());
        var (other, otherRec) = Model(DigClip());
        rt.RunFrames(3, Frame);
        float t = anim.NormalizedTime;
        // Inside a batch the hooks that would tell the animator it was switched off wait until the
        // batch ends. It must not be moved on afterwards by a stale entry.
        rt.Lifecycle.BeginBatch();
        anim.SceneObject.SetActive(false);
        rt.Lifecycle.EndBatch();
        // The other model reaches 83 frames, or 1.383 s, past events at 0, 0.5 and 1, hence at
        // least three heard.
        rt.RunFrames(80, Frame);
        Assert.Equal(t, anim.NormalizedTime);
        Assert.Equal(new[] { "Swing" }, rec.Heard);
        Assert.True(otherRec.Heard.Count >= 3, string.Join(",", otherRec.Heard)); // the other one goes on
        anim.SceneObject.SetActive(true);
        rt.Frame(Frame);
        // The clip is one second long, so one frame adds 1/60 to the normalized time; the frames
        // spent switched off add nothing.
        Assert.Equal(t + Frame, anim.NormalizedTime, 5);
    }
}
