using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Weighted picks and sets of distinct numbers.</summary>
public static class RandomUtils
{
    /// <summary>
    /// An element of <paramref name="value"/>, index i with probability weight i / the sum of the
    /// weights; a weight of 0 is never picked; null when every weight is 0.
    /// </summary>
    public static object? WeightProbabilityRandom(int[] probability, object[] value)
    {
        ArgumentNullException.ThrowIfNull(probability);
        ArgumentNullException.ThrowIfNull(value);
        var index = Pick(probability, RandomSource.Range(0, Sum(probability)));
        return index < 0 ? null : value[index];
    }

    /// <summary>As the array form; lists of unequal length are reported and give the default.</summary>
    public static T? WeightProbabilityRandom<T>(List<int> probability, List<T> value)
    {
        ArgumentNullException.ThrowIfNull(probability);
        ArgumentNullException.ThrowIfNull(value);
        if (probability.Count != value.Count)
        {
            EngineLog.Error("MathUtils.WeightProbabilityRandom 参数错误：参数个数不相等！" + probability.Count + " : " + value.Count);
            return default;
        }
        var index = Pick(probability, RandomSource.Range(0, Sum(probability)));
        return index < 0 ? default : value[index];
    }

    /// <summary>The weighted pick driven by a seeded generator, so it repeats with the seed.</summary>
    public static T? WeightProbabilityRandom<T>(FixRandom random, List<int> probability, List<T> value)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(probability);
        ArgumentNullException.ThrowIfNull(value);
        var index = Pick(probability, random.Range(0, Sum(probability)));
        return index < 0 ? default : value[index];
    }

    /// <summary><paramref name="num"/> numbers from <paramref name="min"/>..<paramref name="max"/> (inclusive), in draw order; distinct unless <paramref name="canRepeat"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">More distinct numbers asked than the range holds.</exception>
    public static List<int> RandomNums(int min, int max, int num, bool canRepeat = false)
    {
        var pool = new List<int>();
        for (long n = min; n <= max; n++)
        {
            pool.Add((int)n);
        }
        var result = new List<int>(Math.Max(0, num));
        for (var i = 0; i < num; i++)
        {
            var index = RandomSource.Range(0, pool.Count);
            result.Add(pool[index]);
            if (!canRepeat)
            {
                pool.RemoveAt(index);
            }
        }
        return result;
    }

    /// <summary>Logs 100 draws of three distinct numbers from 0..5.</summary>
    public static void TestRandomNums()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 100; i++)
        {
            sb.Clear();
            foreach (var n in RandomNums(0, 5, 3, false))
            {
                sb.Append(n).Append('-');
            }
            EngineLog.Warning(sb.ToString());
        }
    }

    private static int Sum(IReadOnlyList<int> weights)
    {
        var total = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            total = unchecked(total + weights[i]);
        }
        return total;
    }

    private static int Pick(IReadOnlyList<int> weights, int r)
    {
        var s = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            var w = weights[i];
            if (s <= r && r < s + w)
            {
                return i;
            }
            s = unchecked(s + w);
        }
        return -1;
    }
}
