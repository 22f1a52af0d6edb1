using System.Buffers;

namespace DigEngine;

/// <summary>A named point on a clip's time line (seconds into the clip at speed 1).</summary>
public readonly record struct AnimEvent(float Time, string Function);

/// <summary>Components on an animator's object that hear its clip events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function);
}

/// <summary>
/// One animation: a length in seconds at speed 1, whether it loops, the events on its time
/// line, and a pose function that sets the model's local transforms from the normalised
/// time (0 to 1). A clip of length 0 or less is a single moment: its events fire once on
/// entering and its pose is held at 1.
/// </summary>
public sealed class AnimClip
{
    public AnimClip()
    {
    }

    public AnimClip(string name, float length, bool loop = true, Action<Transform, float>? pose = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Pose = pose;
    }

    public string Name { get; set; } = "";
    public float Length { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public List<AnimEvent> Events { get; set; } = new();
    /// <summary>Sets the pose of the model under the animator at a normalised time.</summary>
    public Action<Transform, float>? Pose { get; set; }
    /// <summary>The pose is only seen (nothing in the game reads the posed parts): it is set
    /// for the frames the window draws, just before it draws, not in every frame's logic.
    /// The clip's time and events run in the logic either way.</summary>
    public bool PoseOnlyForDraw { get; set; }
}

/// <summary>
/// A test of one animator parameter, for a state whose condition reads nothing but the
/// parameters: a boolean that must have a given value, or an integer that must equal one.
/// A parameter never set reads as false or 0, as with <see cref="Animator.GetBool(int)"/>.
/// </summary>
public readonly struct AnimTest
{
    private AnimTest(int id, bool integer, int value)
    {
        Id = id;
        IsInteger = integer;
        Value = value;
    }

    public int Id { get; }
    public bool IsInteger { get; }
    /// <summary>The integer wanted, or 1 and 0 for a boolean wanted true or false.</summary>
    public int Value { get; }

    public static AnimTest Bool(int id, bool value = true) => new(id, false, value ? 1 : 0);
    public static AnimTest Bool(string name, bool value = true) => Bool(Animator.StringToHash(name), value);
    public static AnimTest IntEquals(int id, int value) => new(id, true, value);
    public static AnimTest IntEquals(string name, int value) => IntEquals(Animator.StringToHash(name), value);

    internal bool Holds(Animator a) => IsInteger ? a.GetInteger(Id) == Value : a.GetBool(Id) == (Value != 0);
}

/// <summary>
/// A state of a controller: a clip and the condition under which it plays — its
/// <see cref="Tests"/> of the parameters, all of which must hold, and its
/// <see cref="Condition"/>. With <see cref="PlayToEnd"/> the state, once entered, stays
/// until its clip has played to its end (one cycle of a looping clip), whatever the
/// conditions say — for one-shot clips started by a trigger.
/// </summary>
public sealed class AnimState
{
    /// <summary>The condition of a state that has none of its own: it always holds.</summary>
    public static readonly Func<Animator, bool> Always = static _ => true;

    private Func<Animator, bool> condition = Always;
    private AnimTest[] tests = [];

    public AnimState()
    {
    }

    public AnimState(string name, AnimClip clip, Func<Animator, bool>? condition = null)
    {
        Name = name;
        Clip = clip;
        if (condition != null) Condition = condition;
    }

    public string Name { get; set; } = "";
    public AnimClip Clip { get; set; } = new();

    /// <summary>Whether this state may play now; may read anything. A state whose
    /// condition is <see cref="Always"/> (or null) and which says what it needs by its
    /// <see cref="Tests"/> alone lets the animator keep its choice until a parameter
    /// changes, instead of asking again every frame.</summary>
    public Func<Animator, bool> Condition
    {
        get => condition;
        set
        {
            condition = value;
            AnimatorController.Edited();
        }
    }

    /// <summary>Parameter tests that must all hold for the state to play (checked before
    /// <see cref="Condition"/>, which is not asked when one fails).</summary>
    public AnimTest[] Tests
    {
        get => tests;
        set
        {
            tests = value ?? [];
            AnimatorController.Edited();
        }
    }

    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; set; } = 1f;
    public bool PlayToEnd { get; set; }

    /// <summary>Whether the condition reads nothing but the parameters.</summary>
    internal bool ParametersOnly => condition == null || ReferenceEquals(condition, Always);

    internal bool TestsHold(Animator a)
    {
        var t = tests;
        for (int i = 0; i < t.Length; i++)
        {
            if (!t[i].Holds(a)) return false;
        }
        return true;
    }
}

