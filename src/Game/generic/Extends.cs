using System.Numerics;
using DigEngine;

namespace Tavrin.Helper;

/// <summary>
/// Small helpers that read as methods of what they act on: change one coordinate of an
/// object's position (world, or local with Local in the name), copy a vector with one
/// coordinate changed, and shuffle a list in place. The money text lives beside this part.
/// </summary>
public static partial class Extends
{
    // Each transform helper reads the position, changes one coordinate and writes the whole
    // position back in one assignment.

    public static void SetLocalX(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(amount, p.Y, p.Z);
    }

    public static void SetLocalY(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, amount, p.Z);
    }

    public static void SetLocalZ(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, amount);
    }

    public static void AddLocalX(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X + amount, p.Y, p.Z);
    }

    public static void AddLocalY(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y + amount, p.Z);
    }

    public static void AddLocalZ(this Transform t, float amount)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, p.Z + amount);
    }

    public static void AddX(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X + amount, p.Y, p.Z);
    }

    public static void AddY(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y + amount, p.Z);
    }

    public static void AddZ(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, p.Z + amount);
    }

    public static void SetX(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(amount, p.Y, p.Z);
    }

    public static void SetY(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, amount, p.Z);
    }

    public static void SetZ(this Transform t, float amount)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, amount);
    }

    // The vector helpers return a changed copy and leave their argument alone.

    public static Vector3 SetX(this Vector3 v, float amount) => new(amount, v.Y, v.Z);

    public static Vector3 SetY(this Vector3 v, float amount) => new(v.X, amount, v.Z);

    public static Vector3 SetZ(this Vector3 v, float amount) => new(v.X, v.Y, amount);

    public static Vector3 AddX(this Vector3 v, float amount) => new(v.X + amount, v.Y, v.Z);

    public static Vector3 AddY(this Vector3 v, float amount) => new(v.X, v.Y + amount, v.Z);

    public static Vector3 AddZ(this Vector3 v, float amount) => new(v.X, v.Y, v.Z + amount);

    /// <summary>
    /// Reorders the list in place, every order equally likely (Fisher–Yates from the end),
    /// with a generator of its own seeded from the clock. Lists of 0 or 1 stay as they are.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, new Random());

    /// <summary>The same shuffle with a given generator.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
