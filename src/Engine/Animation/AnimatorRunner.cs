namespace DigEngine;

/// <summary>Steps every enabled animator once per frame, right after tweens, raising clip
/// events. Animators enabled during the walk (by an event) start next frame; ones disabled
/// or destroyed are skipped at once and dropped after the walk.</summary>
public sealed class AnimatorRunner
{
    private readonly Runtime runtime;
    private readonly List<Animator> animators = new();
    private readonly List<Animator> added = new();
    private bool walking;
    private bool dirty;

    internal AnimatorRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Where the animators copy their objects' components to hand out an event.</summary>
    internal ComponentCopies Copies { get; } = new();

    /// <summary>Animators registered now (enabled and not destroyed).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in animators) if (a.Registered) n++;
            foreach (var a in added) if (a.Registered) n++;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        a.Registered = true;
        if (a.Listed) return;
        a.Listed = true;
        (walking ? added : animators).Add(a);
    }

    internal void Remove(Animator a)
    {
        a.Registered = false;
        dirty = true;
    }

    internal void Update(float dt)
    {
        walking = true;
        var lifecycle = runtime.Lifecycle;
        try
        {
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (!a.Registered) continue;
                // A registered animator has heard OnEnable and not OnDisable, which makes it
                // active and enabled, unless a batch held back the hooks of a switch of its
                // tree: only then is it asked (working that out up the tree is most of the cost
                // of a frame of an animator that fires nothing).
                if (lifecycle.ActivityHooksHeldBack != 0 && !a.IsActiveAndEnabled) continue;
                try
                {
                    a.Advance(dt);
                }
                catch (Exception e)
                {
                    runtime.ReportError(e, a);
                }
            }
        }
        finally
        {
            walking = false;
        }
        if (added.Count > 0)
        {
            animators.AddRange(added);
            added.Clear();
        }
        if (!dirty) return;
        dirty = false;
        animators.RemoveAll(static a =>
        {
            if (a.Registered) return false;
            a.Listed = false;
            return true;
        });
    }
}
