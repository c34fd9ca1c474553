/*
 * Checks the level arithmetic in three steps: the multiplier sequence, the thresholds made by
 * multiplying a base score by it, and the level as a count of thresholds below a total.
 * Multipliers is produced once by the code under test and feeds the later tests, so the first test
 * pins it to literal values.
 */
using Driftlink.Core;

namespace Driftlink.Tests.Core;

public class LevelProgressionTests
{
    private static readonly int[] Multipliers = LevelProgression.FibonaciSequence(0, 1, 12);

    [Fact]
    public void SequenceFromZeroAndOneGivesTheTwelveMultipliers()
    {
        Assert.Equal([1, 2, 3, 5, 8, 13, 21, 34, 55, 89, 144, 233], Multipliers);
    }

    [Theory]
    [InlineData(2, 3, 4, new[] { 5, 8, 13, 21 })]
    [InlineData(0, 1, 1, new[] { 1 })]
    [InlineData(0, 1, 0, new int[0])]
    [InlineData(0, 1, -3, new int[0])]
    public void SequenceFollowsItsSeeds(int number1, int number2, int count, int[] expected)
    {
        // Each element is the sum of the two before it and the seeds are left out: 2 and 3 give 5,
        // 8, 13, 21. A zero or negative count gives an empty array.
        Assert.Equal(expected, LevelProgression.FibonaciSequence(number1, number2, count));
    }

    [Theory]
    [InlineData(80, new[] { 80, 160, 240, 400, 640, 1040, 1680, 2720, 4400, 7120, 11520, 18640 })]
    [InlineData(120, new[] { 120, 240, 360, 600, 960, 1560, 2520, 4080, 6600, 10680, 17280, 27960 })]
    public void ThresholdsAreBaseTimesMultiplier(int baseScore, int[] expected)
    {
        var thresholds = new long[Multipliers.Length];
        for (int i = 0; i < thresholds.Length; i++)
        {
            thresholds[i] = LevelProgression.Threshold(baseScore, Multipliers, i);
        }
        Assert.Equal(expected.Select(v => (long)v), thresholds);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 0)]
    [InlineData(81, 1)]
    [InlineData(160, 1)]
    [InlineData(161, 2)]
    [InlineData(18640, 11)]
    [InlineData(18641, 12)]
    [InlineData(int.MaxValue, 12)]
    [InlineData(-5, 0)]
    public void ProgressLevelCountsThresholdsStrictlyBelowTheTotal(int total, int level)
    {
        // With base 80, a total of 161 is above 80 and 160 but not 240, so the level is 2; exactly
        // 160 still gives 1.
        Assert.Equal(level, LevelProgression.GetProgressLevel(total, 80, Multipliers));
    }

    [Theory]
    [InlineData(120, 120, 0)]
    [InlineData(121, 120, 1)]
    [InlineData(27960, 120, 11)]
    [InlineData(27961, 120, 12)]
    [InlineData(1000, int.MaxValue, 0)] // base times multiplier does not wrap around
    public void ProgressLevelHoldsForAnyBase(int total, int baseScore, int level)
    {
        // In 32-bit arithmetic int.MaxValue * 2 would wrap to -2 and count as below 1000, so the
        // last row needs wider products.
        Assert.Equal(level, LevelProgression.GetProgressLevel(total, baseScore, Multipliers));
    }
}
