/*
 * Plays one seeded script on two hosts and compares their logs entry by entry. Play drives a Host
 * frame by frame; AddTween, Meddle and Completed draw their choices from the host's one Random, so
 * both hosts get the same calls only while their callbacks run in the same order, and a first
 * difference spreads to what follows. RealHost hands the calls to a Runtime, while PlainHost and
 * its PlainTween objects hold the expected rules, so an intended change of timing or order in the
 * runner must be made there too. Getters and setters of both end in Host.Read and Host.Write,
 * which log and throw as the script asks.
 */
using System.Globalization;
using DigEngine;

namespace Engine.Tests.Tweening;

/// <summary>
/// The runner against a plain walk written here that steps every tween every frame: the same
/// seeded script of tweens (delays, loops, clocks, visual-only or not, throwing getters and
/// setters), kills, timing changes, time scales, target losses, scene loads, drawn frames and
/// completion callbacks that do all of these is played on both, and everything the tweens do
/// (starts read, values set, completions, errors, counts) must come in the same order.
/// </summary>
public class TweenWalkComparisonTests
{
    /// <summary>
    /// Six slots pair each of RealHost's three kinds of tweened object (s % 3) once with a target
    /// kept across scene loads and once with one that is not (s % 2).
    /// </summary>
    private const int Slots = 6;
    /// <summary>
    /// Slack in seconds for summed frame times that stop a hair short of a delay's or a run's end.
    /// A duration of 2e-6 lies below it, so such a tween is done at its first step past the delay.
    /// </summary>
    private const double Epsilon = 1e-5;

    /// <summary>What the script plays on: the real runner or the plain walk.</summary>
    private abstract class Host
    {
        public readonly List<string> Log = new();
        public readonly float[] Values = new float[Slots];
        /// <summary>
        /// Tween id to the number of the set call that throws, counted from 1 over the tween's
        /// whole life.
        /// </summary>
        public readonly Dictionary<int, int> ThrowOnSet = new();
        public readonly HashSet<int> ThrowOnGet = new();
        private readonly Dictionary<int, int> sets = new();
        /// <summary>
        /// Set by Play before anything else runs; completion callbacks draw from it too, in the
        /// middle of a frame or a kill.
        /// </summary>
        public Random Rng = null!;
        /// <summary>
        /// Tweens made so far and also the next id. Both hosts use the id as a list index, so ids
        /// must be handed out without gaps.
        /// </summary>
        public int Made;

        /// <summary>
        /// Logged before the throw, so a failing start is compared like any other.
        /// </summary>
        public float Read(int id, int slot)
        {
            Log.Add($"get {id}");
            if (ThrowOnGet.Contains(id)) throw new InvalidOperationException("start of " + id);
            return Values[slot];
        }

        public void Write(int id, int slot, float v)
        {
            // Round-trip format and invariant culture: a difference in the last bit of a float
            // shows up, whatever the machine's culture.
            Log.Add($"set {id} {v.ToString("R", CultureInfo.InvariantCulture)}");
            sets[id] = sets.GetValueOrDefault(id) + 1;
            // Thrown before the value is stored, so a failed set leaves the slot as it was for the
            // next tween that reads its start there.
            if (ThrowOnSet.TryGetValue(id, out int at) && sets[id] == at) throw new InvalidOperationException("set of " + id);
            Values[slot] = v;
        }

        public abstract void Make(int id, int slot, float to, float duration);
        public abstract void SetDelay(int id, float s);
        public abstract void SetLoops(int id, int n, LoopType type);
        public abstract void SetEase(int id, Ease e);
        public abstract void SetUnscaled(int id, bool u);
        public abstract void SetVisualOnly(int id, bool v);
        public abstract void OnComplete(int id, Action a);
        public abstract void Kill(int id, bool complete);
        public abstract int KillTarget(int slot, bool complete);
        public abstract int KillAll();
        public abstract bool IsTweening(int slot);
        public abstract string State(int id);
        public abstract int Count { get; }
        public abstract int Errors { get; }
        public abstract void Show();
        public abstract void Destroy(int slot);
        public abstract void LoadScene();
        public abstract void SetTimeScale(float s);
        public abstract void Frame(float real);
    }

