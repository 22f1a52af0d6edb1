/*
 * Follows one parent with eight children, and the list of root objects, through a chain of
 * removals, moves and returns. Each step builds on the order the last one left, so a step added in
 * the middle changes the expected strings after it.
 */
using DigEngine;

namespace Engine.Tests.Core;

/// <summary>Children and root objects keep their order through removals, re-parenting and
/// sibling moves, however many leave between two reads.</summary>
public class HierarchyOrderTests
{
    private static string Names(IEnumerable<Transform> ts) => string.Join(",", ts.Select(t => t.Name));

    [Fact]
    public void Children_keep_their_order_as_some_leave_move_and_come_back()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        var parent = new SceneObject("parent");
        var kids = Enumerable.Range(0, 8).Select(i =>
        {
            var o = new SceneObject("c" + i);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }).ToList();
        var other = new SceneObject("other");

        // Several leave before the list is read again: destroyed, re-parented, made roots.
        SceneObject.DestroyImmediate(kids[1]);
        kids[3].Transform.SetParent(other.Transform, false);
        kids[7].Transform.SetParent(null, false);
        // Destroy takes effect at the end of a frame, so c5 is still a child until the Frame call
        // below.
        SceneObject.Destroy(kids[5]);
        rt.Frame();
        Assert.Equal("c0,c2,c4,c6", Names(parent.Transform.Children));
        Assert.Equal(4, parent.Transform.ChildCount);
        Assert.Same(kids[4].Transform, parent.Transform.GetChild(2));
        Assert.Same(kids[6].Transform, parent.Transform.Find("c6"));
        Assert.Null(parent.Transform.Find("c5"));

        // Coming back appends; sibling moves insert.
        kids[3].Transform.SetParent(parent.Transform, false);
        SceneObject.DestroyImmediate(kids[2]);
        // The order before this is c0, c4, c6, c3; moving c6 to 0 shifts the others along without
        // swapping them.
        kids[6].Transform.SetSiblingIndex(0);
        Assert.Equal("c6,c0,c4,c3", Names(parent.Transform.Children));
        kids[3].Transform.SetSiblingIndex(1);
        Assert.Equal("c6,c3,c0,c4", Names(parent.Transform.Children));
        SceneObject.DestroyImmediate(kids[6]);
        Assert.Equal("c3,c0,c4", Names(parent.Transform.Children));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(3));

        // Roots keep their creation order too.
        Assert.Equal(new[] { "parent", "other", "c7" }, rt.Lifecycle.Roots.Select(r => r.Name).ToArray());
        // Although created before other, c7 stands after it: it left the roots for a parent and
        // was appended on its return.
        SceneObject.DestroyImmediate(other);
        var late = new SceneObject("late");
        Assert.Equal(new[] { "parent", "c7", "late" }, rt.Lifecycle.Roots.Select(r => r.Name).ToArray());
        Assert.Equal(3, rt.Lifecycle.Roots.Count);
        Assert.Same(late, rt.Lifecycle.Roots[2]);
    }
}