/// <summary>The states of an animated model. Each frame the first state in list order whose
/// condition holds plays; when none holds, the playing state goes on.</summary>
public sealed class AnimatorController
{
    // Every change to any controller's states or their conditions, so that an animator
    // knows its kept choice may be out of date.
    private static long edits;

    internal static long Edits => Volatile.Read(ref edits);

    internal static void Edited() => Interlocked.Increment(ref edits);

    private AnimStateList states = new();

    public AnimatorController()
    {
    }

    public AnimatorController(params AnimState[] states) => States = new AnimStateList(states);

    public AnimStateList States
    {
        get => states;
        set
        {
            states = value ?? new AnimStateList();
            Edited();
        }
    }
}

/// <summary>A controller's states in order; a change to it is noticed by the animators.</summary>
public sealed class AnimStateList : System.Collections.ObjectModel.Collection<AnimState>
{
    public AnimStateList()
    {
    }

    public AnimStateList(IEnumerable<AnimState> states)
    {
        foreach (var s in states) Items.Add(s);
    }

    protected override void InsertItem(int index, AnimState item)
    {
        base.InsertItem(index, item);
        AnimatorController.Edited();
    }

    protected override void SetItem(int index, AnimState item)
    {
        base.SetItem(index, item);
        AnimatorController.Edited();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        AnimatorController.Edited();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        AnimatorController.Edited();
    }
}

/// <summary>
/// Plays the clips of a controller on its object. Parameters (booleans, integers and
/// triggers) are set by game code and read by the states' conditions. Each frame, in the
/// animator phase: the state is chosen (a change restarts the clip at 0), the clip time
/// advances by delta time × <see cref="Speed"/>, every event whose time was crossed fires
/// in time order — once per clip cycle, several cycles in a long frame (at most
/// <see cref="MaxCyclesPerFrame"/>) — and the pose is applied. Events reach
/// <see cref="ClipEvent"/> and every enabled component of the same object implementing
/// <see cref="IAnimationEventReceiver"/>; one that throws is reported and the rest go on.
/// A non-looping clip fires its events once and holds its last pose.
/// </summary>
public sealed class Animator : Component, IPoseForDraw
{
    /// <summary>Beyond this many clip cycles in one frame, the earliest cycles' events are dropped.</summary>
    public const int MaxCyclesPerFrame = 32;

    // An animator has a handful of parameters, read by every state's condition every
    // frame: a short list searched in order beats hashing.
    private readonly SmallMap<bool> bools = new();
    private readonly SmallMap<int> ints = new();
    private readonly HashSet<int> triggers = new();
    private readonly List<(double at, int index)> due = new();
    private double clipTime;
    private long cycles;
    private bool entered;

    // Changes of a boolean's or an integer's value, and the choice of state kept from the
    // last full look at the states: while the controller, its states, the parameters and
    // the playing state are the same, and every condition reads only the parameters, the
    // same state comes out again.
    private long parameterChanges;
    private AnimatorController? choiceFor;
    private long choiceAtEdits = -1;
    private long choiceAtChanges;
    private AnimState? choiceFrom;
    private AnimState? choice;
    private bool choiceFromKnown;

    // Runner bookkeeping: registered while enabled; listed while in the runner's list.
    internal bool Registered;
    internal bool Listed;

    public AnimatorController? Controller { get; set; }
    /// <summary>Multiplies the rate of every clip; 0 or less stops the clips.</summary>
    public float Speed { get; set; } = 1f;
    public AnimState? CurrentState { get; private set; }
    /// <summary>Position in the current cycle of the playing clip, 0 to 1.</summary>
    public float NormalizedTime { get; private set; }
    /// <summary>Whole cycles the playing clip has finished since it was entered.</summary>
    public long CompletedCycles => cycles;

    public event Action<string>? ClipEvent;