    // --- the script ---

    private static void Play(Host h, int seed, int frames, int mostAddedAFrame)
    {
        // The same seed gives both hosts the same numbers. It is stored on the host because
        // callbacks must continue this sequence, not start their own.
        var rng = h.Rng = new Random(seed);
        float[] scales = { 0f, 0.5f, 1f, 1f, 2f };
        for (int f = 0; f < frames; f++)
        {
            // Scale 0 stops scaled tweens while unscaled ones run on; 1 is listed twice to come up
            // more often.
            if (rng.Next(30) == 0) h.SetTimeScale(scales[rng.Next(scales.Length)]);
            float real = rng.Next(12) switch
            {
                0 => 0f,
                1 => 1f / 30f,
                2 => (float)rng.NextDouble() * 0.05f,
                3 => 0.5f, // held at the longest frame
                _ => 1f / 60f,
            };
            // The upper bound of Next is exclusive, hence the + 1: 3 gives 0 to 3 new tweens.
            int adds = rng.Next(mostAddedAFrame + 1);
            for (int i = 0; i < adds; i++) AddTween(h, rng);
            Meddle(h, rng, 3);
            if (rng.Next(150) == 0) h.LoadScene();
            h.Frame(real);
            Meddle(h, rng, 1);
            // About one frame in three is not drawn, so visual-only tweens also get to carry an
            // unshown value over several steps.
            if (rng.Next(3) > 0) h.Show();
            h.Log.Add($"frame {f}: {h.Count} alive, {h.Errors} errors, tweening {Tweening(h)}");
            // Samples up to three tweens, ended ones included. Without the Made check an empty
            // host would be asked for tween 0.
            for (int k = 0; k < 3 && h.Made > 0; k++)
            {
                int id = rng.Next(h.Made);
                h.Log.Add($"tween {id}: {h.State(id)}");
            }
        }
    }

    private static string Tweening(Host h)
    {
        // One digit for each slot, such as 010000 when only slot 1 has an active tween.
        var c = new char[Slots];
        for (int s = 0; s < Slots; s++) c[s] = h.IsTweening(s) ? '1' : '0';
        return new string(c);
    }

    private static void AddTween(Host h, Random rng)
    {
        int id = h.Made++;
        int slot = rng.Next(Slots);
        // Quarters from -10 to 10, which a float holds exactly.
        float to = rng.Next(-40, 41) / 4f;
        // Besides ordinary lengths of 1 to 89 frames this draws 0 and 2e-6, which end at the first
        // step past the delay, and lengths that fall between frames.
        float duration = rng.Next(10) switch
        {
            0 => 0f,
            1 => 2e-6f,
            2 => (float)rng.NextDouble(),
            _ => rng.Next(1, 90) / 60f,
        };
        // Both throw tables are filled before Make, so they hold whenever a host chooses to read
        // the start.
        if (rng.Next(40) == 0) h.ThrowOnGet.Add(id);
        if (rng.Next(40) == 0) h.ThrowOnSet[id] = rng.Next(1, 12);
        h.Make(id, slot, to, duration);
        if (rng.Next(2) == 0) h.SetDelay(id, rng.Next(4) == 0 ? (float)rng.NextDouble() : rng.Next(0, 60) / 60f);
        // -1 loops without end; such a tween ends only by a kill, a failure, a lost target or a
        // duration of 0.
        if (rng.Next(5) == 0) h.SetLoops(id, rng.Next(5) == 0 ? -1 : rng.Next(1, 4), (LoopType)rng.Next(3));
        h.SetEase(id, (Ease)rng.Next(18));
        if (rng.Next(6) == 0) h.SetUnscaled(id, true);
        if (rng.Next(4) != 0) h.SetVisualOnly(id, true);
        if (rng.Next(2) == 0) h.OnComplete(id, () => Completed(h, id));
    }

