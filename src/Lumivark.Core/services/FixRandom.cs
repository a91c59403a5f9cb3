namespace Lumivark.Core;

/// <summary>
/// A seeded linear congruential generator whose sequence is the same on every device: all its
/// arithmetic wraps in 32 bits.
/// </summary>
public class FixRandom
{
    public int m_RandomSeed;
    private int m_randomA;
    private int m_randomB;
    private int m_randomC;

    public FixRandom(int seed)
    {
        m_randomA = 9301;
        m_randomB = 49297;
        m_randomC = 233280;
        m_RandomSeed = seed;
    }

    public void SetFixRandomSeed(int seed) => m_RandomSeed = seed;

    /// <summary>Replaces the multiplier, the increment and the modulus.</summary>
    public void SetFixRandomParm(int a, int b, int c)
    {
        m_randomA = a;
        m_randomB = b;
        m_randomC = c;
    }

    /// <summary>The next value; with the default constants in [0, 233280).</summary>
    public int GetFixRandom()
    {
        var x = unchecked(m_RandomSeed * m_randomA + m_randomB);
        if (m_randomC != 0)
        {
            x = Remainder(x, m_randomC);
        }
        if (x < 0)
        {
            x = unchecked(-x);
        }
        m_RandomSeed = x;
        return x;
    }

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/>, without a draw, when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        return unchecked(min + Remainder(GetFixRandom(), max - min));
    }

    // The remainder by -1 is 0; the platform's remainder of the smallest int by -1 overflows instead.
    private static int Remainder(int x, int m) => m == -1 ? 0 : x % m;
}
