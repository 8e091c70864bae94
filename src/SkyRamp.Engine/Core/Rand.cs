namespace SkyRamp.Engine.Core;

/// <summary>The uniform random source. Seeded from the command line so runs can be replayed.</summary>
public static class Rand
{
    private static Random rng = new(1);

    /// <summary>The seed the run was given (1 unless the command line says otherwise).</summary>
    public static int CurrentSeed { get; private set; } = 1;

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        rng = new Random(seed);
    }

    /// <summary>
    /// A source of its own, derived from the run's seed and <paramref name="salt"/>: for draws that must repeat with
    /// the seed but must not take numbers from the main sequence (which replays rely on).
    /// </summary>
    public static Random Derived(uint salt) => new(unchecked(CurrentSeed * (int)2654435761u ^ (int)salt));

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)(rng.NextDouble() * (1.0 + 1e-7)) is var v && v > 1f ? 1f : (float)v;

    /// <summary>Integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