    /// <summary>
    /// Runs inside a frame's walk or a completing kill, so what it does meets lists that are in
    /// use. It performs 0 to 2 acts, one on average, and a quarter of them add a tween, so chains
    /// of callbacks die out.
    /// </summary>
    private static void Completed(Host h, int id)
    {
        h.Log.Add($"done {id}");
        var rng = h.Rng;
        int acts = rng.Next(3);
        for (int i = 0; i < acts; i++)
        {
            switch (rng.Next(12))
            {
                case 0:
                case 1:
                case 2:
                    AddTween(h, rng);
                    break;
                case 3:
                    // Here the scene load comes in the middle of a walk or a kill, unlike the one
                    // in Play; PlainHost then leaves its lists uncompacted.
                    if (rng.Next(8) == 0) h.LoadScene();
                    else if (rng.Next(6) == 0) h.Log.Add($"killed all {h.KillAll()}");
                    else h.Log.Add($"killed {h.KillTarget(rng.Next(Slots), rng.Next(2) == 0)} of a target");
                    break;
                case 4:
                    if (rng.Next(4) == 0) h.Destroy(rng.Next(Slots));
                    break;
                default:
                    Meddle(h, rng, 1);
                    break;
            }
        }
    }

    // Kills and timing changes of tweens picked at random (any of them, ended ones too).
    private static void Meddle(Host h, Random rng, int times)
    {
        // With no tween made yet there is no id to pick, so nothing is drawn from the random
        // numbers either.
        for (int i = 0; i < times && h.Made > 0; i++)
        {
            int id = rng.Next(h.Made);
            // Values 8 to 15 have no case: half of the rounds change nothing and leave tweens time
            // to run.
            switch (rng.Next(16))
            {
                case 0:
                case 1:
                    h.Kill(id, rng.Next(2) == 0);
                    break;
                case 2:
                    // Can also move a running tween back. With 0.5 s elapsed and a new delay of
                    // 0.6 s, the position becomes -0.1, and the plain tween sets nothing until its
                    // time catches up.
                    h.SetDelay(id, rng.Next(0, 40) / 60f);
                    break;
                case 3:
                    h.SetLoops(id, rng.Next(4) == 0 ? -1 : rng.Next(1, 4), (LoopType)rng.Next(3));
                    break;
                case 4:
                    h.SetUnscaled(id, rng.Next(2) == 0);
                    break;
                case 5:
                    h.SetVisualOnly(id, rng.Next(3) != 0);
                    break;
                case 6:
                    // The text is built after the kill returns, so sets and completions caused by
                    // the kill stand before this entry in the log.
                    if (rng.Next(3) == 0) h.Log.Add($"killed {h.KillTarget(rng.Next(Slots), rng.Next(2) == 0)} of a target");
                    break;
                case 7:
                    if (rng.Next(6) == 0) h.Destroy(rng.Next(Slots));
                    break;
            }
        }
    }

    // --- the real runner ---

    private sealed class RealHost : Host
    {
        public readonly Runtime Rt = TestRuntime.New();
        private readonly List<Tween> tweens = new();
        private readonly SceneObject[] targets = new SceneObject[Slots];
        /// <summary>
        /// Sum of ParkedCount over the frames, taken after each one: three tweens parked for ten
        /// frames count 30. The test uses it to prove that the runner passed tweens by.
        /// </summary>
        public long ParkedSeen;
        public int MostAlive;

        // What each slot's tweens drive: the object itself, its transform, or the transform of
        // a child of it (gone with it).
        private readonly object[] tweened = new object[Slots];

        public RealHost()
        {
            // An empty scene for LoadScene to switch to; what matters is which targets are lost on
            // the way.
            Rt.Scenes.Register(0, "next", _ => { });
            for (int s = 0; s < Slots; s++) targets[s] = NewTarget(s);
        }

        // The even slots' objects live across scene loads.
        private SceneObject NewTarget(int s)
        {
            var o = new SceneObject("slot " + s);
            // Must agree with PlainHost.LoadScene, which replaces the odd slots only.
            if (s % 2 == 0) o.DontDestroyOnLoad();
            switch (s % 3)
            {
                case 0:
                    tweened[s] = o;
                    break;
                case 1:
                    tweened[s] = o.Transform;
                    break;
                default:
                    var child = new SceneObject("in slot " + s);
                    child.Transform.SetParent(o.Transform);
                    tweened[s] = child.Transform;
                    break;
            }
            return o;
        }

