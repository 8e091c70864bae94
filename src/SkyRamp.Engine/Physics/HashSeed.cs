using System.Numerics;
using System.Runtime.CompilerServices;

namespace SkyRamp.Engine.Physics;

/// <summary>
/// Fixes the seed of <see cref="HashCode"/> for the whole process, so physics replays match across processes.
/// </summary>
/// <remarks>
/// Jitter keeps its broad-phase pairs in an open-addressing set whose slots come from
/// <c>HashCode.Combine(id1, id2)</c>. .NET seeds <see cref="HashCode"/> with fresh random bits in every process,
/// so the set is walked in a different order in each process; contacts then reach the solver in that order
/// and the float results part by a few ulps the first time two contacts are found in the same step (a car
/// meeting a trigger with two wheels, glass shards breaking loose), which grows into different runs.
/// Within one process the order was always the same, which is why in-process replays never showed it.
/// The seed must be fixed before anything stores a <see cref="HashCode"/>-based hash (a dictionary keyed by a
/// tuple would lose its entries): the executable calls <see cref="Pin"/> as the first thing in <c>Main</c>.
/// </remarks>
public static class HashSeed
{
    /// <summary>The seed every process uses.</summary>
    public const uint Value = 0x5EED_5A1Du;

    /// <summary>True once <see cref="Pin"/> has fixed the seed in this process.</summary>
    public static bool Pinned { get; private set; }

    /// <summary>
    /// Fixes the process-wide <see cref="HashCode"/> seed. Call it once, first thing in <c>Main</c>. When the
    /// runtime has no such seed field the seed stays random; that is written to stderr and false comes back
    /// (the game still runs; only replays across processes may part).
    /// </summary>
    public static bool Pin()
    {
        if (Pinned) return true;
        try
        {
            SeedField(default) = Value;
        }
        catch (Exception ex) when (ex is MissingFieldException or MemberAccessException or NotSupportedException)
        {
            // Log is not set up this early; stderr is what the user sees.
            Console.Error.WriteLine($"warning: hash seed could not be fixed ({ex.GetType().Name}); physics replays may differ between processes");
            return false;
        }
        Pinned = HashCode.Combine(1, 2) == Expected;
        if (!Pinned) Console.Error.WriteLine("warning: hash seed did not take; physics replays may differ between processes");
        return Pinned;
    }

    // HashCode.Combine(1, 2) under Value, computed once by this same code path with the seed fixed.
    private static readonly int Expected = ComputeExpected();

    private static int ComputeExpected()
    {
        // xxHash32 of two ints as System.HashCode computes it with a given seed (small input path).
        const uint Prime2 = 2246822519U, Prime3 = 3266489917U, Prime4 = 668265263U, Prime5 = 374761393U;
        uint hash = Value + Prime5;
        hash += 8; // two four-byte values
        hash = QueueRound(hash, 1);
        hash = QueueRound(hash, 2);
        hash ^= hash >> 15; hash *= Prime2;
        hash ^= hash >> 13; hash *= Prime3;
        hash ^= hash >> 16;
        return (int)hash;

        static uint QueueRound(uint h, uint v) => BitOperations.RotateLeft(h + v * Prime3, 17) * Prime4;
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint SeedField(HashCode _);
}