    /// <summary>The identifier of a parameter name: the same name gives the same number in
    /// every run (a fixed 32-bit FNV-1a hash of the name's characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (uint)(c & 0xFF)) * 16777619;
                h = (h ^ (uint)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public void SetBool(int id, bool value)
    {
        if (bools.Set(id, value)) parameterChanges++;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(int id) => bools.Get(id);
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetInteger(int id, int value)
    {
        if (ints.Set(id, value)) parameterChanges++;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(int id) => ints.Get(id);
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a condition consumes it or it is reset.</summary>
    public void SetTrigger(int id) => triggers.Add(id);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => triggers.Remove(id);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public bool IsTriggerSet(int id) => triggers.Contains(id);

    /// <summary>For conditions: true once per <see cref="SetTrigger(int)"/>, clearing it.</summary>
    public bool ConsumeTrigger(int id) => triggers.Remove(id);
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));

    protected internal override void OnEnable()
    {
        Runtime.Animators.Add(this);
        Runtime.AddPoseForDraw(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Animators.Remove(this);
        Runtime.RemovePoseForDraw(this);
    }

    protected internal override void OnDestroy()
    {
        Runtime.Animators.Remove(this);
        Runtime.RemovePoseForDraw(this);
    }

    /// <summary>Sets the pose of a clip that poses only for drawn frames.</summary>
    public void PoseForDraw()
    {
        var clip = CurrentState?.Clip;
        if (clip == null || !clip.PoseOnlyForDraw || clip.Pose == null || !IsActiveAndEnabled) return;
        clip.Pose(Transform, NormalizedTime);
    }

    internal void Advance(float dt)
    {
        var controller = Controller;
        if (controller == null) return;
        var next = KeptChoice(controller, out bool kept);
        if (!kept) next = Choose(controller);
        if (next != CurrentState)
        {
            CurrentState = next;
            clipTime = 0;
            cycles = 0;
            entered = false;
            NormalizedTime = 0;
        }
        var state = CurrentState;
        if (state == null) return;
        var clip = state.Clip;
        double step = Math.Max(0.0, (double)dt * Speed * state.Speed);
        if (!double.IsFinite(step)) step = 0;
        // Events at time 0 fire on entering, so the first frame starts just before 0.
        double prev = entered ? clipTime : -1.0;
        entered = true;
        double length = clip.Length;
        // The events crossed in this frame; the list stays untouched in the many frames
        // that cross none (it is always left empty by the last frame's firing).
        bool anyDue = false;
        if (!(length > 0))
        {
            if (prev < 0)
            {
                for (int i = 0; i < clip.Events.Count; i++) due.Add((0, i));
                anyDue = due.Count > 0;
            }
            clipTime = 0;
            NormalizedTime = 1;
        }
        else if (!clip.Loop)
        {
            double cur = Math.Min(clipTime + step, length);
            for (int i = 0; i < clip.Events.Count; i++)
            {
                double e = Math.Clamp(clip.Events[i].Time, 0f, (float)length);
                if (e > prev && e <= cur)
                {
                    due.Add((e, i));
                    anyDue = true;
                }
            }
            if (cur >= length && clipTime < length) cycles = 1;
            clipTime = cur;
            NormalizedTime = (float)(cur / length);
        }
        else
        {
            double cur = clipTime + step;
            if (cur - Math.Max(prev, 0) > MaxCyclesPerFrame * length) prev = cur - MaxCyclesPerFrame * length;
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                double e = Math.Clamp(events[i].Time, 0f, (float)length);
                // Every time of the event is at or after its first: not reached yet, none is due.
                if (e > cur) continue;
                // cycles k with prev < e + k·length <= cur
                long k = Math.Max(0, (long)Math.Floor((prev - e) / length) + 1);
                for (double at = e + k * length; at <= cur; k++, at = e + k * length)
                {
                    if (at > prev)
                    {
                        due.Add((at, i));
                        anyDue = true;
                    }
                }
            }
            long wraps = (long)Math.Floor(cur / length);
            clipTime = cur - wraps * length;
            cycles += wraps;
            NormalizedTime = (float)(clipTime / length);
        }
        if (anyDue) Fire(clip);
        if (clip.PoseOnlyForDraw || clip.Pose == null || !IsActiveAndEnabled) return;
        try
        {
            clip.Pose(Transform, NormalizedTime);
        }
        catch (Exception e)
        {
            Runtime.ReportError(e, this);
        }
    }

    /// <summary>The state chosen by the last full look at the states, while nothing it read
    /// has changed since; <paramref name="kept"/> is false when the states must be looked at.</summary>
    private AnimState? KeptChoice(AnimatorController controller, out bool kept)
    {
        var current = CurrentState;
        kept = ReferenceEquals(controller, choiceFor) && ReferenceEquals(current, choiceFrom)
            && choiceAtEdits == AnimatorController.Edits;
        if (!kept) return null;
        if (choiceAtChanges != parameterChanges)
        {
            // Changed and changed back (a worker's move and its going back to digging set
            // the same switches it had): the same values choose the same state.
            if (!bools.AsMarked || !ints.AsMarked)
            {
                kept = false;
                return null;
            }
            choiceAtChanges = parameterChanges;
        }
        if (choiceFromKnown && current!.PlayToEnd && cycles == 0 && current.Clip.Length > 0) return current;
        return choice;
    }

    private AnimState? Choose(AnimatorController controller)
    {
        var current = CurrentState;
        choiceFor = null;
        var states = controller.States;
        // States are compared as objects (they never define an equality of their own).
        bool known = false;
        if (current != null)
        {
            for (int i = 0; i < states.Count && !known; i++) known = ReferenceEquals(states[i], current);
        }
        if (known && current!.PlayToEnd && cycles == 0 && current.Clip.Length > 0) return current;
        long edits = AnimatorController.Edits;
        bool parametersOnly = true;
        AnimState? chosen = null;
        bool found = false;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s == null)
            {
                // As a state whose condition cannot be asked: reported, and the next one is tried.
                Runtime.ReportError(new NullReferenceException("The animator controller has an empty state."), this);
                parametersOnly = false;
                continue;
            }
            if (!s.TestsHold(this)) continue;
            if (s.ParametersOnly)
            {
                chosen = s;
                found = true;
                break;
            }
            parametersOnly = false;
            try
            {
                if (s.Condition(this))
                {
                    chosen = s;
                    found = true;
                    break;
                }
            }
            catch (Exception e)
            {
                Runtime.ReportError(e, this);
            }
        }
        if (!found) chosen = known ? current : null;
        if (parametersOnly)
        {
            choiceFor = controller;
            choiceAtEdits = edits;
            choiceAtChanges = parameterChanges;
            bools.Mark();
            ints.Mark();
            if (found && !ReferenceEquals(chosen, current))
            {
                // Kept for the frames after the change: a look from the state chosen, with
                // nothing changed, finds it again first (or holds it while it plays to its end).
                choiceFrom = chosen;
                choice = chosen;
                choiceFromKnown = true;
            }
            else
            {
                choiceFrom = current;
                choice = chosen;
                choiceFromKnown = known;
            }
        }
        return chosen;
    }

    private void Fire(AnimClip clip)
    {
        if (due.Count > 1) due.Sort(static (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.index.CompareTo(b.index));
        int n = due.Count;
        if (n == 1)
        {
            int only = due[0].index;
            due.Clear();
            if (IsActiveAndEnabled) Deliver(clip.Events[only].Function);
            return;
        }
        var list = ArrayPool<int>.Shared.Rent(n);
        for (int i = 0; i < n; i++) list[i] = due[i].index;
        due.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                // A receiver may switch this animator off or destroy its object.
                if (!IsActiveAndEnabled) return;
                Deliver(clip.Events[list[i]].Function);
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(list);
        }
    }

    private void Deliver(string function)
    {
        var handlers = ClipEvent;
        if (handlers != null)
        {
            foreach (Action<string> h in handlers.GetInvocationList())
            {
                try
                {
                    h(function);
                }
                catch (Exception e)
                {
                    Runtime.ReportError(e, this);
                }
            }
        }
        // The components as they stand now: a receiver may add or remove some.
        var components = SceneObject.ComponentList;
        int n = components.Count;
        var copies = Runtime.Animators.Copies;
        var copy = copies.Push(components, out int at);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[at + i]!;
                if (c is not IAnimationEventReceiver r || c.IsDestroyed || !c.Enabled) continue;
                try
                {
                    r.OnAnimationEvent(function);
                }
                catch (Exception e)
                {
                    Runtime.ReportError(e, c);
                }
            }
        }
        finally
        {
            copies.Pop(copy, at, n);
        }
    }
}