        /// <summary>
        /// The tween is bound to the object the slot holds now. When Destroy puts another in the
        /// slot, older tweens stay with the lost one.
        /// </summary>
        public override void Make(int id, int slot, float to, float duration) =>
            tweens.Add(Rt.Tweens.To(tweened[slot], () => Read(id, slot), v => Write(id, slot, v), to, duration));

        public override void SetDelay(int id, float s) => tweens[id].SetDelay(s);
        public override void SetLoops(int id, int n, LoopType type) => tweens[id].SetLoops(n, type);
        public override void SetEase(int id, Ease e) => tweens[id].SetEase(e);
        public override void SetUnscaled(int id, bool u) => tweens[id].SetUnscaled(u);
        public override void SetVisualOnly(int id, bool v) => tweens[id].SetVisualOnly(v);
        public override void OnComplete(int id, Action a) => tweens[id].OnComplete(a);
        public override void Kill(int id, bool complete) => tweens[id].Kill(complete);
        public override int KillTarget(int slot, bool complete) => Rt.Tweens.Kill(tweened[slot], complete);
        public override int KillAll() => Rt.Tweens.KillAll();
        public override bool IsTweening(int slot) => Rt.Tweens.IsTweening(tweened[slot]);
        public override string State(int id) => $"{tweens[id].IsActive} {tweens[id].IsComplete}";
        public override int Count => Rt.Tweens.Count;
        public override int Errors => Rt.Errors;
        public override void Show() => Rt.PrepareDraw();

        public override void Destroy(int slot)
        {
            SceneObject.DestroyImmediate(targets[slot]);
            // Replaced at once, so that later Make and KillTarget calls find a living object in
            // the slot.
            targets[slot] = NewTarget(slot);
        }

        public override void LoadScene()
        {
            Rt.Scenes.LoadSceneNow(0);
            // The odd slots' objects went with the old scene, so new ones are made once the load
            // is over.
            for (int s = 1; s < Slots; s += 2) targets[s] = NewTarget(s);
        }

        public override void SetTimeScale(float s) => Rt.Clock.TimeScale = s;

        public override void Frame(float real)
        {
            Rt.Frame(real);
            // Read after the frame, so tweens woken or ended during it are not counted as parked.
            ParkedSeen += Rt.Tweens.ParkedCount;
            MostAlive = Math.Max(MostAlive, Rt.Tweens.Count);
        }
    }

    // --- the plain walk ---

    private sealed class Target
    {
        /// <summary>
        /// Compared by reference: a slot's new Target does not match tweens made for the one
        /// before.
        /// </summary>
        public bool Alive = true;
    }

    /// <summary>
    /// The expected behaviour of one tween. Step advances time and either writes the value or, for
    /// a visual-only tween still under way, marks it pending for Show; Kill and Finish end it.
    /// </summary>
    private sealed class PlainTween(PlainHost h, int id, Target target, int slot, float duration, float to)
    {
        public readonly Target Target = target;
        /// <summary>
        /// Negative and non-finite durations count as 0, which Step treats as done.
        /// </summary>
        public float Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        public float Delay;
        public Ease Ease = Ease.OutQuad;
        public int Loops = 1;
        public LoopType Type = LoopType.Restart;
        /// <summary>
        /// Stepping turns true when Frame moves the tween from the added list to the active one,
        /// and KillTarget orders its kills by it.
        /// </summary>
        public bool Unscaled, Visual, Active = true, Complete, Stepping;
        /// <summary>
        /// begun: the start has been read, or its read was tried. pending: steps have reached a
        /// position that has not been written yet.
        /// </summary>
        private bool begun, pending;
        /// <summary>
        /// Includes the delay, so a later change of Delay shifts the position at once. A double,
        /// because many small frame times are summed.
        /// </summary>
        private double elapsed;
        private float start;
        public Action? Done;

