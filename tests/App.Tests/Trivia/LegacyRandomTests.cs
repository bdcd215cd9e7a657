/*
 * Compares LegacyRandom's output with fixed reference values and checks its bounds and argument
 * errors. A seed fully determines the sequence, so exact draws can be asserted and the loops over
 * many draws end the same way on every run. Each draw moves the generator on, which is why a test
 * that compares several sequences gives each its own instance. Changing the seeding, the scaling
 * or the number of steps per draw would break the reference values.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

// Expected draws come from legacy_random_reference.py, written from the generator's description
// independently of the C# code. They differ from System.Random's draws for the same seeds.
public class LegacyRandomTests
{
    /// <summary>
    /// Seeds 42 and -42 share one sequence, so the sign is dropped. int.MaxValue follows seed 0 and
    /// int.MinValue follows seed 1 except in the third draw, which is 16 lower. int.MinValue has no
    /// positive counterpart in int, so a plain Math.Abs on the seed would throw.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1976681210, 551155468, 2145952487, 324791282, 261666074 })]
    [InlineData(1, new[] { 787814235, 446536433, 2047446447, 542114668, 1948695961 })]
    [InlineData(42, new[] { 1436392141, 452123292, 156182454, 862438906, 249960977 })]
    [InlineData(-42, new[] { 1436392141, 452123292, 156182454, 862438906, 249960977 })]
    [InlineData(int.MaxValue, new[] { 1976681210, 551155468, 2145952471, 324791282, 261666074 })]
    [InlineData(int.MinValue, new[] { 787814235, 446536433, 2047446431, 542114668, 1948695961 })]
    public void Next_draws_the_reference_sequence(int seed, int[] expected)
    {
        var random = new LegacyRandom(seed);

        int[] drawn = expected.Select(_ => random.Next()).ToArray();

        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Bounded_draws_follow_the_reference()
    {
        var max = new LegacyRandom(12345);
        var range = new LegacyRandom(12345);
        var full = new LegacyRandom(5);
        var bytes = new LegacyRandom(99);
        var buffer = new byte[6];

        int[] maxDraws = Enumerable.Range(0, 8).Select(_ => max.Next(100)).ToArray();
        // The same seed and the same width of 100 make this the previous list moved down by 50: 61
        // becomes 11 and 45 becomes -5.
        int[] rangeDraws = Enumerable.Range(0, 8).Select(_ => range.Next(-50, 50)).ToArray();
        // The width here is 4294967295, more than an int can hold, so it has to be computed in a
        // wider type.
        int[] fullDraws = Enumerable.Range(0, 4).Select(_ => full.Next(int.MinValue, int.MaxValue)).ToArray();
        bytes.NextBytes(buffer);

        Assert.Equal(new[] { 61, 84, 72, 45, 16, 65, 22, 47 }, maxDraws);
        Assert.Equal(new[] { 11, 34, 22, -5, -34, 15, -28, -3 }, rangeDraws);
        Assert.Equal(new[] { -1492856390, -2091363062, 1159360926, 675332776 }, fullDraws);
        Assert.Equal(new byte[] { 28, 111, 117, 43, 229, 26 }, buffer);
    }

    [Fact]
    public void NextDouble_is_the_sample_in_full_precision()
    {
        var random = new LegacyRandom(7);

        // Compared without a tolerance, so a change in the last bits of the scaling fails too.
        Assert.Equal(0.04519863335657801, random.NextDouble());
        Assert.Equal(0.9156325230913388, random.NextDouble());
        Assert.Equal(0.6781938521555596, random.NextDouble());
    }

    /// <summary>
    /// An empty range is not an error as long as the bounds are equal; reversed bounds throw, as
    /// the last test shows.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-3, -3)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Equal_bounds_give_the_lower_bound(int min, int max)
    {
        var random = new LegacyRandom(3);

        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(min, random.Next(min, max));
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-10, -7)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Ranged_draws_stay_inside_the_bounds(int min, int max)
    {
        var random = new LegacyRandom(2024);

        for (int i = 0; i < 2000; i++)
        {
            int value = random.Next(min, max);
            // The upper bound is exclusive while InRange includes both ends, hence max - 1. For
            // -10 and -7 the possible values are -10, -9 and -8.
            Assert.InRange(value, min, max - 1);
        }
    }

    [Fact]
    public void Small_ranges_reach_every_value()
    {
        var random = new LegacyRandom(11);

        // The bounds check above would also pass for a generator stuck on one value; this one
        // needs all four to turn up within 200 draws.
        var seen = Enumerable.Range(0, 200).Select(_ => random.Next(0, 4)).ToHashSet();

        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        var random = new LegacyRandom(1);

        var max = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 4));
        var buffer = Assert.Throws<ArgumentNullException>(() => random.NextBytes(null!));

        Assert.Equal("maxValue", max.ParamName);
        // ArgumentOutOfRangeException adds the parameter name to its Message, so the start of the
        // text is compared. The exact wording counts, including "then" in the range message.
        Assert.StartsWith("Max value is less than min value.", max.Message);
        Assert.Equal("minValue", range.ParamName);
        Assert.StartsWith("Min value is greater then max value.", range.Message);
        Assert.Equal("buffer", buffer.ParamName);
    }
}
