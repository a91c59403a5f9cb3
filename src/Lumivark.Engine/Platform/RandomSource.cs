namespace Lumivark.Engine.Platform;

/// <summary>The process-wide random generator; tests seed it to make draws repeatable. Main thread only.</summary>
public static class RandomSource
{
    private static Random s_random = new();

    static RandomSource()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>From now on the draws follow this seed.</summary>
    public static void Reseed(int seed) => s_random = new Random(seed);

    internal static void Reset() => s_random = new Random();
}