        public void Step(float dt, float udt)
        {
            if (!Active) return;
            // A plain tween notices a lost target at its next step, even during its delay. A
            // visual-only one looks only when it begins or ends, so in between it still counts as
            // active until Show or a scene load finds out.
            if (!Visual && !Target.Alive)
            {
                Active = false;
                return;
            }
            elapsed += Unscaled ? udt : dt;
            double pos = elapsed - Delay;
            if (pos < -Epsilon) return;
            // Within Epsilon before the start: taken as exactly the start, so the loop number
            // cannot become negative.
            if (pos < 0) pos = 0;
            // Three loops of 0.5 s are done from position 1.49999 on. Endless loops have Loops at
            // -1 and are done only with a duration of 0.
            bool done = Duration <= 0 || (Loops > 0 && pos >= (double)Duration * Loops - Epsilon);
            if (Visual)
            {
                // Reads as: not begun yet, or done now.
                if (!(begun && !done) && !Target.Alive)
                {
                    Active = false;
                    return;
                }
                if (!done)
                {
                    // The start is read in the first step after the delay even if no frame is
                    // drawn, since other tweens may change the value before Show.
                    if (!begun && !Guard(Begin)) return;
                    pending = true;
                    return;
                }
                // The end is written right below; a pending mark left behind would let Show write
                // again after it.
                pending = false;
            }
            if (!Guard(() =>
                {
                    // Needed here too: a tween that is done in its first step has not read its
                    // start yet.
                    Begin();
                    if (done) AtEnd();
                    else At(pos);
                }))
                return;
            // Outside the guard above, so a failing callback is counted by its own Guard in
            // Finish, after the tween is complete.
            if (done) Finish();
        }

        public void Kill(bool complete)
        {
            if (!Active) return;
            if (!complete || !Target.Alive)
            {
                // A visual-only tween may owe a value from undrawn frames; it is written now, so
                // the kill leaves what a plain tween would show.
                Show();
                Active = false;
                return;
            }
            pending = false;
            if (!Guard(() =>
                {
                    // Completing a tween still in its delay reads the start first; an incremental
                    // or yoyo end is worked out from it.
                    Begin();
                    AtEnd();
                }))
                return;
            Finish();
        }

        public void Show()
        {
            if (!pending) return;
            // Cleared before the write, so a throwing setter is not tried again at the next draw.
            pending = false;
            if (!Target.Alive)
            {
                Active = false;
                return;
            }
            // The delay may have been raised since the last step; a position below 0 then shows
            // the start.
            Guard(() => At(Math.Max(0, elapsed - Delay)));
        }

        /// <summary>
        /// Runs code that may throw. A failure ends the tween, adds one to the host's count and is
        /// reported as false; exceptions of other types pass through and fail the test.
        /// </summary>
        private bool Guard(Action a)
        {
            try
            {
                a();
                return true;
            }
            catch (InvalidOperationException)
            {
                Active = false;
                h.Failures++;
                return false;
            }
        }

        private void Begin()
        {
            if (begun) return;
            // Set before the read, so a getter that throws is not called twice.
            begun = true;
            start = h.Read(id, slot);
        }

        private void Finish()
        {
            // The state changes before the callback runs: a callback that kills its own tween
            // finds it inactive, and Done is emptied so that it is called once.
            Active = false;
            Complete = true;
            var d = Done;
            Done = null;
            if (d != null) Guard(d);
        }

        private void At(double pos)
        {
            // Duration 0.5 and position 1.2 give loop 2 and a fraction of (1.2 - 1.0) / 0.5 = 0.4.
            // A duration of 0 does not get here, because Step takes it as done.
            long k = (long)Math.Floor(pos / Duration);
            Loop(k, (float)((pos - k * (double)Duration) / Duration));
        }

        /// <summary>
        /// The end of the last loop. An endless tween completed by a kill lands on the end of its
        /// first loop; a yoyo of two loops evaluates the ease at 0 and so ends back at its start.
        /// </summary>
        private void AtEnd() => Loop(Loops > 0 ? Loops - 1 : 0, 1f);

        private void Loop(long k, float frac)
        {
            switch (Type)
            {
                case LoopType.Yoyo:
                    Set(Easing.Evaluate(Ease, k % 2 == 0 ? frac : 1f - frac), 0);
                    break;
                case LoopType.Incremental:
                    // Capped, because an endless tween's loop number is a long and the cast could
                    // overflow.
                    Set(Easing.Evaluate(Ease, frac), (int)Math.Min(k, int.MaxValue));
                    break;
                default:
                    Set(Easing.Evaluate(Ease, frac), 0);
                    break;
            }
        }

