namespace DigEngine;

/// <summary>The one shared random source; seeded with --seed, else from the clock.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int? seed) => rng = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A uniform float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)(rng.NextDouble() * (1.0 + 1e-7));

    public double NextDouble() => rng.NextDouble();
}

/// <summary>Static access to the shared random source.</summary>
public static class Rng
{
    public static int Range(int min, int maxExclusive) => Runtime.Current!.Random.Range(min, maxExclusive);

    public static float Range(float min, float max) => Math.Clamp(Runtime.Current!.Random.Range(min, max), min, max);
}
