/*
 * Holds XRandom to fixed sequences, so that a seed goes on giving the same values after a change.
 * The generator is a 48-bit linear congruence, and a draw returns the top 32 bits of the new
 * state. Most tests compare a generator with a twin of the same seed: if the next draws agree,
 * both have advanced equally far. This is how they show how many draws a call uses up.
 */
namespace Game.Tests;

public sealed class XRandomTests
{
    [Fact]
    public void Seed_42_gives_the_known_int_sequence()
    {
        var r = new XRandom(42);
        // The four results come from one state in turn, so adding, dropping or reordering a call
        // changes the values after it.
        Assert.Equal(-1170105035, r.nextInt());
        Assert.Equal(234785527, r.nextInt());
        Assert.Equal(8, r.nextInt(10));
        Assert.Equal(0, r.nextInt(16));
    }

    [Fact]
    public void Seed_42_other_kinds()
    {
        // The long is the first draw times 2^32 plus the second: -1170105035 * 4294967296 +
        // 234785527. Each kind starts from a fresh generator and so from the same first draw.
        Assert.Equal(-5025562857975149833L, new XRandom(42).nextLong());
        Assert.Equal(0.7275636800328681, new XRandom(42).nextDouble());
        Assert.Equal(0.72756368f, new XRandom(42).nextFloat());
        var b = new XRandom(42);
        // The first two flags match the signs of the first two ints of this seed, negative for
        // true and positive for false.
        Assert.Equal([true, false, true], new[] { b.nextBoolean(), b.nextBoolean(), b.nextBoolean() });
    }

    [Fact]
    public void Seed_0_and_a_bound_that_is_no_power_of_two()
    {
        var r = new XRandom(0);
        Assert.Equal(-1155484576, r.nextInt());
        Assert.Equal(48, r.nextInt(100));
    }

    [Fact]
    public void First_draw_follows_the_congruence_worked_by_hand()
    {
        // state0 = (42 ^ 0x5DEECE66D) & (2^48-1); state1 = state0 * 0x5DEECE66D + 11 (mod 2^48); result = top 32 bits.
        ulong state = (42UL ^ 0x5DEECE66DUL) & 0xFFFFFFFFFFFFUL;
        state = (state * 0x5DEECE66DUL + 0xBUL) & 0xFFFFFFFFFFFFUL;
        // Shifting 48 bits right by 16 leaves 32, and the unchecked cast keeps them as they are,
        // so 3124862261 becomes -1170105035.
        Assert.Equal(unchecked((int)(uint)(state >> 16)), new XRandom(42).nextInt());
    }

    [Fact]
    public void Same_seed_same_sequence_and_setSeed_restarts_it()
    {
        var a = new XRandom(7);
        var b = new XRandom(7);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(a.nextLong(), b.nextLong());
            // Gaussians come in pairs, so the rounds alternate between a newly computed value and
            // a stored one, with longs drawn in between.
            Assert.Equal(a.nextGaussian(), b.nextGaussian());
        }
        var first = new XRandom(99);
        var expected = Enumerable.Range(0, 5).Select(_ => first.nextInt()).ToArray();
        first.setSeed(99);
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => first.nextInt()).ToArray());
    }

    [Fact]
    public void Gaussian_pairs_and_setSeed_drops_the_waiting_one()
    {
        var r = new XRandom(5);
        r.nextGaussian();
        // The second value of the pair is stored: drawing it must not advance the state.
        var probe = new XRandom(5);
        probe.nextGaussian();
        r.nextGaussian();
        Assert.Equal(probe.nextInt(), r.nextInt());

        var s = new XRandom(5);
        double g1 = s.nextGaussian();
        s.setSeed(5);
        // Had setSeed kept the stored second value, this call would return that one instead of the
        // first value of the pair.
        Assert.Equal(g1, s.nextGaussian());
    }

    [Fact]
    public void Bound_one_is_always_zero_and_still_advances()
    {
        var r = new XRandom(3);
        var twin = new XRandom(3);
        Assert.Equal(0, r.nextInt(1));
        // One draw on the twin matches nextInt(1), so the call may not take a shortcut for its
        // only possible result.
        twin.nextInt();
        Assert.Equal(twin.nextInt(), r.nextInt());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Bad_bound_is_refused_without_advancing(int bound)
    {
        var r = new XRandom(11);
        var e = Assert.Throws<ArgumentException>(() => r.nextInt(bound));
        Assert.StartsWith("bound must be positive", e.Message);
        // The bound is checked before anything is drawn, so a refused call leaves the sequence at
        // its first value.
        Assert.Equal(new XRandom(11).nextInt(), r.nextInt());
    }

    [Fact]
    public void nextBytes_fills_lowest_byte_first_and_uses_one_draw_per_four_bytes()
    {
        var r = new XRandom(42);
        var bytes = new byte[5];
        r.nextBytes(bytes);
        var twin = new XRandom(42);
        int v1 = twin.nextInt(), v2 = twin.nextInt();
        // Five bytes take two draws. The unused three bytes of the second are dropped, so the next
        // call starts with the third draw.
        Assert.Equal(new[] { (byte)v1, (byte)(v1 >> 8), (byte)(v1 >> 16), (byte)(v1 >> 24), (byte)v2 }, bytes);
        Assert.Equal(twin.nextInt(), r.nextInt());
        Assert.Throws<ArgumentNullException>(() => r.nextBytes(null!));
    }

    /// <summary>
    /// Counts calls of setSeed, to prove that the base constructor sets the seed through the
    /// virtual method. The override therefore runs before the body of this constructor and may not
    /// rely on anything set there.
    /// </summary>
    sealed class CountingRandom : XRandom
    {
        public int SetSeedCalls;

        public CountingRandom(long seed) : base(seed)
        {
        }

        public override void setSeed(long seed)
        {
            SetSeedCalls++;
            // Without this call the state would not be set from the seed, and the known first
            // value would not appear.
            base.setSeed(seed);
        }
    }

    [Fact]
    public void A_derived_class_sees_the_seed_through_setSeed()
    {
        var r = new CountingRandom(42);
        Assert.Equal(1, r.SetSeedCalls);
        Assert.Equal(-1170105035, r.nextInt());
    }

    [Fact]
    public void Unseeded_instances_differ()
    {
        // The two are created one right after the other, so a seed taken from a coarse clock alone
        // would make them equal.
        Assert.NotEqual(new XRandom().nextLong(), new XRandom().nextLong());
    }
}