        private void Set(float e, int n)
        {
            // Loop n runs one range further on: start 2, end 5 and n = 2 go from 8 to 11. Loop 0
            // uses the given ends themselves, since start + (to - start) may be rounded.
            float a = n == 0 ? start : start + (to - start) * n;
            float b = n == 0 ? to : start + (to - start) * (n + 1);
            // Eases of exactly 0 and 1 return the ends unrounded, as the logs are compared to the
            // last digit.
            h.Write(id, slot, e == 0f ? a : e == 1f ? b : a + (b - a) * e);
        }
    }

    private sealed class PlainHost : Host
    {
        private readonly List<PlainTween> all = new();
        /// <summary>
        /// The walk's list in stepping order. Null marks a tween that ended in the current walk, so
        /// indexes stay put until the walk is over.
        /// </summary>
        private readonly List<PlainTween?> active = new();
        /// <summary>
        /// Tweens made since the last frame began; they join the walk at the next one, also when a
        /// callback makes them.
        /// </summary>
        private readonly List<PlainTween> added = new();
        private readonly Target[] targets = new Target[Slots];
        private readonly List<Target> persistent = new();
        private float scale = 1f;
        /// <summary>
        /// Above zero while Frame or KillTarget runs, nested calls included; LoadScene must not
        /// compact the lists then.
        /// </summary>
        private int busy;
        public int Failures;

        public PlainHost()
        {
            for (int s = 0; s < Slots; s++) targets[s] = new Target();
        }

        /// <summary>
        /// A killed tween can stay listed until a later walk drops it, so callers check Active as
        /// well.
        /// </summary>
        private bool Listed(PlainTween t) => active.Contains(t) || added.Contains(t);

        // A target's tweens in the order they were made, while the walk holds them.
        private List<PlainTween> Of(Target target) => all.Where(t => t.Target == target && Listed(t)).ToList();

        public override void Make(int id, int slot, float to, float duration)
        {
            var t = new PlainTween(this, id, targets[slot], slot, duration, to);
            all.Add(t);
            added.Add(t);
        }

        public override void SetDelay(int id, float s) => all[id].Delay = float.IsFinite(s) ? Math.Max(0f, s) : 0f;

        public override void SetLoops(int id, int n, LoopType type)
        {
            // Negative means endless, and 0 counts as one loop.
            all[id].Loops = n < 0 ? -1 : Math.Max(1, n);
            all[id].Type = type;
        }

        public override void SetEase(int id, Ease e) => all[id].Ease = e;
        public override void SetUnscaled(int id, bool u) => all[id].Unscaled = u;
        public override void SetVisualOnly(int id, bool v) => all[id].Visual = v;
        public override void OnComplete(int id, Action a) => all[id].Done += a;
        public override void Kill(int id, bool complete) => all[id].Kill(complete);

        public override int KillTarget(int slot, bool complete)
        {
            // The target asked for, even if a callback replaces the slot's.
            var target = targets[slot];
            int killed = 0;
            busy++;
            // Tweens already in the walk go first, then the waiting ones. Of is asked anew for the
            // second pass, so a tween that a callback of the first pass made on this target is
            // killed and counted too.
            foreach (bool stepping in new[] { true, false })
            {
                foreach (var t in Of(target))
                {
                    // A callback of an earlier kill may have ended this one meanwhile.
                    if (t.Stepping != stepping || !t.Active) continue;
                    t.Kill(complete);
                    killed++;
                }
            }
            busy--;
            return killed;
        }

        public override int KillAll()
        {
            int killed = 0;
            foreach (var t in active.ToList().Concat(added.ToList()))
            {
                if (t == null || !t.Active) continue;
                t.Kill(false);
                killed++;
            }
            return killed;
        }

        public override bool IsTweening(int slot) => Of(targets[slot]).Any(t => t.Active);
        public override string State(int id) => $"{all[id].Active} {all[id].Complete}";
        /// <summary>
        /// Counts by Active: a tween killed between frames drops out at once, though the list still
        /// holds it.
        /// </summary>
        public override int Count => active.Count(t => t != null && t.Active) + added.Count(t => t.Active);
        public override int Errors => Failures;

