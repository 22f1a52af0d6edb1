/*
 * Checks world matrices, world positions and version counters of Transform against a plain
 * recomputation from local values. One test walks through fixed cases of a root, a turned parent
 * and destroyed children; the other drives a random tree of 14 objects through 400 seeded steps,
 * mixing moves, reparenting and scattered reads. Expected and Below supply the reference answers,
 * and AssertNear compares matrices within a tolerance. Both tests create a Runtime before their
 * first SceneObject and hold it with GC.KeepAlive until the last check.
 */
using System.Numerics;
using DigEngine;

namespace Engine.Tests.Scene;

/// <summary>World values are worked out when read: after any mix of moves, reparenting and
/// reads, every object's world matrix is what its chain of local values gives, and its
/// version changes exactly when it or something above it moved.</summary>
public class TransformWorldTests
{
    /// <summary>
    /// Multiplies in row-vector order: scale, rotation, translation, then the parent's matrix on
    /// the right, recursing until Parent is null. It reads local values and never LocalToWorld, so
    /// a stale world matrix cannot leak into the reference.
    /// </summary>
    private static Matrix4x4 Expected(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Expected(t.Parent);
    }

    /// <summary>
    /// Counts a transform as below itself. Both callers rely on that: a moved object must change
    /// its own version, and an object must not be made its own parent.
    /// </summary>
    private static bool Below(Transform t, Transform above)
    {
        for (var p = t; p != null; p = p.Parent) if (p == above) return true;
        return false;
    }

    /// <summary>
    /// The allowance grows with the expected value: 0.001 around zero, 0.101 for an element of 100.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
        {
            float e = expected[r, c], a = actual[r, c];
            Assert.True(MathF.Abs(e - a) <= 1e-3f * (1 + MathF.Abs(e)), $"{what}: [{r},{c}] expected {e}, was {a}");
        }
    }

    [Fact]
    public void A_root_stands_where_its_matrix_puts_it_and_an_object_destroyed_under_a_parent_keeps_its_world_place()
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        var root = new SceneObject("root").Transform;
        root.SetLocal(new Vector3(1.5f, -2f, 3.25f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), new Vector3(2f, 1f, 0.5f));
        Assert.Equal(new Vector3(1.5f, -2f, 3.25f), root.Position); // read before the matrix is
        Assert.Equal(root.LocalToWorld.Translation, root.Position);
        int version = root.Version;
        root.LocalPosition = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), root.Position);
        Assert.NotEqual(version, root.Version);

        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var read = new SceneObject("read before");
        var unread = new SceneObject("never read");
        foreach (var o in new[] { read, unread })
        {
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3(1, 0, 0);
        }
        var world = read.Transform.Position;
        // A quarter turn about Y takes the local (1, 0, 0) to (0, 0, -1); the parent's offset then
        // gives (10, 0, -1).
        Assert.True(Vector3.Distance(new Vector3(10, 0, -1), world) < 1e-5f, $"under the turned parent at {world}");
        SceneObject.DestroyImmediate(read);
        SceneObject.DestroyImmediate(unread);
        Assert.Null(read.Transform.Parent);
        Assert.Equal(world, read.Transform.Position); // taken off without a move: its world place stays
        // Nothing read this one's world place before it was destroyed, so it is held to what its
        // local values and current Parent give.
        Assert.Equal(Expected(unread.Transform).Translation, unread.Transform.Position);
        GC.KeepAlive(rt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_values_follow_every_move_above_however_the_reads_fall(int seed)
    {
        var rt = new Runtime(new RuntimeOptions { WallClock = new ScriptedWallClock(), ErrorWriter = TextWriter.Null });
        var random = new Random(seed);
        var all = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            var o = new SceneObject("o" + i);
            // Parents come from objects already in the list, so no cycle can form; the first
            // object has none to choose from.
            if (i > 0 && random.Next(4) != 0) o.Transform.SetParent(all[random.Next(all.Count)], false);
            all.Add(o.Transform);
        }
        float R() => (float)(random.NextDouble() * 4 - 2);
        for (int step = 0; step < 400; step++)
        {
            // ToArray takes the versions now; a lazy query would read them after the move and hide
            // every change.
            var versions = all.Select(t => t.Version).ToArray();
            var t = all[random.Next(all.Count)];
            Transform? moved = t;
            switch (random.Next(6))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                case 2: t.LocalScale = new Vector3(1 + R() * 0.4f, 1 + R() * 0.4f, 1 + R() * 0.4f); break;
                case 3: t.SetLocal(new Vector3(R(), R(), R()), Quaternion.CreateFromYawPitchRoll(R(), R(), R()), new Vector3(1.5f)); break;
                case 4:
                    var to = all[random.Next(all.Count)];
                    // Reparenting under itself or a descendant would close a loop, so the object
                    // becomes a root instead.
                    Transform? parent = Below(to, t) ? null : to;
                    // Setting the parent it already has must leave versions alone.
                    if (parent == t.Parent) moved = null;
                    bool keep = random.Next(2) == 0;
                    var before = t.Position;
                    t.SetParent(parent, keep);
                    if (keep) Assert.True(Vector3.Distance(before, t.Position) < 1e-2f, "kept its world position");
                    break;
                default:
                    moved = null;
                    _ = all[random.Next(all.Count)].LocalToWorld; // a read alone changes nothing
                    break;
            }
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                bool shouldChange = moved != null && Below(o, moved);
                // About a third of the objects are read per step, so the others carry unread
                // changes over several steps.
                if (random.Next(3) == 0) AssertNear(Expected(o), o.LocalToWorld, $"step {step} {o.Name}");
                Assert.True(shouldChange == (o.Version != versions[i]), $"step {step}: version of {o.Name} {(shouldChange ? "kept" : "changed")}");
            }
        }
        foreach (var o in all) AssertNear(Expected(o), o.LocalToWorld, o.Name);
        GC.KeepAlive(rt);
    }
}
