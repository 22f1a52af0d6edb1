/*
 * Checks the small extension helpers for transforms, vectors and lists. The transform cases run
 * one named operation each on a child of a moved, turned and scaled parent, then measure in the
 * space that the operation's name promises. The vector and shuffle tests need no scene and work on
 * plain values.
 */
using System.Numerics;
using DigEngine;
using Tavrin.Helper;

namespace Game.Tests.Generic;

public class ExtendsTests
{
    /// <summary>
    /// Each operation gets the argument 2 on a coordinate that starts at 1, so setting gives 2 and
    /// adding gives 3 and the two cannot be confused. The other two coordinates must stay at 1.
    /// </summary>
    public static TheoryData<string, Vector3> TransformCases => new()
    {
        // operation, expected (local for Local*, world otherwise) starting from (1, 1, 1)
        { "SetLocalX", new Vector3(2, 1, 1) },
        { "SetLocalY", new Vector3(1, 2, 1) },
        { "SetLocalZ", new Vector3(1, 1, 2) },
        { "AddLocalX", new Vector3(3, 1, 1) },
        { "AddLocalY", new Vector3(1, 3, 1) },
        { "AddLocalZ", new Vector3(1, 1, 3) },
        { "SetX", new Vector3(2, 1, 1) },
        { "SetY", new Vector3(1, 2, 1) },
        { "SetZ", new Vector3(1, 1, 2) },
        { "AddX", new Vector3(3, 1, 1) },
        { "AddY", new Vector3(1, 3, 1) },
        { "AddZ", new Vector3(1, 1, 3) },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void Transform_helpers_change_one_coordinate_in_their_own_space(string op, Vector3 expected)
    {
        using var world = new TestWorld();
        // A moved, turned and scaled parent tells local from world apart.
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, -3, 2);
        // With the parent turned, a world axis no longer matches the local one, so a helper
        // working in the wrong space would disturb other coordinates. The scale of 2 also makes a
        // local step of 2 equal to 4 world units.
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var t = child.Transform;
        // The name decides in which space the start value is set and the result read. A name
        // missing from the switch would leave the child at (1, 1, 1), which matches no expected
        // value, so it would fail and not pass unnoticed.
        bool local = op.Contains("Local");
        if (local) t.LocalPosition = Vector3.One;
        else t.Position = Vector3.One;

        switch (op)
        {
            case "SetLocalX": t.SetLocalX(2); break;
            case "SetLocalY": t.SetLocalY(2); break;
            case "SetLocalZ": t.SetLocalZ(2); break;
            case "AddLocalX": t.AddLocalX(2); break;
            case "AddLocalY": t.AddLocalY(2); break;
            case "AddLocalZ": t.AddLocalZ(2); break;
            case "SetX": t.SetX(2); break;
            case "SetY": t.SetY(2); break;
            case "SetZ": t.SetZ(2); break;
            case "AddX": t.AddX(2); break;
            case "AddY": t.AddY(2); break;
            case "AddZ": t.AddZ(2); break;
        }

        var got = local ? t.LocalPosition : t.Position;
        // World positions pass through the parent's rotation and scale and back, so a small
        // rounding error is allowed.
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{op}: expected {expected}, got {got}");
    }

    /// <summary>
    /// Vector3 is a value type, so callers must use the returned vector. The last check would fail
    /// if a helper took its argument by reference and changed it.
    /// </summary>
    [Fact]
    public void Vector_helpers_return_a_changed_copy_and_leave_the_argument()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(5, 2, 3), v.SetX(5));
        Assert.Equal(new Vector3(1, 5, 3), v.SetY(5));
        Assert.Equal(new Vector3(1, 2, 5), v.SetZ(5));
        Assert.Equal(new Vector3(6, 2, 3), v.AddX(5));
        Assert.Equal(new Vector3(1, 7, 3), v.AddY(5));
        Assert.Equal(new Vector3(1, 2, 8), v.AddZ(5));
        Assert.Equal(new Vector3(1, 2, 3), v);
    }

    [Fact]
    public void Shuffle_keeps_every_element_once_and_reaches_every_order()
    {
        var empty = new List<int>();
        empty.Shuffle();
        Assert.Empty(empty);
        var one = new List<string> { "solo" };
        one.Shuffle();
        Assert.Equal(["solo"], one);

        var big = Enumerable.Range(0, 200).ToList();
        big.Shuffle();
        // Sorting the result must give back 0 to 199, which shows that nothing was lost or
        // doubled. The check after it could fail by chance only once in 200! shuffles.
        Assert.Equal(Enumerable.Range(0, 200), big.Order());
        Assert.NotEqual(Enumerable.Range(0, 200), big);

        // Every order of three comes up, each about a sixth of the time.
        var random = new Random(12);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle(random);
            string key = new(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }
}
