namespace Ludo.Engine;

/// <summary>
/// The game's source of random numbers. Seeded by the clock unless a test or the simulator
/// fixes the seed, so that a seeded run repeats exactly.
/// </summary>
public static class EngineRandom
{
    [ThreadStatic] private static Random? _threadFallback;
    private static Random? _shared;

    /// <summary>The generator in use. Main thread only once seeded.</summary>
    public static Random Shared => _shared ?? (_threadFallback ??= new Random());

    public static void Seed(int seed) => _shared = new Random(seed);

    public static void Unseed() => _shared = null;

    /// <summary>Whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Shared.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);

    public static float Value => (float)Shared.NextDouble();
}