/// <summary>Values by parameter identifier, in the order first set; a missing one reads as the
/// default. It also knows whether every value reads as it did at the last <see cref="Mark"/>.</summary>
internal sealed class SmallMap<T> where T : struct
{
    private int[] ids = new int[4];
    private T[] values = new T[4];
    // The values at the last mark (the default for identifiers set since), and how many of
    // the values now differ from them.
    private T[] marked = new T[4];
    private int differing;
    private int count;

    /// <summary>Whether every identifier reads now what it read at the last mark.</summary>
    public bool AsMarked => differing == 0;

    public void Mark()
    {
        Array.Copy(values, marked, count);
        differing = 0;
    }

    public T Get(int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id) return values[i];
        }
        return default;
    }

    /// <summary>Sets the value; true when what <see cref="Get"/> reads for the id changed.</summary>
    public bool Set(int id, T value)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] != id) continue;
            bool changed = !EqualityComparer<T>.Default.Equals(values[i], value);
            if (changed)
            {
                bool was = !EqualityComparer<T>.Default.Equals(values[i], marked[i]);
                bool now = !EqualityComparer<T>.Default.Equals(value, marked[i]);
                differing += (now ? 1 : 0) - (was ? 1 : 0);
            }
            values[i] = value;
            return changed;
        }
        if (count == ids.Length)
        {
            Array.Resize(ref ids, count * 2);
            Array.Resize(ref values, count * 2);
            Array.Resize(ref marked, count * 2);
        }
        ids[count] = id;
        marked[count] = default;
        values[count++] = value;
        bool set = !EqualityComparer<T>.Default.Equals(value, default);
        if (set) differing++;
        return set;
    }
}
