/*
 * Checks the epoch stamps and changed-children lists through which a walker finds what to visit
 * again. Tests build a small tree, call Walked to close the epoch and empty the lists, make a
 * change, then compare stamps with the returned epoch: a stamp greater than it means changed since
 * the walk, any other means untouched. Moves and other changes have separate stamps, both on the
 * object itself and for what lies below it. Every comparison therefore depends on setup being
 * finished before Walked is called.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.Scene;

/// <summary>The change epochs the renderer's walk reads: a move or a change of what an object
/// holds is stamped on it and noted with every ancestor, once per epoch, and a walker that
/// drained a list hears only of what changed after.</summary>
public class SceneChangeTests
{
    /// <summary>
    /// Level holds Floor, Floor holds Block and Other, and Block holds Body, so a change to Body
    /// has three ancestors to climb and one sibling branch to leave alone.
    /// </summary>
    private sealed class Tree
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the runtime exists before the
        /// first scene object is made.
        /// </summary>
        public readonly Runtime Rt = new(new RuntimeOptions { WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        public readonly SceneObject Level, Floor, Block, Body, Other;

        public Tree()
        {
            Level = new SceneObject("level");
            Floor = Child("floor", Level);
            Block = Child("block", Floor);
            Body = Child("body", Block);
            Other = Child("other", Floor);
        }

        public static SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }

        /// <summary>Closes the epoch and drains every list, as a walker does; returns the closed epoch.</summary>
        public int Walked()
        {
            // Closing comes first, so whatever changes after this call is stamped with a later
            // epoch than the one returned.
            int e = SceneChanges.Close();
            foreach (var o in new[] { Level, Floor, Block, Body, Other }) o.Transform.ChangedChildren?.Drain();
            Rt.Lifecycle.ChangedRoots.Drain();
            return e;
        }
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; an unmatched one would change
    /// nothing and fail the stamp checks.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "scaled", "switched off", "component added", "component switched off", "material", "tag",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_deep_down_is_stamped_on_the_object_and_noted_with_each_ancestor(string change)
    {
        var tree = new Tree();
        // Added before the walk so that its own stamp falls in the closed epoch and cannot pass
        // for the change under test.
        var renderer = tree.Body.AddComponent<MeshRenderer>();
        int seen = tree.Walked();
        Assert.All(new[] { tree.Level, tree.Floor, tree.Block, tree.Body }, o => Assert.True(o.Transform.BelowMovedOrChangedIn <= seen && o.Transform.ChangedIn <= seen && o.Transform.MovedIn <= seen));

        switch (change)
        {
            case "moved": tree.Body.Transform.LocalPosition = new Vector3(0, 2, 0); break;
            case "scaled": tree.Body.Transform.LocalScale = new Vector3(1, 0.5f, 1); break;
            case "switched off": tree.Body.SetActive(false); break;
            case "component added": tree.Body.AddComponent<WorldLabel>(); break;
            case "component switched off": renderer.Enabled = false; break;
            case "material": renderer.Material = new Material("glass", Rgba.White); break;
            case "tag": tree.Body.Tag = "ui"; break;
        }

        var body = tree.Body.Transform;
        bool moved = change is "moved" or "scaled";
        // Exactly one of the two stamps rises: a move or scaling leaves ChangedIn alone, and every
        // other change leaves MovedIn alone.
        Assert.Equal(moved, body.MovedIn > seen);
        Assert.Equal(!moved, body.ChangedIn > seen);
        Assert.True(body.BelowMovedOrChangedIn <= seen);
        foreach (var (above, child) in new[] { (tree.Block, tree.Body), (tree.Floor, tree.Block), (tree.Level, tree.Floor) })
        {
            Assert.True(above.Transform.BelowMovedOrChangedIn > seen);
            // BelowMovedOrChangedIn rises for either kind of change, BelowChangedIn only when
            // something other than a move happened below.
            Assert.Equal(!moved, above.Transform.BelowChangedIn > seen);
            Assert.True(above.Transform.ChangedIn <= seen && above.Transform.MovedIn <= seen);
            // The list must hold this one child, so Floor names Block and not Other.
            Assert.Equal([child.Transform], above.Transform.ChangedChildren!.ToList());
        }
        Assert.Contains(tree.Level.Transform, tree.Rt.Lifecycle.ChangedRoots.ToList());
        // The untouched sibling is not named.
        Assert.True(tree.Other.Transform.BelowMovedOrChangedIn <= seen && tree.Other.Transform.ChangedIn <= seen);
    }

    [Fact]
    public void A_child_is_noted_once_per_epoch_and_again_after_the_list_was_drained()
    {
        var tree = new Tree();
        tree.Walked();
        for (int i = 0; i < 5; i++) tree.Body.Transform.LocalPosition = new Vector3(i, 0, 0);
        // Block is already noted with Floor because Body moved below it; its own move must not add
        // a second entry.
        tree.Block.Transform.LocalPosition = Vector3.One;
        Assert.Single(tree.Block.Transform.ChangedChildren!.ToList());
        Assert.Single(tree.Floor.Transform.ChangedChildren!.ToList());

        int seen = tree.Walked();
        Assert.Empty(tree.Floor.Transform.ChangedChildren!.ToList());
        // Since is the first epoch the drained list answers for, the one right after the closed
        // epoch.
        Assert.Equal(seen + 1, tree.Floor.Transform.ChangedChildren!.Since);
        tree.Other.Transform.LocalPosition = Vector3.One;
        Assert.Equal([tree.Other.Transform], tree.Floor.Transform.ChangedChildren!.ToList());
    }

    [Fact]
    public void Moving_an_object_to_another_parent_or_destroying_it_marks_both_parents_and_the_roots()
    {
        var tree = new Tree();
        int seen = tree.Walked();
        tree.Body.Transform.SetParent(tree.Other.Transform);
        Assert.True(tree.Block.Transform.ChangedIn > seen);
        Assert.True(tree.Other.Transform.ChangedIn > seen);
        Assert.Contains(tree.Body.Transform, tree.Other.Transform.ChangedChildren!.ToList());

        seen = tree.Walked();
        // Body begins this epoch under Other, goes to Block and comes back, so a once-per-epoch
        // check that ignored the parent would leave it off Other's list.
        tree.Body.Transform.SetParent(tree.Block.Transform);
        // Noted with its new parent although it was noted with the old one in this epoch.
        tree.Body.Transform.SetParent(tree.Other.Transform);
        Assert.Contains(tree.Body.Transform, tree.Other.Transform.ChangedChildren!.ToList());

        seen = tree.Walked();
        Assert.True(tree.Rt.Lifecycle.RootsChangedIn <= seen);
        var loose = new SceneObject("loose");
        Assert.True(tree.Rt.Lifecycle.RootsChangedIn > seen);

        seen = tree.Walked();
        // Floor loses a child and is itself stamped as changed, while Level, one step higher, gets
        // the stamp for a change below it.
        SceneObject.DestroyImmediate(tree.Other);
        Assert.True(tree.Floor.Transform.ChangedIn > seen);
        Assert.True(tree.Level.Transform.BelowChangedIn > seen);
        // This object was created before the last walk, so its creation cannot account for the
        // newer stamp on the roots.
        SceneObject.DestroyImmediate(loose);
        Assert.True(tree.Rt.Lifecycle.RootsChangedIn > seen);
    }

    [Fact]
    public void A_list_nobody_drains_stays_small_and_then_no_longer_claims_to_hold_every_change()
    {
        var tree = new Tree();
        int seen = tree.Walked();
        // The same list is held through the loop and never drained, and no epoch is closed
        // meanwhile.
        var kids = tree.Floor.Transform.ChangedChildren!;
        // Children that come and go, each noted once: the list is cut back before it grows past a bound.
        for (int i = 0; i < 200; i++)
        {
            var o = Tree.Child("spark", tree.Floor);
            o.Transform.LocalPosition = Vector3.One;
            SceneObject.DestroyImmediate(o);
        }
        // With Block and Other as the children left, the bound is 2 * 2 + 16 = 20, far below the
        // 200 sparks noted.
        Assert.True(kids.Count <= 2 * tree.Floor.Transform.ChildCount + 16);
        // After the walk Since was seen + 1; a higher value tells a walker that last came at seen
        // that entries were dropped and the list alone is not enough.
        Assert.True(kids.Since > seen + 1);
    }
}

internal static class ChangedChildrenList
{
    /// <summary>
    /// Copies the entries in index order without draining, so a test can look at a list and leave
    /// it as it was.
    /// </summary>
    public static List<Transform> ToList(this ChangedChildren kids)
    {
        var list = new List<Transform>();
        for (int i = 0; i < kids.Count; i++) list.Add(kids[i]);
        return list;
    }
}