        public override void Show()
        {
            foreach (var t in active)
                if (t != null && t.Visual) t.Show();
        }

        public override void Destroy(int slot)
        {
            // Only marks the old target. Its tweens keep a reference to it and end when they next
            // check it.
            targets[slot].Alive = false;
            targets[slot] = new Target();
        }

        public override void LoadScene()
        {
            for (int s = 1; s < Slots; s += 2) Destroy(s);
            // Unlike Destroy, a load ends tweens of lost targets at once, also those whose target
            // was destroyed earlier.
            foreach (var t in active.ToList().Concat(added.ToList()))
                if (t != null && t.Active && !t.Target.Alive) t.Kill(false);
            // Frame goes through active by index up to a count taken beforehand; removing entries
            // now would shift tweens past it.
            if (busy > 0) return;
            for (int i = 0; i < active.Count; i++)
                if (active[i] is { Active: false }) active[i] = null;
            active.RemoveAll(t => t == null);
            added.RemoveAll(t => !t.Active);
        }

        public override void SetTimeScale(float s) => scale = s;

        public override void Frame(float real)
        {
            // A frame of 0.5 s is held at 1/3 s before scaling, so at scale 2 scaled tweens still
            // move 2/3 s.
            float udt = Math.Min(real, 1f / 3f);
            float dt = udt * Math.Max(0f, scale);
            foreach (var t in added)
            {
                t.Stepping = true;
                active.Add(t);
            }
            added.Clear();
            // Stays right during the walk, since callbacks add to the other list and LoadScene
            // removes nothing while busy.
            int n = active.Count;
            busy++;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t == null) continue;
                t.Step(dt, udt);
                // Also clears tweens that were killed before their turn; one killed after its turn
                // stays until the next frame.
                if (!t.Active) active[i] = null;
            }
            busy--;
            active.RemoveAll(t => t == null);
        }
    }

    [Theory]
    // A few tweens made a frame, and a crowd of them: hundreds alive at once, the walk's list
    // many words of its bits long, parked and woken across them.
    [InlineData(3, 40, 500, 0)]
    [InlineData(16, 8, 400, 200)]
    public void Seeded_scripts_give_the_same_events_in_the_same_order_as_a_walk_that_steps_every_tween(
        int mostAddedAFrame, int seeds, int frames, int crowd)
    {
        // Must pass 100,000 over all seeds together: more than 5 parked tweens a frame for 40
        // seeds of 500 frames, more than 31 for 8 seeds of 400.
        long parked = 0;
        int mostAlive = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var real = new RealHost();
            Play(real, seed, frames, mostAddedAFrame);
            var plain = new PlainHost();
            Play(plain, seed, frames, mostAddedAFrame);
            parked += real.ParkedSeen;
            mostAlive = Math.Max(mostAlive, real.MostAlive);
            // Ends at the first differing entry, or at the shorter log's length when one log is
            // the beginning of the other; the check below catches both.
            int at = 0;
            while (at < real.Log.Count && at < plain.Log.Count && real.Log[at] == plain.Log[at]) at++;
            if (at < real.Log.Count || at < plain.Log.Count)
            {
                // Shows up to 12 entries before the difference, the differing one and three after
                // it.
                string Around(List<string> log) => string.Join("\n", log.Skip(Math.Max(0, at - 12)).Take(16));
                Assert.Fail($"seed {seed}: first difference at event {at} of {real.Log.Count}/{plain.Log.Count}\n" +
                    $"runner:\n{Around(real.Log)}\n\nplain walk:\n{Around(plain.Log)}");
            }
            // Guards against a script that hardly plays: 500 frames log at most 2,000 lines of
            // their own, so the tweens must have added events.
            Assert.True(real.Log.Count > 2000);
        }
        // The walk did pass tweens by (else this compares the plain walk with itself).
        Assert.True(parked > 100_000, $"only {parked} parked tween frames");
        Assert.True(mostAlive > crowd, $"at most {mostAlive} tweens alive");
    }
}
