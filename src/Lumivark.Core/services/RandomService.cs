using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Told of a live draw.</summary>
public delegate void RandomHandel(int random);

/// <summary>
/// The shared random source of the game: live draws are reported, so a run can be recorded, and
/// after <see cref="SetRandomList"/> the draws replay a recorded list instead. Main thread only.
/// </summary>
public static class RandomService
{
    private static bool s_isFixedRandom;
    private static List<int> s_randomList = new();

    static RandomService()
    {
        StaticResets.Register(Reset);
    }

    /// <summary>Told of every live draw (the integer drawn); an exception reaches the caller of the draw.</summary>
    public static RandomHandel? OnRandomCreat { get; set; }

    /// <summary>From now on every draw takes the next value of <paramref name="list"/>, which is used itself, not copied.</summary>
    public static void SetRandomList(List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        s_isFixedRandom = true;
        s_randomList = list;
    }

    public static int GetRandomListCount() => s_randomList.Count;

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>); when replaying, the next value whatever the range.</summary>
    public static int Range(int min, int max)
    {
        if (s_isFixedRandom)
        {
            return NextReplayed();
        }
        var r = RandomSource.Range(min, max);
        OnRandomCreat?.Invoke(r);
        return r;
    }

    public static int GetRand(int min, int max) => Range(min, max);

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public static int GetRandReal(int min, int max) => Range(min, max + 1);

    /// <summary>A value in [0, 1] in steps of 1/10000; the integer draw is what is reported and replayed.</summary>
    public static float Range01()
    {
        int v;
        if (s_isFixedRandom)
        {
            v = NextReplayed();
        }
        else
        {
            v = RandomSource.Range(0, 10001);
            OnRandomCreat?.Invoke(v);
        }
        return v / 10000f;
    }

    public static float RangeFloat(float min, float max) => min + (max - min) * Range01();

    private static int NextReplayed()
    {
        if (s_randomList == null || s_randomList.Count == 0)
        {
            throw new InvalidOperationException("RandomService Exception no RandomList!");
        }
        var v = s_randomList[0];
        s_randomList.RemoveAt(0);
        return v;
    }

    private static void Reset()
    {
        OnRandomCreat = null;
        s_isFixedRandom = false;
        s_randomList = new List<int>();
    }

    /// <summary>The seeded generator, reachable under this class as well.</summary>
    public class FixRandom : Lumivark.Core.FixRandom
    {
        public FixRandom(int seed) : base(seed)
        {
        }
    }
}
