using DigEngine;

namespace Engine.Tests.Scene;

/// <summary>Whether an object is active in the hierarchy is worked out once and kept: after
/// any mix of switching, reparenting, destroying and asking, every object answers what its
/// own flag and those above it say, and components hear of a change with the whole tree
/// already answering anew.</summary>
public class ActivityTests
{
    private static bool Truth(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        for (var t = o.Transform; t != null; t = t.Parent) if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>On every switch it hears of, checks what every object of the scene answers.</summary>
    private sealed class Witness : Component
    {
        public List<SceneObject> all = null!;
        public List<string> wrong = null!;

        protected internal override void OnEnable() => Check("switched on");

        protected internal override void OnDisable() => Check("switched off");

        private void Check(string when)
        {
            foreach (var o in all)
            {
                if (o.ActiveInHierarchy != Truth(o)) wrong.Add($"{o.Name} asked while {Name} was {when}");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_object_answers_what_the_flags_above_it_say_however_they_are_switched(int seed)
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        var random = new Random(seed);
        var all = new List<SceneObject>();
        var wrong = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("o" + i);
            if (i > 0 && random.Next(5) != 0) o.Transform.SetParent(all[random.Next(all.Count)].Transform, false);
            if (random.Next(3) == 0)
            {
                var w = o.AddComponent<Witness>();
                w.all = all;
                w.wrong = wrong;
            }
            all.Add(o);
        }
        for (int step = 0; step < 600; step++)
        {
            var o = all[random.Next(all.Count)];
            switch (random.Next(8))
            {
                case 0:
                case 1:
                case 2:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 3:
                    var to = all[random.Next(all.Count)];
                    bool below = false;
                    for (var p = to.Transform; p != null; p = p.Parent) below |= p == o.Transform;
                    if (!below && !to.IsDestroyed) o.Transform.SetParent(random.Next(4) == 0 ? null : to.Transform, random.Next(2) == 0);
                    break;
                case 4:
                    if (random.Next(10) == 0) SceneObject.DestroyImmediate(o);
                    break;
                default:
                    _ = all[random.Next(all.Count)].ActiveInHierarchy; // an answer kept for later
                    break;
            }
            foreach (var x in all)
            {
                if (random.Next(2) == 0) Assert.True(Truth(x) == x.ActiveInHierarchy, $"step {step}: {x.Name}");
            }
        }
        Assert.Empty(wrong);
        GC.KeepAlive(rt);
    }
}
