namespace Game;

/// <summary>
/// A seedable generator whose sequence depends only on the seed, so every device draws the same
/// numbers: the well-known 48-bit linear congruence (multiplier 0x5DEECE66D, addend 11), operation
/// for operation. Drawing takes no lock; one instance belongs to one thread.
/// </summary>
[Lua.LuaExport]
public class XRandom
{
#pragma warning disable IDE1006 // named as the scripts and tools know it
    const long multiplier = 0x5DEECE66DL;
    const long addend = 0xBL;
    const long mask = (1L << 48) - 1;
#pragma warning restore IDE1006
    const double DOUBLE_UNIT = 1.0 / (1L << 53);
    const string BadBound = "bound must be positive";

    static long _seedUniquifier = 8682522807148012L;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    long seed;
    double nextNextGaussian;
    bool haveNextNextGaussian;
#pragma warning restore IDE1006

    public XRandom() : this(seedUniquifier() ^ nanoTime())
    {
    }

    public XRandom(long seed)
    {
        if (GetType() == typeof(XRandom))
        {
            this.seed = initialScramble(seed);
        }
        else
        {
            // A derived class may override setSeed and must see the seed go through it.
            this.seed = 0;
            setSeed(seed);
        }
    }

    static long seedUniquifier()
    {
        // A plain read, multiply and store, as the sequence of unseeded instances has always been.
        _seedUniquifier = unchecked(_seedUniquifier * 181783497276652981L);
        return _seedUniquifier;
    }

    static long nanoTime() => unchecked(DateTime.Now.Ticks * 100);

    static long initialScramble(long seed) => (seed ^ multiplier) & mask;

    public virtual void setSeed(long seed)
    {
        lock (this)
        {
            this.seed = initialScramble(seed);
            haveNextNextGaussian = false;
        }
    }

    protected int next(int bits)
    {
        seed = unchecked(seed * multiplier + addend) & mask;
        return unchecked((int)move_fill_0(seed, 48 - bits));
    }

    /// <summary>Unsigned right shift; a count below 1 leaves the value as it is.</summary>
    protected static long move_fill_0(long value, int bits)
    {
        if (bits < 1) return value;
        if (bits >= 64) return 0;
        return (long)((ulong)value >> bits);
    }

    public void nextBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        for (int i = 0, len = bytes.Length; i < len;)
        {
            for (int rnd = nextInt(), n = Math.Min(len - i, 4); n-- > 0; rnd >>= 8)
                bytes[i++] = unchecked((byte)rnd);
        }
    }

    public int nextInt() => next(32);

    public int nextInt(int bound)
    {
        if (bound <= 0) throw new ArgumentException(BadBound, nameof(bound));
        int r = next(31);
        int m = bound - 1;
        if ((bound & m) == 0) return (int)((bound * (long)r) >> 31);
        unchecked
        {
            for (int u = r; u - (r = u % bound) + m < 0; u = next(31))
            {
            }
        }
        return r;
    }

    public long nextLong() => unchecked(((long)next(32) << 32) + next(32));

    public bool nextBoolean() => next(1) != 0;

    public float nextFloat() => next(24) / (float)(1 << 24);

    public double nextDouble() => (((long)next(26) << 27) + next(27)) * DOUBLE_UNIT;

    public double nextGaussian()
    {
        lock (this)
        {
            if (haveNextNextGaussian)
            {
                haveNextNextGaussian = false;
                return nextNextGaussian;
            }
            double a, b, s;
            do
            {
                a = 2 * nextDouble() - 1;
                b = 2 * nextDouble() - 1;
                s = a * a + b * b;
            }
            while (s >= 1 || s == 0);
            double scale = Math.Sqrt(-2 * Math.Log(s) / s);
            nextNextGaussian = b * scale;
            haveNextNextGaussian = true;
            return a * scale;
        }
    }
}
